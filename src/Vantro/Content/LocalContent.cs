using System.Diagnostics;
using System.Globalization;
using TrayToss.Engine;

namespace vantro.Content;

/// <summary>
/// The cache of promotional assets: in memory, and in "VantroData.dat" in the data directory. Every change
/// rewrites the whole file, on a worker, atomically (a temporary file of this process, flushed, renamed over the
/// old one), so a frame never waits for the disk and a crash never leaves half a file.
/// </summary>
public sealed class LocalContent
{
    private List<ContentAsset> _assets = new();
    private int _version;

    public LocalContent()
    {
        FilePath = Path.Combine(Runtime.Current.Options.DataDir, VantroSettings.LocalAssetsFileName);
        LoadLocalFiles();
        foreach (var a in _assets)
        {
            Logger.Info("Asset id: " + a.Id);
            Logger.Info("Asset type: " + a.Type);
            Logger.Info("Asset file path: " + a.FilePath);
            Logger.Info("Asset bytes count: " + (a.Bytes?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
            Logger.Info("Asset timestamp: " + a.FileTimestamp.ToString(CultureInfo.InvariantCulture));
            Logger.Info("Asset target url: " + a.TargetUrl);
            Logger.Info("Asset show limit: " + a.ShowLimit.ToString(CultureInfo.InvariantCulture));
        }
    }

    public string FilePath { get; }
    public IReadOnlyList<ContentAsset> Assets => _assets;
    public ContentAsset[] GetAllAssets() => _assets.ToArray();

    public bool GetAsset(string id, out ContentAsset asset)
    {
        foreach (var a in _assets)
            if (a.Id == id)
            {
                asset = a;
                return true;
            }
        Logger.Error("Couldn't find an asset: " + id);
        asset = ContentAsset.Empty;
        return false;
    }

    public void SaveAsset(ContentAsset asset)
    {
        Logger.Info("Saving: " + asset.Id);
        int at = _assets.FindIndex(a => a.Id == asset.Id);
        if (at >= 0) _assets[at] = asset;
        else _assets.Add(asset);
        _version++;
        Save();
    }

    public void UpdateAssetMetadata(Config.ContentEntry entry)
    {
        int at = _assets.FindIndex(a => a.Id == entry.Name);
        if (at < 0) return;
        var old = _assets[at];
        _assets[at] = new ContentAsset(old.Id, entry.Type, entry.FilePath, old.Bytes, entry.FileTimestamp, entry.MetaTimestamp,
            entry.Url, entry.Limit, entry.ValidTo);
        _version++;
        Save();
    }

    public void UpdateAssetsExistance(Config.ContentEntry[]? content)
    {
        if (content == null) _assets.Clear();
        else
        {
            var names = new HashSet<string>(content.Select(c => c.Name), StringComparer.Ordinal);
            for (int i = _assets.Count - 1; i >= 0; i--)
                if (!names.Contains(_assets[i].Id)) _assets.RemoveAt(i);
        }
        _version++;
        Save();
    }

    /// <summary>Writes the whole cache; the file is replaced once the worker is done.</summary>
    // The records are immutable and their bytes never change after a download, so a copy of the list is a snapshot.
    public void Save() => CacheWriter.Enqueue(FilePath, _assets.ToArray(), _version, Runtime.Current.MainThread);

    public void LoadLocalFiles()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists) return;
        long limit = Vantro.Options.MaxCacheFileBytes;
        try
        {
            if (info.Length > limit)
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "the file is {0} bytes, over the limit of {1}", info.Length, limit));
            var started = Stopwatch.GetTimestamp();
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
            _assets = CacheFormat.Read(stream);
            Logger.Info(string.Format(CultureInfo.InvariantCulture, "Loaded {0} assets from {1}", _assets.Count, FilePath));
            Log.Debug($"Cache read in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            _assets = new List<ContentAsset>();
            Logger.Error("Couldn't load assets from " + FilePath + " (" + e.Message + ")");
        }
    }
}

/// <summary>
/// Writes cache files on one worker, in order. A write that is overtaken by a newer one for the same file before
/// it starts is skipped: only the latest contents matter.
/// </summary>
internal static class CacheWriter
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, (ContentAsset[] Assets, int Version, MainThreadQueue Log)> Latest = new(StringComparer.Ordinal);
    private static Task _worker = Task.CompletedTask;
    private static readonly HashSet<string> Failing = new(StringComparer.Ordinal);

    // A game that quits right after a download still leaves its cache on disk.
    static CacheWriter() => AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitIdle(TimeSpan.FromSeconds(2));

    public static void Enqueue(string path, ContentAsset[] assets, int version, MainThreadQueue log)
    {
        lock (Gate)
        {
            bool idle = Latest.Count == 0;
            Latest[path] = (assets, version, log);
            if (idle) _worker = _worker.ContinueWith(_ => Drain(), TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every write asked for so far is on disk (tests, and the end of the game).</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        Task worker;
        lock (Gate) worker = _worker;
        return worker.Wait(timeout);
    }

    private static void Drain()
    {
        while (true)
        {
            string path;
            (ContentAsset[] Assets, int Version, MainThreadQueue Log) job;
            lock (Gate)
            {
                if (Latest.Count == 0) return;
                (path, job) = Latest.First();
                Latest.Remove(path);
            }
            WriteAtomically(path, job.Assets, job.Version, job.Log);
        }
    }

    private static void WriteAtomically(string path, ContentAsset[] assets, int version, MainThreadQueue log)
    {
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, FileOptions.None))
            {
                CacheFormat.Write(fs, assets, version);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            bool recovered;
            lock (Gate) recovered = Failing.Remove(path);
            if (recovered) log.Post(() => Logger.Info("the content cache is written again: " + path), "vantro cache");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            bool first;
            lock (Gate) first = Failing.Add(path);
            // Once per trouble: the cache is only a copy of the server's files, kept in memory meanwhile.
            string message = $"cannot write the content cache {path}: {e.Message}; it is kept in memory";
            if (first) log.Post(() => Logger.Error(message), "vantro cache");
        }
    }
}
