using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Resources;

/// <summary>Pictures kept at the size they are drawn at, shrunk by area averaging, and decoded ahead on a worker.</summary>
public sealed class PictureSizeTests : IDisposable
{
    private static readonly Vector2 Reference = new(1080, 1920);
    private readonly TempDataDir _dir = new("pictures");
    private readonly List<string> _log = new();
    private readonly NullGraphics _graphics = new();
    private readonly Runtime _rt;

    public PictureSizeTests()
    {
        WritePng("Backgrounds/menu.png", 1080, 1920);
        WritePng("Backgrounds/menu_side.png", 1080, 1920);
        WritePng("UI/panel.png", 256, 256);
        _rt = new Runtime(new RuntimeOptions { DataDir = _dir.File("data"), ResourceRoot = _dir.File("res"), LogFile = null, LogCapture = _log, Console = TextWriter.Null }, _graphics)
        {
            ScreenSize = new Vector2(540, 960),
        };
    }

    public void Dispose()
    {
        _rt.Dispose();
        _dir.Dispose();
    }

    private void WritePng(string path, int width, int height)
    {
        var file = Path.Combine(_dir.File("res"), path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TestPng.HeaderOnly(width, height));
    }

    [Theory]
    [InlineData(1080, 1920, 540, 960, 540, 960)]     // the default window: half the texels both ways
    [InlineData(1080, 1920, 1280, 1024, 576, 1024)]  // a landscape display: its height decides
    [InlineData(1080, 1920, 1920, 1080, 608, 1080)]
    [InlineData(1080, 1920, 1440, 2560, 1080, 1920)] // a display taller than the picture: every texel
    [InlineData(2160, 3840, 1080, 1920, 1080, 1920)] // art drawn larger than the reference shrinks to the screen too
    [InlineData(2160, 1080, 540, 960, 2160, 1080)]   // not as tall as a screen: not full-screen art
    [InlineData(1000, 600, 540, 960, 1000, 600)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]       // no screen known
    public void Full_screen_art_is_kept_at_the_largest_screens_height_and_the_rest_whole(int w, int h, int screenW, int screenH, int texelW, int texelH)
    {
        Assert.Equal((texelW, texelH), ResourceLoader.TexelSize(w, h, Reference, new Vector2(screenW, screenH)));
    }

    [Fact]
    public void A_shrunk_picture_keeps_its_own_size_for_sprites_and_the_log_counts_its_texels()
    {
        var menu = _rt.Resources.LoadTexture("Backgrounds/menu");
        var panel = _rt.Resources.LoadTexture("UI/panel");

        Assert.Equal((1080, 1920, 540, 960), (menu.Width, menu.Height, menu.TexelWidth, menu.TexelHeight));
        Assert.Equal(new Vector2(10.8f, 19.2f), new Sprite(menu).Size);
        Assert.Equal((256, 256), (panel.TexelWidth, panel.TexelHeight));
        Assert.Equal(540L * 960 + 256 * 256, _rt.Resources.TexelsLoaded);
        Assert.Equal("Pictures: 2 loaded, 0.6 M texels (2.3 MB)", _rt.Resources.PicturesSummary());

        // A window grown larger than the screen it started on loads later pictures at its size.
        _rt.ScreenSize = new Vector2(1280, 1024);
        var side = _rt.Resources.LoadTexture("Backgrounds/menu_side");
        Assert.Equal((576, 1024), (side.TexelWidth, side.TexelHeight));
    }

    [Theory]
    [InlineData("UI/panel.png", "UI/panel")]
    [InlineData("UI/panel", "UI/panel.PNG")]
    [InlineData("UI/panel", "UI\\panel")]
    public void A_preloaded_picture_and_a_later_look_up_share_one_texture(string preload, string lookUp)
    {
        _rt.Resources.Preload(preload);
        Assert.Same(_rt.Resources.LoadTexture(preload), _rt.Resources.LoadTexture(lookUp));
        Assert.Equal(1, _rt.Resources.PicturesLoaded);
        Assert.Equal(256L * 256, _rt.Resources.TexelsLoaded);
    }

    // ---- decoding ahead ----

