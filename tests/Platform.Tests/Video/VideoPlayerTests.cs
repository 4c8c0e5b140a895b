/*
 * Checks the video player end to end: real ffmpeg processes decode clips that a local content
 * server sends over HTTP. Each test builds its own PlayerRig, starts a clip, steps frames until an
 * event or state appears, then compares the recorded events, the live textures and the ffmpeg
 * processes left. Waiting goes through StepUntil because ffmpeg runs on the wall clock, so the
 * number of frames needed varies. The server and its misbehaviour rules are shared between the
 * tests, so a test that adds rules must also clear them.
 */
using TrayToss.ContentServer;
using TrayToss.Platform.Video;

namespace TrayToss.Platform.Tests.Video;

/// <summary>
/// Tests of one xunit collection share its fixture and do not run in parallel. The ffmpeg checks
/// rely on that, since they count the children of the whole test process, not those of one player.
/// </summary>
[Collection("video")]
public sealed class VideoPlayerTests
{
    private readonly VideoServer _server;

    public VideoPlayerTests(VideoServer server) => _server = server;

    [FfmpegFact]
    public void A_video_prepares_shows_its_frames_and_reaches_its_end_once()
    {
        using var rig = new PlayerRig();
        // Read before Play, so the later comparison shows that the event was not raised inside the
        // call.
        long playedAt = rig.Runtime.Time.FrameCount;
        rig.Player.Play(_server.Short);
        Assert.True(rig.Player.IsPlaying);
        Assert.Null(rig.Player.Texture);

        rig.StepUntil(() => rig.Events.Count > 0, "prepared");
        Assert.Equal("prepared 64x96", rig.Events[0].What);
        Assert.True(rig.Events[0].Frame > playedAt, "the event comes in a later frame than the call");
        var texture = rig.Player.Texture!;
        Assert.True(texture.InMemory);
        Assert.Equal((64, 96), (texture.Width, texture.Height));

        rig.StepUntil(() => !rig.Player.IsPlaying, "the end");
        Assert.Equal(new[] { "prepared 64x96", "loop" }, rig.Events.Select(e => e.What));
        Assert.Equal(VideoServer.ShortFrames, rig.Player.FramesShown);
        // The last frame stays up until the owner stops the player.
        Assert.Same(texture, rig.Player.Texture);
        Assert.Equal(1, rig.Graphics.LiveMemoryTextures);
        // Ten more frames give a repeated end event the chance to show up.
        rig.Steps(10);
        Assert.Equal(2, rig.Events.Count);
        // Checked before Stop: the process must go when the clip ends, while the texture stays.
        PlayerRig.AssertNoFfmpeg();

        rig.Player.Stop();
        Assert.True(texture.Unloaded);
        Assert.Equal(0, rig.Graphics.LiveMemoryTextures);
        Assert.Empty(rig.Warnings);
    }

