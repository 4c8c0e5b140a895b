/*
 * Routes the game's calls to objects built from a downloaded configuration, all held in one
 * SdkState behind a RuntimeLocal. Initialize subscribes OnConfigResult and starts the download;
 * the result handler then parses the text, installs the ad network selection, content manager and
 * promotion manager, and starts the ad façade. Options and event handlers belong before
 * Initialize, since an event is not repeated for a late subscriber. After a failed download or
 * parse the game still gets its completion event, with false, but Initialized is not set. Metadata
 * reads, ad selection and content calls look the state up on each call.
 */
using System.ComponentModel;
using System.Globalization;
using TrayToss.Engine;
using vantro.AdsNetworks;
using vantro.Config;
using vantro.Content;
using vantro.CrossPromo;

namespace vantro;

/// <summary>
/// The SDK's static façade. <see cref="Initialize"/> downloads the configuration (or falls back to its backup),
/// builds the ad network selection and the content cache from it, and reports through the events. Until then
/// every metadata key reads as absent and the ad façade serves ads through its fallback.
/// </summary>
public static class Vantro
{
    private sealed class SdkState
    {
        /// <summary>
        /// Replaced as a whole by Configure; the defaults stand until then.
        /// </summary>
        public VantroOptions Options = new();
        /// <summary>
        /// Null until a download result arrives. A failed download leaves an empty configuration
        /// here, so this being set does not mean the SDK initialized.
        /// </summary>
        public Configuration? Configuration;
        public AdsNetworksSystem? AdsNetworksSystem;
        public ContentManager? ContentManager;
        public CrossPromoManager? CrossPromoManager;
        public bool Initialized;
        public bool DebugMode;
        public VantroDataDownloader? DataDownloader;
        public VantroRoutineRunner? RoutineRunner;
        /// <summary>
        /// The three handlers start as empty delegates, to which the public events add and from
        /// which they remove.
        /// </summary>
        public Action<bool>? InitializationCompleted = _ => { };
        public Action? ContentDownloaded = () => { };
        public Action? CrossPromoReady = () => { };
    }

    private static readonly RuntimeLocal<SdkState> State = new(() => new SdkState());

    private static readonly Action<ConfigurationDownloader.DownloadConfigResult> ResultHandler = OnConfigResult;

    /// <summary>
    /// True comes only after a configuration was parsed and installed; a failed download and a
    /// failed parse both give false.
    /// </summary>
    public static event Action<bool> OnInitializationCompleted { add => State.Value.InitializationCompleted += value; remove => State.Value.InitializationCompleted -= value; }
    public static event Action OnContentDownloaded { add => State.Value.ContentDownloaded += value; remove => State.Value.ContentDownloaded -= value; }
    /// <summary>
    /// Fires once the promotion manager has looked through the assets, even when it found nothing
    /// to show. Ask CrossPromoInitialized whether there is a promotion.
    /// </summary>
    public static event Action OnCrossPromoReady { add => State.Value.CrossPromoReady += value; remove => State.Value.CrossPromoReady -= value; }

    /// <summary>The addresses, key and limits this game uses; set before <see cref="Initialize"/>.</summary>
    public static VantroOptions Options => State.Value.Options;

    public static void Configure(VantroOptions options)
    {
        // Checked runs before the assignment, so if it throws, the previous options and the
        // previous log mask both stay in force.
        State.Value.Options = options.Checked();
        Logger.Conceal(options.AppKey);
    }

    /// <summary>
    /// Set near the end of a successful OnConfigResult, before the completion event.
    /// VantroAdsManager.Initialize reads it to decide whether to leave its fallback.
    /// </summary>
    public static bool Initialized => State.Value.Initialized;
    /// <summary>
    /// Taken from the last Initialize call; it selects the download method and the host template in
    /// GetUrlFromFilePath.
    /// </summary>
    public static bool DebugMode => State.Value.DebugMode;
    public static bool EnableInfoLogs { get => Logger.EnableInfos; set => Logger.EnableInfos = value; }
    public static bool EnableErrorLogs { get => Logger.EnableErrors; set => Logger.EnableErrors = value; }
    /// <summary>
    /// Read from the configuration, not from Options or the argument of Initialize, so it is empty
    /// while the download is still running.
    /// </summary>
    public static string AppKey => State.Value.Configuration?.ApplicationKey ?? "";