    /// <summary>Steps frames, each after the decodes on their way are done (a busy machine may be slow to run them).</summary>
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++) Step();
        Assert.True(done(), "the condition did not hold within the frame limit");
    }

    private static bool Finishes(Task work) => work.Wait(TimeSpan.FromSeconds(30));

    private void Step()
    {
        Assert.True(Finishes(_rt.Resources.WhenDecoded()), "a decode did not finish");
        _rt.Step(1f / 60f);
    }

    [Fact]
    public void A_picture_decoded_ahead_arrives_without_a_second_decode()
    {
        _rt.Resources.Prefetch("Backgrounds/menu");
        _rt.Resources.Prefetch("Backgrounds/menu.png");
        Assert.False(_rt.Resources.IsLoaded("Backgrounds/menu"));

        StepUntil(() => _rt.Resources.IsLoaded("Backgrounds/menu"));

        var t = _rt.Resources.LoadTexture("Backgrounds/menu");
        Assert.Equal((540, 960), (t.TexelWidth, t.TexelHeight));
        Assert.Equal(1, _graphics.Decodes);
        Assert.Equal(0, _rt.Resources.Prefetching);
        Assert.Equal(540L * 960, _rt.Resources.TexelsLoaded);
    }

    /// <summary>Asked for at every frame of the decode's life, from the first: always one texture, one decode, counted once.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Asking_for_a_picture_while_it_is_decoded_ahead_waits_for_that_decode(int framesFirst)
    {
        _rt.Resources.Prefetch("Backgrounds/menu");
        for (int i = 0; i < framesFirst; i++) _rt.Step(1f / 60f);

        var t = _rt.Resources.LoadTexture("Backgrounds/menu");
        for (int i = 0; i < 10; i++) _rt.Step(1f / 60f);

        Assert.Same(t, _rt.Resources.LoadTexture("Backgrounds/menu"));
        Assert.Equal(1, _graphics.Decodes);
        Assert.Equal(1, _rt.Resources.PicturesLoaded);
        Assert.Equal(540L * 960, _rt.Resources.TexelsLoaded);
    }

    /// <summary>Freed at every frame of a decode ahead's life, and once it is in: it never comes back on its own, and asking again loads it anew.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)] // after it arrived
    public void A_picture_freed_while_or_after_it_is_decoded_ahead_is_gone_until_asked_for_again(int framesFirst)
    {
        _rt.Resources.Prefetch("Backgrounds/menu");
        if (framesFirst < 0) StepUntil(() => _rt.Resources.IsLoaded("Backgrounds/menu"));
        for (int i = 0; i < framesFirst; i++) _rt.Step(1f / 60f);

        Assert.True(_rt.Resources.Unload("Backgrounds/menu.png"));
        Assert.False(_rt.Resources.Unload("Backgrounds/menu"));
        for (int i = 0; i < 10; i++) Step();
        Assert.False(_rt.Resources.IsLoaded("Backgrounds/menu"));
        Assert.Equal((0, 0L, 0), (_rt.Resources.PicturesLoaded, _rt.Resources.TexelsLoaded, _rt.Resources.Prefetching));

        var again = _rt.Resources.LoadTexture("Backgrounds/menu");
        Assert.Equal((540, 960), (again.TexelWidth, again.TexelHeight));
        Assert.Equal(540L * 960, _rt.Resources.TexelsLoaded);
    }

    [Fact]
    public void Pictures_decoded_together_are_uploaded_one_a_frame()
    {
        _rt.Resources.Prefetch("Backgrounds/menu");
        _rt.Resources.Prefetch("Backgrounds/menu_side");
        _rt.Resources.Prefetch("UI/panel");
        var loadedAt = new List<int>();
        int before = 0;
        for (int frame = 0; frame < 1000 && _rt.Resources.PicturesLoaded < 3; frame++)
        {
            Step();
            int now = _rt.Resources.PicturesLoaded;
            Assert.True(now - before <= 1, $"{now - before} pictures uploaded in frame {frame}");
            if (now > before) loadedAt.Add(frame);
            before = now;
        }
        Assert.Equal(3, loadedAt.Count);
    }

    [Fact]
    public void A_missing_picture_is_not_decoded_ahead_and_a_runtime_gone_before_the_decode_is_harmless()
    {
        _rt.Resources.Prefetch("UI/nowhere");
        Assert.Equal(0, _rt.Resources.Prefetching);

        _rt.Resources.Prefetch("Backgrounds/menu");
        var decoding = _rt.Resources.WhenDecoded();
        _rt.Dispose();
        // The decode's result is posted to a runtime that is gone: dropped, nothing thrown.
        Assert.True(Finishes(decoding));
        Assert.Equal(1, _graphics.Decodes);
    }
}
