/*
 * Plays the Like button of the heroes shop in a whole headless game, with a recorder in place of
 * the browser. A press tries the app link first, waits, and opens the web address only if the
 * player is still in the shop; coming back to the game after the page was opened unlocks the hero.
 * The tests feed focus and pause changes as the system would and step frames between them, because
 * the shop's wait runs on game frames. AtLikeHero brings the rig to the state most of them start
 * from.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>Unlocking a hero for a like of the game's page: the links opened, and the unlock when the player comes back.</summary>
public class ShopLikeTests
{
    private const string Amara = "Amara";
    /// <summary>
    /// The shop's wait counted in frames and rounded up, so that stepping this many covers the
    /// whole of it.
    /// </summary>
    private static readonly int Wait = (int)MathF.Ceiling(HeroesShop.AppLinkWaitSeconds / HeadlessGame.Frame);

    private static ShopRig AtLikeHero(Action? setUp = null)
    {
        var rig = new ShopRig(setUp);
        // The rig owns a running game. If an assertion fails before it is returned, no caller's
        // using would dispose it, so it is disposed here and the failure passed on.
        try
        {
            Assert.True(ShopRig.Hero(Amara).UnlockForLike);
            rig.DragTo(Amara);
            Assert.Equal(new[] { "Like" }, rig.ShownActions);
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_shipped_app_link_is_not_a_web_address_so_the_web_address_opens_once_a_second_later()
    {
        using var rig = AtLikeHero();
        var shop = rig.Shop;
        // The rest of the test depends on this: a link that is not a web address is refused with a
        // log line, so the recorder sees only the web address.
        Assert.False(UrlOpener.IsWebAddress(shop.PageAppLink));
        Assert.True(UrlOpener.IsWebAddress(shop.PageWebAddress));

        rig.Game.Click(ShopRig.Like);
        rig.Game.StepUntil(() => shop.OpeningPage, 60, "the page opening");
        // A second press while it waits opens nothing more.
        rig.Game.Click(ShopRig.Like);
        Assert.Empty(rig.Opener.Opened);
        rig.Game.StepUntil(() => rig.Opener.Opened.Count > 0, Wait + 30, "the web address");
        // Two more full waits give a second routine, had the second press started one, time to
        // open the address again.
        rig.Game.Step(Wait * 2);
        Assert.Equal(new[] { shop.PageWebAddress }, rig.Opener.Opened);
        Assert.Contains(rig.Game.Log, l => l.Contains("only http and https addresses are opened"));
    }

    [Fact]
    public void Leaving_the_game_for_the_page_and_coming_back_unlocks_the_like_hero_with_its_experience()
    {
        using var rig = AtLikeHero();
        var hero = ShopRig.Hero(Amara);
        long exp = ShopRig.TotalExperience;
        rig.Game.Click(ShopRig.Like);
        rig.Game.StepUntil(() => rig.Opener.Opened.Count > 0, Wait + 60, "the web address");
        // The browser takes the focus; the player comes back.
        rig.Focus(false);
        rig.Game.Step(10);
        // Losing the focus grants nothing by itself; the unlock comes with the return.
        Assert.False(hero.Unlocked);
        rig.Focus(true);
        rig.Game.Step(2);

        Assert.True(hero.Unlocked);
        Assert.Equal(exp + hero.Exp, ShopRig.TotalExperience);
        Assert.Equal(new[] { hero }, rig.Unlocked);
        Assert.Contains(rig.Game.Log, l => l.Contains("Unlocked for like!"));
        Assert.False(rig.Carousel.Previews[rig.IndexOf(Amara)].Lock!.ActiveSelf);
        Assert.Equal(new[] { "Select" }, rig.ShownActions);
        Assert.False(rig.Shop.LeftApp);
        // The experience is added directly, with no "Double XP" window to claim it from as after a
        // purchase.
        Assert.Empty(rig.Windows);

        // Leaving and coming back again grants nothing more.
        rig.Focus(false);
        rig.Focus(true);
        rig.Game.Step(2);
        Assert.Equal(exp + hero.Exp, ShopRig.TotalExperience);
        Assert.Single(rig.Unlocked);
    }

    [Fact]
    public void Coming_back_with_an_already_unlocked_like_hero_in_the_middle_grants_nothing()
    {
        // The flag is set before the game starts, so the shop shows Amara unlocked from its first
        // frame.
        using var rig = new ShopRig(() => SecurePrefs.SetBool(PrefKeys.Secure.HeroUnlocked(Amara), true));
        rig.DragTo(Amara);
        Assert.Equal(new[] { "Select" }, rig.ShownActions);
        long exp = ShopRig.TotalExperience;
        // Both ways of leaving are tried, a pause and a loss of focus, since either could be taken
        // for a visit to the page.
        rig.Game.Input(i => i.ReportPause(true));
        rig.Game.Step();
        rig.Game.Input(i => i.ReportPause(false));
        rig.Game.Step();
        rig.Focus(false);
        rig.Focus(true);
        rig.Game.Step(5);
        Assert.Equal(exp, ShopRig.TotalExperience);
        Assert.Empty(rig.Unlocked);
        Assert.DoesNotContain(rig.Game.Log, l => l.Contains("Unlocked for like!"));
        Assert.False(rig.Shop.LeftApp);
    }

    [Fact]
    public void An_app_link_that_takes_the_player_away_leaves_the_web_address_unopened()
    {
        using var rig = AtLikeHero();
        // An https address passes the launcher's check, so unlike the shipped link this one is
        // really opened.
        const string app = "https://app.example/page/traytoss";
        rig.Shop.PageAppLink = app;
        rig.Game.Click(ShopRig.Like);
        rig.Game.StepUntil(() => rig.Opener.Opened.Count > 0, 60, "the app link");
        // The app comes up within the second: the game is sent to the background.
        rig.Game.Input(i => i.ReportPause(true));
        // Runs past the end of the wait, where the web address would have been opened had the
        // player stayed.
        rig.Game.Step(Wait + 10);
        Assert.Equal(new[] { app }, rig.Opener.Opened);
        Assert.False(rig.Shop.OpeningPage);
        // The routine cleared the flag on its way out, so coming back now is not a visit to the page.
        rig.Game.Input(i => i.ReportPause(false));
        rig.Game.Step();
        rig.Focus(true);
        rig.Game.Step(2);
        Assert.False(ShopRig.Hero(Amara).Unlocked);
    }

    [Fact]
    public void Leaving_the_shop_at_any_frame_of_the_wait_opens_no_web_address_and_unlocks_nothing()
    {
        using var rig = AtLikeHero();
        // Each round presses Like, waits k frames and walks out, so the exit falls on a different
        // frame of the wait every time.
        for (int k = 0; k <= Wait; k++)
        {
            rig.Game.Click(ShopRig.Like);
            rig.Game.StepUntil(() => rig.Shop.OpeningPage, 60, "the page opening");
            rig.Game.Step(k);
            if (rig.Opener.Opened.Count > 0) break; // the wait is over: the page is open already
            rig.Game.Back();
            rig.Game.StepUntil(() => GameKit.Visible(rig.Game.Main) is [TrayToss.Game.Screens.Menu], 120, "the street");
            // Steps past the moment the web address was due, to show that leaving the shop stopped
            // the wait and did not merely hide it.
            rig.Game.Step(Wait + 10);
            Assert.True(rig.Opener.Opened.Count == 0, $"frame {k}: opened {string.Join(", ", rig.Opener.Opened)}");
            // A focus change out on the street must not count as a return from the page.
            rig.Focus(false);
            rig.Focus(true);
            Assert.False(ShopRig.Hero(Amara).Unlocked, $"frame {k}");
            rig.Enter();
            rig.DragTo(Amara);
        }
        // Only the round that broke out of the loop may have opened the page, and then once.
        Assert.True(rig.Opener.Opened.Count <= 1);
    }
}
