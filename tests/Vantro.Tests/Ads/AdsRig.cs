/*
 * Supplies the ad tests with a current runtime on a temporary directory, helpers that move game
 * time, and a way to configure the SDK without a download. The scripted adapters stand in for
 * networks: they count requests and keep the callbacks, which a test then invokes itself.
 */
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro.Ads;
using vantro.Config;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests.Ads;

/// <summary>A bare runtime for the ad code: a scene, a captured log, and game time stepped in whole frames.</summary>
public sealed class AdsRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempDataDir _dir = new("vantro-ads");

    /// <summary>
    /// The directory and Log are set by initializers before this body runs, so the options receive
    /// the same list the tests read.
    /// </summary>
    public AdsRig()
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = _dir.Path, LogFile = null, LogCapture = Log, Console = TextWriter.Null, Seed = 11, LogLevel = LogLevel.Info,
        });
        // Has to come before the static ad managers are used, since they are not handed a runtime.
        Runtime.MakeCurrent();
        Runtime.Scenes.CreateScene("ads");
    }

    public Runtime Runtime { get; }
    public List<string> Log { get; } = new();
    public double Now => Runtime.Time.Time;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps until the game clock reaches <paramref name="time"/> seconds (to the frame).</summary>
    public void StepTo(double time)
    {
        while (Runtime.Time.Time + 1e-6 < time) Runtime.Step((float)Math.Min(0.1, time - Runtime.Time.Time + 1e-7));
    }

    /// <summary>
    /// The condition is checked before each frame, so one that already holds costs no time.
    /// </summary>
    public void StepUntil(Func<bool> condition, int limit, string what)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            Runtime.Step(Frame);
        }
        Assert.Fail($"{what} not reached within {limit} frames");
    }

    /// <summary>The SDK as a configuration leaves it: metadata, and networks for both ad types.</summary>
    public static void Configure(IEnumerable<(string Key, string Value)> metadata, params string[] networks)
    {
        Sdk.SetMetadata(metadata.Select(m => new KeyValuePair<string, string>(m.Key, m.Value)), initialized: true);
        var infos = new List<AdsNetworkInfo>();
        // Ids run on across both types: two networks a and b give 1 and 2 for interstitials, 3 and
        // 4 for videos.
        int id = 1;
        foreach (var type in new[] { (1, "interstitial"), (2, "video") })
            foreach (var n in networks) infos.Add(new AdsNetworkInfo(id++, type.Item1, n, type.Item2, 1));
        Sdk.SetAdsNetworks(infos.ToArray());
    }

    public int Count(string line) => Log.Count(l => l == line);

    public static string Sdk_(string level, string message) => $"[{level}] <color=white>vantro</color>: {message}";

    public void Dispose()
    {
        // The runtime goes first because its data directory is the one removed next.
        Runtime.Dispose();
        _dir.Dispose();
    }
}

/// <summary>An adapter that shows or refuses on demand and ends its ad when told.</summary>
public class ScriptedAdapter : IAdsNetwork, IHasInterstitial, IHasRewardedVideo
{
    public bool Shows = true;
    public int Asked;
    public Action? Completed, Failed;

    public void Initialize() { }
    public bool ShowInterstitial(Action? onCompleted, Action? onFailed) => Show(onCompleted, onFailed);
    public void PreloadInterstitial() { }
    public bool HasInterstitial() => Shows;
    public bool ShowRewardedVideo(Action? onComplete, Action? onFailed) => Show(onComplete, onFailed);
    public void PreloadRewardedVideos() { }
    public bool HasRewardedVideo() => Shows;

    private bool Show(Action? completed, Action? failed)
    {
        // Counted before the refusal, so Asked includes failed requests. Callbacks are stored only
        // for an accepted show and are never called here.
        Asked++;
        if (!Shows) return false;
        Completed = completed;
        Failed = failed;
        return true;
    }
}

/// <summary>
/// Separate types are needed because a network name is registered to a type, not to an instance.
/// </summary>
public sealed class ScriptedUnity : ScriptedAdapter { }
public sealed class ScriptedAppLovin : ScriptedAdapter { }
