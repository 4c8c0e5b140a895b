/*
 * Exercises LocalizationSystem from start-up through switching: which table becomes current, what
 * is saved in Prefs, which events are raised, and how texts, flags and fonts are read from JSON. A
 * typical test writes its tables into the fixture's temporary resource root, calls Initialize to
 * load them, then reads the static state back along with the fixture's Changes and LogLines.
 * Resources have to be written before Initialize, and a saved language has to be set after the
 * runtime exists but before Initialize. File names carry prefixes such as a_ and b_ because load
 * order decides the first table and the stepping order.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Localization;

public class LocalizationSystemTests : LocalizationFixture
{
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("th_TH.UTF-8", SystemLanguage.English)] // no Thai table
    [InlineData("C", SystemLanguage.English)]
    [InlineData(null, SystemLanguage.English)]
    public void First_start_takes_the_device_language_when_a_table_has_it(string? lang, SystemLanguage expected)
    {
        // The German file sorts before the English one, so the rows expecting English prove that
        // an unmatched device language picks English, not the first table.
        WriteTable("de", SystemLanguage.German, "play=Spielen");
        WriteTable("en", SystemLanguage.English, "play=Play");

        Initialize(lang);

        Assert.Equal(expected, LocalizationSystem.Current.Language);
        // The default of -1 tells a missing entry from a saved one: the first start must store its
        // choice.
        Assert.Equal((int)expected, Prefs.GetInt(LocalizationSystem.LanguagePrefsKey, -1));
        var change = Assert.Single(Changes);
        Assert.Equal(expected, change.NewLanguage);
        Assert.Same(LocalizationSystem.Current, change.NewLocalizationData);
    }

    [Fact]
    public void A_saved_language_wins_over_the_device_language()
    {
        WriteEnglishGermanFrench();
        // Rt is built on first use. Touching it here creates the runtime before Prefs is written;
        // otherwise Initialize would create it after the value was set.
        _ = Rt;
        Prefs.SetInt(LocalizationSystem.LanguagePrefsKey, (int)SystemLanguage.French);

        Initialize("de_DE.UTF-8");

        Assert.Equal("Jouer", LocalizationSystem.GetTextValue("play"));
    }

    [Fact]
    public void A_saved_language_whose_table_is_gone_falls_back_to_the_first_table_and_saves_its_code()
    {
        WriteTable("a_en", SystemLanguage.English, "play=Play");
        WriteTable("b_de", SystemLanguage.German, "play=Spielen");
        _ = Rt;
        // Code 14 matches neither table: English is 10 and German is 15.
        Prefs.SetInt(LocalizationSystem.LanguagePrefsKey, 14);

        // The device language has a table here, yet the expected result is English: once a saved
        // code exists, the fallback is the first table, not the device language.
        Initialize("de_DE");

        Assert.Equal(SystemLanguage.English, LocalizationSystem.Current.Language);
        Assert.Equal(10, Prefs.GetInt(LocalizationSystem.LanguagePrefsKey));
        var change = Assert.Single(Changes);
        Assert.Equal(SystemLanguage.English, change.NewLanguage);
        // On this path the event names the language but carries no table, unlike a normal first
        // start, so a subscriber must accept null here.
        Assert.Null(change.NewLocalizationData);
    }

    [Fact]
    public void Next_and_previous_walk_the_tables_in_load_order_and_wrap_around()
    {
        WriteEnglishGermanFrench();
        Initialize();

        // Start-up chose English at index 0, so Previous wraps to French at index 2, and the
        // following Next wraps back to 0.
        LocalizationSystem.Previous();
        Assert.Equal(SystemLanguage.French, LocalizationSystem.Current.Language);
        LocalizationSystem.Next();
        Assert.Equal(SystemLanguage.English, LocalizationSystem.Current.Language);
        LocalizationSystem.Next();
        Assert.Equal(SystemLanguage.German, LocalizationSystem.Current.Language);
        LocalizationSystem.Previous();
        Assert.Equal(SystemLanguage.English, LocalizationSystem.Current.Language);

        // The first entry comes from Initialize; the other four match the four steps, one event
        // each.
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.French, SystemLanguage.English, SystemLanguage.German, SystemLanguage.English },
            Changes.Select(c => c.NewLanguage));
        Assert.Equal(10, Prefs.GetInt(LocalizationSystem.LanguagePrefsKey));
    }

    [Fact]
    public void Stepping_does_nothing_while_the_current_table_is_not_one_of_the_loaded_ones()
    {
        WriteEnglishGermanFrench();
        Initialize();
        // This table becomes current through SetLanguage but is not in LocalizationsData, so it
        // has no position to step from.
        var outsider = new LocalizationData { Language = SystemLanguage.Thai };
        LocalizationSystem.SetLanguage(outsider);
        // Drops the events of the set-up calls, so the final check sees just what Next and
        // Previous raise.
        Changes.Clear();

        LocalizationSystem.Next();
        LocalizationSystem.Previous();

        Assert.Same(outsider, LocalizationSystem.Current);
        Assert.Empty(Changes);
    }

    [Fact]
    public void A_missing_key_comes_back_in_braces_and_nothing_is_logged()
    {
        WriteEnglishGermanFrench();
        Initialize();
        // Drops the start-up lines, so the last assertion covers the two look-ups alone.
        LogLines.Clear();

        Assert.Equal("{no such key}", LocalizationSystem.GetTextValue("no such key"));
        Assert.Equal("{Play}", LocalizationSystem.GetTextValue("Play")); // keys are case-sensitive
        Assert.Empty(LogLines);
    }

    [Fact]
    public void The_first_of_duplicate_keys_wins()
    {
        // "OK" differs from "ok" by case and is therefore a key of its own, not a third duplicate.
        var data = new LocalizationData
        {
            Elements = { new("ok", "first"), new("ok", "second"), new("OK", "upper") },
        };

        Assert.Equal("first", data.GetTextValue("ok"));
        Assert.Equal("upper", data.GetTextValue("OK"));
    }

    [Fact]
    public void Without_any_table_texts_show_their_keys_and_a_saved_choice_is_kept()
    {
        _ = Rt;
        Prefs.SetInt(LocalizationSystem.LanguagePrefsKey, 15);

        Initialize("de_DE");
        // With no tables there is nothing to step to; this must neither throw nor raise a second
        // event, as the single entry in Changes shows.
        LocalizationSystem.Next();

        Assert.Contains(Errors, l => l.Contains("No localization tables"));
        Assert.Equal("{play}", LocalizationSystem.GetTextValue("play"));
        Assert.Equal(15, Prefs.GetInt(LocalizationSystem.LanguagePrefsKey));
        Assert.Single(Changes);
    }

    [Fact]
    public void Look_ups_before_start_up_answer_with_the_key()
    {
        // The runtime exists but Initialize has not been called, so there is no current table;
        // look-ups must still answer without throwing.
        _ = Rt;
        Assert.Equal("{play}", LocalizationSystem.GetTextValue("play"));
        Assert.Null(LocalizationSystem.LanguageFlagSprite);
    }

    [Fact]
    public void Broken_tables_are_skipped_and_the_rest_load()
    {
        WriteTable("a_en", SystemLanguage.English, "play=Play");
        // An unknown language code rejects the file, as does the truncated JSON below, which
        // accounts for the two errors. Null Elements is accepted and gives a German table without
        // texts.
        WriteJson("b_bad_code", new { Language = 99, Elements = new[] { new { Key = "play", Value = "?" } } });
        WriteJson("c_no_elements", new { Language = "German", Elements = (object?)null });
        File.WriteAllText(Path.Combine(Root, "Localization", "d_not_json.json"), "{ \"Language\": ");

        Initialize("de_DE");

        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.German }, LocalizationSystem.LocalizationsData.Select(t => t.Language));
        // German is current but empty. The key comes back in braces because a missing text is not
        // looked up in the English table.
        Assert.Equal("{play}", LocalizationSystem.GetTextValue("play"));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Language_is_read_by_name_or_by_saved_code()
    {
        WriteJson("a", new { Language = 15 });
        WriteJson("b", new { Language = "Russian" });
        // A table that names no language is read as English, the third expected value.
        WriteJson("c", new { });

        Initialize();

        Assert.Equal(new[] { SystemLanguage.German, SystemLanguage.Russian, SystemLanguage.English },
            LocalizationSystem.LocalizationsData.Select(t => t.Language));
    }

    [Fact]
    public void Flags_are_resolved_from_their_paths_and_a_missing_one_is_logged()
    {
        WriteJson("a_en", new { Language = "English", FlagSprite = "UI/flag_en" });
        WriteJson("b_de", new { Language = "German", FlagSprite = "UI/flag_de" });
        // This path climbs out of the resource root. It is logged as an error, whereas a flag that
        // is merely absent gives a warning; both leave FlagSprite null.
        WriteJson("c_fr", new { Language = "French", FlagSprite = "../../outside" });
        WriteFile("UI/flag_en.png", PngHeader(120, 80));

        Initialize();

        var tables = LocalizationSystem.LocalizationsData;
        var flag = tables[0].FlagSprite;
        Assert.NotNull(flag);
        Assert.Equal(120, flag.Texture.Width);
        Assert.Same(flag, LocalizationSystem.LanguageFlagSprite);
        Assert.Null(tables[1].FlagSprite);
        Assert.Contains(LogLines, l => l.StartsWith("[warning]") && l.Contains("UI/flag_de"));
        Assert.Null(tables[2].FlagSprite);
        Assert.Contains(Errors, l => l.Contains("../../outside"));
    }

    [Fact]
    public void Each_named_font_is_resolved_once_and_shared_by_the_tables_that_name_it()
    {
        WriteJson("a_en", new { Language = "English", LocalizedFont = "Fonts/Body.ttf", LocalizedRichFont = "Fonts/Rich.ttf" });
        WriteJson("b_de", new { Language = "German", LocalizedFont = "Fonts/Body.ttf", LocalizedRichFont = "" });
        var asked = new List<string>();

        Initialize(fonts: path =>
        {
            asked.Add(path);
            return new Font(path, 10);
        });

        // The tables name three non-empty fonts but two distinct paths, so the resolver is asked
        // twice. The empty path yields null without a call.
        Assert.Equal(new[] { "Fonts/Body.ttf", "Fonts/Rich.ttf" }, asked);
        var tables = LocalizationSystem.LocalizationsData;
        Assert.Same(tables[0].LocalizedFont, tables[1].LocalizedFont);
        Assert.Equal("Fonts/Rich.ttf", LocalizationSystem.LocalizedRichFont?.Path);
        Assert.Null(tables[1].LocalizedRichFont);
    }

    [Fact]
    public void Fonts_are_loaded_with_every_code_point_of_every_table()
    {
        var graphics = new FontRecordingGraphics();
        // MakeRuntime passes Graphics to the runtime, so the backend must be assigned before
        // anything touches Rt.
        Graphics = graphics;
        WriteJson("a_en", new { Language = "English", LocalizedFont = "Fonts/Game.ttf", Elements = new[] { new { Key = "best", Value = "Best" } } });
        // The path has no extension, yet must lead to the same file as "Fonts/Game.ttf" in the
        // English table.
        WriteJson("b_ru", new { Language = "Russian", LocalizedFont = "Fonts/Game", Elements = new[] { new { Key = "best", Value = "Рекорд\n🍕" } } });
        WriteJson("c_de", new { Language = "German", LocalizedFont = "Fonts/Missing.ttf" });
        WriteFile("Fonts/Game.ttf", new byte[] { 0 });

        Initialize();

        var codepoints = LocalizationSystem.Codepoints;
        Assert.Equal(codepoints.Order(), codepoints);
        Assert.Equal(codepoints.Distinct(), codepoints);
        // The Cyrillic letters come from the Russian table. The characters after the space occur
        // in no text or key here, so they show that a basic set is loaded whatever the tables
        // hold.
        foreach (var c in "Рекорд ~09azAZ+×…") Assert.Contains((int)c, codepoints);
        // In UTF-16 this character is the pair D83C DF55; collecting chars instead of runes would
        // list those two values.
        Assert.Contains(0x1F355, codepoints); // one code point, not two halves
        Assert.DoesNotContain('\n', codepoints);
        // No table uses this letter, so its absence shows that characters are gathered from the
        // texts, not by whole alphabet.
        Assert.DoesNotContain((int)'ж', codepoints);

        // Repeated loads of one path are tolerated; a second distinct path would fail.
        var load = Assert.Single(graphics.Loads.DistinctBy(l => l.Path));
        Assert.EndsWith("Game.ttf", load.Path);
        Assert.Equal(LocalizationSystem.FontBaseSize, load.BaseSize);
        Assert.Equal(codepoints, load.Codepoints);
        Assert.NotNull(LocalizationSystem.LocalizedFont);
        Assert.Null(LocalizationSystem.LocalizationsData[2].LocalizedFont);
        Assert.Contains(LogLines, l => l.StartsWith("[warning]") && l.Contains("Fonts/Missing.ttf"));
    }

    /// <summary>
    /// Records the arguments of each font load and passes loading and measuring on to NullGraphics;
    /// the drawing calls do nothing.
    /// </summary>
    private sealed class FontRecordingGraphics : IGraphicsBackend
    {
        private readonly NullGraphics _inner = new();
        public List<(string Path, int BaseSize, int[] Codepoints)> Loads { get; } = new();

        public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints)
        {
            // Copies the code points, so later changes to the caller's collection cannot alter the
            // record.
            Loads.Add((path, baseSize, codepoints.ToArray()));
            return _inner.LoadFont(path, baseSize, codepoints);
        }

        public bool DrawsAnything => false;
        public Texture LoadTexture(string path) => _inner.LoadTexture(path);
        public void BeginDraw(Color clear) { }
        public void DrawTexture(Texture texture, RectF source, RectF dest, System.Numerics.Vector2 origin, float rotationDegrees, Color tint) { }
        public void DrawRectangle(RectF rect, Color color) { }
        public void DrawText(Font? font, string text, System.Numerics.Vector2 position, float size, float spacing, Color color) { }
        public System.Numerics.Vector2 MeasureText(Font? font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);
        public void BeginScissor(RectF rect) { }
        public void EndScissor() { }
        public void EndDraw() { }
    }
}
