/*
 * Checks where the data directory is placed, which paths are refused, and how its lock is held and
 * given up. DataDirectory.Default gets its environment and folder lookups as functions, so the
 * answers for all three platforms can be tested on one machine. The lock is taken directly for the
 * path and clean-up cases, and through Runtime where two games compete or a start fails. Refusals
 * arrive as DataDirectoryException, whose Problem separates an unusable path, a directory in use
 * and an unreadable store.
 */
namespace TrayToss.Engine.Tests.Preferences;

/// <summary>Where saves go, which paths are refused, and the lock that keeps a second copy of the game out.</summary>
public class DataDirectoryTests
{
    /// <summary>
    /// Linux takes XDG_DATA_HOME only if it is absolute, so "relative/dir" falls back to HOME just
    /// as null does. MacOS ignores the variable even when it is set, and Windows needs neither
    /// variable.
    /// </summary>
    [Theory]
    [InlineData(DataDirectory.Platform.Linux, "/xdg", "/home/p", "/xdg/TrayToss")]
    [InlineData(DataDirectory.Platform.Linux, null, "/home/p", "/home/p/.local/share/TrayToss")]
    [InlineData(DataDirectory.Platform.Linux, "relative/dir", "/home/p", "/home/p/.local/share/TrayToss")]
    [InlineData(DataDirectory.Platform.MacOS, "/xdg", "/Users/p", "/Users/p/Library/Application Support/TrayToss")]
    [InlineData(DataDirectory.Platform.Windows, null, null, "/appdata/local/TrayToss")]
    public void Each_platform_has_its_place_for_saves(DataDirectory.Platform platform, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // Any other folder gives an empty string, so asking for the wrong one shows up as a wrong
        // path.
        string Folder(Environment.SpecialFolder f) => f == Environment.SpecialFolder.LocalApplicationData ? "/appdata/local" : "";

        Assert.Equal(expected, DataDirectory.Default("TrayToss", platform, k => env.GetValueOrDefault(k), Folder));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("home/p")]
    public void A_missing_or_relative_home_is_refused_rather_than_using_the_current_directory(string? home)
    {
        // XDG_DATA_HOME is left out, so Linux has to turn to HOME as well.
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        foreach (var platform in new[] { DataDirectory.Platform.Linux, DataDirectory.Platform.MacOS })
        {
            var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Default("TrayToss", platform, k => env.GetValueOrDefault(k), _ => ""));
            Assert.Equal(DataDirectoryProblem.Unusable, e.Problem);
            Assert.Contains("HOME", e.Message);
        }
    }

    /// <summary>
    /// Pairs a case name, turned into a real path inside the test, with a piece of text its message
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> UnusablePaths() => new()
    {
        { "empty", "empty" },
        { "blank", "empty" },
        { "a file", "is a file" },
        { "under a file", "cannot be created" },
        { "under /proc", "/proc" },
        { "too long", "too long" },
        { "a name too long", "too long" },
    };

    [Theory, MemberData(nameof(UnusablePaths))]
    public void An_unusable_path_is_refused_in_one_line(string what, string said)
    {
        using var dir = new StoreDir();
        var file = dir.File("file");
        File.WriteAllText(file, "x");
        // The two long cases break different limits. 400 times 11 characters is 4,400, above the
        // 4,096 Linux allows for a path, though each name has only 10. The last arm is one name of
        // 300, above the 255 common file systems allow.
        string path = what switch
        {
            "empty" => "",
            "blank" => "  ",
            "a file" => file,
            "under a file" => Path.Combine(file, "saves"),
            "under /proc" => "/proc/self/saves",
            "too long" => dir.Path + string.Concat(Enumerable.Repeat("/abcdefghij", 400)),
            _ => Path.Combine(dir.Path, new string('n', 300)),
        };

        var e = Assert.Throws<DataDirectoryException>(() => DataDirectoryLock.Acquire(path, "TrayToss"));

        Assert.Equal(DataDirectoryProblem.Unusable, e.Problem);
        Assert.Contains(said, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The refused path may be this file or lie below it, so its content shows that the refusal
        // did not overwrite it.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_second_game_on_the_directory_is_refused_and_touches_nothing()
    {
        using var dir = new StoreDir();
        var lines = new List<string>();
        using var first = new Runtime(new RuntimeOptions { DataDir = dir.Path, Console = TextWriter.Null, LogCapture = lines });
        first.SecurePrefs.SetInt("Gold", 5);
        first.Step(1f / 60);
        Log.Info("first game's line");
        // Taken after a step and a log line, so the store files and the log exist and any touch by
        // the second start would show.
        var before = Snapshot(dir.Path);

        // A second start at every frame of the first game's life is refused and changes nothing.
        for (int frame = 0; frame < 5; frame++)
        {
            var e = Assert.Throws<DataDirectoryException>(() => new Runtime(new RuntimeOptions { DataDir = dir.Path, Console = TextWriter.Null }));
            Assert.Equal(DataDirectoryProblem.InUse, e.Problem);
            Assert.Equal($"TrayToss is already running with the data directory {dir.Path}", e.Message);
            Assert.Equal(before, Snapshot(dir.Path));
            // The constructor that failed must not have replaced the running game as the current
            // one.
            Assert.Same(first, Runtime.Current);
            // Frames 0 to 4 write 6 to 10, so the next game must read 10. The step changes the
            // files, which is why the snapshot is taken anew after it.
            first.SecurePrefs.SetInt("Gold", 6 + frame);
            first.Step(1f / 60);
            before = Snapshot(dir.Path);
        }
        // Ends the first game early; the using declaration disposes it again at the end of the
        // test, so a second Dispose must do no harm.
        first.Dispose();
        // Released with the first game: the next start takes it.
        using var next = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null });
        Assert.Equal(10, next.SecurePrefs.GetInt("Gold"));
    }

    [Fact]
    public void A_store_that_cannot_be_read_releases_the_directory()
    {
        using var dir = new StoreDir();
        // A directory under the key file's name cannot be read as a file, which makes the start
        // fail after the lock has been taken.
        Directory.CreateDirectory(dir.File(SecurePreferences.KeyFileName));

        var e = Assert.Throws<DataDirectoryException>(() => new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null }));

        Assert.Equal(DataDirectoryProblem.Unreadable, e.Problem);
        Assert.Null(Runtime.CurrentOrNull);
        // Succeeds only if the failed constructor gave the lock back; otherwise this would throw
        // as in use.
        using var again = DataDirectoryLock.Acquire(dir.Path, "TrayToss");
    }

    [Fact]
    public void Temporary_files_of_ended_processes_are_cleared_and_others_kept()
    {
        using var dir = new StoreDir();
        File.WriteAllText(dir.File("prefs.json.123456.tmp"), "half");
        File.WriteAllText(dir.File("secure.key.77.tmp"), "half");
        File.WriteAllText(dir.File("notes.tmp"), "the player's");

        // Taking the lock is enough to clear the leftovers. The two files named after a store file
        // with a number before .tmp go, while notes.tmp does not fit that pattern and stays.
        using (DataDirectoryLock.Acquire(dir.Path, "TrayToss")) { }

        Assert.Equal(["notes.tmp"], Directory.GetFiles(dir.Path, "*.tmp").Select(Path.GetFileName));
    }

    [Fact]
    public void The_game_name_names_the_log_file()
    {
        using var dir = new StoreDir();
        // The line is logged while the game lives, and the file is read only after it has been
        // disposed.
        using (new Runtime(new RuntimeOptions { DataDir = dir.Path, GameName = "Pancake", Console = TextWriter.Null })) Log.Info("hello");
        Assert.Contains("hello", File.ReadAllText(dir.File("Pancake.log")));
        // A log file set to null stays null and is not replaced by the name made from the game.
        Assert.Null(new RuntimeOptions { DataDir = dir.Path, LogFile = null }.LogFile);
    }

    /// <summary>
    /// One line per file with its name, write time and content, in sorted order so that two
    /// snapshots compare as text. The lock file counts by name and time only, because reading its
    /// content while a game holds it can be refused.
    /// </summary>
    private static string Snapshot(string dir) => string.Join("\n", Directory.GetFiles(dir).Order().Select(f =>
        $"{Path.GetFileName(f)} {File.GetLastWriteTimeUtc(f):O} {(f.EndsWith(DataDirectoryLock.FileName) ? "" : Convert.ToBase64String(File.ReadAllBytes(f)))}"));
}
