/*
 * Exercises the logger when one of its outputs fails: a file that stops taking lines, a closed
 * console, and a named pipe where the log file should be. The first two tests pass writers in
 * directly and compare what reached the file, the console and the capture list. The third goes
 * through the constructor that takes a path, because there the risk lies in opening the file.
 */
namespace TrayToss.Engine.Tests.Logging;

/// <summary>A log that cannot be written (a full disk) never ends the game.</summary>
public class LoggerTests
{
    /// <summary>A file that takes <paramref name="room"/> lines, then fails like a full disk.</summary>
    private sealed class FullDisk(int room) : StringWriter
    {
        public int Lines;

        public override void WriteLine(string? value)
        {
            // Counts the attempt before failing, so Lines includes the write that threw: with room
            // 3, three lines succeed and the fourth leaves Lines at 4.
            if (++Lines > room) throw new IOException("No space left on device");
            base.WriteLine(value);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_failing_log_file_is_dropped_with_one_line_and_the_console_goes_on(int room)
    {
        var file = new FullDisk(room);
        var console = new StringWriter();
        var capture = new List<string>();
        var log = new Logger(file, console, capture, LogLevel.Info);

        for (int i = 0; i < 10; i++) log.Write(LogLevel.Info, $"line {i}");
        log.Dispose();

        // One failed attempt and no more: a logger that kept trying the file would reach 10.
        Assert.Equal(room + 1, file.Lines);
        var consoleLines = console.ToString().TrimEnd().Split('\n');
        Assert.Single(consoleLines, l => l.Contains("cannot be written") && l.Contains("No space left"));
        // Ten messages plus the single notice about the lost file. The capture list holds only the
        // ten messages.
        Assert.Equal(11, consoleLines.Length);
        Assert.Equal(10, capture.Count);
    }

    [Fact]
    public void A_closed_console_is_no_reason_to_stop()
    {
        var console = new StringWriter();
        // A disposed StringWriter throws on every write, which stands for a console that has gone
        // away.
        console.Dispose();
        var capture = new List<string>();
        var log = new Logger(LogLevel.Info, null, console, capture);
        log.Write(LogLevel.Error, "still here");
        Assert.Single(capture);
    }

    [Fact]
    public void A_pipe_in_place_of_the_log_file_does_not_hold_up_the_start()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "traytoss-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "TrayToss.log");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) mkfifo.WaitForExit();
            var console = new StringWriter();
            Logger? log = null;
            // Opening a pipe for writing can block until something reads it, so the constructor
            // runs on its own thread. As a background thread it can't keep the test process alive
            // if it hangs.
            var open = new Thread(() => log = new Logger(LogLevel.Info, path, console)) { IsBackground = true };
            open.Start();

            Assert.True(open.Join(TimeSpan.FromSeconds(10)), "opening the log hangs");
            log!.Write(LogLevel.Info, "on the console");
            log.Dispose();
            Assert.Contains("log file unavailable", console.ToString());
            Assert.Contains("on the console", console.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