    /// <summary>The one downloader of the SDK, on its own host object.</summary>
    public static VantroDataDownloader DataDownloader
    {
        get
        {
            var s = State.Value;
            // A destroyed component leaves a reference that is not null, so both tests are needed;
            // either case builds a new host object and keeps its component for later calls.
            if (s.DataDownloader == null || s.DataDownloader.IsDestroyed)
                s.DataDownloader = Host("[VantroDataDownloader]").AddComponent<VantroDataDownloader>();
            return s.DataDownloader;
        }
    }

    /// <summary>
    /// Made on first use and again after destruction, just as the downloader is, but on a separate
    /// host, so destroying one host leaves the other alone.
    /// </summary>
    public static VantroRoutineRunner RoutineRunner
    {
        get
        {
            var s = State.Value;
            if (s.RoutineRunner == null || s.RoutineRunner.IsDestroyed)
                s.RoutineRunner = Host("[VantroRoutineRunner]").AddComponent<VantroRoutineRunner>();
            return s.RoutineRunner;
        }
    }

    /// <summary>
    /// Puts a new object in the active scene, or in a scene created for it when none is active.
    /// Each call makes another object, so callers must keep the component they add.
    /// </summary>
    private static GameObject Host(string name)
    {
        var scenes = Runtime.Current.Scenes;
        var scene = scenes.ActiveScene ?? scenes.CreateScene("[Vantro]");
        var go = new GameObject(name);
        scene.Add(go);
        return go;
    }

    /// <returns>Always false: the outcome comes through <see cref="OnInitializationCompleted"/>.</returns>
    public static bool Initialize(string appKey, bool debugMode)
    {
        var s = State.Value;
        s.DebugMode = debugMode;
        WarmUp();
        // Subscribed before the download starts, so that a result delivered during the call itself
        // would still reach the handler.
        ConfigurationDownloader.OnDownloadConfigCompleted += ResultHandler;
        if (debugMode) ConfigurationDownloader.DownloadFromUrl(appKey);
        else ConfigurationDownloader.Download(appKey);
        return false;
    }

    /// <summary>
    /// An ordinary static rather than part of SdkState: the first-run cost is paid once per
    /// process, however many states are created.
    /// </summary>
    private static int _warmedUp;

    /// <summary>
    /// The JSON reader and writer and the cache's decoder cost tens of milliseconds the first time they run; while
    /// the configuration downloads, a worker runs them once, so the frame that handles the result stays short.
    /// </summary>
    private static void WarmUp()
    {
        // Exchange returns the old value, so the first caller sees 0 and goes on while later or
        // simultaneous callers see 1 and leave.
        if (Interlocked.Exchange(ref _warmedUp, 1) == 1) return;
        // The task is not awaited, so an exception in it does not reach Initialize. Its body does
        // not touch SdkState, which the main flow may be changing meanwhile.
        _ = Task.Run(() =>
        {
            // One entry in each of networks, content and meta makes the reader go through the
            // element types too, not just the outer object.
            const string Sample = "{\"app_id\":\"a\",\"config_ts\":\"1\",\"networks\":[{\"network_id\":\"1\",\"weight\":\"1\"}],"
                + "\"content\":[{\"name\":\"n\"}],\"meta\":[{\"key\":\"k\",\"value\":\"v\"}]}";
            var json = System.Text.Json.JsonSerializer.Deserialize(Sample, ConfigJsonContext.Default.ConfigurationJson)!;
            ConfigurationDownloader.Indented(json);
            // A single asset with one byte of content is written and read back in memory; the
            // result is dropped, as only the running of the code matters.
            var one = new[] { new ContentAsset("n", ContentType.Image, "p", new byte[] { 1 }, 1, 1, "u", 1, 1) };
            using var stream = new MemoryStream(CacheFormat.Write(one, 1));
            CacheFormat.Read(stream);
        });
    }

