using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TrayToss.Engine;

/// <summary>
/// The secure preferences store: ints, bools and strings by exact key, read from memory and committed to
/// "secure.dat" at the end of the frame that changed them. Every value is sealed on its own with AES-GCM
/// under this installation's key ("secure.key", readable by the player only), bound to its key name, so an
/// edited or swapped value fails its check and reads as the default while the others survive.
/// </summary>
/// <remarks>
/// "secure.dat" is <c>{"version":1,"keyId":"base64","values":{"key":"base64"}}</c>, where the key id is the
/// first 8 bytes of SHA-256("key id\n" | key) and each value's base64 text is
/// nonce (12 bytes) | tag (16) | ciphertext of (type byte | value: int32 little-endian, bool byte, or UTF-8),
/// sealed with the associated data GAME + " secure value\n" + UTF-8 key name (GAME is "TrayToss").
/// A file sealed under another key (another installation's) is set aside whole, never overwritten.
/// "secure.key" is "TTK1" | 32 key bytes | the first 4 bytes of the key's SHA-256.
/// </remarks>
public sealed class SecurePreferences : IDisposable
{
    public const string FileName = "secure.dat";
    public const string KeyFileName = "secure.key";
    private const int FormatVersion = 1;
    private const string StoreName = "secure preferences";
    private const int NonceSize = 12, TagSize = 16, KeySize = 32, CheckSize = 4;
    private static readonly byte[] KeyFileMagic = "TTK1"u8.ToArray();
    private static readonly byte[] KeyIdPrefix = "key id\n"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly PreferenceTable _table;
    private readonly StoreFile _file;
    private readonly Logger _log;
    private readonly string _keyPath;
    private readonly bool _available;
    private readonly byte[] _associatedPrefix;
    private byte[] _key = Array.Empty<byte>();
    private bool _keySaved, _keyFailing;
    private long _keyRetryAtMs;
    private string? _keyId;

    /// <param name="gameName">Bound into every sealed value: another game's store never opens here.</param>
    /// <exception cref="DataDirectoryException">The key or the data file exists but cannot be read.</exception>
    public SecurePreferences(string dataDir, Logger log, string gameName = "TrayToss")
    {
        _log = log;
        _associatedPrefix = Encoding.UTF8.GetBytes(gameName + " secure value\n");
        _table = new PreferenceTable(log, StoreName);
        _file = new StoreFile(dataDir, FileName, log, StoreName, privateFile: true);
        _keyPath = Path.Combine(dataDir, KeyFileName);
        _available = AesGcm.IsSupported;
        if (!_available)
        {
            _log.Write(LogLevel.Error, $"{StoreName}: AES-GCM is not available on this system; secure values are kept for this session only");
            return;
        }
        try
        {
            if (LoadOrCreateKey()) LoadValues();
        }
        catch (Exception e) when (e is not DataDirectoryException)
        {
            _log.Write(LogLevel.Error, $"{StoreName}: could not load ({e.Message}); starting empty");
        }
    }

    /// <summary>How many times the store has been written to disk.</summary>
    public int CommitCount => _file.CommitCount;

    public int GetInt(string key) => _table.GetInt(key, 0);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public bool GetBool(string key) => _table.GetBool(key, false);
    public void SetBool(string key, bool value) => _table.SetBool(key, value);
    public string GetString(string key) => _table.GetString(key, "");
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteAll() => _table.DeleteAll();

    /// <summary>Every value with its type (int, bool or string), by key in ordinal order.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => _table.Snapshot();

    internal void EndOfFrame() => Commit(urgent: false);

    public void Dispose() => Commit(urgent: true);

    private void Commit(bool urgent)
    {
        if (!_table.Dirty || !_available) return;
        if (!_keySaved && !TrySaveKey(urgent)) return;
        if (_file.TryCommit(_serialize ??= Serialize, urgent)) _table.Dirty = false;
    }

    // ---- the key ----

