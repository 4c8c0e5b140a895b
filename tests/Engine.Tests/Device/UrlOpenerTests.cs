/*
 * Checks which addresses UrlOpener.Open hands to its launcher and how a launch that goes wrong is
 * reported. Each test first starts a TestRuntime, whose log it reads, and then puts a fake in the
 * static UrlOpener.Launcher, so no real program is started. The fakes accept, refuse or throw.
 */
using TrayToss.Engine;
using TrayToss.TestKit;
using Xunit;

namespace TrayToss.Engine.Tests.Device;

public class UrlOpenerTests
{
    private sealed class Recorder : IUrlLauncher
    {
        /// <summary>
        /// Keeps the urls that got as far as Launch, which tells an address refused beforehand
        /// (count 0) from one whose launch failed.
        /// </summary>
        public readonly List<string> Opened = new();
        public bool Answer = true;
        public bool Launch(string url) { Opened.Add(url); return Answer; }
    }

    /// <summary>
    /// The upper-case row shows that the scheme is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game?id=1", true)]
    [InlineData("http://localhost:8080/page", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("fb://page/123", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesReachTheLauncher(string? url, bool opened)
    {
        using var rt = new TestRuntime();
        var recorder = new Recorder();
        UrlOpener.Launcher = recorder;

        Assert.Equal(opened, UrlOpener.Open(url));
        Assert.Equal(opened ? 1 : 0, recorder.Opened.Count);
        if (!opened) Assert.Contains(rt.Log, l => l.Contains("only http and https addresses are opened"));
    }

    [Fact]
    public void AFailingOrThrowingLauncherIsOneLogLineAndFalse()
    {
        using var rt = new TestRuntime();
        UrlOpener.Launcher = new Recorder { Answer = false };
        Assert.False(UrlOpener.Open("https://example.com/"));

        UrlOpener.Launcher = new Throwing();
        Assert.False(UrlOpener.Open("https://example.com/"));
        // A launcher that returns false is logged as "no opener", one that throws with its
        // exception's message.
        Assert.Contains(rt.Log, l => l.Contains("couldn't open https://example.com/: no opener"));
        Assert.Contains(rt.Log, l => l.Contains("couldn't open https://example.com/: not here"));
    }

    private sealed class Throwing : IUrlLauncher
    {
        public bool Launch(string url) => throw new System.ComponentModel.Win32Exception("not here");
    }
}
