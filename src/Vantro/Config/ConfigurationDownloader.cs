/*
 * Fetches the configuration document through the shared data downloader, parses it and raises
 * OnDownloadConfigCompleted with the outcome. DownloadFromUrl attaches the handler and starts the
 * request; OnDownloadCompleted recognises its answer by data id, reports the result and detaches.
 * A failed download falls back to the saved text, but a downloaded text that does not parse is
 * reported as a failure without trying the backup.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using TrayToss.Engine;

namespace vantro.Config;

/// <summary>Downloads the configuration document, falling back to the backup when the download fails.</summary>
public static class ConfigurationDownloader
{
    public const string ConfigDataId = "_vantro_config";

    public readonly record struct DownloadConfigResult(bool Success, ConfigurationJson ConfigurationJson);

    private sealed class DownloaderState
    {
        public Action<DownloadConfigResult>? Completed = _ => { };
    }

    private static readonly RuntimeLocal<DownloaderState> State = new(() => new DownloaderState());

    private static readonly Action<VantroDataDownloader.DownloadedData> Handler = OnDownloadCompleted;

    public static event Action<DownloadConfigResult> OnDownloadConfigCompleted
    {
        add => State.Value.Completed += value;
        remove => State.Value.Completed -= value;
    }

    public static void Download(string appKey) =>
        DownloadFromUrl(string.Format(CultureInfo.InvariantCulture, VantroSettings.ConfigUrlTemplate, appKey));

    public static void DownloadFromUrl(string url)
    {
        // Attached before the request starts, so an answer raised during the Download call is not
        // missed.
        Vantro.DataDownloader.OnDataDownloadCompleted += Handler;
        Vantro.DataDownloader.Download(ConfigDataId, url, Vantro.Options.MaxConfigBytes);
    }

    public static void OnDownloadCompleted(VantroDataDownloader.DownloadedData data)
    {
        // Completions with another id are ignored and leave the handler attached, still waiting
        // for the configuration.
        if (data.DataId != ConfigDataId) return;
        DownloadConfigResult result;
        if (data.Success && data.Data != null)
        {
            string text = DecodeText(data.Data);
            result = LoadJson(text, out var json, doBackup: true) ? new(true, json) : new(false, new ConfigurationJson());
        }
        else
        {
            Logger.Info("Couldn't download config file, trying to reach a backup");
            string text = ConfigurationBackup.GetLastSavedConfig();
            // The text came from the backup, so it is not saved again. With nothing saved it is
            // empty, and LoadJson returns false.
            result = LoadJson(text, out var json, doBackup: false) ? new(true, json) : new(false, new ConfigurationJson());
        }
        State.Value.Completed?.Invoke(result);
        Vantro.DataDownloader.OnDataDownloadCompleted -= Handler;
    }

    // Bytes that are not UTF-8 become replacement characters; the reader then refuses the text with its message.
    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // GetString would keep a leading byte order mark as a character, which the JSON reader
        // refuses.
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// On failure configJson is an empty object, not null. Empty text, malformed JSON and a literal
    /// null all return false.
    /// </summary>
    public static bool LoadJson(string? json, out ConfigurationJson configJson, bool doBackup)
    {
        configJson = new ConfigurationJson();
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            var read = JsonSerializer.Deserialize(json, ConfigJsonContext.Default.ConfigurationJson);
            if (read == null)
            {
                Logger.Error("the configuration document is null, not an object");
                return false;
            }
            configJson = read;
        }
        catch (JsonException e)
        {
            Logger.Error(e.Message);
            return false;
        }
        // Reached only after a successful parse, so a bad document cannot replace the last good
        // backup. The text is stored as received, not written out again from the parsed object.
        if (doBackup) ConfigurationBackup.SubmitConfig(json);
        return true;
    }

    /// <summary>The document written back out, indented (for the log).</summary>
    internal static string Indented(ConfigurationJson json) => JsonSerializer.Serialize(json, ConfigJsonContext.Default.ConfigurationJson);
}