    /// <summary>
    /// Ends in one of three ways: no download, unreadable text, or success. Each sets
    /// Configuration, initializes the ad façade and raises the completion event last, so a handler
    /// finds the state settled.
    /// </summary>
    private static void OnConfigResult(ConfigurationDownloader.DownloadConfigResult result)
    {
        var s = State.Value;
        s.Configuration = new Configuration();
        if (!result.Success)
        {
            // Offline is a state the game plays in, not a fault: the ads run on their defaults.
            Logger.Warning("couldn't download any config. default behaviour is enabled.");
            // Vantro.Initialized has not been set on this path, so on a first start this call
            // starts AdsManager and leaves the façade in fallback.
            VantroAdsManager.Initialize(settling: true);
            s.InitializationCompleted?.Invoke(false);
            return;
        }
        Logger.Info(ConfigurationDownloader.Indented(result.ConfigurationJson));
        if (!ConfigurationParser.Parse(result.ConfigurationJson, out var configuration))
        {
            // The parser's out value is kept even though parsing failed; metadata lookups read
            // from it.
            s.Configuration = configuration;
            Logger.Error("couldn't parse configuration json object!");
            VantroAdsManager.Initialize(settling: true);
            s.InitializationCompleted?.Invoke(false);
            return;
        }
        s.Configuration = configuration;
        // Must be in place before the ad façade starts, because its show methods ask this system
        // for the next network.
        s.AdsNetworksSystem = new AdsNetworksSystem(configuration.AdsNetworks);
        var content = s.ContentManager = new ContentManager(configuration.Content);
        // Added before the promotion feed below, so the game's content handlers run before the
        // promotion is chosen. A promotion is therefore to be awaited through OnCrossPromoReady.
        content.OnContentDownloaded += () => s.ContentDownloaded?.Invoke();
        var promo = s.CrossPromoManager = new CrossPromoManager();
        promo.OnInitialized += () => s.CrossPromoReady?.Invoke();
        // Captures the local content and promo, so assets from this configuration go to the
        // manager created with it even if the state fields are replaced later.
        content.OnContentDownloaded += () => promo.FeedWithAssets(content.GetAllAssets());
        // Runs after all subscriptions, so content that is finished during this call is not
        // missed.
        content.Process();
        Logger.Info("successfully initialized");
        // Has to precede VantroAdsManager.Initialize, which returns early while this is false.
        s.Initialized = true;
        VantroAdsManager.Initialize();
        s.InitializationCompleted?.Invoke(true);
    }

    // ---- metadata

