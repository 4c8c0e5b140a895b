/*
 * Checks how arguments turn into a CommandLine value and how that value picks the data directory.
 * Parsing is called directly for a full set of options and for bad ones, then once through
 * GameApp.Run to see the exit code and error output a caller gets. The directory cases hand in
 * their own environment lookup, so the machine's real variables play no part.
 */
using TrayToss.Game;

namespace TrayToss.Game.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var cl = CommandLine.Parse(new[]
        {
            "--data-dir", "d", "--headless", "--size", "720x1280", "--frames", "600", "--seed", "-3",
            "--log-level", "warning", "--input", "in.txt", "--screenshot", "s.png", "--dump-scene", "tree.json", "--dump-prefs",
        });
        // The comparison needs value equality on CommandLine, and it fails as soon as one property
        // differs from this list. --size 720x1280 has to split into Width 720 and Height 1280, and
        // the minus of -3 has to be read as part of the seed, not as a new option.
        Assert.Equal(new CommandLine
        {
            DataDir = "d", Headless = true, Width = 720, Height = 1280, Frames = 600, Seed = -3, LogLevel = "warning",
            InputFile = "in.txt", Screenshot = "s.png", DumpScene = "tree.json", DumpPrefs = true,
        }, cl);
    }

    [Theory]
    [InlineData("--size", "big", "--size")]
    [InlineData("--size", "10x10", "--size")]
    [InlineData("--frames", "-1", "--frames")]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--log-level", "loud", "--log-level")]
    [InlineData("--data-dir", null, "--data-dir")]
    [InlineData("--fly", null, "--fly")]
    public void Bad_arguments_name_the_argument(string arg, string? value, string named)
    {
        // With a null value the option stands last on the line, which serves both an option that
        // lacks its value (--data-dir) and an unknown one (--fly).
        var args = value == null ? new[] { arg } : new[] { arg, value };
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(named, e.Argument);
        Assert.StartsWith(named + ":", e.Message);
    }

    [Fact]
    public void Bad_arguments_exit_with_code_two_and_one_line()
    {
        var err = new StringWriter();
        int code = GameApp.Run(new[] { "--frames", "x" }, TextWriter.Null, err);
        Assert.Equal(2, code);
        // Without TrimEnd the final line break would count as a second, empty line.
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is passed over in favour of HOME, and an explicit DataDir is
    /// returned as given, without TrayToss added to it.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg", "/home/p", "/xdg/TrayToss")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/TrayToss")]
    [InlineData(null, "relative/dir", "/home/p", "/home/p/.local/share/TrayToss")]
    [InlineData("/my/data", "/xdg", "/home/p", "/my/data")]
    public void The_data_directory_follows_xdg(string? flag, string? xdg, string home, string expected)
    {
        var cl = new CommandLine { DataDir = flag };
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, cl.ResolveDataDir(k => env.GetValueOrDefault(k)));
    }
}
