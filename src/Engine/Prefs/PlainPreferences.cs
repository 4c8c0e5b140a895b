namespace TrayToss.Engine;

/// <summary>The plain preferences store (stub; see the store's implementation).</summary>
public sealed class PlainPreferences : IDisposable
{
    private readonly Dictionary<string, object> _values = new();

    public PlainPreferences(string dataDir, Logger log) { }

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
    internal void EndOfFrame() { }
    public void Dispose() { }
}
