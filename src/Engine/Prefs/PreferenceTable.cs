using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TrayToss.Engine;

internal enum ValueKind : byte { Int = 1, Bool = 2, String = 3 }

internal struct StoredValue
{
    public ValueKind Kind;
    /// <summary>The int, or a bool as 0/1.</summary>
    public int Number;
    public string? Text;
    /// <summary>The secure store's sealed form of this exact value, so an unchanged value is not sealed again.</summary>
    public string? Sealed;

    public readonly object Boxed => Kind switch
    {
        ValueKind.Int => Number,
        ValueKind.Bool => Number != 0,
        _ => Text ?? "",
    };

    public static string KindName(ValueKind kind) => kind switch
    {
        ValueKind.Int => "an int",
        ValueKind.Bool => "a bool",
        _ => "a string",
    };
}

/// <summary>
/// The in-memory side of a store: typed values by exact key. Reads are one dictionary look-up by reference,
/// with no allocation; writes that change nothing do not mark the table dirty, so a value the game rewrites
/// every frame costs no commit.
/// </summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly string _storeName;
    private HashSet<string>? _mismatchWarned;
    private bool _nullKeyWarned;

    public PreferenceTable(Logger log, string storeName)
    {
        _log = log;
        _storeName = storeName;
    }

    public bool Dirty { get; set; }
    public Dictionary<string, StoredValue> Values => _values;

    public int GetInt(string key, int defaultValue)
    {
        ref var v = ref Find(key);
        if (Unsafe.IsNullRef(ref v)) return defaultValue;
        if (v.Kind == ValueKind.Int) return v.Number;
        WarnMismatch(key, v.Kind, ValueKind.Int);
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        ref var v = ref Find(key);
        if (Unsafe.IsNullRef(ref v)) return defaultValue;
        if (v.Kind == ValueKind.Bool) return v.Number != 0;
        WarnMismatch(key, v.Kind, ValueKind.Bool);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ref var v = ref Find(key);
        if (Unsafe.IsNullRef(ref v)) return defaultValue;
        if (v.Kind == ValueKind.String) return v.Text ?? defaultValue;
        WarnMismatch(key, v.Kind, ValueKind.String);
        return defaultValue;
    }

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, ValueKind.Int, value, null);
    public void SetBool(string key, bool value) => Set(key, ValueKind.Bool, value ? 1 : 0, null);
    public void SetString(string key, string value) => Set(key, ValueKind.String, 0, TextSafety.Clean(value));

    public void DeleteAll()
    {
        _values.Clear();
        _mismatchWarned?.Clear();
        // Always commit: the file may still hold values that were dropped at load (tampered, unreadable).
        Dirty = true;
    }

    /// <summary>Puts a value read from disk; does not mark the table dirty.</summary>
    public void Load(string key, StoredValue value) => _values[key] = value;

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var copy = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in _values) copy[key] = value.Boxed;
        return copy;
    }

    private ref StoredValue Find(string key)
    {
        if (key == null)
        {
            WarnNullKey();
            return ref Unsafe.NullRef<StoredValue>();
        }
        return ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
    }

    private void Set(string key, ValueKind kind, int number, string? text)
    {
        if (key == null)
        {
            WarnNullKey();
            return;
        }
        if (!ReferenceEquals(TextSafety.Clean(key), key))
        {
            // Such a key cannot be written to the file; keeping it would make every later commit fail.
            _log.Write(LogLevel.Warning, $"{_storeName}: key '{key}' is not valid text; the write is ignored");
            return;
        }
        ref var v = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && v.Kind == kind && v.Number == number && string.Equals(v.Text, text, StringComparison.Ordinal)) return;
        v = new StoredValue { Kind = kind, Number = number, Text = text };
        Dirty = true;
    }

    private void WarnMismatch(string key, ValueKind stored, ValueKind asked)
    {
        _mismatchWarned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_mismatchWarned.Add(key)) return;
        _log.Write(LogLevel.Warning, $"{_storeName}: key '{key}' holds {StoredValue.KindName(stored)} but was read as {StoredValue.KindName(asked)}; the default is used");
    }

    private void WarnNullKey()
    {
        if (_nullKeyWarned) return;
        _nullKeyWarned = true;
        _log.Write(LogLevel.Warning, $"{_storeName}: a null key was used; reads give the default and writes are ignored");
    }
}

internal static class TextSafety
{
    /// <summary>
    /// A null string becomes "", and unpaired surrogates become U+FFFD, so the value in memory is exactly the
    /// one that survives UTF-8 on disk (and the JSON writer never refuses it).
    /// </summary>
    public static string Clean(string? text)
    {
        if (text == null) return "";
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return Replace(text);
        }
        return text;
    }

    private static string Replace(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            chars[i] = '\uFFFD';
        }
        return new string(chars);
    }
}
