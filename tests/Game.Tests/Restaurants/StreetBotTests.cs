using System.Text.RegularExpressions;
using TrayToss.Game.Tests.Runs;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>
/// Three starts of the game on one data directory, each a bot's run and then the street: the first buys the
/// first restaurant, the second (the clock past its period) claims it at once, the third claims through the
/// claim window and upgrades.
/// </summary>
public sealed partial class StreetBotTests : IDisposable
{
    private readonly TempDataDir _dir = new("street-bot");

    public void Dispose() => _dir.Dispose();

    private string[] Start(long clockOffset)
    {
        var log = _dir.File("TrayToss.log");
        int code = GameApp.Run(["--headless", "--seed", "7", "--autoplay", "30", "--frames", "9000", "--data-dir", _dir.Path,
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
        Assert.Contains(first, l => l.Contains("bought Lucky Wok for 60 gold", StringComparison.Ordinal));
        Assert.Equal(GoldHome(first) - 60, RunFiles.Int(store, "Gold"));
        Assert.True(store.GetProperty("Unlocked_Lucky Wok").GetBoolean());
        Assert.Equal(1, RunFiles.Int(store, "State_Lucky Wok"));
        int money = RunFiles.Int(store, "MoneyToClaim_Lucky Wok");

        var second = Start(120);
        var claim = Claimed().Match(second.Single(l => Claimed().IsMatch(l)));
        Assert.Equal(money, int.Parse(claim.Groups[1].Value));
        Assert.Equal(GoldHome(second) + money, int.Parse(claim.Groups[2].Value));
        Assert.DoesNotContain(second, l => l.Contains("clicking Overlay/Claim", StringComparison.Ordinal));   // the first claim needs no window
        store = RunFiles.SecureStore(_dir.Path);
        Assert.True(store.GetProperty("ClaimedFirstMoney").GetBoolean());
        Assert.Equal(GoldHome(second) + money, RunFiles.Int(store, "Gold"));

        var third = Start(600);
        int window = Array.FindIndex(third, l => l.Contains("clicking Overlay/Claim/Panel/Claim", StringComparison.Ordinal));
        int claimed = Array.FindIndex(third, l => Claimed().IsMatch(l));
        int upgraded = Array.FindIndex(third, l => l.Contains("upgraded Lucky Wok to level 2", StringComparison.Ordinal));
        Assert.True(window >= 0 && window < claimed && claimed < upgraded, string.Join("\n", third.TakeLast(10)));
        store = RunFiles.SecureStore(_dir.Path);
        Assert.Equal(2, RunFiles.Int(store, "UpgradeLevelLucky Wok"));
        Assert.True(store.GetProperty("UpgradedFirstRestaurant").GetBoolean());
        Assert.Equal(GoldHome(third) + money - 150, RunFiles.Int(store, "Gold"));
    }
}
