using System.Diagnostics;
using System.Reflection;
using TrayToss.Platform.Video;
using TrayToss.TestKit;

namespace TrayToss.Platform.Tests.Video;

/// <summary>
/// A player cut off at every frame of its life (before its first frame, while ffmpeg starts, while it plays, at and
/// after its loop point): afterwards no ffmpeg is left, no event of the old video arrives, and its texture is freed.
/// </summary>
[Collection("video")]
public sealed class VideoInterruptionTests
{
    private readonly VideoServer _server;

    public VideoInterruptionTests(VideoServer server) => _server = server;

    // A few milliseconds between frames keep ffmpeg's start to a few dozen frames, so a sweep stays short.
    private const int Pause = 4;

    /// <summary>Frames from the play to a little past the first loop point, measured on this machine.</summary>
    private int LifeFrames(PlayerRig rig)
    {
        var p = rig.Watch(new VideoPlayer { Looping = true });
        p.Play(_server.Short);
        int frames = rig.StepUntil(() => rig.Events.Any(e => e.What == "loop"), "the loop point");
        p.Dispose();
        rig.Events.Clear();
        return frames + 4;
    }

    [FfmpegTheory]
    [InlineData("stop")]
    [InlineData("dispose")]
    [InlineData("play another")]
    public void Cut_off_at_every_frame(string action)
    {
        using var rig = new PlayerRig(pauseMs: Pause);
        int life = LifeFrames(rig);
        for (int k = 0; k <= life; k++)
        {
            rig.Events.Clear();
            var p = rig.Watch(new VideoPlayer { Looping = true });
            p.Play(_server.Short);
            rig.Steps(k);
            var texture = p.Texture;
            int before = rig.Events.Count;
            string at = $"{action} after {k} frames (of {life})";
            switch (action)
            {
                case "stop": p.Stop(); break;
                case "dispose": p.Dispose(); break;
                default: p.Play(_server.Other); break;
            }
            Assert.True(texture == null || texture.Unloaded, at + ": the old texture is freed");
            Assert.Null(p.Texture);
            if (action == "play another")
            {
                rig.StepUntil(() => rig.Events.Count > before + 1, at + ": the other video's loop point");
                Assert.Equal(new[] { "prepared 48x32", "loop" }, rig.Events.Skip(before).Take(2).Select(e => e.What));
                p.Stop();
            }
            else
            {
                rig.Steps(5);
                Assert.True(rig.Events.Count == before, $"{at}: {string.Join(", ", rig.Events.Skip(before).Select(e => e.What))} came after");
                Assert.False(p.IsPlaying);
            }
            Assert.Equal(0, rig.Graphics.LiveMemoryTextures);
            PlayerRig.AssertNoFfmpeg(at);
        }
        Assert.Empty(rig.Warnings);
    }

    [FfmpegFact]
    public void The_game_quitting_at_every_frame_ends_ffmpeg()
    {
        int life;
        using (var first = new PlayerRig(pauseMs: Pause)) life = LifeFrames(first);
        for (int k = 0; k <= life; k++)
        {
            var rig = new PlayerRig(pauseMs: Pause);
            rig.Player.Looping = true;
            rig.Player.Play(_server.Short);
            rig.Steps(k);
            var texture = rig.Player.Texture;
            rig.Dispose();
            Assert.True(texture == null || texture.Unloaded, $"quit after {k} frames: the texture is freed");
            PlayerRig.AssertNoFfmpeg($"quit after {k} frames");
        }
    }

    public static TheoryData<string, string> HandlerActions => new()
    {
        { "prepared", "stop" }, { "prepared", "play another" },
        { "loop", "stop" }, { "loop", "play another" },
    };

    /// <summary>An owner that reacts to an event by stopping or playing something else, from inside the handler.</summary>
    [FfmpegTheory]
    [MemberData(nameof(HandlerActions))]
    public void A_handler_may_stop_or_replace_the_video_it_hears_from(string @event, string action)
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        p.Looping = true;
        bool done = false;
        void React()
        {
            if (done) return;
            done = true;
            if (action == "stop") p.Stop();
            else p.Play(_server.Other);
        }
        if (@event == "prepared") p.Prepared += React;
        else p.LoopPointReached += React;
        p.Play(_server.Short);
        rig.StepUntil(() => done, "the event");
        int before = rig.Events.Count;
        if (action == "stop")
        {
            rig.Steps(10);
            Assert.Equal(before, rig.Events.Count);
            Assert.Null(p.Texture);
        }
        else
        {
            rig.StepUntil(() => rig.Events.Count > before + 1, "the other video's loop point");
            Assert.Equal(new[] { "prepared 48x32", "loop" }, rig.Events.Skip(before).Take(2).Select(e => e.What));
            p.Stop();
        }
        Assert.Equal(0, rig.Graphics.LiveMemoryTextures);
        PlayerRig.AssertNoFfmpeg();
    }

    /// <summary>A game killed outright runs no code on its way out: its ffmpeg must still end.</summary>
    [FfmpegFact]
    public void Killing_the_program_that_owns_a_player_leaves_no_ffmpeg()
    {
        string child = typeof(VideoInterruptionTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "VideoChildPath").Value!;
        using var dir = new TempDataDir("video-child");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { child, dir.Path, _server.Long }) info.ArgumentList.Add(a);
        using var owner = Process.Start(info)!;
        List<int> ffmpegs;
        try
        {
            var line = owner.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "the child never prepared its video");
            Assert.Equal("prepared", line.Result);
            // Between two passes of the loop there is a moment without ffmpeg.
            var clock = Stopwatch.StartNew();
            while ((ffmpegs = Ffmpeg.ChildrenOf(owner.Id)).Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
            Assert.NotEmpty(ffmpegs);
        }
        finally
        {
            owner.Kill();
            owner.WaitForExit();
        }
        // With its reader gone, ffmpeg's next write breaks its pipe and ends it.
        var wait = Stopwatch.StartNew();
        while (!ffmpegs.All(Ffmpeg.Gone) && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.All(ffmpegs, pid => Assert.True(Ffmpeg.Gone(pid), $"ffmpeg {pid} outlived the program that started it"));
    }
}
