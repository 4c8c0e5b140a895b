/*
 * Follows the daily reminder and the rating request, both set off by
 * Statistics.ReportRestaurantClaim, through time and restarts. Two kinds of time are at work: the
 * tests move rig.Clock.Seconds by hand to make the reminder due, while Game.Step runs the frames
 * that notice it and that carry the rating request's one-second delay. Relaunch starts the game
 * again to show what is kept: the schedule, or a rating already given.
 */
using TrayToss.Engine;
using TrayToss.Game.Tests.Restaurants;

namespace TrayToss.Game.Tests.Services;

public sealed class ReminderTests
{
    /// <summary>
    /// Looked up at each use, so that code after a Relaunch gets the current instance.
    /// </summary>
    private static Notifications Reminder => Notifications.Instance!;

    [Fact]
    public void The_first_claim_schedules_the_reminder_and_every_later_start_schedules_it_anew()
    {
        using var rig = new ServicesRig(promptAtStart: false);
        var sent = new List<string>();
        Reminder.Send = (title, body) => sent.Add(body);
        rig.Game.Step(10);
        Assert.Equal(0, Prefs.GetInt(Notifications.NotificationPref));
        Assert.False(Notifications.HasScheduled());

        Statistics.ReportRestaurantClaim();
        Assert.Equal(1, Prefs.GetInt(Notifications.NotificationPref));
        Assert.Equal(ServicesRig.T0 + Notifications.FireAfterSeconds, Reminder.DueUtcSeconds);
        // A second claim does not move it.
        rig.Clock.Seconds += 2;
        // Had this claim scheduled anew, the due time would be two seconds later.
        Statistics.ReportRestaurantClaim();
        Assert.Equal(ServicesRig.T0 + Notifications.FireAfterSeconds, Reminder.DueUtcSeconds);

        // Exactly the due second, which shows that the reminder fires on reaching it, not only
        // after it.
        rig.Clock.Seconds = ServicesRig.T0 + Notifications.FireAfterSeconds;
        rig.Game.Step(1);
        Assert.Equal(new[] { "Do not forget to claim money from your restaurants!" }, sent);
        // Then daily, and a clock days ahead shows one, not one per day missed.
        rig.Clock.Seconds += Notifications.DailySeconds - 1;
        // One second short of a full day after the first reminder, so nothing new is sent.
        rig.Game.Step(3);
        Assert.Single(sent);
        // The clock now stands four days after the first reminder: four daily times have passed,
        // yet only one more is sent.
        rig.Clock.Seconds += 1 + 3 * Notifications.DailySeconds;
        rig.Game.Step(3);
        Assert.Equal(2, sent.Count);

        // A start a week later, with the reminder due long ago while the game was closed: shown a moment after the start.
        rig.Clock.Seconds = ServicesRig.T0 + 7 * Notifications.DailySeconds;
        rig.Relaunch();
        Assert.True(Notifications.HasScheduled());
        // The due time counts from the new start, not from the old schedule.
        Assert.Equal(rig.Clock.Seconds + Notifications.FireAfterSeconds, Reminder.DueUtcSeconds);
        long shownBefore = Reminder.Shown;
        rig.Clock.Seconds += Notifications.FireAfterSeconds;
        // Set after the Relaunch and before the step that fires. Shown is compared with its
        // earlier value, so the test does not depend on where the count starts.
        Reminder.Send = (_, _) => { };
        rig.Game.Step(1);
        Assert.Equal(shownBefore + 1, Reminder.Shown);
    }

    [Fact]
    public void Without_a_first_claim_a_start_schedules_nothing()
    {
        using var rig = new ServicesRig(promptAtStart: false);
        rig.Relaunch();
        rig.Game.Step(5);
        Assert.False(Notifications.HasScheduled());
        // Zero is the due time when nothing is scheduled.
        Assert.Equal(0, Reminder.DueUtcSeconds);
    }

    [Theory]
    // claims, restaurants unlocked, claims that asked for a rating
    [InlineData(6, 2, new[] { 2, 4, 6 })]
    [InlineData(6, 1, new int[0])]
    [InlineData(1, 3, new int[0])]
    public void Every_second_claim_asks_for_a_rating_a_second_later_once_two_restaurants_are_open(int claims, int unlocked, int[] asked)
    {
        using var rig = new ServicesRig(promptAtStart: false, setUp: () =>
        {
            foreach (var r in RestaurantViewController.Restaurants.Take(unlocked)) r.Unlocked = true;
        });
        var askedAt = new List<int>();
        for (int claim = 1; claim <= claims; claim++)
        {
            Statistics.ReportRestaurantClaim();
            rig.Game.Step(30);
            Assert.Empty(ServicesRig.OverlayShown); // half a second: not yet
            // Together 70 frames, about 1.17 seconds at 60 a second: just past the delay.
            rig.Game.Step(40);
            if (ServicesRig.OverlayShown.Contains(ServicesScreens.RateApp))
            {
                askedAt.Add(claim);
                // The window must be gone before the next claim, whose first check expects no
                // overlay. Each escape also counts as a postponement, which the last assertion
                // compares with the number of requests.
                rig.Game.PressKey(Key.Escape); // "later"
                rig.WaitForNoOverlay();
            }
        }
        Assert.Equal(asked, askedAt);
        Assert.Equal(asked.Length, TrayToss.Platform.StoreReviewStandIn.Current.Postponed);
    }

    [Fact]
    public void A_player_who_rated_is_not_asked_again_even_after_a_restart()
    {
        using var rig = new ServicesRig(promptAtStart: false, setUp: () =>
        {
            foreach (var r in RestaurantViewController.Restaurants.Take(2)) r.Unlocked = true;
        });
        Statistics.ReportRestaurantClaim();
        Statistics.ReportRestaurantClaim();
        rig.WaitForOverlay(ServicesScreens.RateApp);
        rig.Game.Click("Overlay/Rate App/Panel/Star 4");
        rig.WaitForNoOverlay();
        rig.Relaunch();
        Assert.Equal(4, TrayToss.Platform.StoreReviewStandIn.Current.Rating);
        Statistics.ReportRestaurantClaim();
        Statistics.ReportRestaurantClaim();
        // Two seconds, well past the delay, so a request would have shown by now.
        rig.Game.Step(120);
        Assert.Empty(ServicesRig.OverlayShown);
        // The log line proves that the request was made and turned down, not merely that no window
        // appeared.
        Assert.Contains(rig.Game.Log, l => l.Contains("already rated 4 of 5"));
    }
}
