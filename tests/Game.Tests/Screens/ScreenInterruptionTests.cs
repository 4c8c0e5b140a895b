using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Screens;

/// <summary>
/// Every screen and window of the game, its opening cut by a hide or a second request and its closing cut by a
/// show, at every frame of the animation; after the dust settles the screen is exactly where the last request
/// put it, and the next ordinary request works.
/// </summary>
public sealed class ScreenInterruptionTests
{
    public enum Master { Main, Overlay }

    /// <summary>A screen, the master it belongs to, how the game shows it, and the screen the game leaves it for.</summary>
    public static TheoryData<Master, string, ShowCanvasMode, string> Cases => new()
    {
        { Master.Main, GameScreens.Menu, ShowCanvasMode.SingleSync, GameScreens.Gameplay },
        { Master.Main, GameScreens.Gameplay, ShowCanvasMode.SingleSync, GameScreens.Menu },
        { Master.Main, GameScreens.Gameplay, ShowCanvasMode.SingleAsync, ArcadeScreens.GameOver },
        { Master.Main, GameScreens.TutorialPlayScreen, ShowCanvasMode.SingleSync, GameScreens.Menu },
        { Master.Main, ArcadeScreens.Continue, ShowCanvasMode.SingleAsync, ArcadeScreens.GameOver },
        { Master.Main, ArcadeScreens.GameOver, ShowCanvasMode.SingleAsync, GameScreens.Menu },
        { Master.Overlay, ArcadeScreens.Pause, ShowCanvasMode.SingleSync, GameScreens.Settings },
        { Master.Overlay, GameScreens.Settings, ShowCanvasMode.SingleSync, GameScreens.ConfirmRestart },
        { Master.Overlay, GameScreens.ConfirmRestart, ShowCanvasMode.SingleSync, GameScreens.Settings },
        { Master.Overlay, GameScreens.Quit, ShowCanvasMode.SingleSync, GameScreens.Settings },
        { Master.Main, StreetScreens.Upgrades, ShowCanvasMode.SingleSync, GameScreens.Menu },
        { Master.Overlay, StreetScreens.Claim, ShowCanvasMode.SingleSync, GameScreens.Settings },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_screen_cut_at_any_frame_of_its_opening_or_closing_settles_as_last_asked(Master which, string name, ShowCanvasMode mode, string other)
    {
        using var run = new Run(which, name, mode, other);
        run.Reset();

        // The uncut lengths, from which the cuts and the settling time follow.
        run.ShowIt();
        int opening = run.Game.StepUntil(() => run.Settled(name), 300, name + " opens");
        run.Leave();
        int closing = run.Game.StepUntil(() => !run.Screen.GameObject.ActiveSelf, 300, name + " closes");
        int switched = closing + run.Game.StepUntil(() => run.Settled(other), 300, other + " opens");
        // Long enough for any cut: a whole hide and then the longer of the two openings.
        run.Settle = Math.Max(opening, switched) + closing + 12;
        run.Reset();

        for (int k = 0; k <= opening + 1; k++)
        {
            run.Cut($"opening, hidden at frame {k}", run.ShowIt, k, run.HideAll, expected: null);
            run.Cut($"opening, left for {other} at frame {k}", run.ShowIt, k, run.Leave, expected: other);
            run.Cut($"opening, shown again at frame {k}", run.ShowIt, k, run.ShowIt, expected: name);
        }
        for (int k = 0; k <= closing + 1; k++)
        {
            run.Cut($"closing by hide, shown again at frame {k}", run.HideAll, k, run.ShowIt, expected: name, fromShown: true);
            run.Cut($"closing for {other}, shown again at frame {k}", run.Leave, k, run.ShowIt, expected: name, fromShown: true);
            run.Cut($"closing for {other}, hidden at frame {k}", run.Leave, k, run.HideAll, expected: null, fromShown: true);
        }

        Assert.True(run.Failures.Count == 0, $"{run.Failures.Count} cuts of {name} went wrong:\n" + string.Join("\n", run.Failures.Take(20)));
        Assert.Empty(run.Game.Errors);
    }

    private sealed class Run : IDisposable
    {
        // Hundreds of thousands of frames of screen state, none of it looked at as a picture.
        public readonly HeadlessGame Game = GameKit.OnMenu(draw: false);
        public readonly List<string> Failures = new();
        private readonly UIMasterCanvas _master;
        private readonly string _name;
        private readonly ShowCanvasMode _mode;
        private readonly string _other;
        public readonly UICanvas Screen;
        public int Settle = 120;

        public Run(Master which, string name, ShowCanvasMode mode, string other)
        {
            _master = which == Master.Main ? Game.Main : Game.Overlay;
            (_name, _mode, _other) = (name, mode, other);
            Screen = GameKit.Canvas(_master, name);
            // A window over the menu; a full screen replaces it.
            Away = which == Master.Main ? other : null;
        }

        /// <summary>Where the master rests while the screen is away: the other full screen, or no window.</summary>
        public string? Away { get; }

        public void Dispose() => Game.Dispose();

        public void ShowIt() => _master.Show(_name, _mode);

        public void Leave() => _master.Show(_other);

        public void HideAll() => _master.HideAll();

        /// <summary>Back to the screen away, by the ordinary request.</summary>
        public void Reset()
        {
            if (Away == null) _master.HideAll();
            else _master.Show(Away);
            Game.Step(Settle);
        }

        public bool Settled(string name) =>
            GameKit.Canvas(_master, name) is var canvas && GameKit.Settled(canvas) && GameKit.Visible(_master).SequenceEqual([name]);

        public void Cut(string what, Action first, int frames, Action second, string? expected, bool fromShown = false)
        {
            if (fromShown)
            {
                ShowIt();
                Game.Step(Settle);
                if (Check(_name) is { } notShown)
                {
                    Failures.Add($"{what}: the ordinary show before it went wrong: {notShown}");
                    return;
                }
            }
            first();
            Game.Step(frames);
            second();
            Game.Step(Settle);
            if (Check(expected) is { } wrong) Failures.Add($"{what}: {wrong}");

            // The next ordinary request still works.
            Reset();
            if (Check(Away) is { } stuck) Failures.Add($"{what}, then the ordinary way back: {stuck}");
        }

        /// <summary>What is wrong with the master's state, or null when exactly <paramref name="shown"/> is up and at rest.</summary>
        private string? Check(string? shown)
        {
            var visible = GameKit.Visible(_master);
            if (shown == null ? visible.Length != 0 : !visible.SequenceEqual([shown]))
                return $"visible [{string.Join(", ", visible)}], expected [{shown}]";
            foreach (var canvas in _master.Canvases)
            {
                bool up = canvas.CanvasName == shown;
                foreach (var element in canvas.Elements)
                {
                    if (!canvas.GameObject.ActiveSelf && !up && element.ElementState is UIElement.State.Unknown) continue; // never shown yet
                    var want = up ? UIElement.State.Idle : UIElement.State.Hidden;
                    if (element.ElementState != want) return $"{element.GameObject.Path} is {element.ElementState}, expected {want}";
                    if (element.RequestedOut == up) return $"{element.GameObject.Path} was last asked {(up ? "out" : "in")}";
                    // An element that has never been enabled has no resting transform of its own yet.
                    if (!up || !element.GameObject.ActiveInHierarchy) continue;
                    if (Vector2.Distance(element.Rect.AnchoredPosition, element.InitialAnchoredPosition) > 0.01f)
                        return $"{element.GameObject.Path} rests at {element.Rect.AnchoredPosition}, not {element.InitialAnchoredPosition}";
                    // The pulse swings the scale of an idle element on purpose.
                    if (!element.EnableIdleAnimation && Vector3.Distance(element.Transform.LocalScale, element.InitialScale) > 0.001f)
                        return $"{element.GameObject.Path} rests at scale {element.Transform.LocalScale}, not {element.InitialScale}";
                }
            }
            if (_name == ArcadeScreens.Pause && PauseInfo.Paused != (shown == ArcadeScreens.Pause))
                return $"the run reads paused = {PauseInfo.Paused}";
            return null;
        }
    }
}
