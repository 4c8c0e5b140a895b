using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A bot that plays one arcade run through the pointer, as a player's mouse would: it clicks through the first
/// screens, throws each item into a tray (through the letter when one hangs over the board) until it has made its
/// catches, then throws one past the board so the run ends. In a fiesta it drops one burning item on purpose,
/// makes <see cref="FiestaCatches"/> burning catches and then waits for the timer to run out. It only writes
/// pointer events into the input before the frame's update and reads the game's state; it draws nothing random,
/// so a recording of its input replays the same run.
/// </summary>
public sealed partial class Autoplay
{
    public const string LogPrefix = "Autoplay: ";
    /// <summary>
    /// A button is clicked once its centre has stood still this many frames: longer than any in-animation's delay,
    /// during which a sliding button waits off its place. Its size may keep changing (an idle pulse).
    /// </summary>
    public const int SettleFrames = 30;
    /// <summary>Frames the throw conditions must hold before a pull starts.</summary>
    public const int ReadyFrames = 6;
    public const int DragMoves = 8, DragHoldFrames = 6;
    /// <summary>The pull keeps this far from the window's edges.</summary>
    public const float Margin = 20f;
    /// <summary>Burning catches made in a fiesta before the bot lets its timer run out.</summary>
    public const int FiestaCatches = 2;
    /// <summary>
    /// Frames in which the bot writes no input before it gives up on a game it cannot move on (a window it does not
    /// know): a minute at 60 frames a second, far more than its longest wait, a fiesta timer running out.
    /// </summary>
    public const int StallFrames = 3600;
    /// <summary>Once the game-over screen's retry button stands still, the run is over and the bot is done.</summary>
    public const string GameOverButton = "UI/GameOver/Panel/Retry";
    public const string MenuPlayButton = "UI/Menu/Play";

    private readonly Runtime _runtime;
    private readonly Queue<Action<InputState>> _pending = new();
    private readonly List<int> _pointsAfterCatch = new();
    private readonly List<Vector2> _path = new();

    private GameplayController? _controller;
    private LettersController? _letters;
    private int _lastPoints;
    private string? _settling;
    private RectF _settlingRect;
    private int _settledFrames;
    private int _readyFrames;
    private int _cooldown;
    private bool _over, _finished, _gaveUp;
    private long _frame;
    private int _idleFrames;

    // What the last throw was and what the fiesta has seen so far.
    private bool _lastThrowBurning;
    private bool _lastThrowAtLetter;
    private string? _word;
    private int _lettersLeft = -1;
    private bool _fiesta;
    private long _fiestaStartFrame;
    private int _fiestaPlayFrames, _fiestaCatchesSeen, _fiestaBurningCatches, _fiestaMisses;

    /// <param name="street">After the run, go home and play the street (see AutoplayStreet.cs).</param>
    /// <param name="nextCatches">
    /// When set, the bot never finishes on its own: after each run (and the street, when it holds work) it starts the
    /// next one with this many catches, and the one who made it stops the game.
    /// </param>
    public Autoplay(Runtime runtime, int catches, bool street = false, Func<int>? nextCatches = null)
    {
        _runtime = runtime;
        Catches = Math.Max(0, catches);
        _street = street;
        _nextCatches = nextCatches;
        if (street) ListenToStreet();
    }

    private readonly Func<int>? _nextCatches;
    private bool _retrying;

    /// <summary>Catches to make before the deliberate miss, in the run being played.</summary>
    public int Catches { get; private set; }

    /// <summary>Runs the bot has started (the first one included).</summary>
    public int Runs { get; private set; } = 1;

    /// <summary>A bot that goes from run to run (see the constructor) rather than finishing after one.</summary>
    public bool KeepsPlaying => _nextCatches != null;

    /// <summary>The run is over and the street played: the next run starts with a new number of catches.</summary>
    private void NextRun()
    {
        _retrying = false;
        _onStreet = false;
        _pressedPlay = false;
        _lastStreetAction = null;
        // The street at the start of a session comes before the first run, not after one.
        if (!_over) return;
        Catches = Math.Max(0, _nextCatches!());
        Runs++;
        _over = false;
        _pointsAfterCatch.Clear();
        Log.Info($"{LogPrefix}run {Runs}: {Catches} catches (frame {_frame})");
    }