    /// <summary>Reads this installation's key, or makes a new one; false when there is nothing to load.</summary>
    private bool LoadOrCreateKey()
    {
        if (Path.Exists(_keyPath))
        {
            byte[] bytes;
            // A key that cannot be read is not a lost key: making a new one would lose every value for good.
            try { bytes = SafeFile.ReadAll(_keyPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw StoreFile.Unreadable(StoreName, _keyPath, e); }
            var key = ParseKeyFile(bytes);
            if (key != null)
            {
                _key = key;
                _keySaved = true;
                TightenKeyFileMode();
                return true;
            }
            string stamp = StoreFile.Stamp();
            _log.Write(LogLevel.Warning, $"{StoreName}: {KeyFileName} is damaged (its content is not a key); the secure values cannot be read. "
                + $"The old files are kept with the suffix \".{stamp}.lost\" and the store starts empty with a new key");
            _file.MoveAside(_keyPath, "lost", stamp);
            MoveDataAside(stamp);
        }
        else if (Path.Exists(_file.MainPath) || Path.Exists(_file.BackupPath))
        {
            string stamp = StoreFile.Stamp();
            _log.Write(LogLevel.Warning, $"{StoreName}: {KeyFileName} is missing; the secure values cannot be read. "
                + $"The old files are kept with the suffix \".{stamp}.lost\" and the store starts empty with a new key");
            MoveDataAside(stamp);
        }
        _key = RandomNumberGenerator.GetBytes(KeySize);
        TrySaveKey(urgent: true);
        return false;
    }

    private void MoveDataAside(string stamp)
    {
        if (Path.Exists(_file.MainPath)) _file.MoveAside(_file.MainPath, "lost", stamp);
        if (Path.Exists(_file.BackupPath)) _file.MoveAside(_file.BackupPath, "lost", stamp);
    }

    /// <summary>Names the key in the data file without giving it away; set once the key is known.</summary>
    private string KeyId() => _keyId ??= Convert.ToBase64String(SHA256.HashData([.. KeyIdPrefix, .. _key]).AsSpan(0, 8));

    private static byte[]? ParseKeyFile(byte[] bytes)
    {
        if (bytes.Length != KeyFileMagic.Length + KeySize + CheckSize) return null;
        if (!bytes.AsSpan(0, KeyFileMagic.Length).SequenceEqual(KeyFileMagic)) return null;
        var key = bytes.AsSpan(KeyFileMagic.Length, KeySize).ToArray();
        if (!bytes.AsSpan(KeyFileMagic.Length + KeySize).SequenceEqual(SHA256.HashData(key).AsSpan(0, CheckSize))) return null;
        return key;
    }

    private bool TrySaveKey(bool urgent)
    {
        long now = Environment.TickCount64;
        if (_keyFailing && !urgent && now < _keyRetryAtMs) return false;
        try
        {
            var content = new byte[KeyFileMagic.Length + KeySize + CheckSize];
            KeyFileMagic.CopyTo(content, 0);
            _key.CopyTo(content, KeyFileMagic.Length);
            SHA256.HashData(_key).AsSpan(0, CheckSize).CopyTo(content.AsSpan(KeyFileMagic.Length + KeySize));
            Directory.CreateDirectory(Path.GetDirectoryName(_keyPath)!);
            string temp = StoreFile.TempPathFor(_keyPath);
            StoreFile.WriteDurably(temp, content, privateFile: true);
            File.Move(temp, _keyPath, overwrite: true);
            DirectorySync.Flush(Path.GetDirectoryName(_keyPath)!);
            _keySaved = true;
            if (_keyFailing) _log.Write(LogLevel.Info, $"{StoreName}: {KeyFileName} is saved; secure values are saved again");
            _keyFailing = false;
            return true;
        }
        catch (Exception e)
        {
            // Values sealed without a saved key would be lost at the next start: keep them in memory and retry.
            if (!_keyFailing) _log.Write(LogLevel.Error, $"{StoreName}: could not save {KeyFileName} ({e.Message}); secure values stay in memory and saving is retried");
            _keyFailing = true;
            _keyRetryAtMs = now + 1000;
            return false;
        }
    }

    private void TightenKeyFileMode()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            const UnixFileMode PlayerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var mode = File.GetUnixFileMode(_keyPath);
            if ((mode & ~PlayerOnly) == 0) return;
            File.SetUnixFileMode(_keyPath, PlayerOnly);
            _log.Write(LogLevel.Warning, $"{StoreName}: {KeyFileName} was readable by others; it is now readable by the player only");
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Warning, $"{StoreName}: could not check the access mode of {KeyFileName} ({e.Message})");
        }
    }

    // ---- the values ----

    private void LoadValues()
    {
        var stored = _file.Load(ParseDocument);
        if (stored == null) return;
        bool otherKey = stored.KeyId != null && stored.KeyId != KeyId();
        var failed = new List<string>();
        if (!otherKey)
        {
            using var aes = new AesGcm(_key, TagSize);
            foreach (var (key, text) in stored.Values)
            {
                if (TryOpen(aes, key, text, out var value))
                {
                    value.Sealed = text;
                    _table.Load(key, value);
                }
                else failed.Add(key);
            }
        }
        if (otherKey || (failed.Count > 0 && failed.Count == stored.Values.Count))
        {
            // Not one value opens: the file was sealed under another key. Dropping the values would let the next
            // commit overwrite the only copy, so the file is kept whole for the key that opens it.
            _table.Values.Clear();
            string stamp = StoreFile.Stamp();
            MoveDataAside(stamp);
            _log.Write(LogLevel.Warning, $"{StoreName}: {FileName} does not open with this {KeyFileName} (sealed under another key); "
                + $"it is kept with the suffix \".{stamp}.lost\" and the store starts empty");
            return;
        }
        foreach (var key in failed)
            _log.Write(LogLevel.Warning, $"{StoreName}: the value of '{key}' failed its integrity check (edited, damaged or moved from another key); it reads as the default");
    }

    private sealed record StoredDocument(string? KeyId, List<KeyValuePair<string, string>> Values);

    private static StoredDocument ParseDocument(byte[] bytes)
    {
        using var doc = StoreFormat.Parse(bytes);
        var values = StoreFormat.ValuesOf(doc.RootElement, FormatVersion);
        var result = new List<KeyValuePair<string, string>>();
        foreach (var p in values.EnumerateObject())
            result.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : ""));
        string? keyId = doc.RootElement.TryGetProperty("keyId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        return new StoredDocument(keyId, result);
    }

    // Kept between commits: a store commits in every frame that changed it.
    private Func<ReadOnlyMemory<byte>>? _serialize;
    private readonly StoreWriter _writer = new(new JsonWriterOptions { Indented = true });

    private ReadOnlyMemory<byte> Serialize()
    {
        using var aes = new AesGcm(_key, TagSize);
        var w = _writer.Begin();
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteString("keyId", KeyId());
            w.WriteStartObject("values");
            foreach (var key in _writer.SortedKeys(_table.Values))
            {
                ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_table.Values, key);
                v.Sealed ??= Seal(aes, key, v);
                w.WriteString(key, v.Sealed);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return _writer.End();
    }

    private string Seal(AesGcm aes, string key, in StoredValue value)
    {
        byte[] plain;
        switch (value.Kind)
        {
            case ValueKind.Int:
                plain = new byte[5];
                BinaryPrimitives.WriteInt32LittleEndian(plain.AsSpan(1), value.Number);
                break;
            case ValueKind.Bool:
                plain = new byte[2];
                plain[1] = (byte)(value.Number != 0 ? 1 : 0);
                break;
            default:
                plain = new byte[1 + StrictUtf8.GetByteCount(value.Text ?? "")];
                StrictUtf8.GetBytes(value.Text ?? "", plain.AsSpan(1));
                break;
        }
        plain[0] = (byte)value.Kind;
        var output = new byte[NonceSize + TagSize + plain.Length];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceSize + TagSize), output.AsSpan(NonceSize, TagSize), AssociatedData(key));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(output);
    }

    private bool TryOpen(AesGcm aes, string key, string text, out StoredValue value)
    {
        value = default;
        byte[] input;
        try { input = Convert.FromBase64String(text); }
        catch (FormatException) { return false; }
        if (input.Length < NonceSize + TagSize + 1) return false;
        var plain = new byte[input.Length - NonceSize - TagSize];
        try
        {
            aes.Decrypt(input.AsSpan(0, NonceSize), input.AsSpan(NonceSize + TagSize), input.AsSpan(NonceSize, TagSize), plain, AssociatedData(key));
        }
        catch (CryptographicException) { return false; }
        var payload = plain.AsSpan(1);
        switch ((ValueKind)plain[0])
        {
            case ValueKind.Int when payload.Length == 4:
                value = new StoredValue { Kind = ValueKind.Int, Number = BinaryPrimitives.ReadInt32LittleEndian(payload) };
                return true;
            case ValueKind.Bool when payload.Length == 1 && payload[0] <= 1:
                value = new StoredValue { Kind = ValueKind.Bool, Number = payload[0] };
                return true;
            case ValueKind.String:
                try
                {
                    value = new StoredValue { Kind = ValueKind.String, Text = StrictUtf8.GetString(payload) };
                    return true;
                }
                catch (DecoderFallbackException) { return false; }
            default:
                return false;
        }
    }

    private byte[] AssociatedData(string key)
    {
        var data = new byte[_associatedPrefix.Length + Encoding.UTF8.GetByteCount(key)];
        _associatedPrefix.CopyTo(data, 0);
        Encoding.UTF8.GetBytes(key, data.AsSpan(_associatedPrefix.Length));
        return data;
    }
}
