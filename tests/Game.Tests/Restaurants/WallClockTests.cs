/*
 * Moves the test clock to chosen instants around T0 and checks what becomes of restaurant periods,
 * cooldowns and claimable money, along with the timer texts and the clock reading itself. The
 * street tests share one path: define a restaurant, hand it to Street, assign Clock.Seconds, then
 * run Update or UpdateRestaurants and assert on the result. The update has to follow the clock
 * change, because that is where a jump is noticed and the stored times are corrected.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>What the street does when the player's clock jumps.</summary>
public class WallClockTests : StreetFixture
{
    [Theory]
    [InlineData(0, "00:00", "00:00:00", "00:00")]
    [InlineData(59, "00:59", "00:00:59", "00:59")]
    [InlineData(75, "01:15", "00:01:15", "01:15")]
    [InlineData(3599, "59:59", "00:59:59", "59:59")]
    [InlineData(3600, "00:00", "01:00:00", "01:00:00")]  // a view never shows an hour-long wait as no wait
    [InlineData(3725, "02:05", "01:02:05", "01:02:05")]   // without hours they are dropped, not folded into the minutes
    [InlineData(86399, "59:59", "23:59:59", "23:59:59")]
    [InlineData(-5, "00:00", "00:00:00", "00:00")]     // never minus signs
    public void Timer_texts(int seconds, string withoutHours, string withHours, string shown)
    {
        Assert.Equal(withoutHours, TimeUtils.TransformSecondsToTimerString(seconds, false));
        Assert.Equal(withHours, TimeUtils.TransformSecondsToTimerString(seconds, true));
        // Asked again after the form with hours, so a text remembered by its seconds alone would
        // come back wrong here.
        Assert.Equal(withoutHours, TimeUtils.TransformSecondsToTimerString(seconds, false));
        // TimerText changes form at 3600: 3599 still reads 59:59, while 3725, which is 1 h, 2 min
        // and 5 s, reads 01:02:05.
        Assert.Equal(shown, TimeUtils.TimerText(seconds));
    }

    [Fact]
    public void The_clock_is_the_tests_and_the_offset_shifts_it()
    {
        Assert.Equal((int)T0, TimeUtils.NowSeconds());
        WallClock.OffsetSeconds = 3600;
        Assert.Equal((int)T0 + 3600, TimeUtils.NowSeconds());
        // A positive clock plus this offset would overflow a long and turn negative, so both
        // readings must stop at the maximum of their own type.
        WallClock.OffsetSeconds = long.MaxValue;
        Assert.Equal(int.MaxValue, TimeUtils.NowSeconds());
        Assert.Equal(long.MaxValue, TimeUtils.NowSeconds64());
    }

    [Fact]
    public void A_clock_set_back_restarts_the_period_from_now_keeping_its_length_state_and_money()
    {
        var r = Owned(Define("Wok", levels: (600, 10, 100)));
        Street(r);
        Clock.Seconds = T0 + 400;
        r.Update();
        Assert.Equal(200, r.SecondsLeft);

        Clock.Seconds = T0 - 7 * 86400;   // a week back
        // The first update moves the period to the new now; the other two must find nothing left
        // to correct, which the single log line below confirms.
        for (int i = 0; i < 3; i++) r.Update();

        Assert.Equal(RestaurantState.Working, r.State);
        // 600 seconds at 10 a minute make 100, the same as before the jump.
        Assert.Equal(100, r.MoneyToClaim);
        Assert.Equal(600, r.SecondsLeft);
        Assert.Equal((int)Clock.Seconds, r.StartWorkingTime);
        Assert.Equal((int)Clock.Seconds + 600, r.EndWorkingTime);
        Assert.Single(Session.Log, l => l.Contains("clock went back", StringComparison.Ordinal));
        Clock.Seconds += 600;
        r.Update();
        Assert.Equal(RestaurantState.ReadyToClaim, r.State);
    }

    [Fact]
    public void A_clock_set_back_a_little_inside_the_period_leaves_it_alone()
    {
        var r = Owned(Define("Wok", levels: (600, 10, 100)));
        Street(r);
        Clock.Seconds = T0 + 400;
        r.Update();

        Clock.Seconds = T0 + 100;
        r.Update();

        // T0 + 100 is still after the start at T0, and the 500 seconds left fit in a period of
        // 600, so nothing needs restarting.
        Assert.Equal(500, r.SecondsLeft);
        Assert.Equal((int)T0 + 600, r.EndWorkingTime);
    }

    [Fact]
    public void A_clock_set_back_never_takes_a_ready_restaurant_back_to_work_nor_its_money()
    {
        var r = Owned(Define("Wok"));
        Street(r);
        Clock.Seconds = T0 + 60;
        r.Update();
        Assert.Equal(RestaurantState.ReadyToClaim, r.State);

        Clock.Seconds = T0 - 86400;
        RestaurantViewController.UpdateRestaurants();

        Assert.Equal(RestaurantState.ReadyToClaim, r.State);
        Assert.True(RestaurantViewController.IsMoneyToClaim());
        Assert.True(r.TryToClaim(1f));
        Assert.Equal(10, GoldSystem.Gold);
        // Claiming begins a new period from the set-back clock, so 60 seconds are left and not a
        // day more.
        Assert.Equal(60, r.SecondsLeft);
    }

    [Fact]
    public void A_cooldown_whose_end_moved_far_off_with_the_clock_ends_after_its_own_length()
    {
        var r = Define("Wok");
        r.UpgradesStatistics[0].CooldownTime = 10;
        Street(r);
        // The cooldown is planted directly in the store after Street, with an end that becomes
        // 86405 seconds away once the clock goes back.
        SecurePrefs.SetInt(PrefKeys.Secure.State("Wok"), (int)RestaurantState.Cooldown);
        r.EndCooldownTime = (int)T0 + 5;
        Clock.Seconds = T0 - 86400;

        // This update must run before the clock moves on: it brings the end within the cooldown's
        // own 10 seconds.
        r.Update();
        Assert.Equal(RestaurantState.Cooldown, r.State);
        Clock.Seconds += 10;
        r.Update();

        Assert.Equal(RestaurantState.Idle, r.State);
    }

    [Fact]
    public void A_clock_moved_forward_makes_every_working_restaurant_ready_with_one_periods_money()
    {
        var wok = Owned(Define("Wok", levels: (60, 10, 100)));
        var pizza = Owned(Define("Pizza", levels: (3600, 30, 100)));
        Street(wok, pizza);

        Clock.Seconds = T0 + 30L * 86400;
        RestaurantViewController.UpdateRestaurants();

        Assert.Equal(new[] { RestaurantState.ReadyToClaim, RestaurantState.ReadyToClaim }, new[] { wok.State, pizza.State });
        // Thirty days cover 720 of the pizza's periods, yet one is paid: 60 minutes at 30 make
        // 1800.
        Assert.Equal((10, 1800), (wok.MoneyToClaim, pizza.MoneyToClaim));
        Assert.Equal((0, 0), (wok.SecondsLeft, pizza.SecondsLeft));
    }

    [Fact]
    public void Near_the_end_of_32_bit_time_a_period_ends_at_the_last_second_instead_of_wrapping()
    {
        Clock.Seconds = int.MaxValue - 10;
        var r = Define("Wok");
        Street(r);

        r.Update();

        Assert.Equal(int.MaxValue, r.EndWorkingTime);
        // A sum past int.MaxValue would wrap to a negative end, long before the start.
        Assert.True(r.EndWorkingTime >= r.StartWorkingTime);
    }
}