    /// <summary>The run's points after each catch seen so far.</summary>
    public IReadOnlyList<int> PointsAfterCatch => _pointsAfterCatch;

    /// <summary>The run ended on the game-over screen.</summary>
    public bool Over => _over;

    /// <summary>The game-over screen has settled: the bot has played its run.</summary>
    public bool Finished => _finished;

    /// <summary>The game stood still for <see cref="StallFrames"/> frames without the bot finding anything to do.</summary>
    public bool GaveUp => _gaveUp;

    /// <summary>Nothing more will come from the bot: it finished its run or gave up.</summary>
    public bool Done => _finished || _gaveUp;

    /// <summary>Looks at the game as the last frame left it and writes this frame's pointer events, if any.</summary>
    public void Apply(long frame, InputState input)
    {
        _frame = frame;
        if (Done) return;
        bool wrote = _pending.Count > 0;
        try { Step(input); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bot that trips over an odd state should not take the game down with it.
            Log.Error($"{LogPrefix}frame {frame}: {e.Message}");
            _pending.Clear();
            _cooldown = 30;
        }
        _idleFrames = wrote ? 0 : _idleFrames + 1;
        if (!_finished && _idleFrames >= StallFrames)
        {
            _gaveUp = true;
            var screens = Game.MasterCanvas is { IsDestroyed: false } m ? string.Join(", ", m.FindVisibleCanvases().Select(c => c.CanvasName)) : "none";
            var windows = Game.OverlayMasterCanvas is { IsDestroyed: false } o ? string.Join(", ", o.FindVisibleCanvases().Select(c => c.CanvasName)) : "none";
            Log.Warning($"{LogPrefix}nothing to do for {StallFrames} frames on {screens} (windows: {windows}); giving up on the run (frame {frame})");
        }
    }

    private void Step(InputState input)
    {
        // Read first, so a catch made in the last frame is logged after the frame that made it has been saved.
        NoteCatches();
        NoteLetters();
        NoteFiesta();
        NoteStreet();
        if (_pending.Count > 0)
        {
            _pending.Dequeue()(input);
            return;
        }
        if (_cooldown > 0) { _cooldown--; return; }

        var main = Game.MasterCanvas;
        if (main == null || main.IsDestroyed) return;
        var visible = main.FindVisibleCanvases().Select(c => c.CanvasName).ToList();
        if (visible.Contains(ArcadeScreens.GameOver))
        {
            if (!_over)
            {
                _over = true;
                Log.Info($"{LogPrefix}the run ended on GameOver after {_pointsAfterCatch.Count} catches with {_lastPoints} points (frame {_frame})");
            }
            if (Settled(GameOverButton)) LeaveGameOver();
            return;
        }
        if (_retrying) NextRun();
        var overlay = Game.OverlayMasterCanvas;
        if (_pressedPlay && !visible.Contains(Screens.Menu))
        {
            if (KeepsPlaying) { NextRun(); return; }
            _finished = true;
            Log.Info($"{LogPrefix}done: the street is played and Play pressed (frame {_frame})");
            return;
        }
        if (_shopTarget != null)
        {
            if (visible.Contains(HeroesScreens.Screen)) { StepShop(overlay); return; }
            // Home from the shop with the hero, or without it: the street plays on.
            if (visible.Contains(Screens.Menu) && (_shopTarget.Unlocked || GoldSystem.Gold < _shopTarget.CostValue)) _shopTarget = null;
        }
        if (_onStreet && visible.Contains(Screens.Menu)) { StepStreet(overlay); return; }
        if (overlay != null && !overlay.IsDestroyed && overlay.FindVisibleCanvases().Count > 0)
        {
            AnswerRating(overlay);
            return;
        }

        if (visible.Contains(ArcadeScreens.Continue)) { ClickWhenSettled("UI/Continue/Panel/No Thanks"); return; }
        if (visible.Contains(Screens.TutorialPlayScreen)) { ClickWhenSettled("UI/Tutorial Play/Panel/Ok"); return; }
        if (visible.Count == 1 && visible[0] == Screens.Menu)
        {
            // Back at the game after a while away: a player first looks at what the street has made.
            if (KeepsPlaying && !_onStreet && StreetHasWork()) { GoToStreet(); return; }
            ClickWhenSettled(MenuPlayButton);
            return;
        }
        if (!visible.Contains(Screens.Gameplay)) return;

        var intro = _runtime.Find("UI/Gameplay/Intro");
        if (intro != null && intro.ActiveInHierarchy) { ClickWhenSettled("UI/Gameplay/Intro/Panel/Ok"); return; }
        if (TutorialJivvy.Visible() && TutorialJivvy.Instance is { } fiestaIntro)
        {
            ClickWhenSettled(fiestaIntro.GameObject.Path + "/Panel/Ok");
            return;
        }
        TryThrow();
    }

