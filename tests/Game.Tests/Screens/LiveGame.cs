using System.Numerics;
using TrayToss.Engine;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Screens;

/// <summary>
/// The real game on the headless host in a fresh data directory, driven frame by frame through the pointer and
/// the back key. By default the first-run intro is already done, so it starts on the menu.
/// </summary>
public sealed class LiveGame : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "traytoss-live-" + Guid.NewGuid().ToString("N"));

    public readonly List<string> Log = new();
    public readonly Runtime Rt;

    public LiveGame(bool playTutorialDone = true, bool fiestaIntroDone = true, int seed = 5)
    {
        Rt = new Runtime(new RuntimeOptions { DataDir = _dataDir, LogFile = null, LogCapture = Log, Console = TextWriter.Null, Seed = seed })
        {
            ScreenSize = new Vector2(540, 960),
        };
        TutorialPlay.PlayTutorialDone = playTutorialDone;
        TutorialJivvy.JivvyTutorialDone = fiestaIntroDone;
        Boot.RegisterScenes(Rt);
        Boot.Start(Rt);
        string first = playTutorialDone ? GameScreens.Menu : GameScreens.Gameplay;
        StepUntil(() => Main?.FindVisibleCanvases() is [var only] && only.CanvasName == first && Settled(only), 600, "the first screen");
    }

    public UIMasterCanvas Main => Game.MasterCanvas!;
    public UIMasterCanvas Overlay => Game.OverlayMasterCanvas!;

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Rt.Input.BeginFrame();
            Rt.Step(1f / 60);
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int limit, string what)
    {
        for (int frames = 0; frames <= limit; frames++)
        {
            if (condition()) return frames;
            Frames();
        }
        throw new Xunit.Sdk.XunitException($"{what}: not reached within {limit} frames");
    }

    /// <summary>Presses and releases the pointer over the middle of the object's rectangle: two frames.</summary>
    public void Click(string path)
    {
        var go = Rt.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");
        var rect = go.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Rt.Input.BeginFrame();
        Rt.Input.PointerPress(at);
        Rt.Step(1f / 60);
        Rt.Input.BeginFrame();
        Rt.Input.PointerRelease(at);
        Rt.Step(1f / 60);
    }

    /// <summary>The back key, pressed and released in one frame.</summary>
    public void Back()
    {
        Rt.Input.BeginFrame();
        Rt.Input.PressKey(Key.Escape);
        Rt.Step(1f / 60);
    }

    public UICanvas Canvas(UIMasterCanvas master, string name) =>
        master.Canvases.FirstOrDefault(c => c.CanvasName == name) ?? throw new Xunit.Sdk.XunitException($"no canvas {name}");

    public static string[] Visible(UIMasterCanvas master) => master.FindVisibleCanvases().Select(c => c.CanvasName).ToArray();

    /// <summary>Shown and at rest: active, and every element idle.</summary>
    public static bool Settled(UICanvas canvas) => canvas.GameObject.ActiveSelf && canvas.CheckAllElementsReachedDesiredState(UIElement.State.Idle);

    public void AssertNoErrors() => Assert.DoesNotContain(Log, l => l.StartsWith("[error]", StringComparison.Ordinal));
}
