/*
 * Checks that one Analytics.Send call ends as a JSON line in each of two files, which the fixture
 * parses back as AnalyticsLines and SocialLines. Both tests touch Rt first, because that builds
 * the runtime on first use, then send and read the files. The second test blocks one file to show
 * that a failure in one sink is logged and does not stop the other.
 */
using System.Text.Json;

namespace TrayToss.Game.Tests.Progression;

public class AnalyticsTests : ProgressionFixture
{
    [Fact]
    public void Both_sinks_get_every_event_with_the_same_name_and_parameters()
    {
        _ = Rt;
        Analytics.Send("restaurant_claim", new Dictionary<string, object?> { ["id"] = "Pizzeria", ["money"] = 120, ["doubled"] = true });
        Analytics.Send("tutorial_finish");

        var analytics = AnalyticsLines;
        var social = SocialLines;
        Assert.Equal(new[] { "restaurant_claim", "tutorial_finish" }, analytics.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(analytics.Select(l => l.GetProperty("event").GetString()), social.Select(l => l.GetProperty("event").GetString()));
        for (int i = 0; i < analytics.Count; i++)
        {
            Assert.Equal(analytics[i].GetProperty("params").GetRawText(), social[i].GetProperty("params").GetRawText());
            // The sum value is 1 for both events, even for the claim that carries money 120.
            Assert.Equal(1, social[i].GetProperty("valueToSum").GetDouble());
        }
        var claim = analytics[0].GetProperty("params");
        Assert.Equal("Pizzeria", claim.GetProperty("id").GetString());
        Assert.Equal(120, claim.GetProperty("money").GetInt32());
        Assert.Equal(JsonValueKind.True, claim.GetProperty("doubled").ValueKind);
        // An event sent without parameters still gets a params object, not null or a missing
        // property.
        Assert.Equal(JsonValueKind.Object, analytics[1].GetProperty("params").ValueKind);
    }

    [Fact]
    public void A_sink_that_cannot_write_logs_and_the_other_still_gets_the_event()
    {
        _ = Rt;
        // A folder where the analytics file should be: every append to it fails.
        Directory.CreateDirectory(Path.Combine(DataDir, Platform.AnalyticsService.FileName));

        Analytics.Send("fiesta");

        Assert.Contains(Errors, l => l.Contains("fiesta", StringComparison.Ordinal) && l.Contains(Platform.AnalyticsService.FileName, StringComparison.Ordinal));
        Assert.Equal("fiesta", Assert.Single(SocialLines).GetProperty("event").GetString());
    }
}
