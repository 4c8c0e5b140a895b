/*
 * Gives the store tests a throwaway directory with a readable log, and one wrapper over the two
 * store classes. A StoreDir must outlive the stores opened on it, because its Dispose deletes
 * their files; tests declare it first so that it is disposed last.
 */
namespace TrayToss.Engine.Tests.Preferences;

public enum StoreKind { Plain, Secure }

/// <summary>A data directory of its own and a logger whose lines the test can read.</summary>
public sealed class StoreDir : IDisposable
{
    public StoreDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "traytoss-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        // Property initializers run before the constructor body, so Lines already exists and the
        // logger gets the very list that tests read.
        Log = new Logger(LogLevel.Debug, null, TextWriter.Null, Lines);
    }

    public string Path { get; }
    public List<string> Lines { get; } = new();
    public Logger Log { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Filtered anew on each enumeration, so lines logged later are included.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("[warning]") || l.StartsWith("[error]"));

    public void Dispose()
    {
        // A directory that cannot be deleted is left behind, so that cleanup does not fail a test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Either store behind the operations both have, so one test covers both.</summary>
public sealed class AnyStore : IDisposable
{
    /// <summary>
    /// Open sets exactly one of these two fields, which is what makes _secure! valid whenever
    /// _plain is null.
    /// </summary>
    private readonly PlainPreferences? _plain;
    private readonly SecurePreferences? _secure;

    private AnyStore(PlainPreferences? plain, SecurePreferences? secure)
    {
        _plain = plain;
        _secure = secure;
    }

    public static AnyStore Open(StoreKind kind, StoreDir dir) => kind == StoreKind.Plain
        ? new AnyStore(new PlainPreferences(dir.Path, dir.Log), null)
        : new AnyStore(null, new SecurePreferences(dir.Path, dir.Log));

    public static string FileName(StoreKind kind) => kind == StoreKind.Plain ? PlainPreferences.FileName : SecurePreferences.FileName;

    /// <summary>
    /// The left side is null only when _plain is, so a stored 0 does not fall through to _secure.
    /// </summary>
    public int GetInt(string key) => _plain?.GetInt(key) ?? _secure!.GetInt(key);
    public void SetInt(string key, int value) { if (_plain != null) _plain.SetInt(key, value); else _secure!.SetInt(key, value); }
    public string GetString(string key) => _plain?.GetString(key) ?? _secure!.GetString(key);
    public void SetString(string key, string value) { if (_plain != null) _plain.SetString(key, value); else _secure!.SetString(key, value); }
    public bool HasKey(string key) => _plain?.HasKey(key) ?? _secure!.HasKey(key);
    public void DeleteAll() { if (_plain != null) _plain.DeleteAll(); else _secure!.DeleteAll(); }
    public void EndOfFrame() { if (_plain != null) _plain.EndOfFrame(); else _secure!.EndOfFrame(); }
    public int CommitCount => _plain?.CommitCount ?? _secure!.CommitCount;
    public IReadOnlyDictionary<string, object> Snapshot() => _plain?.Snapshot() ?? _secure!.Snapshot();

    public void Dispose()
    {
        _plain?.Dispose();
        _secure?.Dispose();
    }
}
