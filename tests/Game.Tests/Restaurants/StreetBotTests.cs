using System.Text.RegularExpressions;
using TrayToss.Game.Tests.Runs;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>
/// Three starts of the game on one data directory, each a bot's run and then the street, following the hints: the
/// first buys the first restaurant, the second (the clock past its period) claims it at once, the third (a shorter
/// run, so the upgrade is only affordable after the claim) claims through the claim window, upgrades, and presses
/// Play for the last hint.
/// </summary>
public sealed partial class StreetBotTests : IDisposable
{
    private readonly TempDataDir _dir = new("street-bot");

    public void Dispose() => _dir.Dispose();

    private string[] Start(long clockOffset, int catches = 30)
    {
        var log = _dir.File("TrayToss.log");
        int code = GameApp.Run(["--headless", "--seed", "7", "--autoplay", catches.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "9000", "--data-dir", _dir.Path,
            "--clock-offset", clockOffset.ToString(System.Globalization.CultureInfo.InvariantCulture)], TextWriter.Null, TextWriter.Null);
        Assert.Equal(GameApp.ExitOk, code);
        return File.ReadAllLines(log).Where(l => l.Contains("Autoplay: ", StringComparison.Ordinal)).ToArray();
    }

    [GeneratedRegex(@"going home to the street with (\d+) gold")]
    private static partial Regex Home();

    [GeneratedRegex(@"claimed (\d+) gold from Lucky Wok, (\d+) gold now")]
    private static partial Regex Claimed();

    private static int GoldHome(string[] log) => int.Parse(Home().Match(log.Single(l => Home().IsMatch(l))).Groups[1].Value);

    [Fact]
    public void The_bot_buys_then_claims_at_once_then_claims_through_the_window_and_upgrades()
    {
        var first = Start(0);
        var store = RunFiles.SecureStore(_dir.Path);
        Assert.Contains(first, l => l.Contains("following the buy hint", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains("bought Lucky Wok for 60 gold", StringComparison.Ordinal));
        Assert.Equal(GoldHome(first) - 60, RunFiles.Int(store, "Gold"));
        Assert.True(store.GetProperty("Unlocked_Lucky Wok").GetBoolean());
        Assert.Equal(1, RunFiles.Int(store, "State_Lucky Wok"));
        int money = RunFiles.Int(store, "MoneyToClaim_Lucky Wok");

        var second = Start(120);
        var claim = Claimed().Match(second.Single(l => Claimed().IsMatch(l)));
        Assert.Equal(money, int.Parse(claim.Groups[1].Value));
        Assert.Equal(GoldHome(second) + money, int.Parse(claim.Groups[2].Value));
        Assert.Contains(second, l => l.Contains("following the claim hint", StringComparison.Ordinal));
        Assert.DoesNotContain(second, l => l.Contains("clicking Overlay/Claim", StringComparison.Ordinal));   // the first claim needs no window
        store = RunFiles.SecureStore(_dir.Path);
        Assert.True(store.GetProperty("ClaimedFirstMoney").GetBoolean());
        Assert.Equal(GoldHome(second) + money, RunFiles.Int(store, "Gold"));

        var third = Start(600, catches: 10);
        int window = Array.FindIndex(third, l => l.Contains("clicking Overlay/Claim/Panel/Claim", StringComparison.Ordinal));
        int claimed = Array.FindIndex(third, l => Claimed().IsMatch(l));
        int upgraded = Array.FindIndex(third, l => l.Contains("upgraded Lucky Wok to level 2", StringComparison.Ordinal));
        Assert.True(window >= 0 && window < claimed && claimed < upgraded, string.Join("\n", third.TakeLast(10)));
        store = RunFiles.SecureStore(_dir.Path);
        Assert.Equal(2, RunFiles.Int(store, "UpgradeLevelLucky Wok"));
        Assert.True(store.GetProperty("UpgradedFirstRestaurant").GetBoolean());
        Assert.Contains(third, l => l.Contains("following the play hint", StringComparison.Ordinal));
        Assert.True(store.GetProperty("PlayButtonDone").GetBoolean());
        Assert.Equal(GoldHome(third) + money - 150, RunFiles.Int(store, "Gold"));
    }
}

/// <summary>The bot's first visit to the street, quit at every frame from the home button to its end.</summary>
public sealed class StreetBotQuitTests : IDisposable
{
    private readonly TempDataDir _dir = new("street-quit");

    public void Dispose() => _dir.Dispose();

    private static readonly string[] Common = ["--headless", "--seed", "7", "--autoplay", "30", "--log-level", "info"];

    [Fact]
    public void A_quit_at_any_frame_on_the_street_leaves_either_the_restaurant_bought_and_paid_or_neither()
    {
        var whole = Path.Combine(_dir.Path, "whole");
        Assert.Equal(GameApp.ExitOk, GameApp.Run([.. Common, "--data-dir", whole], TextWriter.Null, TextWriter.Null));
        var log = File.ReadAllLines(Path.Combine(whole, "TrayToss.log"));
        int home = FrameOf(log, "going home to the street");
        int done = FrameOf(log, "done on the street");
        Assert.True(RunFiles.SecureStore(whole).GetProperty("Unlocked_Lucky Wok").GetBoolean());
        int ownedCuts = 0, notOwnedCuts = 0;

        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Enumerable.Range(home - 1, done - home + 3), frame =>
        {
            var dir = Path.Combine(_dir.Path, "cut" + frame);
            int code = GameApp.Run([.. Common, "--frames", (frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir],
                TextWriter.Null, TextWriter.Null);
            var store = RunFiles.SecureStore(dir);
            bool owned = store.TryGetProperty("Unlocked_Lucky Wok", out var u) && u.GetBoolean();
            int left = RunFiles.Int(store, "Gold");
            // Each run reads its own gold on the way home: runs side by side may reach a frame a little apart (the
            // SDK's offline answer comes on the wall clock), so another run's frame numbers do not pin this one's gold.
            var home = File.ReadAllLines(Path.Combine(dir, "TrayToss.log")).FirstOrDefault(l => l.Contains("going home to the street with", StringComparison.Ordinal));
            if (code != GameApp.ExitOk) problems.Add($"quit at frame {frame}: exit {code}");
            else if (home != null)
            {
                int before = int.Parse(System.Text.RegularExpressions.Regex.Match(home, @"with (\d+) gold").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                Interlocked.Increment(ref owned ? ref ownedCuts : ref notOwnedCuts);
                if (left != (owned ? before - 60 : before))
                    problems.Add($"quit at frame {frame}: owned {owned}, {left} gold, {before} on the way home");
            }
        });
        Assert.Empty(problems);
        // The cuts fall on both sides of the purchase.
        Assert.True(ownedCuts > 0 && notOwnedCuts > 0, $"{ownedCuts} cuts owned, {notOwnedCuts} not");
    }

    private static int FrameOf(string[] log, string text)
    {
        var line = log.First(l => l.Contains(text, StringComparison.Ordinal));
        return int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"\(frame (\d+)\)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
