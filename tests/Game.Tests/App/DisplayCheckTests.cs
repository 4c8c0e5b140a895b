/*
 * Covers the check that decides whether the game can open a window, and the message it gives when
 * it cannot. DisplayCheck.Problem takes the environment lookup, the X11 probe and the socket probe
 * as delegates, so the table of cases runs on fakes and needs no display. The real probes, the
 * local-or-network decision and the time limit are then tested separately. The last test starts
 * the built game as a child process to see the exit code and the error line that come out of it.
 */
using System.Diagnostics;
using System.Net.Sockets;
using TrayToss.Desktop;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.App;

public sealed class DisplayCheckTests
{
    /// <summary>DISPLAY, WAYLAND_DISPLAY, XDG_RUNTIME_DIR, what the X server answers, the sockets that listen, and the expected problem (null: the window opens).</summary>
    [Theory]
    [InlineData(":0", null, null, X11Answer.Opened, "", null)]
    // DISPLAY wins: a Wayland session with XWayland opens its window through X11.
    [InlineData(":0", "wayland-0", "/run/user/1", X11Answer.Opened, "", null)]
    [InlineData(":987", null, null, X11Answer.Refused, "", "cannot open display :987: no X server answers there")]
    [InlineData(":987", "wayland-0", "/run/user/1", X11Answer.Refused, "/run/user/1/wayland-0", "cannot open display :987:")]
    [InlineData("far:0", null, null, X11Answer.NoAnswer, "", "cannot open display far:0: it did not answer within 5 s")]
    [InlineData(":0", null, null, X11Answer.NoLibrary, "", "libX11.so.6 is not installed")]
    [InlineData(null, null, null, X11Answer.Opened, "", "no display found (DISPLAY and WAYLAND_DISPLAY are unset)")]
    [InlineData("", "", "/run/user/1", X11Answer.Opened, "", "no display found")]
    [InlineData(null, "wayland-9", "/run/user/1", X11Answer.Opened, "", "cannot open display wayland-9: nothing listens at /run/user/1/wayland-9")]
    [InlineData(null, "/tmp/wl", null, X11Answer.Opened, "", "cannot open display /tmp/wl: nothing listens at /tmp/wl")]
    [InlineData(null, "wayland-0", null, X11Answer.Opened, "", "XDG_RUNTIME_DIR is unset")]
    [InlineData(null, "wayland-0", "/run/user/1", X11Answer.Opened, "/run/user/1/wayland-0", "has no X11 display beside it (DISPLAY is unset)")]
    public void The_window_opens_only_on_a_display_that_answers(string? display, string? wayland, string? runtimeDir, X11Answer x11, string listening, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = runtimeDir };
        var asked = new List<string>();
        // The fake X11 probe notes each display it is given and returns the case's answer. The
        // fake socket probe finds a listener only at the exact path of the case, so wayland-0 must
        // first be joined to /run/user/1. Once found there, the problem changes from "nothing
        // listens" to the missing X11 display.
        var answer = DisplayCheck.Problem(k => env.GetValueOrDefault(k), d => { asked.Add(d); return x11; }, s => s == listening);

        if (problem == null) Assert.Null(answer);
        else Assert.Contains(problem, answer);
        // The X server is asked exactly when DISPLAY names one, and for that display.
        Assert.Equal(string.IsNullOrEmpty(display) ? [] : new[] { display }, asked);
    }

    [Fact]
    public void The_real_probes_tell_a_no_server_and_a_listening_socket()
    {
        // The exact answer is left open because it depends on whether the machine has libX11. The
        // test does rely on no X server running as display 987.
        Assert.NotEqual(X11Answer.Opened, DisplayCheck.OpenX11(":987", DisplayCheck.Patience));

        using var dir = new TempDataDir("wl");
        var path = dir.File("wayland-7");
        Assert.False(DisplayCheck.ConnectUnix(path));
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        // Bind creates the socket file, but a connection is refused until Listen. Nothing calls
        // Accept: the backlog lets the connection succeed without it.
        server.Listen(1);
        Assert.True(DisplayCheck.ConnectUnix(path));
    }

    /// <summary>Only a display reached over the network may hang in connect, so only it gets a thread and a time limit.</summary>
    [Theory]
    [InlineData(":0", true)]
    [InlineData(":99.1", true)]
    [InlineData("unix:0", true)]
    [InlineData("localhost:0", false)]
    [InlineData("far.example:10.0", false)]
    [InlineData("[::1]:0", false)]
    public void Only_a_display_over_the_network_is_probed_with_patience(string display, bool local) =>
        Assert.Equal(local, DisplayCheck.IsLocal(display));

    [Fact]
    public void A_display_that_hangs_is_given_up_on()
    {
        using var release = new ManualResetEventSlim();
        // The probe blocks until release is set, which happens only after this assertion, so
        // NoAnswer can come only from the time limit. If WithPatience waited for its probe, the
        // test would hang here.
        Assert.Equal(X11Answer.NoAnswer, DisplayCheck.WithPatience(() => { release.Wait(); return X11Answer.Opened; }, TimeSpan.Zero));
        // Lets the abandoned probe finish instead of leaving its thread blocked.
        release.Set();
        // The minute is an upper bound that keeps a slow machine from turning Refused into
        // NoAnswer.
        Assert.Equal(X11Answer.Refused, DisplayCheck.WithPatience(() => X11Answer.Refused, TimeSpan.FromMinutes(1)));
    }

    /// <summary>The built game as a child process: before the check, raylib segfaulted on these (exit 139).</summary>
    [Theory]
    [InlineData(":987", null, "TrayToss: cannot open display :987: ")]
    [InlineData(null, "wayland-987", "TrayToss: cannot open display wayland-987: nothing listens at ")]
    public async Task The_game_says_it_cannot_open_the_display_and_exits_with_its_own_code(string? display, string? wayland, string start)
    {
        using var temp = new TempDataDir("nodisplay");
        var dataDir = temp.File("data");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "TrayToss.dll"), "--frames", "5", "--data-dir", dataDir },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // A null value leaves the variable out of the child's environment, so the display of the
        // session running the tests is not inherited.
        info.Environment["DISPLAY"] = display;
        // With diagnostics off, the child's runtime does not create its diagnostic socket in the
        // temporary directory.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        info.Environment["WAYLAND_DISPLAY"] = wayland;
        // This directory is set and exists, so the Wayland case gets as far as looking for the
        // socket instead of stopping at the message about an unset XDG_RUNTIME_DIR.
        info.Environment["XDG_RUNTIME_DIR"] = Path.GetTempPath();
        using var game = Process.Start(info)!;
        // Both pipes are read from the start. Waiting for the exit first could deadlock, since a
        // child that fills an unread pipe blocks until someone reads it.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1)))
            await game.WaitForExitAsync(limit.Token); // throws when the game hangs

        Assert.Equal(GameApp.ExitNoDisplay, game.ExitCode);
        var line = Assert.Single((await stderr).TrimEnd('\n').Split('\n'));
        Assert.StartsWith(start, line);
        Assert.EndsWith("or use --headless", line);
        Assert.Equal("", await stdout);
        // The display has to be checked before the data directory is created, so a failed start
        // leaves nothing on disk.
        Assert.False(Directory.Exists(dataDir));
    }
}
