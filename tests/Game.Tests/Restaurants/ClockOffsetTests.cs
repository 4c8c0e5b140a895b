/*
 * Checks the --clock-offset option in two stages: CommandLine.Parse accepts or refuses the text,
 * and a short headless run of GameApp shows that the game uses the value. The run is judged by the
 * shifted time it writes to its log.
 */
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Restaurants;

public class ClockOffsetTests
{
    [Theory]
    [InlineData("3600", 3600L)]
    [InlineData("-86400", -86400L)]
    [InlineData("2147483647", 2147483647L)]
    public void The_offset_is_whole_seconds_either_way(string value, long seconds) =>
        Assert.Equal(seconds, CommandLine.Parse(new[] { "--clock-offset", value }).ClockOffset);

    /// <summary>
    /// 2147483648 is one more than the largest accepted value above, so the limit is that of a
    /// 32-bit int although the result is compared as a long.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("soon")]
    [InlineData("2147483648")]
    [InlineData("-99999999999")]
    public void An_offset_that_is_no_whole_number_in_reach_is_refused_naming_the_option(string value) =>
        Assert.Equal("--clock-offset", Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--clock-offset", value })).Argument);

    [Fact]
    public void The_game_runs_on_the_shifted_clock()
    {
        using var dir = new TempDataDir("clock");
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The offset is minus 365 days of 86400 seconds.
        int code = GameApp.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir.Path, "--clock-offset", "-31536000" }, TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        var line = File.ReadAllLines(dir.File("TrayToss.log")).Single(l => l.Contains("Wall clock shifted by -31536000 s", StringComparison.Ordinal));
        // Turning " UTC" into "Z" makes the parser read the time as UTC and not as local time.
        var shown = DateTimeOffset.Parse(line[(line.IndexOf("now ", StringComparison.Ordinal) + 4)..].Replace(" UTC", "Z", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
        // The wide upper side leaves up to a minute for the game to start before it logs the time.
        Assert.InRange(shown.ToUnixTimeSeconds() - before, -31536000L - 5, -31536000L + 60);
    }
}
