using System.Diagnostics;
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>
/// The short videos the content server hands out: the ad posters brought to life (rays turning, the food bobbing,
/// sparkles twinkling, the button beating), and the promotion videos of three more made-up sibling games with their
/// stills. Frames are drawn here and encoded by ffmpeg (H.264 in MP4, one thread and bit-exact flags, so the same
/// frames give the same bytes). Every video loops seamlessly: each motion makes whole turns in its length.
/// </summary>
public static class Videos
{
    public const int W = 384, H = 512, Fps = 24, Seconds = 4;
    public const int StillW = 540, StillH = 720;

    /// <summary>The ad videos, by the poster they animate.</summary>
    public static readonly string[] AdVideos = Ads.Games.Select(g => $"ads/{g.File}.mp4").ToArray();

    /// <summary>The promotions' games: each gives "promo/crosspromo_{File}.mp4" and "promo/crosspromostatic_{File}.png".</summary>
    internal static readonly Ads.Game[] Promotions =
    {
        new("pizzaparty", "Pizza Party", Palette.Pink.Light(0.3f), Palette.Cream, Palette.Tomato, (c, x, y, s) => PromoHero(c, 1, x, y, s)),
        new("ramenrocket", "Ramen Rocket", Palette.Mint.Light(0.3f), Palette.SkyPale, Palette.SkyDark, (c, x, y, s) => PromoHero(c, 0, x, y, s)),
        new("sundaesurf", "Sundae Surf", Palette.Sky, Palette.Butter.Light(0.4f), Palette.Lilac, (c, x, y, s) => PromoHero(c, 2, x, y, s)),
    };

    private static void PromoHero(SKCanvas c, int hero, float x, float y, float s) => Ads.Games[hero].Hero(c, x, y, s);

    /// <summary>Writes the videos and stills under <paramref name="contentRoot"/>; without ffmpeg, says so and skips the videos.</summary>
    public static void Generate(Output o, string contentRoot)
    {
        var content = new Output(contentRoot);
        foreach (var g in Promotions)
            content.Png($"promo/crosspromostatic_{g.File}.png", StillW, StillH, c => Frame(c, g, 0, StillW, StillH));
        if (!FfmpegFound())
        {
            Console.WriteLine("videos: ffmpeg is not installed (apt-get install -y ffmpeg); the ad and promotion videos are not made, the game plays without them");
            return;
        }
        var jobs = Ads.Games.Select(g => (g, $"ads/{g.File}.mp4"))
            .Concat(Promotions.Select(g => (g, $"promo/crosspromo_{g.File}.mp4")));
        Parallel.ForEach(jobs, job => Encode(content, job.Item2, job.g));
        foreach (var (name, size) in content.Written) o.Note("content/" + name, size);
    }

    private static void Frame(SKCanvas c, Ads.Game g, float phase, int w, int h)
    {
        c.Clear(Palette.Chocolate);
        c.Save();
        c.Scale((float)w / Ads.W, (float)h / Ads.H);
        Ads.Poster(c, g, phase, callToAction: !Promotions.Contains(g));
        c.Restore();
    }

    private static bool FfmpegFound()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg") { ArgumentList = { "-hide_banner", "-version" }, RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static void Encode(Output content, string relative, Ads.Game g)
    {
        string path = content.PathOf(relative), temp = path + ".part.mp4";
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{W}x{H}", "-r", Fps.ToString(), "-i", "pipe:0",
            "-c:v", "libx264", "-preset", "medium", "-crf", "24", "-pix_fmt", "yuv420p", "-threads", "1",
            "-movflags", "+faststart", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-map_metadata", "-1", temp,
        })
        {
            info.ArgumentList.Add(a);
        }
        using var ffmpeg = Process.Start(info)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        // Every frame is opaque (the poster's corners sit on the chocolate ground), so premultiplied is plain RGBA.
        using (var bitmap = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul)))
        using (var canvas = new SKCanvas(bitmap))
        using (var stdin = ffmpeg.StandardInput.BaseStream)
        {
            for (int f = 0; f < Fps * Seconds; f++)
            {
                Frame(canvas, g, (float)f / (Fps * Seconds), W, H);
                canvas.Flush();
                stdin.Write(bitmap.GetPixelSpan());
            }
        }
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not encode {relative}: {errors.Result}");
        File.Move(temp, path, overwrite: true);
        content.Note(relative, new FileInfo(path).Length);
    }
}
