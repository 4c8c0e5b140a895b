using System.Text;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Every player-facing text by key in the chosen language. The tables are loaded once at start-up; the
/// choice is the saved language, else the device's when a table exists for it, else English.
/// </summary>
public static class LocalizationSystem
{
    public const string LocalizationFolder = "Localization";
    public const string LanguagePrefsKey = PrefKeys.Plain.LocalizationLanguage;

    /// <summary>Glyph size the fonts are rasterised at; labels from small print to titles scale from it.</summary>
    public const int FontBaseSize = 64;

    /// <summary>Characters the game's own code puts on screen beside the tables' texts ("+5", "×2", "…").</summary>
    public const string GameSymbols = "+×…–—•·’‘“”„«»¡¿°€";

    private sealed class State
    {
        public LocalizationData[] Tables = Array.Empty<LocalizationData>();
        // Answers look-ups before start-up, or when no table shipped: every text shows its key.
        public LocalizationData Current = new();
        public int[] Codepoints = CollectCodepoints(Array.Empty<LocalizationData>());
    }

    private static readonly RuntimeLocal<State> _state = new(() => new State());

    /// <summary>Every table of the folder, in the order the resource loader returned them.</summary>
    public static IReadOnlyList<LocalizationData> LocalizationsData => _state.Value.Tables;

    /// <summary>The table in use.</summary>
    public static LocalizationData Current => _state.Value.Current;

    public static Sprite? LanguageFlagSprite => Current.FlagSprite;
    public static Font? LocalizedFont => Current.LocalizedFont;
    public static Font? LocalizedRichFont => Current.LocalizedRichFont;

    /// <summary>
    /// Sorted code points the fonts are loaded with: printable ASCII, <see cref="GameSymbols"/> and every
    /// character of every loaded table's keys and texts (a missing text shows its key).
    /// </summary>
    public static IReadOnlyList<int> Codepoints => _state.Value.Codepoints;

    public static string GetTextValue(string key) => Current.GetTextValue(key);

    /// <summary>Loads the tables, fonts and flags of the game's resources and picks the language.</summary>
    public static void Initialize() => Initialize(Environment.GetEnvironmentVariable, fontResolver: null);

    /// <param name="environment">Reads the locale variables the device language comes from.</param>
    /// <param name="fontResolver">Turns a font path into a font; null loads it with the resource loader.</param>
    public static void Initialize(Func<string, string?> environment, Func<string, Font?>? fontResolver)
    {
        var runtime = Runtime.Current;
        var state = _state.Value;

        var tables = new List<LocalizationData>();
        foreach (var table in runtime.Resources.LoadAll<LocalizationData>(LocalizationFolder))
        {
            if (!Enum.IsDefined(table.Language))
            {
                Log.Error($"Localization table skipped, its language code {(int)table.Language} is not a language");
                continue;
            }
            table.Elements ??= new List<LocalizationData.LocalizedElement>();
            table.Elements.RemoveAll(e => e == null);
            tables.Add(table);
        }
        state.Tables = tables.ToArray();
        state.Codepoints = CollectCodepoints(state.Tables);

        var fonts = new Dictionary<string, Font?>(StringComparer.Ordinal);
        Font? Font(string? path)
        {
            var checkedPath = CheckedPath(runtime, path);
            if (checkedPath == null) return null;
            if (!fonts.TryGetValue(checkedPath, out var font))
            {
                font = fontResolver != null ? fontResolver(checkedPath) : LoadFont(runtime, checkedPath, state.Codepoints);
                fonts[checkedPath] = font;
            }
            return font;
        }
        foreach (var table in state.Tables)
        {
            table.FlagSprite = LoadFlag(runtime, CheckedPath(runtime, table.FlagSpritePath));
            table.LocalizedFont = Font(table.LocalizedFontPath);
            table.LocalizedRichFont = Font(table.LocalizedRichFontPath);
        }

        if (state.Tables.Length == 0)
            Log.Error($"No localization tables in the resource folder \"{LocalizationFolder}\"; every text shows its key");

        SystemLanguage language;
        if (Prefs.HasKey(LanguagePrefsKey))
        {
            language = (SystemLanguage)Prefs.GetInt(LanguagePrefsKey, -1);
        }
        else
        {
            var device = DeviceLanguage.FromEnvironment(environment);
            language = Array.Exists(state.Tables, t => t.Language == device) ? device : SystemLanguage.English;
        }
        SetLanguage(language);
    }

    /// <summary>The first table of that language; the first table of all when there is none.</summary>
    public static void SetLanguage(SystemLanguage language) =>
        SetLanguage(Array.Find(_state.Value.Tables, t => t.Language == language));

    /// <summary>Makes <paramref name="data"/> current (the first table when null), saves its language and announces it.</summary>
    public static void SetLanguage(LocalizationData? data)
    {
        var state = _state.Value;
        var current = data ?? (state.Tables.Length > 0 ? state.Tables[0] : null);
        if (current == null)
        {
            // Nothing to choose from: keep showing keys, and leave a saved choice alone for when tables return.
            state.Current = new LocalizationData();
            PubSub.Publish(new LanguageChangeEvent(state.Current.Language, null));
            return;
        }
        state.Current = current;
        Prefs.SetInt(LanguagePrefsKey, (int)current.Language);
        PubSub.Publish(new LanguageChangeEvent(current.Language, data));
    }

    /// <summary>The table after the current one, wrapping to the first.</summary>
    public static void Next()
    {
        var tables = _state.Value.Tables;
        int i = Array.IndexOf(tables, Current);
        if (i < 0) return;
        SetLanguage(tables[i == tables.Length - 1 ? 0 : i + 1]);
    }

    /// <summary>The table before the current one, wrapping to the last.</summary>
    public static void Previous()
    {
        var tables = _state.Value.Tables;
        int i = Array.IndexOf(tables, Current);
        if (i < 0) return;
        SetLanguage(tables[i == 0 ? tables.Length - 1 : i - 1]);
    }

    private static int[] CollectCodepoints(IEnumerable<LocalizationData> tables)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        AddRunes(set, GameSymbols);
        foreach (var table in tables)
        {
            foreach (var element in table.Elements)
            {
                AddRunes(set, element.Key);
                AddRunes(set, element.Value);
            }
        }
        return set.ToArray();
    }

    private static void AddRunes(SortedSet<int> set, string? text)
    {
        if (text == null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            // Line breaks and tabs lay text out; they are never drawn as glyphs.
            if (!Rune.IsControl(rune)) set.Add(rune.Value);
        }
    }

    // Asset paths are relative to the resource root and must stay under it.
    private static string? CheckedPath(Runtime runtime, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var root = Path.GetFullPath(runtime.Resources.Root);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (Path.IsPathRooted(path) || !full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"Localization asset path outside the resources ignored: {path}");
            return null;
        }
        return path;
    }

    private static Sprite? LoadFlag(Runtime runtime, string? path)
    {
        if (path == null) return null;
        if (!File.Exists(runtime.Resources.Resolve(path, ".png")))
        {
            Log.Warning($"Flag picture not found: {path}");
            return null;
        }
        return new Sprite(runtime.Resources.LoadTexture(path));
    }

    private static Font? LoadFont(Runtime runtime, string path, IReadOnlyCollection<int> codepoints)
    {
        if (!File.Exists(runtime.Resources.Resolve(path, ".ttf")))
        {
            Log.Warning($"Font not found: {path}; labels keep the default font");
            return null;
        }
        return runtime.Resources.LoadFont(path, FontBaseSize, codepoints);
    }
}
