using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game;

namespace TrayToss.Bench.Gameplay;

/// <summary>
/// Plays the arcade run through the real pointer, as a player would: presses the menu's Play button, then every
/// <see cref="Interval"/> seconds pulls from the chef's hand towards a tray (or, every <see cref="MissEvery"/>th
/// throw, over the board's end), and on the game-over screen presses Retry (on the continue offer, No Thanks).
/// Its per-frame work allocates nothing, so the benches that count the game's garbage count only the game's.
/// </summary>
public sealed class RunDriver
{
    private enum Stage { Wait, PullMove, PullRelease, ClickRelease }

    private readonly Runtime _rt;
    private readonly List<Vector2> _path = new();
    private Stage _stage;
    private float _timer;
    private Vector2 _at;
    private Pull[] _pulls = Array.Empty<Pull>();
    private Vector2 _pullsHand = new(float.NaN);

    private GameObject? _gameplayScreen, _gameOverScreen, _continueScreen;
    private RectTransform? _retry, _noThanks;
    private ThrowSystem? _throwing;
    private Board? _board;

    private readonly record struct Pull(Vector2 Offset, float LandingX, float Seconds);

    public RunDriver(Runtime runtime) => _rt = runtime;

    /// <summary>Seconds between two actions (a throw, a button press).</summary>
    public float Interval { get; set; } = 2f;
    /// <summary>Every this many throws goes past the trays on purpose (0: never).</summary>
    public int MissEvery { get; set; }

    public int Throws { get; private set; }
    public int Retries { get; private set; }
    public int NoThanks { get; private set; }
    /// <summary>Frames stepped with an item in the air.</summary>
    public int FramesInFlight { get; private set; }
    public int Frames { get; private set; }
    /// <summary>Times the pull table was built (once per hand position; it allocates).</summary>
    public int PullTables { get; private set; }

    public void ResetCounts() => Throws = Retries = NoThanks = FramesInFlight = Frames = PullTables = 0;

    /// <summary>The run's objects; false while the main scene is not up yet.</summary>
    public bool Bind()
    {
        _gameplayScreen = _rt.Find("UI/Gameplay");
        _gameOverScreen = _rt.Find("UI/GameOver");
        _continueScreen = _rt.Find("UI/Continue");
        _retry = _rt.Find("UI/GameOver/Panel/Retry")?.GetComponent<RectTransform>();
        _noThanks = _rt.Find("UI/Continue/Panel/No Thanks")?.GetComponent<RectTransform>();
        _throwing = _rt.Find("Arcade")?.GetComponentInChildren<ThrowSystem>(includeInactive: true);
        _board = _rt.Find("Arcade")?.GetComponentInChildren<Board>(includeInactive: true);
        return _gameplayScreen != null && _gameOverScreen != null && _retry != null && _throwing != null && _board != null;
    }

    public string Missing() =>
        $"gameplay screen {_gameplayScreen != null}, game over {_gameOverScreen != null}, retry {_retry != null}, " +
        $"continue {_continueScreen != null}/{_noThanks != null}, throw system {_throwing != null}, board {_board != null}";

    public bool OnGameplay => _gameplayScreen is { ActiveSelf: true } && _gameOverScreen is { ActiveSelf: false } && _continueScreen is not { ActiveSelf: true };
    public bool OnGameOver => _gameOverScreen is { ActiveSelf: true };

    /// <summary>An item thrown and neither caught nor lost yet.</summary>
    public bool InFlight => Flying != null;

    /// <summary>The item in the air, if any.</summary>
    public Throwable? Flying
    {
        get
        {
            if (_throwing == null) return null;
            var items = _throwing.SpawnedThrowables;
            for (int i = 0; i < items.Count; i++)
            {
                var t = items[i];
                if (!t.IsDestroyed && t.Threw && !t.CaughtByTray && t.GameObject.ActiveInHierarchy) return t;
            }
            return null;
        }
    }

    /// <summary>Presses the centre of <paramref name="path"/>'s rect now; <see cref="BeforeStep"/> releases it next frame.</summary>
    public bool Click(string path)
    {
        var rect = _rt.Find(path)?.GetComponent<RectTransform>();
        if (rect == null) return false;
        Click(rect);
        return true;
    }

    private void Click(RectTransform rect)
    {
        var r = rect.ScreenRect;
        _at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        _rt.Input.PointerPress(_at);
        _stage = Stage.ClickRelease;
    }

