using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>A purchase cut at every frame of its life: by a second press, by leaving the shop, by quitting the game.</summary>
public class ShopInterruptionTests
{
    private const string Rosa = "Rosa";
    private const string DoubleXP = "Overlay/" + ProgressWidgets.DoubleXP;

    /// <summary>Frames from the press of Buy until the "Double XP" window is up and at rest.</summary>
    private static int BuyFrames(ShopRig rig)
    {
        int frames = 2; // the click's press and release
        rig.Game.Click(ShopRig.Buy);
        frames += rig.Game.StepUntil(() => rig.Windows.Length == 1 && GameKit.Settled(GameKit.Canvas(rig.Game.Overlay, ProgressWidgets.DoubleXP)), 300, "Double XP up");
        return frames;
    }

    /// <summary>Rosa locked again, the exact price in hand, and the panel showing her buy button.</summary>
    private static void Relock(ShopRig rig, Hero hero)
    {
        SecurePrefs.SetBool(PrefKeys.Secure.HeroUnlocked(hero.HeroName), false);
        rig.Carousel.Previews[rig.IndexOf(hero.HeroName)].SetLocked(true);
        GoldSystem.GiveGold(hero.CostValue - GoldSystem.Gold);
        PubSub.Publish(new UpdatePreviewHeroEvent(hero));
        Assert.Equal(new[] { "Buy" }, rig.ShownActions);
    }

    private static void Claim(ShopRig rig)
    {
        rig.Game.ClickWhenShown(DoubleXP + "/Panel/Claim");
        rig.Game.StepUntil(() => rig.Windows.Length == 0, 120, "Double XP closed");
    }

    [Fact]
    public void A_second_buy_at_every_frame_of_the_press_and_of_the_window_opening_pays_and_unlocks_once()
    {
        using var rig = new ShopRig();
        var hero = ShopRig.Hero(Rosa);
        rig.DragTo(Rosa);
        Relock(rig, hero);
        int life = BuyFrames(rig);
        Claim(rig);
        Assert.InRange(life, 10, 120);
        for (int k = 0; k <= life; k++)
        {
            Relock(rig, hero);
            rig.Unlocked.Clear();
            long exp = ShopRig.TotalExperience;
            rig.Game.Click(ShopRig.Buy);
            rig.Game.Step(k);
            // A tap where the player could still hit the button, and a press that reaches the handler anyway.
            rig.Game.TryClick(ShopRig.Buy);
            rig.Shop.HandleBuyButton();
            rig.Game.StepUntil(() => rig.Windows.Length == 1 && GameKit.Settled(GameKit.Canvas(rig.Game.Overlay, ProgressWidgets.DoubleXP)), 300, $"frame {k}: Double XP up");
            rig.Game.Step(30);
            Assert.True(GoldSystem.Gold == 0, $"frame {k}: {GoldSystem.Gold} gold left");
            Assert.True(rig.Unlocked.Count == 1, $"frame {k}: unlocked {rig.Unlocked.Count} times");
            Assert.Equal(hero.Exp, rig.Rt.Find(DoubleXP)!.GetComponent<ClaimXPWindow>()!.ExpToClaim);
            Claim(rig);
            Assert.True(exp + hero.Exp == ShopRig.TotalExperience, $"frame {k}: gained {ShopRig.TotalExperience - exp}");
        }
    }

    [Fact]
    public void Leaving_the_shop_at_every_frame_of_a_purchase_buys_at_most_once_and_never_strands_the_window()
    {
        using var rig = new ShopRig();
        var hero = ShopRig.Hero(Rosa);
        rig.DragTo(Rosa);
        Relock(rig, hero);
        int life = BuyFrames(rig);
        Claim(rig);
        var outcomes = new HashSet<bool>();
        for (int k = 0; k <= life; k++)
        {
            Relock(rig, hero);
            long exp = ShopRig.TotalExperience;
            rig.Game.Click(ShopRig.Buy);
            rig.Game.Step(k);
            rig.Game.Back();
            rig.Game.Step(90);
            bool bought = hero.Unlocked;
            outcomes.Add(bought);
            Assert.True(bought ? GoldSystem.Gold == 0 : GoldSystem.Gold == hero.CostValue, $"frame {k}: bought {bought}, {GoldSystem.Gold} gold");
            // Whatever was bought has its experience claimed, in the window or by backing out of it.
            while (rig.Windows.Length > 0)
            {
                rig.Game.Back();
                rig.Game.Step(40);
            }
            Assert.True(ShopRig.TotalExperience == exp + (bought ? hero.Exp : 0), $"frame {k}: gained {ShopRig.TotalExperience - exp}");
            if (GameKit.Visible(rig.Game.Main) is not [GameScreens.Menu]) rig.Game.Back();
            rig.Game.StepUntil(() => GameKit.Visible(rig.Game.Main) is [GameScreens.Menu] && GameKit.Settled(GameKit.Canvas(rig.Game.Main, GameScreens.Menu)), 300, $"frame {k}: the street");
            rig.Enter();
            rig.DragTo(Rosa);
        }
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void Quitting_at_every_frame_of_a_purchase_keeps_the_gold_the_unlock_and_the_experience_together()
    {
        int life;
        using (var probe = new ShopRig())
        {
            GoldSystem.GiveGold(ShopRig.Hero(Rosa).CostValue - GoldSystem.Gold);
            probe.DragTo(Rosa);
            life = BuyFrames(probe);
        }
        var outcomes = new HashSet<bool>();
        for (int k = 0; k <= life; k += 2)
        {
            using var rig = new ShopRig();
            var hero = ShopRig.Hero(Rosa);
            GoldSystem.GiveGold(hero.CostValue - GoldSystem.Gold);
            rig.DragTo(Rosa);
            long exp = ShopRig.TotalExperience;
            rig.Game.Click(ShopRig.Buy);
            rig.Game.Step(k);
            rig.Game.Relaunch();
            rig.Game.StepUntil(() => TrayToss.Game.Game.MasterCanvas?.FindVisibleCanvases() is [var only] && only.CanvasName == GameScreens.Menu, 600, "the street again");
            var again = ShopRig.Hero(Rosa);
            Assert.True(again.Unlocked ? GoldSystem.Gold == 0 : GoldSystem.Gold == hero.CostValue, $"frame {k}: unlocked {again.Unlocked}, {GoldSystem.Gold} gold");
            // The window was never answered: the plain claim is owed after the restart.
            Assert.True(ShopRig.TotalExperience == exp + (again.Unlocked ? hero.Exp : 0), $"frame {k}: gained {ShopRig.TotalExperience - exp}");
            Assert.Empty(rig.Game.Errors);
            outcomes.Add(again.Unlocked);
        }
        // Cuts before the press took effect and after it both came up.
        Assert.Equal(2, outcomes.Count);
    }
}
