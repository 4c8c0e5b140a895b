using System.Globalization;
using TrayToss.Engine;

namespace vantro;

/// <summary>
/// The SDK's static façade. Until a configuration arrives the SDK is not initialized: every metadata key
/// reads as absent and the ad façade serves ads through its fallback.
/// </summary>
public static partial class Vantro
{
    private sealed class SdkState
    {
        public bool Initialized;
        public bool DebugMode { get; set; }
        /// <summary>The configuration's metadata in its order (none before a configuration result).</summary>
        public List<KeyValuePair<string, string>>? Metadata;
    }

    private static readonly RuntimeLocal<SdkState> State = new(() => new SdkState());

    public static bool Initialized => State.Value.Initialized;
    public static bool DebugMode => State.Value.DebugMode;

    public static bool EnableInfoLogs { get => Logger.EnableInfos; set => Logger.EnableInfos = value; }
    public static bool EnableErrorLogs { get => Logger.EnableErrors; set => Logger.EnableErrors = value; }

    public static bool HasMetadataKey(string key)
    {
        var meta = State.Value.Metadata;
        if (meta == null) return false;
        foreach (var kv in meta)
            if (string.Equals(kv.Key, key, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The first value under the key, or null.</summary>
    public static string? GetMetadataValueRaw(string key)
    {
        var meta = State.Value.Metadata;
        if (meta == null) return null;
        foreach (var kv in meta)
            if (string.Equals(kv.Key, key, StringComparison.Ordinal)) return kv.Value;
        return null;
    }

    /// <summary>An integer metadata value; the default when absent or when the text is not a whole 32-bit number (logged).</summary>
    public static int GetMetadataValue(string key, int defaultValue)
    {
        var raw = GetMetadataValueRaw(key);
        if (raw == null) return defaultValue;
        if (int.TryParse(raw.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        Logger.Error($"GetMetadataValue converting error: '{raw}' is not a whole number");
        return defaultValue;
    }

    /// <summary>Installs a configuration's metadata (the configuration download sets this).</summary>
    internal static void SetMetadata(IEnumerable<KeyValuePair<string, string>>? metadata, bool initialized)
    {
        var s = State.Value;
        s.Metadata = metadata?.ToList();
        s.Initialized = initialized;
    }
}
