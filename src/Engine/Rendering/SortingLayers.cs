namespace TrayToss.Engine;

/// <summary>
/// The ordered sorting layers of a runtime: "Default" plus the ones the game adds. Lower layers draw first.
/// "OverUI" is always last and is drawn after every UI canvas.
/// </summary>
public sealed class SortingLayers
{
    public const string Default = "Default";
    public const string OverUI = "OverUI";

    private readonly List<string> _names = new() { Default, OverUI };
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Names => _names;

    /// <summary>Bumped when the order changes, so renderers re-resolve their cached layer index.</summary>
    internal int Version { get; private set; } = 1;

    internal int OverUIIndex => _names.Count - 1;

    /// <summary>Adds a layer above the existing ones (below "OverUI"), or just below <paramref name="before"/>.</summary>
    public void Add(string name, string? before = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("Sorting layer with an empty name ignored");
            return;
        }
        if (_names.Contains(name)) return;
        int at = OverUIIndex;
        if (before != null)
        {
            int b = _names.IndexOf(before);
            if (b >= 0) at = b;
            else Log.Warning($"Sorting layer '{before}' does not exist; '{name}' added on top");
        }
        _names.Insert(at, name);
        Version++;
    }

    /// <summary>Position of a layer in drawing order; -1 when there is no such layer.</summary>
    public int IndexOf(string name) => _names.IndexOf(name);

    public bool Contains(string name) => _names.Contains(name);

    /// <summary>The index to draw a renderer's layer at; an unknown name draws in "Default" (warned about once).</summary>
    internal int Resolve(string? name)
    {
        if (name == null) return IndexOf(Default);
        int i = _names.IndexOf(name);
        if (i >= 0) return i;
        if (_warned.Add(name)) Log.Warning($"Unknown sorting layer '{name}', drawing in '{Default}'");
        return IndexOf(Default);
    }
}