    private void NoteCatches()
    {
        var controller = GameplayController.Instance;
        if (controller != _controller)
        {
            _controller = controller;
            _lastPoints = controller?.Points ?? 0;
        }
        if (controller == null) return;
        int points = controller.Points;
        if (points > _lastPoints)
        {
            _pointsAfterCatch.Add(points);
            if (_fiesta)
            {
                _fiestaCatchesSeen++;
                if (_lastThrowBurning) _fiestaBurningCatches++;
            }
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{LogPrefix}catch {_pointsAfterCatch.Count} +{points - _lastPoints} = {points} points{(_lastThrowBurning ? " (burning)" : "")} (frame {_frame})"));
        }
        _lastPoints = points;
    }

    private void NoteLetters()
    {
        var word = LettersController.CurrentWord;
        var text = word?.StringWord;
        // Looked up once, not every frame: the search walks the whole scene.
        if (_letters == null || _letters.IsDestroyed) _letters = _runtime.FindObjectOfType<LettersController>(includeInactive: true);
        int left = _letters?.LettersToCollect.Count ?? -1;
        if (text != _word)
        {
            _word = text;
            _lettersLeft = left;
            if (text != null) Log.Info($"{LogPrefix}word {text}, {left} of {word!.Letters.Length} letters to collect (frame {_frame})");
            return;
        }
        if (left < _lettersLeft && left >= 0)
            Log.Info($"{LogPrefix}letter collected{(_lastThrowAtLetter ? " by the throw aimed at it" : "")}, {left} left (frame {_frame})");
        _lettersLeft = left;
    }

    private void NoteFiesta()
    {
        bool on = SpecialModeController.Activated;
        if (on && !_fiesta)
        {
            _fiesta = true;
            _fiestaStartFrame = _frame;
            _fiestaPlayFrames = _fiestaCatchesSeen = _fiestaBurningCatches = _fiestaMisses = 0;
            Log.Info($"{LogPrefix}fiesta started (frame {_frame})");
        }
        else if (!on && _fiesta)
        {
            _fiesta = false;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{LogPrefix}fiesta ended after {_fiestaPlayFrames} frames of play and {_fiestaCatchesSeen} catches, {_frame - _fiestaStartFrame} frames in all (frame {_frame})"));
        }
        // The frame that is about to run counts down the timer when throwing is open.
        if (_fiesta && GameplayController.CanThrow) _fiestaPlayFrames++;
    }

    /// <summary>
    /// The rating window comes after every second claim, over whatever is shown; a player who keeps playing says
    /// "later" (a rating would open the store's page). True when it is up.
    /// </summary>
    private bool AnswerRating(UIMasterCanvas overlay)
    {
        if (!overlay.FindVisibleCanvases().Any(c => c.CanvasName == ServicesScreens.RateApp)) return false;
        ClickWhenSettled($"{overlay.GameObject.Path}/{ServicesScreens.RateApp}/Panel/Later");
        return true;
    }

    // ---- buttons ----

    /// <summary>True once the object at <paramref name="path"/> has been shown with its centre still for <see cref="SettleFrames"/> frames in a row.</summary>
    private bool Settled(string path) => Settled(path, out _);

    private bool Settled(string path, out RectF rect)
    {
        rect = default;
        var go = _runtime.Find(path);
        var rt = go?.GetComponent<RectTransform>();
        if (go == null || rt == null || !go.ActiveInHierarchy)
        {
            _settling = null;
            return false;
        }
        rect = rt.ScreenRect;
        if (_settling != path || Vector2.Distance(Centre(rect), Centre(_settlingRect)) > 0.5f)
        {
            _settling = path;
            _settlingRect = rect;
            _settledFrames = 0;
            return false;
        }
        return ++_settledFrames >= SettleFrames;
    }

