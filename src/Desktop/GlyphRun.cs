using System.Text;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;

namespace TrayToss.Desktop;

/// <summary>
/// One line of text laid out as raylib's DrawTextEx lays it out, kept so a label drawn again needs no glyph search:
/// raylib looks every letter up twice among the font's glyphs, one by one, on every frame. The float steps are
/// raylib's own, in its order, so the quads land on the same pixels.
/// </summary>
internal sealed unsafe class GlyphRun
{
    internal struct Quad
    {
        public RlRect Source;
        /// <summary>The pen's x before this letter, and the letter's offsets: all scaled.</summary>
        public float PenX, OffsetX, OffsetY;
        public float Width, Height;
    }

    private Quad[] _quads = Array.Empty<Quad>();
    public int Count { get; private set; }
    public float Padding { get; private set; }
    // What the run was laid out for: a reloaded font has new glyph tables.
    private nint _glyphs;
    private float _size = float.NaN, _spacing;

    public ReadOnlySpan<Quad> Quads => _quads.AsSpan(0, Count);

    /// <summary>False for text this cannot lay out the way raylib does (several lines); draw it through raylib then.</summary>
    public static bool Fits(ReadOnlySpan<byte> utf8) => utf8.IndexOf((byte)'\n') < 0;

    /// <summary>Lays the text out unless it already is for this font, size and spacing.</summary>
    public void Layout(in RlFont font, ReadOnlySpan<byte> utf8, float size, float spacing)
    {
        if (_glyphs == (nint)font.Glyphs && _size == size && _spacing == spacing) return;
        (_glyphs, _size, _spacing) = ((nint)font.Glyphs, size, spacing);
        Count = 0;
        float scale = size / font.BaseSize;
        Padding = (float)font.GlyphPadding * scale;
        float pen = 0f;
        int end = utf8.IndexOf((byte)0);
        if (end >= 0) utf8 = utf8[..end];
        while (!utf8.IsEmpty)
        {
            // The buffer is the encoder's own output, so every sequence is whole.
            Rune.DecodeFromUtf8(utf8, out var rune, out int used);
            utf8 = utf8[Math.Max(1, used)..];
            int cp = rune.Value;
            int index = GlyphIndex(font, cp);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (cp != ' ' && cp != '\t')
            {
                if (Count == _quads.Length) Array.Resize(ref _quads, Math.Max(8, Count * 2));
                float pad = font.GlyphPadding;
                _quads[Count++] = new Quad
                {
                    Source = new RlRect(rec.X - pad, rec.Y - pad, rec.Width + 2.0f * pad, rec.Height + 2.0f * pad),
                    PenX = pen,
                    OffsetX = glyph.OffsetX * scale,
                    OffsetY = glyph.OffsetY * scale,
                    Width = (rec.Width + 2.0f * pad) * scale,
                    Height = (rec.Height + 2.0f * pad) * scale,
                };
            }
            if (glyph.AdvanceX == 0) pen += (float)rec.Width * scale + spacing;
            else pen += (float)glyph.AdvanceX * scale + spacing;
        }
    }

    /// <summary>Where quad <paramref name="i"/> lands for a run drawn at (x, y).</summary>
    public RlRect Dest(int i, float x, float y)
    {
        ref readonly var q = ref _quads[i];
        return new RlRect(x + q.PenX + q.OffsetX - Padding, y + q.OffsetY - Padding, q.Width, q.Height);
    }

    /// <summary>raylib's lookup: the first glyph of the code point, else the last '?', else the first glyph.</summary>
    internal static int GlyphIndex(in RlFont font, int codepoint)
    {
        int index = 0, fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Value == '?') fallback = i;
            if (font.Glyphs[i].Value == codepoint) { index = i; break; }
        }
        if (index == 0 && font.Glyphs[0].Value != codepoint) index = fallback;
        return index;
    }
}
