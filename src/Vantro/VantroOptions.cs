using System.Globalization;
using System.Text.Json;

namespace vantro;

/// <summary>
/// Where the SDK talks to and how much it accepts: the configuration CDN, the test content host, the game's
/// application key, and the limits that keep a slow or hostile server from stalling or flooding the game.
/// Read from the settings file shipped with the game; the command line may override the addresses and the key.
/// </summary>
public sealed record VantroOptions
{
    /// <summary>Absolute http(s) address of the configuration CDN, without a trailing slash; empty for none.</summary>
    public string CdnBaseUrl { get; init; } = "";
    /// <summary>Absolute http(s) address of the test content host, without a trailing slash; empty for none.</summary>
    public string TestContentHost { get; init; } = "";
    public string AppKey { get; init; } = "";
    public bool DebugMode { get; init; }
    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public long MaxConfigBytes { get; init; } = 1L << 20;
    public long MaxContentFileBytes { get; init; } = 16L << 20;
    /// <summary>A cache file larger than this is not read (it would only stall the start).</summary>
    public long MaxCacheFileBytes { get; init; } = 512L << 20;

    /// <summary>Reads the settings file's JSON object; unknown keys are ignored.</summary>
    /// <exception cref="FormatException">The text is not such an object, or a value is out of its range.</exception>
    public static VantroOptions FromJson(string json)
    {
        var o = new VantroOptions();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException(e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the settings are not a JSON object");
            string Str(string key, string fallback) => root.TryGetProperty(key, out var v)
                ? v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{key}\" is not a string")
                : fallback;
            long Num(string key, long fallback, long min)
            {
                if (!root.TryGetProperty(key, out var v)) return fallback;
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < min)
                    throw new FormatException($"\"{key}\" is not a whole number of at least {min}");
                return n;
            }
            bool debug = root.TryGetProperty("debug_mode", out var d)
                ? d.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("\"debug_mode\" is not true or false"),
                }
                : false;
            o = o with
            {
                CdnBaseUrl = Str("cdn", ""),
                TestContentHost = Str("test_content_host", ""),
                AppKey = Str("app_key", ""),
                DebugMode = debug,
                DownloadTimeout = TimeSpan.FromSeconds(Num("download_timeout_seconds", 15, 1)),
                MaxConfigBytes = Num("max_config_bytes", o.MaxConfigBytes, 1),
                MaxContentFileBytes = Num("max_content_file_bytes", o.MaxContentFileBytes, 1),
                MaxCacheFileBytes = Num("max_cache_file_bytes", o.MaxCacheFileBytes, 1),
            };
        }
        return o.Checked();
    }

    /// <summary>The addresses normalised (no trailing slash) and checked.</summary>
    /// <exception cref="FormatException">An address that is not absolute http or https.</exception>
    public VantroOptions Checked() => this with
    {
        CdnBaseUrl = CheckAddress("cdn", CdnBaseUrl),
        TestContentHost = CheckAddress("test_content_host", TestContentHost),
        AppKey = CheckAppKey(AppKey),
    };

    /// <summary>
    /// The key becomes a part of the configuration's address, so only letters, digits, '-' and '_' are taken:
    /// a key can never reach another path or server. At least 8 of them, so that masking it in the log never
    /// garbles ordinary words.
    /// </summary>
    /// <exception cref="FormatException">Any other key (its text is not repeated: it is a secret).</exception>
    public static string CheckAppKey(string key)
    {
        if (key.Length == 0) return key;
        if (key.Length is < 8 or > 64 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            throw new FormatException("app_key: give 8 to 64 letters, digits, '-' or '_'");
        return key;
    }

    public static string CheckAddress(string what, string address)
    {
        address = address.Trim().TrimEnd('/');
        if (address.Length == 0) return "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0}: '{1}' is not an absolute http or https address", what, address));
        return address;
    }
}
