/*
 * Plays the heroes shop headless: pointer input goes in, and the carousel, the action buttons, the
 * gold and the rig's records of unlocks and selections are read back. A test builds its own
 * ShopRig, drags to another hero where it needs one, and steps frames between an input and the
 * checks on it. The moment of reading matters: a fling's speed is taken right after the release,
 * before more frames slow it, while final positions and scales are taken once the row has settled.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>The heroes shop played through the pointer: the carousel, buying, selecting and the like.</summary>
public class ShopTests
{
    /// <summary>
    /// Distance between neighbouring heroes along the row. The hero at index i sits at i * Step, so
    /// a row settled on index 2 has CurrentX at 2 * Step.
    /// </summary>
    private const float Step = HeroesPreviewController.PositionXStep;

    [Fact]
    public void The_shop_opens_on_the_selected_hero_with_the_heroes_in_shop_order_under_its_sky()
    {
        using var rig = new ShopRig();
        var c = rig.Carousel;
        var order = HeroesSystem.Heroes.OrderBy(h => h.ShopOrder).ToList();
        Assert.Equal(order, c.Previews.Select(p => p.Data));
        for (int i = 0; i < c.Previews.Count; i++)
        {
            var p = c.Previews[i];
            Assert.Equal(i * Step, p.Transform.LocalPosition.X, 3);
            // The row opens on index 0, so on a fresh rig the selected hero must also be the first
            // in shop order; the others keep the normal scale.
            Assert.Equal(i == 0 ? HeroesPreviewController.HighlightedScale : HeroesPreviewController.NormalScale, p.Transform.LocalScale.X, 3);
            Assert.Equal(!p.Data!.Unlocked, p.Lock!.ActiveSelf);
        }
        // Only the heroes the window can show are drawn: at 540 x 960 the preview alone and its neighbours' edges.
        var camera = TrayToss.Game.Game.MainCamera!;
        float sight = camera.HalfWidth(rig.Rt.ScreenSize) + HeroesPreviewController.ViewMargin;
        Assert.All(c.Previews, p => Assert.Equal(MathF.Abs(p.Transform.Position.X) <= sight, p.InView));
        Assert.True(c.Previews[0].InView);
        // Without this, the comparison above could pass with the whole row in view and show
        // nothing about heroes being left out.
        Assert.False(c.Previews[^1].InView);
        Assert.Equal(HeroesScreens.Sky, camera.BackgroundColor);
        Assert.Equal(new[] { "Play" }, rig.ShownActions);
        Assert.True(rig.Shown(ShopRig.Panel + "/Name Board/Selected"));
        Assert.Equal("Chef", rig.Game.Runtime.Find(ShopRig.Panel + "/Name Board/Name")!.GetComponent<UIText>()!.Text);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void A_drag_moves_the_row_with_the_finger_and_settles_on_the_hero_it_brought_to_the_middle()
    {
        using var rig = new ShopRig();
        var c = rig.Carousel;
        float ppu = rig.PixelsPerUnit;
        // Press, then move 10 px a frame for 20 frames: the row follows exactly, 200 px = 200 / ppu units.
        rig.Game.Input(i => i.PointerPress(new Vector2(400, 300)));
        rig.Game.Step();
        for (int f = 1; f <= 20; f++)
        {
            float x = 400 - 10 * f;
            rig.Game.Input(i => i.PointerMove(new Vector2(x, 300)));
            rig.Game.Step();
        }
        Assert.True(c.Dragging);
        Assert.Equal(200 / ppu, c.CurrentX, 2);
        Assert.Equal(0f, c.VelocityX);
        // Held still before lifting: no fling, the row eases to the nearest slot.
        rig.Game.Step(3);
        // Released at the x of the last move, since a different x could count as movement in the
        // final frame and start a fling.
        rig.Game.Input(i => i.PointerRelease(new Vector2(200, 300)));
        rig.Game.Step();
        Assert.Equal(0f, c.VelocityX);
        // The travel divided by the spacing and rounded gives the nearest slot: 1.4 steps settle
        // on index 1, 1.6 on index 2.
        int expected = (int)MathF.Round(200 / ppu / Step);
        rig.Settle();
        Assert.Equal(expected, c.CurrentPreview);
        Assert.Equal(expected * Step, c.CurrentX, 3);
        Assert.Equal(HeroesPreviewController.HighlightedScale, c.Previews[expected].Transform.LocalScale.X, 3);
        Assert.True(c.Previews[expected].InView && c.Previews[expected].Skeleton!.Enabled);
        Assert.All(c.Previews.Where((_, i) => i != expected), p => Assert.Equal(HeroesPreviewController.NormalScale, p.Transform.LocalScale.X, 3));
        Assert.Equal(rig.Preview, rig.Previewed[^1]);
    }

    /// <summary>
    /// Steps are in screen pixels, negative to the left. The fling factor turns the sign round, so
    /// a left flick gives a positive speed and carries CurrentX towards higher indexes. The rows
    /// lead to three different ends: a stop further along the row, a stop at its last hero, and no
    /// movement past its first.
    /// </summary>
    public static TheoryData<string, float, int> Flings => new()
    {
        // name, pixels a frame in the flick's last frames, frames of the flick
        { "a flick to the left runs on past the next hero", -24f, 6 },
        { "a hard flick to the left stops at the last hero", -200f, 6 },
        { "a flick to the right at the first hero stays on it", 60f, 6 },
    };

    [Theory]
    [MemberData(nameof(Flings))]
    public void A_fling_keeps_scrolling_as_its_speed_dies_away_then_settles_on_a_hero_inside_the_row(string what, float step, int frames)
    {
        using var rig = new ShopRig();
        var c = rig.Carousel;
        float dt = HeadlessGame.Frame;
        rig.Drag(270, step, frames);
        // Read before another frame is stepped, because the expected value below allows for a
        // single frame of decay.
        float v = c.VelocityX;
        // The release frame's speed: the last frame's move in world units, times -30, less one frame of decay.
        float expected = step / rig.PixelsPerUnit * HeroesPreviewController.FlingFactor * (1 - dt * HeroesPreviewController.FlingDecay);
        Assert.True(MathF.Abs(expected - v) < 1e-3f, $"{what}: speed {v}, expected {expected}");
        float max = (c.Previews.Count - 1) * Step;
        int decaying = 0;
        while (MathF.Abs(c.VelocityX) > HeroesPreviewController.SettleSpeed)
        {
            float before = c.VelocityX;
            rig.Game.Step();
            // The frame that reaches the settle speed is left out: the row may have passed from
            // coasting to easing there, and the decay formula need not hold.
            if (MathF.Abs(c.VelocityX) > HeroesPreviewController.SettleSpeed)
                Assert.Equal(before * (1 - dt * HeroesPreviewController.FlingDecay), c.VelocityX, 3);
            Assert.InRange(c.CurrentX, 0, max);
            // The cap turns a speed that fails to die away into a failed test instead of an
            // endless loop.
            Assert.True(++decaying < 1000, "the fling never slows down");
        }
        rig.Settle();
        Assert.InRange(c.CurrentPreview, 0, c.Previews.Count - 1);
        Assert.Equal(c.CurrentPreview * Step, c.CurrentX, 3);
        // The step tells the cases apart: -200 must end on the last index and 60 on index 0, while
        // -24 falls to the last branch, which asks for over 30 frames of coasting and a stop at
        // index 2 or beyond.
        if (step < -100) Assert.Equal(c.Previews.Count - 1, c.CurrentPreview);
        else if (step > 0) Assert.Equal(0, c.CurrentPreview);
        else
        {
            Assert.True(decaying > 30, $"{what}: the fling ran {decaying} frames");
            Assert.True(c.CurrentPreview >= 2, $"{what}: stopped at {c.CurrentPreview}");
        }
    }

    /// <summary>
    /// Spare is the gold left once the price is paid: -1 is one coin short and must change nothing,
    /// 0 is the exact price and must be enough. The pair pins the comparison at its edge.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void Buying_takes_the_price_only_when_the_gold_covers_it_and_opens_the_Double_XP_window(int spare, bool bought)
    {
        var rosa = "Rosa";
        using var rig = new ShopRig();
        int price = ShopRig.Hero(rosa).CostValue;
        // Gives the difference between the wanted balance and the present one. For a price of 500,
        // a balance of 100 and a spare of -1 that is 399, which leaves 499.
        GoldSystem.GiveGold(price + spare - GoldSystem.Gold);
        rig.DragTo(rosa);
        var hero = rig.Preview;
        Assert.Equal(rosa, hero.HeroName);
        Assert.Equal(new[] { "Buy" }, rig.ShownActions);
        Assert.Equal(price + HeroesShop.CoinTag, rig.Rt.Find(ShopRig.Buy + "/Price")!.GetComponent<UIText>()!.Text);
        Assert.True(rig.Shown(ShopRig.Panel + "/Experience"));
        Assert.Equal($"+{hero.Exp}\n{LocalizationSystem.GetTextValue("exp")}", rig.Rt.Find(ShopRig.Panel + "/Experience/Label")!.GetComponent<UIText>()!.Text);
        Assert.Equal(HeroesShop.NameBoardLockedX, rig.Rt.Find(ShopRig.Panel + "/Name Board")!.GetComponent<RectTransform>()!.AnchoredPosition.X);
        // Taken before the purchase, because two later checks rest on it: no change while the
        // window is open, and hero.Exp more after the claim.
        long exp = ShopRig.TotalExperience;

        rig.Game.Click(ShopRig.Buy);
        rig.Game.Step(60);

        var lockObject = rig.Carousel.Previews[rig.IndexOf(rosa)].Lock!;
        if (!bought)
        {
            Assert.Equal(price + spare, GoldSystem.Gold);
            Assert.False(hero.Unlocked);
            Assert.True(lockObject.ActiveSelf);
            Assert.Equal(new[] { "Buy" }, rig.ShownActions);
            Assert.Empty(rig.Windows);
            Assert.Empty(rig.Unlocked);
            return;
        }
        Assert.Equal(0, GoldSystem.Gold);
        Assert.True(hero.Unlocked);
        Assert.False(lockObject.ActiveSelf);
        Assert.Equal(new[] { "Select" }, rig.ShownActions);
        Assert.Equal(0f, rig.Rt.Find(ShopRig.Panel + "/Name Board")!.GetComponent<RectTransform>()!.AnchoredPosition.X);
        Assert.False(rig.Shown(ShopRig.Panel + "/Experience"));
        Assert.Equal(new[] { ProgressWidgets.DoubleXP }, rig.Windows);
        Assert.Equal(hero.Exp, rig.Rt.Find("Overlay/" + ProgressWidgets.DoubleXP)!.GetComponent<ClaimXPWindow>()!.ExpToClaim);
        Assert.Equal(exp, ShopRig.TotalExperience); // owed, not yet paid
        rig.Game.ClickWhenShown("Overlay/" + ProgressWidgets.DoubleXP + "/Panel/Claim");
        rig.Game.StepUntil(() => rig.Windows.Length == 0, 120, "the window closed");
        Assert.Equal(exp + hero.Exp, ShopRig.TotalExperience);
        Assert.Equal(new[] { hero }, rig.Unlocked);
        // The row did not move: the bought hero is still the preview.
        Assert.Equal(hero, rig.Preview);
    }

    /// <summary>
    /// A press that starts on the button must stay with the button, even when the pointer then
    /// travels far enough to drag the row. The gold has to cover the price, or the release would
    /// buy nothing and the swipe would prove nothing.
    /// </summary>
    [Fact]
    public void A_swipe_along_the_buy_button_buys_the_hero_it_started_on_and_leaves_the_row_where_it_was()
    {
        using var rig = new ShopRig();
        GoldSystem.GiveGold(100_000);
        rig.DragTo("Rosa");
        var rect = rig.Rt.Find(ShopRig.Buy)!.GetComponent<RectTransform>()!.ScreenRect;
        // Both ends lie 5% inside the button, so press and release land on it and the swipe covers
        // 90% of its width.
        float y = rect.Y + rect.Height / 2, right = rect.X + rect.Width * 0.95f, left = rect.X + rect.Width * 0.05f;
        // Further than half a hero's step: as a drag it would bring the next hero to the middle before the release.
        Assert.True((right - left) / rig.PixelsPerUnit > Step / 2);
        rig.Game.Input(i => i.PointerPress(new Vector2(right, y)));
        rig.Game.Step();
        for (int f = 1; f <= 10; f++)
        {
            float x = right + (left - right) * f / 10;
            rig.Game.Input(i => i.PointerMove(new Vector2(x, y)));
            rig.Game.Step();
        }
        rig.Game.Input(i => i.PointerRelease(new Vector2(left, y)));
        rig.Game.Step(60);
        Assert.Equal(new[] { "Rosa" }, rig.Unlocked.Select(h => h.HeroName));
        Assert.Equal("Rosa", rig.Preview.HeroName);
    }

    [Fact]
    public void Selecting_an_unlocked_hero_stores_it_swaps_in_the_play_button_and_dresses_the_chef_of_the_run()
    {
        // Sets Lucia's unlock flag through the rig's callback, so she can be selected without a
        // purchase; the Select button expected below depends on it.
        using var rig = new ShopRig(() => SecurePrefs.SetBool(PrefKeys.Secure.HeroUnlocked("Lucia"), true));
        rig.DragTo("Lucia");
        Assert.Equal(new[] { "Select" }, rig.ShownActions);
        Assert.False(rig.Shown(ShopRig.Panel + "/Name Board/Selected"));

        rig.Game.Click(ShopRig.Select);
        // Waits until the selection is recorded, then gives the buttons two more frames before
        // they are read.
        rig.Game.StepUntil(() => rig.Applied.Count > 0, 60, "the selection");
        rig.Game.Step(2);
        Assert.Equal(new[] { "Lucia" }, rig.Applied.Select(h => h.HeroName));
        Assert.Equal("lucia", HeroesSystem.SelectedHeroSkinName);
        Assert.Equal(new[] { "Play" }, rig.ShownActions);
        Assert.True(rig.Shown(ShopRig.Panel + "/Name Board/Selected"));
        Assert.Equal("Lucia", rig.Preview.HeroName);

        rig.Game.Click(ShopRig.Play);
        // The list pattern matches when gameplay is the one visible canvas, so the wait also lasts
        // until the shop has gone.
        rig.Game.StepUntil(() => GameKit.Visible(rig.Game.Main) is [TrayToss.Game.Screens.Gameplay], 120, "the run");
        rig.Game.Step(5);
        // Single throws unless exactly one chef is found in the loaded scenes, so a missing or
        // second chef fails before the skin is compared.
        var chef = rig.Rt.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<ChefAnimation>(false)).Single();
        Assert.Equal("lucia", chef.SkeletonAnimation!.Skeleton!.Skin!.Name);
    }
}
