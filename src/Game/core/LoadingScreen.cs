using System.Collections;
using System.Globalization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The loading scene's bar: loads "Main" asynchronously and shows its progress. The load starts at once and runs
/// through the fixed wait; the main scene replaces this one only once the wait is over. In a player's window the
/// wait counts from the process's start (see <see cref="StartupClock.WaitFromProcessStart"/>).
/// </summary>
public sealed class LoadingScreen : Component
{
    public const string MainScene = "Main";

    /// <summary>The fixed time the loading screen stays up, at the least.</summary>
    public const float WaitSeconds = 0.5f;

    /// <summary>How fast the bar may fill, in bars a second: a load that leaps shows as a quick glide.</summary>
    public const float FillSpeed = 4f;

    public Image? ProgressFill;

    /// <summary>The load under way; null before the screen starts.</summary>
    public SceneLoad? Load { get; private set; }

    /// <summary>What the bar shows, 0 to 1; it follows the load and never goes back.</summary>
    public float Shown { get; private set; }

    protected override void Start() => StartRoutine(Loading());

    // The main scene has replaced this one (or the game is closing): the backdrop is not shown again.
    protected override void OnDestroy()
    {
        Boot.Startup(Runtime).Mark("the loading screen gone");
        Art.Unload(LoadingScene.Background);
    }

    private IEnumerator Loading()
    {
        var load = Runtime.Scenes.LoadAsync(MainScene);
        load.AllowSceneActivation = false;
        Load = load;
        double allowAt = Boot.Startup(Runtime).WaitEndsAt(WaitSeconds, Runtime.Time.Time);
        while (!load.IsDone)
        {
            // The switch gets a frame of its own: allowed while the build still runs, it would follow the build's
            // last piece in that piece's frame.
            if (Runtime.Time.Time >= allowAt && load.IsReadyToActivate) load.AllowSceneActivation = true;
            Shown = Math.Min(load.Progress, Shown + FillSpeed * Runtime.Time.UnscaledDeltaTime);
            if (ProgressFill != null) ProgressFill.FillAmount = Shown;
            Log.Debug(load.Progress.ToString(CultureInfo.InvariantCulture) + " progress");
            yield return null;
        }
    }
}
