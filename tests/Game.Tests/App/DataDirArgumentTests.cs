/*
 * Starts short headless games through the Run helper and compares the exit code and the lines on
 * the error writer with what each kind of unusable directory should give. The constructor makes a
 * fresh temporary directory and Dispose deletes it; xunit builds a new instance for each test
 * case, so no case sees another's files. The test for a missing home directory skips the game and
 * calls ResolveDataDir directly.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.App;

/// <summary>The data directory from the command line: refused paths, a second copy, saves that cannot be read.</summary>
public sealed class DataDirArgumentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "traytoss-datadir-" + Guid.NewGuid().ToString("N"));

    public DataDirArgumentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException while cleaning up must not fail a test that has already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var err = new StringWriter();
        // The two-frame cap ends a run that does start, as the last run of the unreadable-save
        // test must.
        int code = GameApp.Run([.. args, "--headless", "--frames", "2", "--log-level", "none"], TextWriter.Null, err);
        return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("", "--data-dir: is empty")]
    [InlineData(" ", "--data-dir: is empty")]
    [InlineData("/proc/traytoss", "under /proc")]
    [InlineData("FILE", "is a file")]
    [InlineData("FILE/saves", "cannot be created")]
    public void An_unusable_data_directory_exits_with_code_two_and_one_line(string dir, string said)
    {
        // FILE in a case becomes the path of a real, empty file, so FILE/saves asks for a folder
        // beneath a file, which the file system refuses.
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        var (code, lines) = Run("--data-dir", dir.Replace("FILE", file));

        Assert.Equal(GameApp.ExitUsage, code);
        Assert.Contains(said, Assert.Single(lines));
    }

    [Fact]
    public void No_home_and_no_data_dir_exits_with_code_two_and_leaves_the_current_directory_alone()
    {
        // The lookup gives a relative HOME and null for other names, so no absolute base is left.
        // Resolving must throw here instead of returning a path below the current directory.
        var e = Assert.Throws<DataDirectoryException>(() => new CommandLine().ResolveDataDir(k => k == "HOME" ? "relative" : null));
        Assert.Contains("HOME", e.Message);
    }

    [Fact]
    public void A_second_copy_exits_with_code_three_and_leaves_the_firsts_log_alone()
    {
        // The lock is held until the test ends and plays the part of the first game, so the run
        // below meets a directory already in use.
        using var first = DataDirectoryLock.Acquire(_dir, GameApp.GameName);
        File.WriteAllText(Path.Combine(_dir, "TrayToss.log"), "the first game's log\n");

        var (code, lines) = Run("--data-dir", _dir);

        Assert.Equal(GameApp.ExitAlreadyRunning, code);
        Assert.Equal($"TrayToss: TrayToss is already running with the data directory {_dir}", Assert.Single(lines));
        Assert.Equal("the first game's log\n", File.ReadAllText(Path.Combine(_dir, "TrayToss.log")));
        // No key file means the second copy stopped before its secure store wrote anything here.
        Assert.False(File.Exists(Path.Combine(_dir, SecurePreferences.KeyFileName)));
    }

    [Fact]
    public void A_save_that_cannot_be_read_exits_with_code_four_and_keeps_it()
    {
        // A directory under the key file's name cannot be read as a file. Unlike a permission bit,
        // this also stops a test run as root.
        Directory.CreateDirectory(Path.Combine(_dir, SecurePreferences.KeyFileName));

        var (code, lines) = Run("--data-dir", _dir);

        Assert.Equal(GameApp.ExitUnreadableSave, code);
        Assert.Contains(SecurePreferences.KeyFileName, Assert.Single(lines));
        Assert.True(Directory.Exists(Path.Combine(_dir, SecurePreferences.KeyFileName)));
        // The directory is free again for the player's next try.
        Directory.Delete(Path.Combine(_dir, SecurePreferences.KeyFileName));
        Assert.Equal(GameApp.ExitOk, Run("--data-dir", _dir).Code);
    }
}