    public static bool HasMetadataKey(string key)
    {
        // Keys are compared case-sensitively. Callers use this to tell a missing key from one
        // whose value merely fails to convert.
        var meta = State.Value.Configuration?.Metadata;
        if (meta == null) return false;
        foreach (var m in meta)
            if (string.Equals(m.Key, key, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The first value under the key, or null.</summary>
    public static string? GetMetadataValueRaw(string key)
    {
        var meta = State.Value.Configuration?.Metadata;
        if (meta == null) return null;
        foreach (var m in meta)
            if (string.Equals(m.Key, key, StringComparison.Ordinal)) return m.Value;
        return null;
    }

    /// <summary>An integer metadata value; the default when absent or when the text is not a whole 32-bit number (logged).</summary>
    public static int GetMetadataValue(string key, int defaultValue)
    {
        var raw = GetMetadataValueRaw(key);
        if (raw == null) return defaultValue;
        // Spaces around the number and a leading sign are accepted: " 30 " gives 30, while "30.5"
        // and "3000000000" give the default.
        if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        Logger.Error("GetMetadataValue converting error: " + ConversionMessage(raw, "Int32"));
        return defaultValue;
    }

    /// <summary>A metadata value converted to <typeparamref name="T"/> in the invariant culture; the default when absent or not convertible (logged).</summary>
    public static T GetMetadataValue<T>(string key, T defaultValue)
    {
        var raw = GetMetadataValueRaw(key);
        if (raw == null) return defaultValue;
        try
        {
            var converted = TypeDescriptor.GetConverter(typeof(T)).ConvertFromInvariantString(raw.Trim());
            // A null result from the converter fails this test too, and ends in the default with a
            // logged line.
            if (converted is T value) return value;
            Logger.Error("GetMetadataValue converting error: " + ConversionMessage(raw, typeof(T).Name));
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException or OverflowException)
        {
            // Number converters wrap the parsing error in a general exception, so the inner
            // message, when present, says more about the text. Exception types outside the filter
            // go on to the caller.
            Logger.Error("GetMetadataValue converting error: " + (e.InnerException?.Message ?? e.Message));
        }
        return defaultValue;
    }

    /// <summary>
    /// Keeps log lines short: a 41-character value is shown as its first 40 characters and an
    /// ellipsis, while one of 40 is shown whole.
    /// </summary>
    private static string ConversionMessage(string raw, string type) =>
        $"'{(raw.Length <= 40 ? raw : raw[..40] + "…")}' is not a valid value for {type}.";

    // ---- ad selection

    private static AdsNetworksSystem Networks =>
        State.Value.AdsNetworksSystem ?? throw new InvalidOperationException("Vantro is not initialized");

    /// <summary>
    /// This and the members down to ReportAdNetworkFail throw InvalidOperationException while no
    /// selection is installed, which includes the time after a failed start. Ask IsAdTypeSupported
    /// first; it answers false instead.
    /// </summary>
    public static IReadOnlyList<SupportedAdsType> SupportedAdsTypes => Networks.SupportedAdsTypes;
    public static IReadOnlyList<SupportedAdsNetwork> SupportedAdsNetworks => Networks.SupportedAdsNetworks;
    public static IReadOnlyList<SupportedAdsNetwork>? GetSupportedAdsNetworksForType(string adType) => Networks.GetSupportedAdsNetworksForType(adType);
    public static SupportedAdsNetwork NextAdNetworkForType(int adTypeId) => Networks.NextAdNetworkForType(adTypeId);
    public static SupportedAdsNetwork NextAdNetworkForType(string adTypeName) => Networks.NextAdNetworkForType(adTypeName);
    public static void ReportAdNetworkSuccess(string adTypeName, string networkName) => Networks.ReportAdNetworkSuccess(adTypeName, networkName);
    public static void ReportAdNetworkFail(string adTypeName, string networkName) => Networks.ReportAdNetworkFail(adTypeName, networkName);

    public static bool IsAdTypeSupported(string adTypeName)
    {
        // Read directly rather than through Networks, so asking before initialization gives false
        // and not an exception.
        var system = State.Value.AdsNetworksSystem;
        return system != null && system.SupportedAdsTypes.Any(t => t.TypeName == adTypeName);
    }

    public static bool IsAdNetworkSupported(string networkName)
    {
        var system = State.Value.AdsNetworksSystem;
        return system != null && system.SupportedAdsNetworks.Any(n => n.NetworkName == networkName);
    }

    // ---- content and cross-promotion

    public static bool IsContentManagerReady => State.Value.ContentManager != null;

    public static bool GetAsset(string id, out ContentAsset asset)
    {
        var content = State.Value.ContentManager;
        if (content == null)
        {
            // The out value must be set on this path as well; Empty stands in while there is no
            // content manager.
            asset = ContentAsset.Empty;
            return false;
        }
        return content.GetAsset(id, out asset);
    }

    /// <summary>The content host's address of a file path, the path appended as it stands.</summary>
    public static string GetUrlFromFilePath(string filePath) =>
        (DebugMode ? VantroSettings.TestServerPathTemplate : VantroSettings.ProductionServerPathTemplate).Replace("{0}", filePath, StringComparison.Ordinal);

    /// <summary>
    /// True only when a promotion has been chosen; unlike GetPromoData, asking costs no show.
    /// </summary>
    public static bool CrossPromoInitialized => State.Value.CrossPromoManager is { Ready: true };

    /// <summary>
    /// Each successful call takes one from the promotion's show counter, so call it once per actual
    /// show. Null comes with a logged error when there is no manager, and silently when no
    /// promotion was chosen.
    /// </summary>
    public static CrossPromoData? GetPromoData()
    {
        var promo = State.Value.CrossPromoManager;
        if (promo == null)
        {
            Logger.Error("Couldn't access CrossPromoManager, probably Vantro is not initialized!");
            return null;
        }
        return promo.GetPromoData();
    }

    /// <summary>
    /// Sets the show counter to zero for each fed promotion video with the same target address, so
    /// they are not candidates at a later choice. The manager logs null data and ignores it.
    /// </summary>
    public static void CrossPromoAdClicked(CrossPromoData? data)
    {
        var promo = State.Value.CrossPromoManager;
        if (promo == null) Logger.Error("Couldn't access CrossPromoManager, probably Vantro is not initialized!");
        else promo.CrossPromoAdClicked(data);
    }

    /// <summary>Installs an ad network selection without a download (tests of the ad façade).</summary>
    internal static void SetAdsNetworks(AdsNetworkInfo[] networks) => State.Value.AdsNetworksSystem = new AdsNetworksSystem(networks);

    /// <summary>Installs metadata without a download (tests of the ad façade).</summary>
    internal static void SetMetadata(IEnumerable<KeyValuePair<string, string>>? metadata, bool initialized)
    {
        var s = State.Value;
        // Replaces the whole configuration; null metadata removes it, so every key reads as
        // absent.
        s.Configuration = metadata == null ? null : new Configuration { Metadata = metadata.Select(kv => new MetadataEntry(kv.Key, kv.Value)).ToArray() };
        // Only the flag changes here; VantroAdsManager.Initialize must still be called for the ad
        // façade to notice it.
        s.Initialized = initialized;
    }
}
