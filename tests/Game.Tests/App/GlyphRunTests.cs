using System.Runtime.InteropServices;
using System.Text;
using TrayToss.Desktop;
using Xunit;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;

namespace TrayToss.Game.Tests.App;

/// <summary>A line of letters laid out once and drawn again, against a small font of three glyphs.</summary>
public sealed unsafe class GlyphRunTests : IDisposable
{
    // 'A' advances 6, 'B' has no advance of its own (its width, 5, stands in), '?' stands in for missing letters.
    private readonly RlFont _font;

    public GlyphRunTests()
    {
        var glyphs = (Raylib_cs.GlyphInfo*)NativeMemory.AllocZeroed(3, (nuint)sizeof(Raylib_cs.GlyphInfo));
        var recs = (RlRect*)NativeMemory.AllocZeroed(3, (nuint)sizeof(RlRect));
        glyphs[0] = new Raylib_cs.GlyphInfo { Value = 'A', OffsetX = 1, OffsetY = 2, AdvanceX = 6 };
        glyphs[1] = new Raylib_cs.GlyphInfo { Value = 'B', OffsetX = 0, OffsetY = 3, AdvanceX = 0 };
        glyphs[2] = new Raylib_cs.GlyphInfo { Value = '?', OffsetX = 0, OffsetY = 1, AdvanceX = 4 };
        recs[0] = new RlRect(10, 0, 4, 8);
        recs[1] = new RlRect(20, 0, 5, 8);
        recs[2] = new RlRect(30, 0, 3, 8);
        _font = new RlFont { BaseSize = 10, GlyphCount = 3, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
    }

    public void Dispose()
    {
        NativeMemory.Free(_font.Glyphs);
        NativeMemory.Free(_font.Recs);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s + "\0");

    /// <summary>The text, and for each letter drawn the source x in the font's atlas and the pen's x (at size 20, spacing 1).</summary>
    [Theory]
    [InlineData("AB", new float[] { 6, 16 }, new float[] { 0, 13 })]
    // A blank moves the pen by its glyph's advance (here '?', since the font has no blank) and draws nothing.
    [InlineData("A B", new float[] { 6, 16 }, new float[] { 0, 22 })]
    // A letter the font lacks draws the '?' glyph; the first glyph is not taken for it.
    [InlineData("ZA", new float[] { 26, 6 }, new float[] { 0, 9 })]
    public void LaysLettersOutAsRaylibDraws(string text, float[] sourceX, float[] penX)
    {
        var run = new GlyphRun();
        run.Layout(_font, Utf8(text), 20, 1);
        Assert.Equal(sourceX, run.Quads.ToArray().Select(q => q.Source.X));
        Assert.Equal(penX, run.Quads.ToArray().Select(q => q.PenX));
    }

    [Fact]
    public void PlacesAQuadWithTheGlyphsOffsetAndPadding()
    {
        var run = new GlyphRun();
        run.Layout(_font, Utf8("A"), 20, 0);
        // Scale 2: offsets (1, 2) and padding 4 become (2, 4) and 8; the 4x8 letter with its padding is 12x16 texels.
        Assert.Equal(new RlRect(6, -4, 12, 16), run.Quads[0].Source);
        Assert.Equal(new RlRect(100 + 2 - 8, 50 + 4 - 8, 24, 32), run.Dest(0, 100, 50));
    }

    [Fact]
    public void StopsAtTheEndOfTheTextNotTheBuffer()
    {
        // Buffers are rented: bytes after the terminator belong to some older text.
        var buffer = new byte[] { (byte)'A', 0, (byte)'B', (byte)'B' };
        var run = new GlyphRun();
        run.Layout(_font, buffer, 20, 0);
        Assert.Equal(1, run.Count);
    }

    [Fact]
    public void LaysOutAgainForANewSizeOrSpacing()
    {
        var run = new GlyphRun();
        var text = Utf8("AB");
        run.Layout(_font, text, 20, 0);
        run.Layout(_font, text, 10, 0);
        Assert.Equal(6, run.Quads[1].PenX);
        run.Layout(_font, text, 10, 3);
        Assert.Equal(9, run.Quads[1].PenX);
    }

    [Theory]
    [InlineData("one line", true)]
    [InlineData("two\nlines", false)]
    public void LeavesSeveralLinesToRaylib(string text, bool fits) =>
        Assert.Equal(fits, GlyphRun.Fits(Encoding.UTF8.GetBytes(text)));
}
