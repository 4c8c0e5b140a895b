namespace TrayToss.Engine;

/// <summary>The secure preferences store (stub; see the store's implementation).</summary>
public sealed class SecurePreferences : IDisposable
{
    private readonly Dictionary<string, object> _values = new();

    public SecurePreferences(string dataDir, Logger log) { }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool GetBool(string key) => _values.TryGetValue(key, out var v) && v is bool b && b;
    public void SetBool(string key, bool value) => _values[key] = value;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteAll() => _values.Clear();
    internal void EndOfFrame() { }
    public void Dispose() { }
}