    /// <summary>Writes this frame's input; call between the host's poll and the step.</summary>
    public void BeforeStep(float dt)
    {
        var input = _rt.Input;
        Frames++;
        if (InFlight) FramesInFlight++;
        switch (_stage)
        {
            case Stage.ClickRelease:
                input.PointerRelease(_at);
                _stage = Stage.Wait;
                return;
            case Stage.PullMove:
                input.PointerMove(_at);
                _stage = Stage.PullRelease;
                return;
            case Stage.PullRelease:
                input.PointerRelease(_at);
                _stage = Stage.Wait;
                return;
        }
        _timer += dt;
        if (_timer < Interval) return;

        if (_gameOverScreen is { ActiveSelf: true } && _retry != null)
        {
            Click(_retry);
            Retries++;
            _timer = 0;
        }
        else if (_continueScreen is { ActiveSelf: true } && _noThanks != null)
        {
            Click(_noThanks);
            NoThanks++;
            _timer = 0;
        }
        else if (OnGameplay && _throwing is { ThrowingEnabled: true, Dragging: false } t && t.InHand is { } item && GameplayController.CanThrow)
        {
            var hand = HandOnScreen();
            var offset = ChoosePull(hand, item);
            input.PointerPress(hand);
            _at = hand + offset;
            _stage = Stage.PullMove;
            Throws++;
            _timer = 0;
        }
        else
        {
            _timer = Interval - 0.1f; // look again shortly
        }
    }

    private Camera? Camera => TrayToss.Game.Game.MainCamera ?? _rt.MainCamera;

    private Vector2 HandOnScreen()
    {
        var hand = _throwing!.ThrowableInitialPosition?.Position ?? _throwing.Transform.Position;
        var s = Camera?.WorldToScreen(hand) ?? Vector3.Zero;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The pull (window pixels from the hand, y down) for a tray of the board, or one past the trays.</summary>
    private Vector2 ChoosePull(Vector2 hand, Throwable item)
    {
        if (_pulls.Length == 0 || Vector2.Distance(hand, _pullsHand) > 2f) { BuildPulls(hand, item); PullTables++; }
        var trays = _board!.SpawnedTrays;
        float target = float.NaN;
        bool miss = MissEvery > 0 && Throws % MissEvery == MissEvery - 1;
        if (!miss)
        {
            // The trays take turns, so both sides of a layout get caught in.
            int live = 0;
            for (int i = 0; i < trays.Count; i++) if (!trays[i].IsDestroyed && !trays[i].IsSinking) live++;
            int pick = live > 0 ? Throws % live : -1;
            for (int i = 0; i < trays.Count && pick >= 0; i++)
            {
                if (trays[i].IsDestroyed || trays[i].IsSinking) continue;
                if (pick-- == 0) target = trays[i].Transform.Position.X;
            }
        }
        if (float.IsNaN(target)) target = _board.ColumnCenterX(_board.ColumnsNumber - 1) + 3f; // well past the board's end
        var best = _pulls[0];
        float bestScore = float.MaxValue;
        foreach (var p in _pulls)
        {
            float score = MathF.Abs(p.LandingX - target) + 0.3f * MathF.Abs(p.Seconds - 1f);
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best.Offset;
    }

    /// <summary>Flies every pull on a grid inside the window, once per hand position, as the aim display predicts it.</summary>
    private void BuildPulls(Vector2 hand, Throwable item)
    {
        const float margin = 20f;
        var screen = _rt.ScreenSize;
        var camera = Camera!;
        var board = _board!;
        float stopY = board.TrayY + ArcadeBuilder.TrayHeight / 2 + ArcadeBuilder.ItemRadius;
        var start = new Vector2(hand.X, screen.Y - hand.Y);
        var world = _throwing!.ThrowableInitialPosition?.Position ?? _throwing.Transform.Position;
        var w0 = camera.ScreenToWorld(new Vector3(hand, 0f));
        var list = new List<Pull>();
        for (float dx = margin - hand.X; dx <= 0; dx += 4)
            for (float dy = -140; dy <= screen.Y - margin - hand.Y; dy += 4)
            {
                var pointer = new Vector2(hand.X + dx, screen.Y - (hand.Y + dy));
                if (!ThrowSystem.PullIsValid(start, pointer)) continue;
                var direction = ThrowSystem.DirectionForPull(start, pointer);
                var w1 = camera.ScreenToWorld(new Vector3(hand.X + dx, hand.Y + dy, 0f));
                float force = _throwing.ForceForPull(Vector2.Distance(new Vector2(w0.X, w0.Y), new Vector2(w1.X, w1.Y)));
                var landing = AimHints.PredictFlight(new Vector2(world.X, world.Y), item.LaunchVelocity(direction, force),
                    _rt.Physics.Gravity * Throwable.ThrownGravityScale, 0, 0.02f, stopY, 3f, _path);
                if (landing == null) continue;
                list.Add(new Pull(new Vector2(dx, dy), landing.Value.X, _path.Count * 0.02f));
            }
        if (list.Count == 0) list.Add(new Pull(new Vector2(-80, 80), 0, 1));
        _pulls = list.ToArray();
        _pullsHand = hand;
    }
}
