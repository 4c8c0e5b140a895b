using System.Text.Json;
using System.Text.RegularExpressions;
using TrayToss.Engine;
using TrayToss.Platform.Ads;
using vantro;
using vantro.Ads.Networks;
using vantro.Ads.Networks.Applovin;

namespace TrayToss.Game;

/// <summary>
/// The game's side of the ads: the ad networks' account settings and behaviour (Resources/Ads/ads.json, then the
/// command line's "--ads"), and the adapters registered under the configuration's network names.
/// </summary>
public static partial class GameAds
{
    public const string SettingsFile = "Ads/ads.json";

    private sealed class Session
    {
        public AdsCommandLine CommandLine = AdsCommandLine.Default;
    }

    private static readonly RuntimeLocal<Session> State = new(() => new Session());

    /// <summary>The "--ads" option of this run.</summary>
    public static AdsCommandLine CommandLine { get => State.Value.CommandLine; set => State.Value.CommandLine = value ?? AdsCommandLine.Default; }

    /// <summary>"--ads off": no ads this session, whatever the stored flag says.</summary>
    public static bool OffThisSession => State.Value.CommandLine.Off;

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex ZoneId();

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKey();

    /// <summary>Registers the adapters and sets the networks up; before the SDK starts.</summary>
    public static void Start()
    {
        var settings = ReadSettings(Path.Combine(Runtime.Current.Options.ResourceRoot, SettingsFile));
        AdNetworks.Account = settings.Account;
        var unity = AdNetworks.Unity;
        var applovin = AdNetworks.AppLovin;
        unity.Behaviour = CommandLine.Apply(AdNetworkNames.Unity, settings.UnityBehaviour);
        applovin.Behaviour = CommandLine.Apply(AdNetworkNames.AppLovin, settings.AppLovinBehaviour);
        unity.Creatives = applovin.Creatives = settings.Creatives;
        unity.Banner = applovin.Banner = settings.Banner;
        unity.Videos = settings.UnityVideos;
        applovin.Videos = settings.AppLovinVideos;
        // Videos stream from the content host, once the SDK has its configuration (until then, and without one, posters).
        // A host that draws nothing shows posters: a video's readiness follows ffmpeg's wall clock, and headless runs
        // must replay frame for frame.
        var graphics = Runtime.Current.Graphics;
        unity.VideoAddress = applovin.VideoAddress = file =>
            graphics.DrawsAnything && Vantro.Initialized ? Vantro.GetUrlFromFilePath(file) : null;
        if (OffThisSession) Log.Info("Ads: off for this session (--ads off)");
        else unity.Initialize(settings.UnityPlacements);

        VantroAdsManager.SetIdForAd(AdsNetworkUnity.NetworkName, typeof(AdsNetworkUnity));
        VantroAdsManager.SetIdForAd(AdsNetworkAppLovin.NetworkName, typeof(AdsNetworkAppLovin));
    }

    public sealed record Settings(
        AdAccount Account,
        AdNetworkBehaviour UnityBehaviour,
        AdNetworkBehaviour AppLovinBehaviour,
        IReadOnlyList<string> UnityPlacements,
        IReadOnlyList<string> Creatives,
        string Banner)
    {
        /// <summary>Video creatives on the content host, each with the poster that stands in for it.</summary>
        public IReadOnlyList<AdVideo> UnityVideos { get; init; } = Array.Empty<AdVideo>();
        public IReadOnlyList<AdVideo> AppLovinVideos { get; init; } = Array.Empty<AdVideo>();

        public static readonly Settings None = new(AdAccount.Empty, new AdNetworkBehaviour(), new AdNetworkBehaviour(),
            Array.Empty<string>(), Array.Empty<string>(), "");
    }

    /// <summary>
    /// The settings file; a missing or broken one costs one line and leaves the networks without an account (no
    /// ads), and a bad key or zone is dropped with a line that names where it was, never its value.
    /// </summary>
    public static Settings ReadSettings(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Ads: cannot read the ad settings {path} ({e.GetType().Name}); no ads this session");
            return Settings.None;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var unity = Section(root, AdNetworkNames.Unity);
            var applovin = Section(root, AdNetworkNames.AppLovin);
            var key = applovin is { } a && a.TryGetProperty("sdk_key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            if (!SdkKey().IsMatch(key))
            {
                Log.Error("Ads: applovin.sdk_key in the ad settings is not 86 letters, digits, '-' or '_'; AppLovin stays without a key");
                key = "";
            }
            var account = new AdAccount(key, Zones(applovin, "interstitial_zones"), Zones(applovin, "rewarded_zones"));
            return new Settings(
                account,
                Behaviour(unity, AdNetworkNames.Unity),
                Behaviour(applovin, AdNetworkNames.AppLovin),
                Strings(unity, "placements"),
                Strings(root, "creatives"),
                Strings(root, "banners").FirstOrDefault() ?? "")
            {
                UnityVideos = Videos(unity, AdNetworkNames.Unity),
                AppLovinVideos = Videos(applovin, AdNetworkNames.AppLovin),
            };
        }
        catch (JsonException e)
        {
            Log.Error($"Ads: the ad settings {path} are not valid JSON (line {e.LineNumber + 1}); no ads this session");
            return Settings.None;
        }
    }

    private static JsonElement? Section(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var s) && s.ValueKind == JsonValueKind.Object ? s : null;

    private static AdNetworkBehaviour Behaviour(JsonElement? section, string network)
    {
        var b = new AdNetworkBehaviour();
        if (section is not { } s || !s.TryGetProperty("behaviour", out var v) || v.ValueKind != JsonValueKind.String) return b;
        try { return b.With(v.GetString()!); }
        catch (FormatException e)
        {
            Log.Error($"Ads: {network}.behaviour in the ad settings: {e.Message}; the defaults are used");
            return b;
        }
    }

    /// <summary>"videos": [{ "file": "ads/x.mp4", "poster": "Ads/ad_x" }]; an entry without both is dropped with a line.</summary>
    private static List<AdVideo> Videos(JsonElement? section, string network)
    {
        var list = new List<AdVideo>();
        if (section is not { } s || !s.TryGetProperty("videos", out var v) || v.ValueKind != JsonValueKind.Array) return list;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string? file = Text(item, "file"), poster = Text(item, "poster");
            if (file != null && poster != null) list.Add(new AdVideo(file, poster));
            else Log.Error($"Ads: {network}.videos[{i}] in the ad settings needs a file and a poster; dropped");
            i++;
        }
        return list;

        static string? Text(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var t) && t.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(t.GetString()) ? t.GetString() : null;
    }

    private static List<string> Strings(JsonElement? section, string name)
    {
        var list = new List<string>();
        if (section is not { ValueKind: JsonValueKind.Object } s || !s.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return list;
        foreach (var item in v.EnumerateArray())
            if (item.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(item.GetString())) list.Add(item.GetString()!);
        return list;
    }

    private static List<string> Zones(JsonElement? section, string name)
    {
        var zones = new List<string>();
        var raw = Strings(section, name);
        for (int i = 0; i < raw.Count; i++)
        {
            if (ZoneId().IsMatch(raw[i])) zones.Add(raw[i]);
            else Log.Error($"Ads: applovin.{name}[{i}] in the ad settings is not 16 lowercase hexadecimal characters; dropped");
        }
        return zones;
    }
}
