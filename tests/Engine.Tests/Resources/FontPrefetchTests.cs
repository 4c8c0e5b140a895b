using System.Numerics;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Resources;

/// <summary>A font rasterised ahead on a worker is the one a later load takes, whenever that load comes.</summary>
public sealed class FontPrefetchTests : IDisposable
{
    /// <summary>The headless backend with a decoder that waits for the test to let it finish.</summary>
    private sealed class GatedFonts : IGraphicsBackend, IFontDecoder
    {
        private readonly NullGraphics _inner = new();
        public readonly ManualResetEventSlim Gate = new(false);
        public int Decodes, Uploads, Loads;
        public bool DecodeFails;
        public bool DrawsAnything => false;
        public Texture LoadTexture(string path) => _inner.LoadTexture(path);
        public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints)
        {
            Loads++;
            return new Font(path, baseSize, "loaded " + codepoints.Count);
        }
        public object? DecodeFont(string path, int baseSize, int[] codepoints)
        {
            Gate.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Increment(ref Decodes);
            return DecodeFails ? null : codepoints.Length;
        }
        public Font UploadFont(string path, int baseSize, object decoded)
        {
            Uploads++;
            return new Font(path, baseSize, "loaded " + decoded);
        }
        public void BeginDraw(Color clear) { }
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) { }
        public void DrawRectangle(RectF rect, Color color) { }
        public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) { }
        public Vector2 MeasureText(Font? font, string text, float size, float spacing) => Vector2.Zero;
        public void BeginScissor(RectF rect) { }
        public void EndScissor() { }
        public void EndDraw() { }
    }

    private readonly TempDataDir _dir = new("fonts");
    private readonly GatedFonts _graphics = new();
    private readonly Runtime _rt;
    private static readonly int[] Cyrillic = { 0x416, 0x44B };

    public FontPrefetchTests()
    {
        var fonts = Path.Combine(_dir.File("res"), "Fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllBytes(Path.Combine(fonts, "Face.ttf"), new byte[] { 0 });
        _rt = new Runtime(new RuntimeOptions { DataDir = _dir.File("data"), ResourceRoot = _dir.File("res"), LogFile = null, Console = TextWriter.Null }, _graphics);
    }

    public void Dispose()
    {
        _graphics.Gate.Set();
        _rt.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(false)] // asked for once the worker is done
    [InlineData(true)]  // asked for while it still rasterises: the load waits for it rather than rasterise again
    public void The_load_takes_the_font_rasterised_ahead_once_with_every_letter(bool beforeItEnds)
    {
        _rt.Resources.PrefetchFont("Fonts/Face", 64, Cyrillic);
        _rt.Resources.PrefetchFont("Fonts/Face", 64, Cyrillic); // a second request changes nothing
        Assert.True(_rt.Resources.FontsDecoding);
        if (beforeItEnds) _ = Task.Run(() => _graphics.Gate.Set());
        else
        {
            _graphics.Gate.Set();
            // The worker may be slow to start on a busy machine: wait for it, with a limit.
            Assert.True(SpinWait.SpinUntil(() => !_rt.Resources.FontsDecoding, TimeSpan.FromSeconds(30)), "the worker did not finish");
            _rt.Step(1f / 60);
        }

        var font = _rt.Resources.LoadFont("Fonts/Face", 64, new[] { 0x416 });
        Assert.Equal("loaded " + (95 + Cyrillic.Length), font.Handle);
        Assert.Equal((1, 1, 0), (_graphics.Decodes, _graphics.Uploads, _graphics.Loads));
        Assert.Same(font, _rt.Resources.LoadFont("Fonts/Face", 64, Cyrillic));
        Assert.Equal(0, _graphics.Loads);
    }

    [Theory]
    [InlineData(false, 0x4E2D)] // a letter the worker was not given: rasterised again, with every letter
    [InlineData(true, 0x416)]   // the worker could not rasterise it
    public void A_font_rasterised_ahead_that_cannot_serve_falls_back_to_a_load_here(bool decodeFails, int asked)
    {
        _graphics.DecodeFails = decodeFails;
        _rt.Resources.PrefetchFont("Fonts/Face", 64, Cyrillic);
        _graphics.Gate.Set();
        var font = _rt.Resources.LoadFont("Fonts/Face", 64, new[] { asked });
        Assert.Equal((0, 1), (_graphics.Uploads, _graphics.Loads));
        Assert.Equal("loaded " + (95 + Cyrillic.Length + (decodeFails ? 0 : 1)), font.Handle);
        Assert.False(_rt.Resources.FontsDecoding);
    }
}
