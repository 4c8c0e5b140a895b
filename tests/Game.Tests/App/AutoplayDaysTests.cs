using System.Diagnostics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.App;

/// <summary>The bot's table of a finished or resumed week, read from what the game printed.</summary>
public static class WeekTable
{
    public static List<AutoplayDays.Session> Rows(string printed) =>
        printed.Split('\n').Select(l => AutoplayDays.Session.Parse(l.TrimEnd('\r'))).OfType<AutoplayDays.Session>().ToList();

    /// <summary>Runs the game's command line in this process; returns its exit code and what it printed.</summary>
    public static (int Exit, string Printed, string Errors) Play(string dataDir, int days, int seed = 1)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = GameApp.Run(["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay-days",
            days.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log-level", "warning", "--data-dir", dataDir], stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>One week of the bot (seed 1), played once for every promise the economy makes about it.</summary>
public sealed class BotWeek : IDisposable
{
    private readonly TempDataDir _dir = new("botweek");
    public readonly int Exit;
    public readonly string Printed, Errors;
    public readonly List<AutoplayDays.Session> Rows;

    public BotWeek()
    {
        (Exit, Printed, Errors) = WeekTable.Play(_dir.Path, 7);
        Rows = WeekTable.Rows(Printed);
    }

    public void Dispose() => _dir.Dispose();
}

public sealed class AutoplayWeekTests(BotWeek week) : IClassFixture<BotWeek>
{
    [Fact]
    public void Seven_days_are_three_sessions_each_of_runs_with_a_row_for_every_session()
    {
        Assert.Equal(GameApp.ExitOk, week.Exit);
        Assert.DoesNotContain("gave up", week.Errors);
        Assert.Equal(7 * AutoplayDays.Day.Length, week.Rows.Count);
        Assert.Equal(Enumerable.Range(0, 21).Select(n => (n / 3 + 1, n % 3 + 1)), week.Rows.Select(r => (r.Day, r.Index)));
        // Every purchase is counted in the session it was made in, and once.
        var last = week.Rows[^1];
        Assert.Equal(last.Restaurants.Sum() + last.Heroes - 1, week.Rows.Sum(r => r.Bought));
        // About twenty minutes a day is several runs a session, never none.
        Assert.All(week.Rows, r => Assert.InRange(r.Runs, 3, 20));
        // Progress only grows from one session to the next: a session starts where the last one quit.
        Assert.All(week.Rows.Zip(week.Rows.Skip(1)), p =>
        {
            Assert.True(p.Second.Level >= p.First.Level, $"day {p.Second.Day} session {p.Second.Index} lost levels");
            Assert.True(p.Second.Best >= p.First.Best);
            Assert.True(p.Second.Heroes >= p.First.Heroes);
            Assert.All(p.First.Restaurants.Zip(p.Second.Restaurants), l => Assert.True(l.Second >= l.First, "a restaurant lost a level"));
        });
    }

    [Fact]
    public void By_the_last_day_every_restaurant_is_open_and_no_three_sessions_in_a_row_had_nothing_to_buy()
    {
        var last = week.Rows[^1];
        Assert.All(last.Restaurants, level => Assert.True(level >= 1, $"a restaurant was never bought: {last.Row}"));
        int longest = 0, run = 0;
        foreach (var r in week.Rows)
        {
            run = r.Bought == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest <= 2, $"{longest} sessions in a row bought nothing:\n{week.Printed}");
    }

    [Fact]
    public void About_half_the_heroes_are_bought_in_the_week()
    {
        var last = week.Rows[^1];
        Assert.InRange(last.Heroes, last.HeroesTotal / 2 - 1, last.HeroesTotal / 2 + 2);
    }

    [Fact]
    public void Gold_never_covers_everything_still_for_sale()
    {
        // Gold that buys out the game is gold that means nothing.
        Assert.All(week.Rows, r => Assert.True(r.Gold < r.ForSale, $"day {r.Day} session {r.Index}: {r.Gold} gold, {r.ForSale} for sale"));
        Assert.True(week.Rows[^1].ForSale > 0);
    }
}

public sealed class AutoplayDaysSeedTests : IDisposable
{
    private readonly TempDataDir _dir = new("botdays-seed");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_same_seed_plays_the_same_days_to_the_same_table_and_another_seed_plays_others()
    {
        // Two days: the night away and the morning after are in it.
        var a = WeekTable.Play(Path.Combine(_dir.Path, "a"), 2);
        var b = WeekTable.Play(Path.Combine(_dir.Path, "b"), 2);
        var c = WeekTable.Play(Path.Combine(_dir.Path, "c"), 1, seed: 2);
        Assert.Equal(GameApp.ExitOk, a.Exit);
        Assert.Equal(6, WeekTable.Rows(a.Printed).Count);
        Assert.Equal(a.Printed, b.Printed);
        Assert.NotEqual(WeekTable.Rows(a.Printed).Take(3).Select(r => r.Row), WeekTable.Rows(c.Printed).Select(r => r.Row));
    }
}

public sealed class AutoplayDaysTests : IDisposable
{
    private readonly TempDataDir _dir = new("botdays");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_finished_week_plays_nothing_more_and_a_longer_one_goes_on_from_the_saved_game()
    {
        var one = WeekTable.Play(_dir.Path, 1);
        var again = WeekTable.Play(_dir.Path, 1);
        Assert.Equal(one.Printed, again.Printed);
        var two = WeekTable.Play(_dir.Path, 2);
        var rows = WeekTable.Rows(two.Printed);
        Assert.Equal(WeekTable.Rows(one.Printed).Select(r => r.Row), rows.Take(3).Select(r => r.Row));
        Assert.Equal(6, rows.Count);
        Assert.True(rows[3].Level >= rows[2].Level);
    }

    [Theory]
    [InlineData("0", "'0' is not a whole number of at least 1")]
    [InlineData("3651", "'3651' days is more than the 3650 the bot plays")]
    public void The_days_are_one_to_ten_years(string days, string message)
    {
        var err = new StringWriter();
        Assert.Equal(GameApp.ExitUsage, GameApp.Run(["--autoplay-days", days, "--data-dir", _dir.Path], TextWriter.Null, err));
        Assert.Contains($"--autoplay-days: {message}", err.ToString());
    }

    [Theory]
    [InlineData("--autoplay", "5")]
    [InlineData("--frames", "100")]
    [InlineData("--clock-offset", "60")]
    public void The_days_refuse_options_of_a_single_run(string option, string value)
    {
        var err = new StringWriter();
        int exit = GameApp.Run(["--autoplay-days", "1", option, value, "--data-dir", _dir.Path], TextWriter.Null, err);
        Assert.Equal(GameApp.ExitUsage, exit);
        Assert.Contains($"--autoplay-days: cannot go with {option}", err.ToString());
    }

    [Fact]
    public void Notes_of_the_sessions_that_cannot_be_read_cost_a_line_and_the_days_go_on_on_the_saved_game()
    {
        var one = WeekTable.Play(_dir.Path, 1);
        var notes = Path.Combine(_dir.Path, AutoplayDays.ProgressFile);
        var lines = File.ReadAllLines(notes);
        // The second session's row torn in half, as a full disk might leave it.
        File.WriteAllLines(notes, [lines[0], lines[1], lines[2][..10]]);
        var resumed = WeekTable.Play(_dir.Path, 1);
        Assert.Equal(GameApp.ExitOk, resumed.Exit);
        Assert.Contains("cannot be read; the days go on from there", resumed.Errors);
        var rows = WeekTable.Rows(resumed.Printed);
        Assert.Equal(3, rows.Count);
        Assert.Equal(WeekTable.Rows(one.Printed)[0].Row, rows[0].Row);
        // The sessions played again start from the saved game, not from nothing.
        Assert.True(rows[1].Level >= WeekTable.Rows(one.Printed)[2].Level);
    }
}

/// <summary>The game killed as soon as a session's row is out, as a player's machine might die between two sessions.</summary>
public sealed class AutoplayDaysKillTests : IDisposable
{
    private readonly TempDataDir _dir = new("botdays-kill");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_kill_after_a_session_loses_none_of_it_and_the_days_go_on_from_there()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "TrayToss.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--seed", "1", "--autoplay-days", "2", "--log-level", "warning", "--data-dir", _dir.Path })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        var before = new List<AutoplayDays.Session>();
        using (var child = Process.Start(start)!)
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            try
            {
                // ReadLine blocks until the child prints; a child that ends early gives null.
                while (before.Count < 2 && child.StandardOutput.ReadLine() is { } line)
                    if (AutoplayDays.Session.Parse(line) is { } row) before.Add(row);
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }
        Assert.Equal(2, before.Count);

        // What the killed game saved is there at the next start: the second session's progress at least.
        var logged = new List<string>();
        using (new Runtime(new RuntimeOptions { DataDir = _dir.Path, LogFile = null, LogCapture = logged, Console = TextWriter.Null }))
        {
            var saved = before[1];
            Assert.True(LevelSystem.Level >= saved.Level);
            Assert.True(Statistics.BestScore >= saved.Best);
            var levels = RestaurantViewController.Restaurants.Select(r => r.Unlocked ? r.UpgradeLevel : 0).ToArray();
            Assert.All(saved.Restaurants.Zip(levels), l => Assert.True(l.Second >= l.First, $"restaurants {string.Join(' ', levels)} after {saved.Row}"));
        }
        Assert.DoesNotContain(logged, l => l.Contains("damaged") || l.StartsWith("[error]"));

        var resumed = WeekTable.Play(_dir.Path, 2);
        Assert.Equal(GameApp.ExitOk, resumed.Exit);
        var rows = WeekTable.Rows(resumed.Printed);
        Assert.Equal(6, rows.Count);
        Assert.Equal(before.Select(r => r.Row), rows.Take(2).Select(r => r.Row));
        Assert.True(rows[2].Level >= before[1].Level);
    }
}