    /// <summary>Clicks the object once it has settled; true when the click is on its way.</summary>
    private bool ClickWhenSettled(string path)
    {
        if (!Settled(path, out var rect)) return false;
        Click(path, rect);
        return true;
    }

    private void Click(string path, RectF rect)
    {
        var at = Centre(rect);
        Log.Info($"{LogPrefix}clicking {path}");
        _pending.Enqueue(i => i.PointerPress(at));
        _pending.Enqueue(i => i.PointerRelease(at));
        _settling = null;
        _cooldown = 30;
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // ---- throws ----

    private void TryThrow()
    {
        var controller = GameplayController.Instance;
        var throwing = controller?.ThrowSystem;
        var board = controller?.Board;
        var camera = Game.MainCamera ?? _runtime.MainCamera;
        var item = throwing?.InHand;
        bool ready = throwing != null && board != null && camera != null && item != null
            && throwing.ThrowingEnabled && GameplayController.CanThrow && !throwing.Dragging && TraysInPlace(board);
        _readyFrames = ready ? _readyFrames + 1 : 0;
        if (!ready || _readyFrames < ReadyFrames) return;
        _readyFrames = 0;

        bool burning = item!.IsOnFire;
        if (_fiesta && _fiestaMisses > 0 && _fiestaBurningCatches >= FiestaCatches) return; // let the timer run out
        bool miss = _pointsAfterCatch.Count >= Catches || (_fiesta && burning && _fiestaMisses == 0);
        var hand = ToWindow(camera!, throwing!.ThrowableInitialPosition?.Position ?? throwing.Transform.Position);
        var letter = miss ? null : LetterOnBoard(board!);
        var pull = miss ? SearchMiss(throwing, board!, camera!, item, hand)
            : letter != null ? SearchLetter(throwing, board!, camera!, item, hand, letter)
            : SearchCatch(throwing, board!, camera!, item, hand);
        if (pull == null)
        {
            Log.Warning($"{LogPrefix}no pull found for the {(miss ? "miss" : "next catch")}; trying again");
            _cooldown = 30;
            return;
        }
        if (miss && _fiesta) _fiestaMisses++;
        _lastThrowBurning = burning;
        _lastThrowAtLetter = letter != null;
        var target = hand + pull.Value;
        string what = miss ? (burning ? "missing on purpose with a burning item" : "missing on purpose")
            : letter != null ? $"throwing through the letter {letter.Character}" : burning ? "throwing a burning item" : "throwing";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{LogPrefix}{what}: pull ({pull.Value.X:0}, {pull.Value.Y:0}) px from the hand, frames {_frame} to {_frame + DragMoves + DragHoldFrames + 1}"));
        _pending.Enqueue(i => i.PointerPress(hand));
        for (int k = 1; k <= DragMoves; k++)
        {
            var p = hand + pull.Value * (k / (float)DragMoves);
            _pending.Enqueue(i => i.PointerMove(p));
        }
        for (int k = 0; k < DragHoldFrames; k++) _pending.Enqueue(i => i.PointerMove(target));
        _pending.Enqueue(i => i.PointerRelease(target));
        _cooldown = 10;
    }

    /// <summary>Trays have risen to their height and none is sinking.</summary>
    private static bool TraysInPlace(Board board)
    {
        foreach (var tray in board.SpawnedTrays)
            if (tray.IsDestroyed || tray.IsSinking || MathF.Abs(tray.Transform.Position.Y - board.TrayY) > 0.01f) return false;
        return true;
    }

    private static Vector2 ToWindow(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A pull whose flight comes down on the middle of the left tray's middle column, taking about a second.</summary>
    private Vector2? SearchCatch(ThrowSystem throwing, Board board, Camera camera, Throwable item, Vector2 hand)
    {
        var trays = board.SpawnedTrays.Where(t => !t.IsDestroyed).OrderBy(t => t.StartX).ToList();
        if (trays.Count == 0) return null;
        var tray = trays[0];
        float target = board.ColumnCenterX(tray.StartX + (tray.Width - 1) / 2);
        return Search(throwing, board, camera, item, hand,
            (landing, seconds) => MathF.Abs(landing.X - target) + 0.3f * MathF.Abs(seconds - 1f));
    }

    /// <summary>The letter hanging over the board, not yet touched; null when none.</summary>
    private static WorldLetter? LetterOnBoard(Board board)
    {
        foreach (var go in board.SpawnedLetters)
            if (go != null && !go.IsDestroyed && go.GetComponent<WorldLetter>() is { AlreadyTriggered: false } letter) return letter;
        return null;
    }

    /// <summary>A pull whose flight passes through the letter and comes down in the tray under it.</summary>
    private Vector2? SearchLetter(ThrowSystem throwing, Board board, Camera camera, Throwable item, Vector2 hand, WorldLetter letter)
    {
        var at = letter.Transform.Position;
        var centre = new Vector2(at.X, at.Y);
        // Inside the trigger with room to spare: the letter shakes its scale.
        float reach = 0.35f * WorldLetter.Height + ArcadeBuilder.ItemRadius;
        return Search(throwing, board, camera, item, hand, (landing, seconds) =>
        {
            float nearest = float.MaxValue;
            foreach (var p in _path)
                nearest = MathF.Min(nearest, MathF.Max(MathF.Abs(p.X - centre.X), MathF.Abs(p.Y - centre.Y)));
            float through = nearest <= reach ? 0f : 5f + nearest;
            return through + MathF.Abs(landing.X - centre.X) + 0.3f * MathF.Abs(seconds - 1f);
        });
    }

    /// <summary>A pull whose flight comes down past the right edge of the board, into the fail area.</summary>
    private Vector2? SearchMiss(ThrowSystem throwing, Board board, Camera camera, Throwable item, Vector2 hand)
    {
        float edge = board.Anchor.X;
        float target = edge + 2f;
        return Search(throwing, board, camera, item, hand,
            (landing, seconds) => landing.X < edge + 1f ? float.PositiveInfinity : MathF.Abs(landing.X - target) + 0.3f * MathF.Abs(seconds - 1f));
    }

    /// <summary>
    /// Tries pulls down and to the left of the hand on a grid of window pixels, predicts each flight as the physics
    /// will fly it, and returns the pull (window pixels from the hand, y down) whose landing scores lowest.
    /// </summary>
    private Vector2? Search(ThrowSystem throwing, Board board, Camera camera, Throwable item, Vector2 hand, Func<Vector2, float, float> score)
    {
        var screen = _runtime.ScreenSize;
        float step = MathF.Max(2f, screen.Y / 240f);
        float stopY = board.TrayY + ArcadeBuilder.TrayHeight / 2 + ArcadeBuilder.ItemRadius;
        var startUp = new Vector2(hand.X, screen.Y - hand.Y);
        var handWorld = camera.ScreenToWorld(new Vector3(hand, 0f));
        var start = throwing.ThrowableInitialPosition?.Position ?? throwing.Transform.Position;
        var gravity = _runtime.Physics.Gravity * Throwable.ThrownGravityScale;
        float drag = item.Rigidbody?.LinearDrag ?? 0f;
        float dt = _runtime.Time.FixedDeltaTime;
        Vector2? best = null;
        float bestScore = float.MaxValue;
        for (float dx = Margin - hand.X; dx <= 0; dx += step)
            for (float dy = -140; dy <= screen.Y - Margin - hand.Y; dy += step)
            {
                var pointer = hand + new Vector2(dx, dy);
                var pointerUp = new Vector2(pointer.X, screen.Y - pointer.Y);
                if (!ThrowSystem.PullIsValid(startUp, pointerUp)) continue;
                var direction = ThrowSystem.DirectionForPull(startUp, pointerUp);
                var w = camera.ScreenToWorld(new Vector3(pointer, 0f));
                float force = throwing.ForceForPull(Vector2.Distance(new Vector2(handWorld.X, handWorld.Y), new Vector2(w.X, w.Y)));
                var landing = AimHints.PredictFlight(new Vector2(start.X, start.Y), item.LaunchVelocity(direction, force),
                    gravity, drag, dt, stopY, 3f, _path);
                if (landing == null) continue;
                float s = score(landing.Value, _path.Count * dt);
                if (s < bestScore)
                {
                    bestScore = s;
                    best = new Vector2(dx, dy);
                }
            }
        return best;
    }
}
