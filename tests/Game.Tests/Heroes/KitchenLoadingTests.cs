/*
 * Checks which kitchen pictures the resources hold as the selected hero changes. The constructor
 * writes a kitchen, a side picture and a hero file for each skin, and a test then loads the heroes
 * and steps frames until the decodes have arrived. IsLoaded tells which picture is there, while
 * PicturesLoaded catches loads beyond the expected ones.
 */
using TrayToss.TestKit;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>Only the chosen hero's kitchen is in memory, decoded ahead; the others wait on disk until chosen.</summary>
public class KitchenLoadingTests : HeroesFixture
{
    private static readonly string[] Skins = { "chef", "lucia", "kenji" };

    public KitchenLoadingTests()
    {
        var dir = Path.Combine(Root, "Gameplay", "Kitchens");
        Directory.CreateDirectory(dir);
        foreach (var skin in Skins)
        {
            WritePng(Path.Combine(dir, skin + ".png"));
            WritePng(Path.Combine(dir, skin + "_side.png"));
            WriteHero("0" + skin, new { HeroName = skin.ToUpperInvariant(), SkinName = skin, UnlockedByDefault = skin == "chef", KitchenSprite = "Gameplay/Kitchens/" + skin });
        }
    }

    private static void WritePng(string file)
    {
        File.WriteAllBytes(file, TestPng.HeaderOnly(1080, 1920));
    }

    private bool Loaded(string skin) => Rt.Resources.IsLoaded("Gameplay/Kitchens/" + skin);
    private bool SideLoaded(string skin) => Rt.Resources.IsLoaded($"Gameplay/Kitchens/{skin}_side");

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no step. The wait
    /// finishes the background decode, and the step after it lets the runtime take up the result.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        // Each frame after the decodes on their way are done: a busy machine may be slow to run them.
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Assert.True(Rt.Resources.WhenDecoded().Wait(TimeSpan.FromSeconds(30)), "a decode did not finish");
            Rt.Step(1f / 60f);
        }
        Assert.True(done(), "the condition did not hold within the frame limit");
    }

    [Theory]
    [InlineData(null, false)]     // a first start: the default hero
    [InlineData("kenji", false)]  // a returning player
    [InlineData("kenji", true)]   // in a wide window, whose sides show the kitchen's side picture
    public void Only_the_chosen_heros_kitchen_and_its_side_are_loaded_and_choosing_another_loads_that_one(string? stored, bool wide)
    {
        Rt.ScreenSize = wide ? new System.Numerics.Vector2(1280, 720) : new System.Numerics.Vector2(540, 960);
        if (stored != null) SecurePrefs.SetString(PrefKeys.Secure.SelectedHero, stored);
        Initialize();
        var chosen = stored ?? "chef";
        // A narrow window needs the kitchen alone, a wide one its side picture too, so
        // PicturesLoaded goes from 1 to 2 or from 2 to 4 when Lucia is chosen.
        int each = wide ? 2 : 1;

        StepUntil(() => Loaded(chosen) && SideLoaded(chosen) == wide);
        Assert.All(Skins.Where(s => s != chosen), s => Assert.False(Loaded(s) || SideLoaded(s), s));
        Assert.Equal(each, Rt.Resources.PicturesLoaded);

        HeroesSystem.SelectedHeroSkinName = "lucia";
        StepUntil(() => Loaded("lucia") && SideLoaded("lucia") == wide);
        Assert.Equal(2 * each, Rt.Resources.PicturesLoaded);
        Assert.NotNull(HeroNamed("LUCIA").KitchenSprite);
        // Reading KitchenSprite must use the picture loaded ahead; a second load would raise the
        // count.
        Assert.Equal(2 * each, Rt.Resources.PicturesLoaded);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_kitchen_shown_before_its_decode_ahead_came_back_is_the_same_picture(int framesFirst)
    {
        Initialize();
        HeroesSystem.SelectedHeroSkinName = "kenji";
        for (int i = 0; i < framesFirst; i++) Rt.Step(1f / 60f);

        var sprite = HeroNamed("KENJI").KitchenSprite;
        // Draining the prefetches lets a late decode arrive after the sprite was handed out. It
        // must not replace that sprite, which callers may already be showing.
        StepUntil(() => Rt.Resources.Prefetching == 0);

        Assert.NotNull(sprite);
        Assert.Same(sprite, HeroNamed("KENJI").KitchenSprite);
        Assert.Equal(1080, sprite!.Texture.Width);
        // Width keeps the 1080 pixels of the file, while TexelWidth is the 540 actually held, half
        // of it.
        Assert.Equal(540, sprite.Texture.TexelWidth);
    }
}
