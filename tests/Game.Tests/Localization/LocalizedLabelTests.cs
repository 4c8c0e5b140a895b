/*
 * Checks the components that put the current language's text, font or flag on a label or image,
 * and the switcher that steps through languages. The constructor loads an English and a German
 * table, so each test starts in English and one Next leads to German. The theories share their
 * bodies across five label components: a Case knows how to add the label, add the localizer and
 * read back what was shown. A localizer fills its label when its object is enabled, and the tests
 * call InitOnLoad by hand before they expect it to follow language changes. Failures are judged by
 * the logged errors.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Localization;

public class LocalizedLabelTests : LocalizationFixture
{
    /// <summary>
    /// Compared as a whole line, so a change to the logged wording breaks the tests that count
    /// these errors.
    /// </summary>
    private const string TextNull = "[error] Text component is null";

    public LocalizedLabelTests()
    {
        WriteJson("a_en", new
        {
            Language = "English", LocalizedFont = "Fonts/en-plain", LocalizedRichFont = "Fonts/en-rich",
            Elements = new[] { new { Key = "play", Value = "Play" } },
        });
        WriteJson("b_de", new
        {
            Language = "German", LocalizedFont = "Fonts/de-plain", LocalizedRichFont = "Fonts/de-rich",
            Elements = new[] { new { Key = "play", Value = "Spielen" } },
        });
        // Each Font keeps the requested path, which is what Shown compares; no font files are
        // needed.
        Initialize(fonts: path => new Font(path, 10));
    }

    /// <summary>One of the five label components on an object, with what it shows in English and in German.</summary>
    private sealed record Case(string Kind, bool FetchesAgain, string English, string German)
    {
        /// <summary>
        /// Text components need a Key, font components do not. The last arm catches any other kind,
        /// so a new entry in Cases without its own arm would get LocalizedFontUIText.
        /// </summary>
        public Func<GameObject, Component> AddLocalizer => Kind switch
        {
            nameof(LocalizedRichText) => go => go.AddComponent(new LocalizedRichText { Key = "play" }),
            nameof(LocalizedUIText) => go => go.AddComponent(new LocalizedUIText { Key = "play" }),
            nameof(LocalizedFontRichText) => go => go.AddComponent<LocalizedFontRichText>(),
            nameof(LocalizedFontUIRichText) => go => go.AddComponent<LocalizedFontUIRichText>(),
            _ => go => go.AddComponent<LocalizedFontUIText>(),
        };

        public bool WorldLabel => Kind is nameof(LocalizedRichText) or nameof(LocalizedFontRichText);

        public void AddLabel(GameObject go)
        {
            // The rich flag is set for the one component that looks for a rich UIText; without it
            // that component would find no label to fill.
            if (WorldLabel) go.AddComponent<TextLabel>();
            else go.AddComponent<UIText>().RichText = Kind == nameof(LocalizedFontUIRichText);
        }

        /// <summary>The text or font path the component set, or null when it set nothing.</summary>
        public string? Shown(GameObject go)
        {
            // World labels are read from TextLabel, the others from UIText. Text components are
            // judged by the text and font components by the font path.
            if (WorldLabel)
            {
                var label = go.GetComponent<TextLabel>();
                return Kind == nameof(LocalizedRichText) ? NullIfEmpty(label?.Text) : label?.Font?.Path;
            }
            var text = go.GetComponent<UIText>();
            return Kind == nameof(LocalizedUIText) ? NullIfEmpty(text?.Text) : text?.Font?.Path;
        }

        /// <summary>
        /// An untouched label may hold an empty string, which has to count as nothing set.
        /// </summary>
        private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
    }

    private static readonly Case[] Cases =
    {
        new(nameof(LocalizedRichText), false, "Play", "Spielen"),
        new(nameof(LocalizedUIText), false, "Play", "Spielen"),
        new(nameof(LocalizedFontRichText), false, "Fonts/en-rich", "Fonts/de-rich"),
        new(nameof(LocalizedFontUIRichText), true, "Fonts/en-rich", "Fonts/de-rich"),
        new(nameof(LocalizedFontUIText), true, "Fonts/en-plain", "Fonts/de-plain"),
    };

    /// <summary>
    /// Theories receive the kind as a string because Case is private and cannot appear in a public
    /// test method's signature; Get finds the case again.
    /// </summary>
    public static TheoryData<string> Kinds => new(Cases.Select(c => c.Kind));

    private static Case Get(string kind) => Cases.Single(c => c.Kind == kind);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_label_is_filled_when_enabled_and_again_on_every_language_change(string kind)
    {
        var c = Get(kind);
        var go = new GameObject("label");
        c.AddLabel(go);
        var localizer = c.AddLocalizer(go);
        Scene.Add(go);

        // Adding the object to the scene has already filled the label, before InitOnLoad is
        // called.
        Assert.Equal(c.English, c.Shown(go));

        ((IInitOnLoad)localizer).InitOnLoad();
        LocalizationSystem.Next();

        Assert.Equal(c.German, c.Shown(go));
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_label_on_a_screen_never_enabled_follows_language_changes_without_a_word(string kind)
    {
        var c = Get(kind);
        // The object is inactive before it gets its components, so they are never enabled until
        // SetActive below; InitOnLoad alone must make them follow the change.
        var go = AddObject("hidden screen", active: false);
        c.AddLabel(go);
        var localizer = c.AddLocalizer(go);
        ((IInitOnLoad)localizer).InitOnLoad();

        LocalizationSystem.Next();
        Assert.Equal(c.German, c.Shown(go));
        Assert.Empty(Errors);

        go.SetActive(true);
        LocalizationSystem.Previous();
        Assert.Equal(c.English, c.Shown(go));
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_label_missing_on_a_screen_never_enabled_is_still_reported(string kind)
    {
        var go = AddObject("hidden screen", active: false);
        var localizer = Get(kind).AddLocalizer(go);
        ((IInitOnLoad)localizer).InitOnLoad();

        LocalizationSystem.Next();

        // Exactly one line is expected from InitOnLoad and the language change together.
        Assert.Equal(new[] { TextNull }, Errors);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_a_label_the_component_logs_and_stays_inert(string kind)
    {
        var c = Get(kind);
        var go = new GameObject("no label");
        var localizer = c.AddLocalizer(go);
        Scene.Add(go);
        ((IInitOnLoad)localizer).InitOnLoad();

        LocalizationSystem.Next();
        Rt.Step(1f / 60);

        // Two lines cover enabling, InitOnLoad, a language change and a frame, so the missing
        // label is not reported again at each step.
        Assert.Equal(new[] { TextNull, TextNull }, Errors);
    }

    [Fact]
    public void The_rich_font_goes_to_the_rich_text_label_of_the_object()
    {
        var go = new GameObject("two labels");
        // The plain label is added first, so a component that took the first UIText it met would
        // set the wrong one.
        var plain = go.AddComponent<UIText>();
        var rich = go.AddComponent<UIText>();
        rich.RichText = true;
        go.AddComponent<LocalizedFontUIRichText>();
        Scene.Add(go);

        Assert.Equal("Fonts/en-rich", rich.Font?.Path);
        Assert.Null(plain.Font);
    }

    [Fact]
    public void A_destroyed_label_ignores_later_language_changes()
    {
        var go = AddObject("gone");
        var localizer = go.AddComponent(new LocalizedUIText { Key = "play" });
        localizer.InitOnLoad();
        // The object has no UIText, so one error is already logged. A second after Destroy would
        // mean the component still reacts to language changes.
        Assert.Single(Errors);
        GameObject.Destroy(go);
        // Runs a frame so that the destruction has been processed before the language changes.
        Rt.Step(1f / 60);

        LocalizationSystem.Next();

        Assert.Single(Errors);
    }

    [Fact]
    public void The_switcher_shows_the_flag_of_the_language_it_steps_to()
    {
        // Reusing the names a_en and b_de overwrites the constructor's tables; the second
        // Initialize then loads these and the added French one.
        WriteJson("a_en", new { Language = "English", FlagSprite = "UI/flag_en" });
        WriteJson("b_de", new { Language = "German", FlagSprite = "UI/flag_de" });
        WriteJson("c_fr", new { Language = "French", FlagSprite = "UI/flag_fr" });
        foreach (var code in new[] { "en", "de", "fr" }) WriteFile($"UI/flag_{code}.png", PngHeader(64, 48));
        Initialize();
        var go = new GameObject("language");
        var flag = go.AddComponent<Image>();
        var switcher = go.AddComponent(new LanguageSwitcher { Flag = flag });
        Scene.Add(go);

        Assert.EndsWith("flag_en.png", flag.Sprite?.Texture.Path);
        // Previous from English wraps to French, the last table. Two Next calls then pass through
        // English to German.
        switcher.PrevLanguage();
        Assert.Equal(SystemLanguage.French, LocalizationSystem.Current.Language);
        Assert.EndsWith("flag_fr.png", flag.Sprite?.Texture.Path);
        switcher.NextLanguage();
        switcher.NextLanguage();
        Assert.EndsWith("flag_de.png", flag.Sprite?.Texture.Path);
        Assert.Equal((int)SystemLanguage.German, Prefs.GetInt(LocalizationSystem.LanguagePrefsKey));
    }

    [Fact]
    public void A_switcher_without_a_flag_still_switches_and_logs()
    {
        var go = AddObject("language");
        var switcher = go.AddComponent<LanguageSwitcher>();

        switcher.NextLanguage();

        Assert.Equal(SystemLanguage.German, LocalizationSystem.Current.Language);
        // Adding the switcher and switching once log two lines in all, and the missing image does
        // not stop the switch.
        Assert.Equal(2, Errors.Count(l => l.Contains("no flag image")));
    }
}
