using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Every theme asset of the "Themes" folder, in the loader's order; filled once at start-up.</summary>
public static class ThemesDatabase
{
    public const string Folder = "Themes";

    private sealed class State
    {
        public List<Theme> Themes = new();
        public bool Initialized;
    }

    private static readonly RuntimeLocal<State> Local = new(() => new State());

    public static IReadOnlyList<Theme> Themes => Local.Value.Themes;
    public static bool Initialized => Local.Value.Initialized;

    /// <summary>Loads the folder's themes; a second call is ignored, so the list never changes once filled.</summary>
    public static void Initialize()
    {
        var s = Local.Value;
        if (s.Initialized) return;
        s.Initialized = true;
        s.Themes = Runtime.Current.Resources.LoadAll<Theme>(Folder);
        Log.Info($"Themes: {s.Themes.Count} loaded");
    }

    /// <summary>Fills the database with these themes instead of the folder's (for tests).</summary>
    internal static void InitializeWith(IEnumerable<Theme> themes)
    {
        var s = Local.Value;
        s.Initialized = true;
        s.Themes = new List<Theme>(themes);
    }

    /// <summary>The themes whose exact type is <paramref name="type"/> (derived types do not count), as a new list.</summary>
    public static List<Theme> LoadAllOfType(Type type)
    {
        var result = new List<Theme>();
        foreach (var theme in Local.Value.Themes)
            if (theme.GetType() == type) result.Add(theme);
        return result;
    }

    /// <inheritdoc cref="LoadAllOfType(Type)"/>
    public static List<T> LoadAllOfType<T>() where T : Theme
    {
        var result = new List<T>();
        foreach (var theme in Local.Value.Themes)
            if (theme.GetType() == typeof(T)) result.Add((T)theme);
        return result;
    }

    /// <summary>The first theme with exactly this name (case-sensitive), or none.</summary>
    public static Theme? GetTheme(string name)
    {
        foreach (var theme in Local.Value.Themes)
            if (string.Equals(theme.ThemeName, name, StringComparison.Ordinal)) return theme;
        return null;
    }

    /// <summary>The first theme with exactly this name whose exact type is <typeparamref name="T"/>, or none.</summary>
    public static T? GetTheme<T>(string name) where T : Theme
    {
        foreach (var theme in Local.Value.Themes)
            if (theme.GetType() == typeof(T) && string.Equals(theme.ThemeName, name, StringComparison.Ordinal)) return (T)theme;
        return null;
    }
}
