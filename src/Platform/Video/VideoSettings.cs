namespace TrayToss.Platform.Video;

/// <summary>How a <see cref="VideoPlayer"/> runs ffmpeg and how far it trusts a video.</summary>
public sealed record VideoSettings
{
    /// <summary>The ffmpeg program: a name looked up on PATH, or a full path.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";
    /// <summary>Frames are scaled down to fit this box (never up), so a video cannot ask for more memory than this.</summary>
    public int MaxWidth { get; init; } = 720;
    public int MaxHeight { get; init; } = 1280;
    /// <summary>From <see cref="VideoPlayer.Play"/> to the first frame; also how long ffmpeg waits on a silent server.</summary>
    public TimeSpan PrepareTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>How long a playing video may go without a new frame before it counts as failed.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public int BufferedFrames { get; init; } = 3;
}
