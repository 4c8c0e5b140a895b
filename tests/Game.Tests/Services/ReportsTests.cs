/*
 * Checks what becomes of a score or throw reported through Statistics: whether it reaches the game
 * services, the log, the screens and the services file. Each test boots its own ServicesRig with
 * the prompt at start turned off, and signs in through the leaderboards button where it needs a
 * player. Reports are answered in a later frame, so the tests step the game before they look at
 * the results.
 */
using TrayToss.Engine;
using TrayToss.Platform;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Services;

public sealed class ReportsTests
{
    [Fact]
    public void Scores_and_achievements_reach_the_services_in_a_later_frame_and_show_on_their_screens()
    {
        using var rig = new ServicesRig(promptAtStart: false);
        rig.SignInThroughLeaderboards();
        // Signing in this way ends with the leaderboards screen open; it is closed here so that
        // the overlay is empty when the street's buttons are clicked further down.
        Game.OverlayMasterCanvas!.HideAll();
        rig.WaitForNoOverlay();

        Statistics.ReportScore(12);
        Statistics.ReportScore(20);
        Statistics.ReportScore(7);
        for (int i = 0; i < 10; i++) Statistics.ReportThrow();
        // The results come in a later frame, not in the frame of the report.
        Assert.DoesNotContain(rig.Game.Log, l => l.Contains("Score submission successful"));
        rig.Game.Step(2);
        // Each report is logged on its own: three scores and ten throws make 13 lines, although
        // the 7 does not beat the best.
        Assert.Equal(3 + 10, rig.Game.Log.Count(l => l.Contains("GameCenter Desktop: Score submission successful")));
        Assert.Equal(20, ServicesRig.Services.Best(LeaderBoards.BestScoreTable));
        // Reports are kept in the order they came, the 7 included, while the best stays at 20.
        Assert.Equal(new long[] { 12, 20, 7 }, ServicesRig.Services.Reports(LeaderBoards.BestScoreTable).Select(r => r.Value));
        Assert.Equal(10, ServicesRig.Services.Best(LeaderBoards.ThrowsTable));
        Assert.True(ServicesRig.Services.IsUnlocked(Achievements.Throws[0].Id));
        Assert.False(ServicesRig.Services.IsUnlocked(Achievements.Throws[1].Id));

        // The banner comes once for the unlock, not again for the throws that report it again.
        var banner = rig.Game.Runtime.Find("Overlay/Achievement Banner")!.GetComponent<AchievementBanner>()!;
        Assert.Equal(Achievements.Throws[0].Id, banner.Showing);
        Statistics.ReportThrow();
        rig.Game.Step(2);
        Assert.Equal(0, banner.Waiting);
        rig.Game.StepUntil(() => banner.Showing == null, 400, "the banner gone");

        rig.Game.Click(ServicesRig.LeaderboardsButton);
        rig.WaitForOverlay(ServicesScreens.Leaderboards);
        var row = "Overlay/Leaderboards/Panel/best_score/";
        Assert.EndsWith(" 20", rig.Game.Runtime.Find(row + "Best")!.GetComponent<UIText>()!.Text);
        // The screen puts the latest report first, so 12, 20, 7 reads 7, 20, 12.
        Assert.EndsWith("7  20  12", rig.Game.Runtime.Find(row + "Latest")!.GetComponent<UIText>()!.Text);
        rig.Game.PressKey(Key.Escape);
        rig.WaitForNoOverlay();

        rig.Game.Click(ServicesRig.AchievementsButton);
        rig.WaitForOverlay(ServicesScreens.AchievementsScreen);
        var first = "Overlay/Achievements/Panel/Row 0/";
        Assert.True(rig.Game.Runtime.Find(first + "Check")!.ActiveSelf);
        Assert.False(rig.Game.Runtime.Find("Overlay/Achievements/Panel/Row 1/Check")!.ActiveSelf);
        Assert.Equal(LocalizationSystem.GetTextValue("achievement throws_10"), rig.Game.Runtime.Find(first + "Name")!.GetComponent<UIText>()!.Text);
        Assert.EndsWith(" 1 / 20", rig.Game.Runtime.Find("Overlay/Achievements/Panel/Count")!.GetComponent<UIText>()!.Text);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void Without_a_signed_in_player_reports_fail_and_nothing_is_kept()
    {
        using var rig = new ServicesRig(promptAtStart: false);
        Statistics.ReportScore(30);
        for (int i = 0; i < 10; i++) Statistics.ReportThrow();
        rig.Game.Step(3);
        Assert.Null(ServicesRig.Services.Best(LeaderBoards.BestScoreTable));
        Assert.False(ServicesRig.Services.IsUnlocked(Achievements.Throws[0].Id));
        Assert.Contains(rig.Game.Log, l => l.Contains("GameCenter Desktop: Score submission failed"));
        Assert.Contains(rig.Game.Log, l => l.Contains("Report progress result: fail"));
        // The best score in Statistics does not depend on the services: it is 30 although they
        // refused the report.
        Assert.Equal(30, Statistics.BestScore);
    }

    [Fact]
    public void Opening_and_closing_the_screens_at_every_frame_leaves_the_street_usable()
    {
        using var rig = new ServicesRig(promptAtStart: false);
        rig.SignInThroughLeaderboards();
        Game.OverlayMasterCanvas!.HideAll();
        rig.WaitForNoOverlay();
        // Two buttons and the 19 even frame counts from 0 to 36 make 38 rounds in one game, so a
        // window left over from one round would disturb the next.
        foreach (var button in new[] { ServicesRig.LeaderboardsButton, ServicesRig.AchievementsButton })
            for (int frame = 0; frame <= 36; frame += 2)
            {
                rig.Game.Click(button);
                rig.Game.Step(frame);
                // Frame counts divisible by 4 cut the opening with Escape, the others with a
                // second click: 6, 18 and 30 on achievements, the rest, such as 2 or 10, on
                // leaderboards.
                if (frame % 4 == 0) rig.Game.PressKey(Key.Escape);
                else rig.Game.Click(frame % 3 == 0 ? ServicesRig.AchievementsButton : ServicesRig.LeaderboardsButton);
                rig.Game.Step(1);
                rig.Game.PressKey(Key.Escape);
                rig.WaitForNoOverlay();
            }
        rig.Game.ClickWhenShown(ServicesRig.AchievementsButton);
        rig.WaitForOverlay(ServicesScreens.AchievementsScreen);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void A_damaged_services_file_gives_one_line_a_fresh_table_and_is_kept_aside()
    {
        // The broken file has to be in place before the rig boots, since the game reads it while
        // starting. The rig is declared after the directory and so is disposed before it.
        using var dir = new TempDataDir("svc");
        var path = Path.Combine(dir.Path, GameServicesStandIn.FileName);
        File.WriteAllText(path, "{\"leaderboards\": {\"x\": [1, 2");
        using var rig = new ServicesRig(promptAtStart: false, dir: dir);
        Assert.Single(rig.Game.Log, l => l.Contains("Game services:") && l.Contains("is damaged"));
        Assert.Single(Directory.GetFiles(dir.Path, GameServicesStandIn.FileName + ".*.damaged"));

        rig.SignInThroughLeaderboards();
        Statistics.ReportScore(9);
        rig.Game.Step(2);
        Assert.Equal(9, new GameServicesStandIn(path) { }.Reports(LeaderBoards.BestScoreTable).Single().Value);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
