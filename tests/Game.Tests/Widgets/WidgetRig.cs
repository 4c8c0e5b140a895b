using TrayToss.Engine;
using TrayToss.TestKit;
using vantro.Ads;

namespace TrayToss.Game.Tests.Widgets;

/// <summary>
/// The real game on its menu, with the progress widgets and both reward windows built into it by their
/// builders, as the street builds them.
/// </summary>
public sealed class WidgetRig : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly ClaimXPWindow XPWindow;
    public readonly BonusAdGoldWindow BonusWindow;
    public readonly WatchAdGold Watch;
    public readonly ExperienceBar Bar;
    public readonly GoldLabel Gold;

    public WidgetRig()
    {
        Game = GameKit.OnMenu(draw: false);
        try
        {
            // Built while the master is off, as at start-up: the windows wake with all their parts, and the
            // master gathers them when it is enabled again.
            var overlay = Game.Overlay;
            // The street builds both windows; a game without them gets its own here.
            var xp = overlay.Canvases.FirstOrDefault(c => c.CanvasName == ProgressWidgets.DoubleXP)?.GetComponent<ClaimXPWindow>();
            var bonus = overlay.Canvases.FirstOrDefault(c => c.CanvasName == ProgressWidgets.BonusAdMoney)?.GetComponent<BonusAdGoldWindow>();
            if (xp == null || bonus == null)
            {
                overlay.GameObject.SetActive(false);
                xp ??= ProgressWidgets.BuildClaimXPWindow(overlay);
                bonus ??= ProgressWidgets.BuildBonusAdGoldWindow(overlay);
                overlay.GameObject.SetActive(true);
            }
            XPWindow = xp;
            BonusWindow = bonus;
            var menu = GameKit.Canvas(Game.Main, TrayToss.Game.Screens.Menu).GameObject;
            Watch = ProgressWidgets.BuildWatchAdGold(menu, BonusWindow);
            Watch.GetComponent<RectTransform>()!.AnchoredPosition = new(0, -500);
            Bar = ProgressWidgets.BuildExperienceBar(menu);
            Bar.GetComponent<RectTransform>()!.AnchoredPosition = new(0, 600);
            Bar.InitOnLoad();
            Gold = ProgressWidgets.BuildGoldLabel(menu);
            Gold.GetComponent<RectTransform>()!.AnchoredPosition = new(0, 450);
            Gold.InitOnLoad();
            Game.Step();
        }
        catch
        {
            Game.Dispose();
            throw;
        }
    }

    public void Dispose() => Game.Dispose();

    public void Seconds(float s) => Game.Step((int)MathF.Ceiling(s * 60));

    public string[] Windows => GameKit.Visible(Game.Overlay);

    /// <summary>
    /// A second: longer than any press, opening or closing of a window, so every click made has taken effect
    /// and every window is up and at rest, or gone.
    /// </summary>
    public void SettleWindows()
    {
        Game.Step(60);
        Assert.All(Game.Overlay.FindVisibleCanvases(), c => Assert.True(GameKit.Settled(c), c.CanvasName + " still moving"));
    }

    public void ShowAndSettle(string canvas)
    {
        Game.Overlay.Show(canvas);
        SettleWindows();
        Assert.Equal(new[] { canvas }, Windows);
    }

    /// <summary>Frames from a show request to the end of the window's opening.</summary>
    public int FramesToOpen(string canvas)
    {
        var window = GameKit.Canvas(Game.Overlay, canvas);
        bool done = false;
        void End() => done = true;
        window.OnInAnimationEnd += End;
        try
        {
            Game.Overlay.Show(canvas);
            return Game.StepUntil(() => done, 300, canvas + " opened");
        }
        finally
        {
            window.OnInAnimationEnd -= End;
        }
    }

    /// <summary>A player's click on the button at <paramref name="path"/> under the window, when it can be clicked now.</summary>
    public bool TryClick(string window, string path) => Game.TryClick("Overlay/" + window + "/Panel/" + path);
}

/// <summary>
/// An ad network that holds each rewarded video until the test answers it, or answers at once when told to.
/// </summary>
public sealed class HeldVideos : IAdsNetwork, IHasRewardedVideo
{
    public enum Answer { Hold, Complete, Fail }

    public Answer Next = Answer.Hold;
    public readonly List<(Action? Completed, Action? Failed)> Pending = new();
    public int Asked;

    public void Initialize() { }
    public void PreloadRewardedVideos() { }
    public bool HasRewardedVideo() => true;

    public bool ShowRewardedVideo(Action? onComplete, Action? onFailed)
    {
        Asked++;
        switch (Next)
        {
            case Answer.Complete: onComplete?.Invoke(); break;
            case Answer.Fail: onFailed?.Invoke(); break;
            default: Pending.Add((onComplete, onFailed)); break;
        }
        return true;
    }

    public void CompleteAll()
    {
        var all = Pending.ToArray();
        Pending.Clear();
        foreach (var p in all) p.Completed?.Invoke();
    }

    public void FailAll()
    {
        var all = Pending.ToArray();
        Pending.Clear();
        foreach (var p in all) p.Failed?.Invoke();
    }

    public static HeldVideos Install()
    {
        var ads = new HeldVideos();
        AdsManager.AdapterFactories.Add(() => ads);
        AdsManager.Initialize();
        return ads;
    }
}
