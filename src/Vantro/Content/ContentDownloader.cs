using vantro.Config;

namespace vantro.Content;

/// <summary>Downloads content files through the SDK's downloader and turns them into assets.</summary>
/// <remarks>
/// The SDK's downloader tells every subscriber of every completion. This one answers only completions of the
/// downloads it started (by data id, one answer per download), so the configuration's own completion, or a
/// second SDK start, never counts as one of its files.
/// </remarks>
public sealed class ContentDownloader
{
    private readonly List<ContentEntry> _downloadingContent = new();
    // Downloads started per data id and not answered yet.
    private readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private Action<ContentAsset, bool>? _completed = (_, _) => { };

    public ContentDownloader() => Vantro.DataDownloader.OnDataDownloadCompleted += OnDownloadedData;

    public event Action<ContentAsset, bool> OnAssetDownloadCompleted { add => _completed += value; remove => _completed -= value; }

    public void DownloadAsset(ContentEntry info)
    {
        if (info.Type == ContentType.Video)
        {
            // Videos are streamed from the host when shown; the cache keeps their description.
            _completed?.Invoke(CreateContentAsset(info, null), true);
            return;
        }
        _downloadingContent.Add(info);
        _pending[info.Name] = _pending.GetValueOrDefault(info.Name) + 1;
        Vantro.DataDownloader.Download(info.Name, Vantro.GetUrlFromFilePath(info.FilePath), Vantro.Options.MaxContentFileBytes);
    }

    public void OnDownloadedData(VantroDataDownloader.DownloadedData data)
    {
        if (data.DataId == null || !_pending.TryGetValue(data.DataId, out int left)) return;
        if (left <= 1) _pending.Remove(data.DataId);
        else _pending[data.DataId] = left - 1;

        if (data.Success && data.Data != null)
        {
            Logger.Info("Downloaded " + data.Data.Length + " bytes");
            var entry = _downloadingContent.First(e => e.Name == data.DataId);
            _completed?.Invoke(CreateContentAsset(entry, data.Data), true);
        }
        else
        {
            Logger.Error("Failed while downloading file");
            _completed?.Invoke(ContentAsset.Empty, false);
        }
    }

    public static ContentAsset CreateContentAsset(ContentEntry entry, byte[]? data) =>
        new(entry.Name, entry.Type, entry.FilePath, data, entry.FileTimestamp, entry.MetaTimestamp, entry.Url, entry.Limit, entry.ValidTo);
}
