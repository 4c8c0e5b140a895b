/*
 * Process prunes the cache, then sorts each configured entry into download, description refresh or
 * no work. With nothing to download, it raises completion before returning; otherwise
 * ContentDownloader reports each result to OnAssetDownloadCompleted, which counts down to the same
 * event. Subscribe before calling Process, since completion can fire inside it.
 */
using vantro.Config;

namespace vantro.Content;

/// <summary>
/// Brings the cache in line with the configuration at every start: drops what the configuration no longer lists,
/// downloads what is new or has a newer file, refreshes descriptions that changed, and says when it is done.
/// </summary>
public sealed class ContentManager
{
    private readonly ContentEntry[]? _content;
    private readonly ContentDownloader _downloader;
    private readonly LocalContent _localContent;
    private Action? _contentDownloaded = () => { };
    private int _assetsToDownloadCount;

    public ContentManager(ContentEntry[]? content)
    {
        // Added ahead of outside subscribers, so IsReady is already true when they run.
        _contentDownloaded += () => IsReady = true;
        _content = content;
        _downloader = new ContentDownloader();
        _localContent = new LocalContent();
    }

    public event Action OnContentDownloaded { add => _contentDownloaded += value; remove => _contentDownloaded -= value; }

    public bool IsReady { get; private set; }
    internal LocalContent Local => _localContent;

    public void Process()
    {
        _localContent.UpdateAssetsExistance(_content);
        if (_content == null)
        {
            _contentDownloaded?.Invoke();
            return;
        }
        var toDownload = new List<ContentEntry>();
        foreach (var entry in _content)
        {
            ContentAsset? cached = null;
            foreach (var a in _localContent.Assets)
                if (a.Id == entry.Name)
                {
                    cached = a;
                    break;
                }
            // A download also brings the new description, so metadata is compared only when the
            // file is current. Cached stamps file 10, meta 3 against 10 and 4 refresh the
            // description; against 11 they download.
            if (cached is not ContentAsset c || c.FileTimestamp < entry.FileTimestamp) toDownload.Add(entry);
            else if (entry.MetaTimestamp > c.MetaTimestamp) _localContent.UpdateAssetMetadata(entry);
        }
        if (toDownload.Count > 0)
        {
            // Set before the loop because a video completes inside DownloadAsset and decrements
            // the count at once.
            _assetsToDownloadCount = toDownload.Count;
            Logger.Info("Downloading " + toDownload.Count);
            _downloader.OnAssetDownloadCompleted += OnAssetDownloadCompleted;
            foreach (var entry in toDownload) _downloader.DownloadAsset(entry);
            return;
        }
        _contentDownloaded?.Invoke();
    }

    public bool GetAsset(string id, out ContentAsset asset) => _localContent.GetAsset(id, out asset);
    public ContentAsset[] GetAllAssets() => _localContent.GetAllAssets();

    private void OnAssetDownloadCompleted(ContentAsset asset, bool success)
    {
        if (success) _localContent.SaveAsset(asset);
        // Failures count too, or one failed file would hold back completion.
        _assetsToDownloadCount--;
        if (_assetsToDownloadCount == 0) _contentDownloaded?.Invoke();
    }
}