    [FfmpegFact]
    public void A_looping_video_starts_again_on_the_same_texture_and_tells_each_loop()
    {
        using var rig = new PlayerRig();
        rig.Player.Looping = true;
        rig.Player.Play(_server.Short);
        rig.StepUntil(() => rig.Events.Count(e => e.What == "loop") == 3, "three loops");
        var texture = rig.Player.Texture;
        // FramesShown adds up over the loops: three passes of 6 frames make 18, so waiting for
        // more than 19 ends in the fourth pass.
        rig.StepUntil(() => rig.Player.FramesShown > 3 * VideoServer.ShortFrames + 1, "the fourth pass");
        Assert.True(rig.Player.IsPlaying);
        Assert.Same(texture, rig.Player.Texture);
        Assert.Equal(1, rig.Events.Count(e => e.What.StartsWith("prepared", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Graphics.LiveMemoryTextures);
        rig.Player.Stop();
        PlayerRig.AssertNoFfmpeg();
        Assert.Empty(rig.Warnings);
    }

    [FfmpegFact]
    public void Frames_are_scaled_down_into_the_bounds_the_settings_give()
    {
        // The 400x200 clip needs a factor of 100/400 to fit the width, which gives 100x50 with its
        // shape kept.
        using var rig = new PlayerRig(new VideoSettings { MaxWidth = 100, MaxHeight = 100 });
        rig.Player.Play(_server.Wide);
        rig.StepUntil(() => rig.Events.Count > 0, "prepared");
        Assert.Equal("prepared 100x50", rig.Events[0].What);
        rig.Player.Stop();
    }

    /// <summary>Each failure and what its message says (one of the words between bars).</summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", "404" },
        { "refused", "refused" },
        { "cut", "cut off|corrupt" },
        { "not a video", "Invalid data" },
        { "silent server", "did not start within" },
        { "no ffmpeg", "ffmpeg is not installed" },
        { "file address", "Only http and https" },
        { "ftp address", "Only http and https" },
        { "not an address", "Only http and https" },
    };

    [FfmpegTheory]
    [MemberData(nameof(Failures))]
    public void Each_failure_is_one_error_event_and_one_log_line_and_leaves_nothing_running(string failure, string said)
    {
        // The silent server has to run into the timeout, so it gets one second; the others get
        // ten, so that their own error comes first. Both are below the 20 second wait.
        var settings = new VideoSettings { PrepareTimeout = TimeSpan.FromSeconds(failure == "silent server" ? 1 : 10) };
        if (failure == "no ffmpeg") settings = settings with { FfmpegPath = "/nonexistent/ffmpeg" };
        using var rig = new PlayerRig(settings);
        _server.Server.Rules.Clear();
        string url = failure switch
        {
            "404" => _server.Address + "/missing.mp4",
            "refused" => $"http://127.0.0.1:{ClosedPort()}/short.mp4",
            "cut" => _server.Long,
            "not a video" => _server.NotAVideo,
            "silent server" => _server.Address + "/silent.mp4",
            "file address" => "file:///etc/passwd",
            "ftp address" => "ftp://127.0.0.1/short.mp4",
            "not an address" => "short.mp4",
            _ => _server.Short,
        };
        // Half the body is enough to start decoding, so a "prepared" event may precede the error;
        // the checks below therefore filter for errors.
        if (failure == "cut") _server.Server.Rules.Add("long.mp4", new Misbehaviour { Cut = _server.LongBytes / 2 });
        if (failure == "silent server") _server.Server.Rules.Add("silent.mp4", new Misbehaviour { Hang = true });
        try
        {
            rig.Player.Play(url);
            rig.StepUntil(() => rig.Events.Any(e => e.What.StartsWith("error", StringComparison.Ordinal)), "the error", seconds: 20);
            // A second error or a late loop event would appear in these frames.
            rig.Steps(30);
            var errors = rig.Events.Where(e => e.What.StartsWith("error", StringComparison.Ordinal)).ToList();
            Assert.Single(errors);
            Assert.True(said.Split('|').Any(s => errors[0].What.Contains(s, StringComparison.OrdinalIgnoreCase)), errors[0].What);
            Assert.DoesNotContain(rig.Events, e => e.What == "loop");
            Assert.False(rig.Player.IsPlaying);
            Assert.Null(rig.Player.Texture);
            Assert.Equal(0, rig.Graphics.LiveMemoryTextures);
            var lines = rig.Warnings.ToList();
            Assert.Single(lines);
            // Stack trace lines in .NET begin this way, so the log must carry the message without
            // a trace.
            Assert.DoesNotContain("   at ", lines[0], StringComparison.Ordinal);
            PlayerRig.AssertNoFfmpeg();
        }
        finally
        {
            _server.Server.Rules.Clear();
        }
    }

    [FfmpegFact]
    public void The_end_of_the_runtime_stops_its_players()
    {
        // No using here, because disposing the rig is the step under test. Looping keeps the clip
        // from ending by itself first.
        var rig = new PlayerRig();
        rig.Player.Looping = true;
        rig.Player.Play(_server.Short);
        rig.StepUntil(() => rig.Player.IsPrepared, "prepared");
        var texture = rig.Player.Texture!;
        rig.Dispose();
        Assert.True(texture.Unloaded);
        Assert.False(rig.Player.IsPlaying);
        PlayerRig.AssertNoFfmpeg();
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port; once the listener stops, connecting to that
        // port is refused.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
