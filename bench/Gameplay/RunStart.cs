using TrayToss.Bench.Common;
using TrayToss.Engine;
using TrayToss.Game;

namespace TrayToss.Bench.Gameplay;

/// <summary>From a fresh boot to a run on screen, through the menu's Play button.</summary>
public static class RunStart
{
    private const float MenuSettleSeconds = 1.5f, RunSettleSeconds = 2f, GiveUpSeconds = 30f;

    /// <summary>Boots the game in <paramref name="runtime"/> with the play tutorial marked done, so it opens on the menu.</summary>
    public static void Boot(Runtime runtime)
    {
        runtime.MakeCurrent();
        SecurePrefs.SetBool(PrefKeys.Secure.PlayTutorialDone, true);
        TrayToss.Game.Boot.RegisterScenes(runtime);
        TrayToss.Game.Boot.Start(runtime);
    }

    /// <summary>Waits for the menu, presses Play, and waits until the run is up.</summary>
    public static bool EnterRun(Runtime runtime, IHost host, RunDriver driver, out string why)
    {
        float clock = 0;
        Action<float> tick = dt => clock += dt;
        GameObject? menu = null;
        while (true)
        {
            if (FrameTools.Run(runtime, host, 1, tick) < 1) { why = "the window closed"; return false; }
            menu ??= runtime.Find("UI/Menu");
            if (menu is { ActiveSelf: true } && clock >= MenuSettleSeconds) break;
            if (clock > GiveUpSeconds) { why = "the menu did not come up"; return false; }
        }

        bool pressed = false;
        Action<float> press = dt =>
        {
            clock += dt;
            if (!pressed) pressed = driver.Click("UI/Menu/Play");
            else driver.BeforeStep(0); // releases the press; a zero time throws nothing
        };
        FrameTools.Run(runtime, host, 2, press);
        if (!pressed) { why = "no UI/Menu/Play button"; return false; }

        float entered = clock;
        while (clock - entered < RunSettleSeconds)
            if (FrameTools.Run(runtime, host, 1, tick) < 1) { why = "the window closed"; return false; }
        if (!driver.Bind()) { why = "the run's objects are missing: " + driver.Missing(); return false; }
        if (!driver.OnGameplay) { why = "the run is not on screen after Play"; return false; }
        why = "";
        return true;
    }
}
