using TrayToss.Engine;
using TrayToss.Game.Tests.Restaurants;
using TrayToss.Platform;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Services;

/// <summary>
/// The real game on the headless host as a returning player on the street, with a wall clock the test moves and,
/// unless told otherwise, a player at the window who can answer the sign-in at start.
/// </summary>
public sealed class ServicesRig : IDisposable
{
    public const long T0 = 1_800_000_000;
    public const string SignInCancel = "Overlay/Sign In/Panel/Cancel";
    public const string SignInAccept = "Overlay/Sign In/Panel/Accept";
    public const string LeaderboardsButton = "UI/Menu/Leaderboards";
    public const string AchievementsButton = "UI/Menu/Achievements";

    public readonly ManualClock Clock = new(T0);
    public readonly HeadlessGame Game;

    public ServicesRig(bool promptAtStart = true, Action? setUp = null, TempDataDir? dir = null)
    {
        Game = GameKit.Boot(dir: dir, beforeStart: () =>
        {
            WallClock.Source = Clock;
            TutorialPlay.PlayTutorialDone = true;
            TutorialJivvy.JivvyTutorialDone = true;
            GameServicesStandIn.Current.PromptAtStart = promptAtStart;
            setUp?.Invoke();
        });
        try
        {
            WaitForStreet();
        }
        catch
        {
            Game.Dispose();
            throw;
        }
    }

    public void Dispose() => Game.Dispose();

    public static GameServicesStandIn Services => GameServicesStandIn.Current;

    public static ServicesPresenter Presenter => TrayToss.Game.Game.OverlayMasterCanvas!.GetComponent<ServicesPresenter>()!;

    public static int SkipKey => Prefs.GetInt(PrefKeys.Plain.AndroidAuthenSkip);

    public static string[] OverlayShown => GameKit.Visible(TrayToss.Game.Game.OverlayMasterCanvas!);

    public void WaitForStreet() =>
        Game.StepUntil(() => TrayToss.Game.Game.MasterCanvas?.FindVisibleCanvases() is [var only] && only.CanvasName == GameScreens.Menu && GameKit.Settled(only), 600, "the street");

    public void Relaunch()
    {
        Game.Relaunch();
        WaitForStreet();
    }

    /// <summary>Steps until the overlay shows exactly <paramref name="canvas"/>, at rest.</summary>
    public void WaitForOverlay(string canvas) =>
        Game.StepUntil(() => OverlayShown is [var only] && only == canvas && GameKit.Settled(GameKit.Canvas(TrayToss.Game.Game.OverlayMasterCanvas!, canvas)), 300,
            $"{canvas} alone (shown: {string.Join(", ", OverlayShown)})");

    public void WaitForNoOverlay() =>
        Game.StepUntil(() => OverlayShown.Length == 0, 300, "no window over the street");

    /// <summary>Signs the player in through the prompt the street's leaderboards button opens.</summary>
    public void SignInThroughLeaderboards()
    {
        Game.ClickWhenShown(LeaderboardsButton);
        WaitForOverlay(ServicesScreens.SignIn);
        Game.Click(SignInAccept);
        WaitForOverlay(ServicesScreens.Leaderboards);
    }
}
