using TrayToss.Engine;
using vantro;

namespace TrayToss.Game;

/// <summary>
/// How the game starts the maker's SDK: the settings shipped in Resources/Vantro/vantro.json, with the command
/// line's overrides, installed by the executable before the main scene wakes; the bootstrap then registers the
/// ad networks, listens for the promotion and starts the SDK. A game built without settings (the tests' games)
/// leaves the SDK unstarted and its ads on their defaults.
/// </summary>
public static class VantroStartup
{
    public const string SettingsFile = "Vantro/vantro.json";

    private sealed class StartupState
    {
        public VantroOptions? Options;
    }

    private static readonly RuntimeLocal<StartupState> State = new(() => new StartupState());

    /// <summary>
    /// The shipped settings with the overrides. A settings file that is missing or does not read costs one line:
    /// the SDK then has no address and falls back at once, and the game plays on.
    /// </summary>
    public static VantroOptions Load(string resourceRoot, string? cdn, string? appKey)
    {
        var path = Path.Combine(resourceRoot, SettingsFile);
        var options = new VantroOptions();
        try
        {
            options = VantroOptions.FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"The SDK's settings {path} cannot be used ({e.Message}); ads run on their defaults");
        }
        if (cdn != null) options = options with { CdnBaseUrl = cdn, TestContentHost = cdn };
        if (appKey != null) options = options with { AppKey = appKey };
        return options;
    }

    public static void Use(VantroOptions options) => State.Value.Options = options;

    /// <summary>Called once by the bootstrap when it is enabled.</summary>
    public static void Start()
    {
        var options = State.Value.Options;
        if (options == null) return;
        try
        {
            Vantro.Configure(options);
        }
        catch (FormatException e)
        {
            Log.Error($"The SDK's settings cannot be used ({e.Message}); ads run on their defaults");
        }
        Vantro.OnCrossPromoReady += () =>
        {
            Log.Info("Cross-promotion ready: " + (Vantro.CrossPromoInitialized ? "a promotion is chosen" : "no promotion to show"));
            // The window comes up when the player is next at rest on the street, never over the loading bar or a prompt.
            GameAd.RequestShow();
        };
        Vantro.Initialize(options.AppKey, debugMode: false);
    }
}
