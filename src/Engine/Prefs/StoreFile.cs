using System.Buffers;
using System.Text.Json;
using System.Runtime.InteropServices;

namespace TrayToss.Engine;

/// <summary>
/// One store file with its previous good copy beside it ("name" and "name.bak"). A commit writes a temporary
/// file, flushes it to the disk, and renames it over the main file, keeping the old main file as the backup,
/// so a crash at any point leaves a complete main file or a complete backup.
/// </summary>
internal sealed class StoreFile
{
    private const long RetryDelayMs = 1000;

    private readonly Logger _log;
    private readonly string _storeName;
    private readonly bool _private;
    private readonly string _dir;
    private bool _failing;
    private long _retryAtMs;

    public StoreFile(string dataDir, string fileName, Logger log, string storeName, bool privateFile)
    {
        _dir = dataDir;
        _log = log;
        _storeName = storeName;
        _private = privateFile;
        MainPath = Path.Combine(dataDir, fileName);
        BackupPath = MainPath + ".bak";
        TempPath = TempPathFor(MainPath);
    }

    public string MainPath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public int CommitCount { get; private set; }

    /// <summary>
    /// Reads the main file, or the backup when the main file is missing or damaged; null when neither gives
    /// anything. <paramref name="parse"/> throws on a damaged file.
    /// </summary>
    /// <exception cref="DataDirectoryException">A file is there but cannot be read: starting over would lose it.</exception>
    public T? Load<T>(Func<byte[], T> parse) where T : class
    {
        string name = Path.GetFileName(MainPath), bak = Path.GetFileName(BackupPath);
        bool mainExists = Path.Exists(MainPath), backupExists = Path.Exists(BackupPath);
        if (mainExists)
        {
            var bytes = Read(MainPath);
            try { return parse(bytes); }
            catch (Exception e)
            {
                string? aside = MoveAside(MainPath, "damaged");
                string kept = aside == null ? "" : $" (kept as {Path.GetFileName(aside)})";
                _log.Write(LogLevel.Warning, backupExists
                    ? $"{_storeName}: {name} is damaged ({e.Message}){kept}; loading the backup copy {bak}"
                    : $"{_storeName}: {name} is damaged ({e.Message}){kept} and there is no backup copy; starting empty");
            }
        }
        else if (backupExists)
        {
            _log.Write(LogLevel.Warning, $"{_storeName}: {name} is missing; loading the backup copy {bak}");
        }
        if (!backupExists) return null;
        var backup = Read(BackupPath);
        try { return parse(backup); }
        catch (Exception e)
        {
            _log.Write(LogLevel.Warning, $"{_storeName}: the backup copy {bak} is damaged too ({e.Message}); starting empty");
            return null;
        }
    }

    private byte[] Read(string path)
    {
        try { return SafeFile.ReadAll(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(_storeName, path, e);
        }
    }

    internal static DataDirectoryException Unreadable(string storeName, string path, Exception e) =>
        new(DataDirectoryProblem.Unreadable,
            $"{storeName}: {path} cannot be read ({e.Message}); the game stops so that nothing is lost. Make the file readable, or move it away to start over");

    /// <summary>
    /// Commits <paramref name="content"/>; false when the disk refused (logged once, retried later). After a
    /// failure, routine commits wait a second before the next try; <paramref name="urgent"/> ones do not.
    /// </summary>
    public bool TryCommit(Func<ReadOnlyMemory<byte>> content, bool urgent)
    {
        long now = Environment.TickCount64;
        if (_failing && !urgent && now < _retryAtMs) return false;
        try
        {
            WriteAtomically(content().Span);
            CommitCount++;
            if (_failing)
            {
                _failing = false;
                _log.Write(LogLevel.Info, $"{_storeName}: {Path.GetFileName(MainPath)} is being saved again");
            }
            return true;
        }
        catch (Exception e)
        {
            if (!_failing) _log.Write(LogLevel.Error, $"{_storeName}: could not save {Path.GetFileName(MainPath)} ({e.Message}); the values stay in memory and saving is retried");
            _failing = true;
            _retryAtMs = now + RetryDelayMs;
            return false;
        }
    }

    private void WriteAtomically(ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(_dir);
        WriteDurably(TempPath, content, _private);
        if (File.Exists(MainPath)) File.Replace(TempPath, MainPath, BackupPath, ignoreMetadataErrors: true);
        else File.Move(TempPath, MainPath, overwrite: true);
        DirectorySync.Flush(_dir);
    }

    /// <summary>Writes a whole file and flushes it to the disk; a private file is readable by the player only.</summary>
    public static void WriteDurably(string path, ReadOnlySpan<byte> content, bool privateFile)
    {
        // A leftover file would keep its old mode: start from nothing.
        if (File.Exists(path)) File.Delete(path);
        // One write of the whole file: the stream's own buffer would only be a copy.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (privateFile && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        fs.Write(content);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Renames a file out of the way to "path.STAMP.<paramref name="kind"/>" (never deletes it, never overwrites an
    /// earlier copy); the new name, or null when it could not be moved.
    /// </summary>
    public string? MoveAside(string path, string kind, string? stamp = null)
    {
        stamp ??= Stamp();
        try
        {
            for (int n = 1; ; n++)
            {
                string target = $"{path}.{stamp}{(n == 1 ? "" : "-" + n)}.{kind}";
                if (Path.Exists(target)) continue;
                try
                {
                    File.Move(path, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (Path.Exists(target) && n < 1000)
                {
                    // Taken between the check and the move: try the next number.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"{_storeName}: could not move {Path.GetFileName(path)} aside ({e.Message})");
            return null;
        }
    }

    /// <summary>UTC time to the tenth of a microsecond, so copies set aside in one second keep apart and sort in order.</summary>
    public static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A temporary name of this process alone, so two processes never write each other's half files.</summary>
    public static string TempPathFor(string path) => $"{path}.{Environment.ProcessId}.tmp";

    /// <summary>Deletes the temporary files that ended processes left (call only while holding the directory's lock).</summary>
    public static void RemoveStaleTemporaries(string dir)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.tmp"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                int dot = name.LastIndexOf('.');
                if (dot < 0 || !int.TryParse(name.AsSpan(dot + 1), out _)) continue;
                try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Flushes a directory's entries so a rename survives a power cut, where the system allows it.</summary>
internal static class DirectorySync
{
    private static bool _unavailable;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    public static void Flush(string dir)
    {
        if (_unavailable || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(dir, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }
}

/// <summary>One store's JSON writer, buffer and key list, reused by every commit so that saving allocates next to nothing.</summary>
internal sealed class StoreWriter
{
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly List<string> _keys = new();

    public StoreWriter(JsonWriterOptions options) => _json = new Utf8JsonWriter(_buffer, options);

    public Utf8JsonWriter Begin()
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        return _json;
    }

    /// <summary>The document written since <see cref="Begin"/>; valid until the next one.</summary>
    public ReadOnlyMemory<byte> End()
    {
        _json.Flush();
        return _buffer.WrittenMemory;
    }

    /// <summary>The keys in ordinal order, so equal stores write equal files.</summary>
    public List<string> SortedKeys(Dictionary<string, StoredValue> values)
    {
        _keys.Clear();
        foreach (var key in values.Keys) _keys.Add(key);
        _keys.Sort(Ordinal);
        return _keys;
    }
}
