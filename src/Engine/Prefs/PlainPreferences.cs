using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TrayToss.Engine;

/// <summary>
/// The plain preferences store: ints and strings by exact key, read from memory and committed to
/// "prefs.json" in the data directory at the end of the frame that changed them.
/// </summary>
/// <remarks>
/// The file is <c>{"version":1,"values":{"key":123,"other":"text"}}</c>: a JSON number is an int and a JSON
/// string is a string, so the types survive the round trip.
/// </remarks>
public sealed class PlainPreferences : IDisposable
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;
    private const string StoreName = "plain preferences";

    private readonly PreferenceTable _table;
    private readonly StoreFile _file;
    private readonly Logger _log;

    /// <exception cref="DataDirectoryException">The file exists but cannot be read.</exception>
    public PlainPreferences(string dataDir, Logger log)
    {
        _log = log;
        _table = new PreferenceTable(log, StoreName);
        _file = new StoreFile(dataDir, FileName, log, StoreName, privateFile: false);
        try
        {
            var loaded = _file.Load(Parse);
            if (loaded != null)
                foreach (var (key, value) in loaded) _table.Load(key, value);
        }
        catch (Exception e) when (e is not DataDirectoryException)
        {
            _log.Write(LogLevel.Error, $"{StoreName}: could not load ({e.Message}); starting empty");
        }
    }

    /// <summary>How many times the store has been written to disk.</summary>
    public int CommitCount => _file.CommitCount;

    public int GetInt(string key) => _table.GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public string GetString(string key) => _table.GetString(key, "");
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteAll() => _table.DeleteAll();

    /// <summary>Writes the store to disk now when anything changed.</summary>
    public void Save() => Commit(urgent: true);

    /// <summary>Every value with its type (int or string), by key in ordinal order.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => _table.Snapshot();

    internal void EndOfFrame() => Commit(urgent: false);

    public void Dispose() => Commit(urgent: true);

    private void Commit(bool urgent)
    {
        if (!_table.Dirty) return;
        if (_file.TryCommit(_serialize ??= Serialize, urgent)) _table.Dirty = false;
    }

    // Kept between commits: a store commits in every frame that changed it.
    private Func<ReadOnlyMemory<byte>>? _serialize;
    private readonly StoreWriter _writer = new(new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private ReadOnlyMemory<byte> Serialize()
    {
        var w = _writer.Begin();
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in _writer.SortedKeys(_table.Values))
            {
                var v = _table.Values[key];
                switch (v.Kind)
                {
                    case ValueKind.Int: w.WriteNumber(key, v.Number); break;
                    case ValueKind.Bool: w.WriteBoolean(key, v.Number != 0); break;
                    default: w.WriteString(key, v.Text ?? ""); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return _writer.End();
    }

    private List<KeyValuePair<string, StoredValue>> Parse(byte[] bytes)
    {
        using var doc = StoreFormat.Parse(bytes);
        var values = StoreFormat.ValuesOf(doc.RootElement, FormatVersion);
        var result = new List<KeyValuePair<string, StoredValue>>();
        foreach (var p in values.EnumerateObject())
        {
            StoredValue v;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Number when p.Value.TryGetInt32(out int n):
                    v = new StoredValue { Kind = ValueKind.Int, Number = n };
                    break;
                case JsonValueKind.String:
                    v = new StoredValue { Kind = ValueKind.String, Text = TextSafety.Clean(p.Value.GetString()) };
                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    v = new StoredValue { Kind = ValueKind.Bool, Number = p.Value.GetBoolean() ? 1 : 0 };
                    break;
                default:
                    _log.Write(LogLevel.Warning, $"{StoreName}: key '{p.Name}' in {FileName} holds an unusable value ({p.Value.ValueKind}); it is dropped");
                    continue;
            }
            result.Add(new(p.Name, v));
        }
        return result;
    }
}

internal static class StoreFormat
{
    /// <summary>Parses a store document; a byte-order mark (a file saved by a text editor) is allowed.</summary>
    public static JsonDocument Parse(byte[] bytes)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        return JsonDocument.Parse(text);
    }

    /// <summary>The "values" object of a store document; throws when the document is not one.</summary>
    public static JsonElement ValuesOf(JsonElement root, int version)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int v) || v != version)
            throw new InvalidDataException($"unknown format version (expected {version})");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        return values;
    }
}
