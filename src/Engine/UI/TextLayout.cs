using System.Numerics;
using System.Text;

namespace TrayToss.Engine;

/// <summary>One laid-out piece of a label: a run of text in one style, or an inline icon.</summary>
internal struct TextRun
{
    /// <summary>Null for an icon.</summary>
    public string? Text;
    public Sprite? Sprite;
    /// <summary>Top-left corner in UI units from the rectangle's top-left corner, y down.</summary>
    public float X, Y;
    public float Width, Size;
    public bool Bold;
    public bool HasColor;
    public Color Color;
}

/// <summary>
/// Lays a label out in its rectangle: rich-text spans, words, greedy wrapping (a word wider than the rectangle
/// breaks between letters; CJK text breaks between any two characters), alignment, and best fit. Everything is
/// measured in UI units with the backend's own measure, whose widths grow linearly with the size, so the drawn
/// text (at size × scale) lands where the layout put it.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Fake bold draws a second copy this fraction of the size to the right.</summary>
    public const float BoldOffset = 1f / 24f;

    private enum AtomKind : byte { Word, Space, Newline, Sprite }

    private struct Atom
    {
        public AtomKind Kind;
        /// <summary>No line break is allowed between this atom and the previous one.</summary>
        public bool Glue;
        public int Span;
        public string? Text;
        public float Width; // at the span's size
    }

    private struct Line
    {
        public int First, End; // atoms [First, End), spaces at either end left out
        public float Width, Size, Top;
    }

    private readonly List<TextSpan> _spans = new();
    private readonly List<Atom> _atoms = new();
    private readonly List<Line> _lines = new();
    private readonly StringBuilder _sb = new();
    public readonly List<TextRun> Runs = new();

    /// <summary>The size the text was drawn at after best fit, in UI units.</summary>
    public float FittedSize;
    /// <summary>The laid-out text block's size in UI units.</summary>
    public Vector2 BlockSize;
    public int LineCount;
    /// <summary>The text overflows its rectangle even at the smallest best-fit size (or best fit is off).</summary>
    public bool Overflows;
    public string? MissingSpriteWarning;

    // What the last layout was made from.
    private string? _text;
    private Font? _font;
    private object? _fontHandle;
    private IGraphicsBackend? _backend;
    private SpriteSheet? _sheet;
    private float _size, _lineSpacing, _width, _height;
    private bool _wrap, _rich, _bestFit;
    private TextAnchor _alignment;
    private bool _valid;

    public bool IsCurrent(UIText t, IGraphicsBackend g, float width, float height) =>
        _valid && ReferenceEquals(_text, t.Text) && ReferenceEquals(_font, t.Font) && ReferenceEquals(_fontHandle, t.Font?.Handle)
        && ReferenceEquals(_backend, g) && ReferenceEquals(_sheet, t.InlineSprites)
        && _size == t.FontSize && _lineSpacing == t.LineSpacing && _width == width && _height == height
        && _wrap == t.Wrap && _rich == t.RichText && _bestFit == t.BestFit && _alignment == t.Alignment;

    public void Invalidate() => _valid = false;

    public void Build(UIText t, IGraphicsBackend g, float width, float height)
    {
        _text = t.Text; _font = t.Font; _fontHandle = t.Font?.Handle; _backend = g; _sheet = t.InlineSprites;
        _size = t.FontSize; _lineSpacing = t.LineSpacing; _width = width; _height = height;
        _wrap = t.Wrap; _rich = t.RichText; _bestFit = t.BestFit; _alignment = t.Alignment;
        _valid = true;

        Runs.Clear();
        _lines.Clear();
        MissingSpriteWarning = null;
        float size = float.IsFinite(t.FontSize) && t.FontSize > 0 ? t.FontSize : 0f;
        float spacing = float.IsFinite(t.LineSpacing) ? t.LineSpacing : 1f;
        FittedSize = size;
        BlockSize = Vector2.Zero;
        LineCount = 0;
        Overflows = false;
        if (size <= 0 || t.Text.Length == 0) return;

        RichText.Parse(t.Text, t.RichText, size, _spans, _sb);
        Atomize(t, g);

        float maxWidth = width > 0 ? width : 0;
        float k = 1f;
        if (!Fits(1f, maxWidth, height, spacing))
        {
            if (t.BestFit)
            {
                if (!Fits(0.5f, maxWidth, height, spacing)) k = 0.5f;
                else
                {
                    float lo = 0.5f, hi = 1f;
                    for (int it = 0; it < 8; it++)
                    {
                        float mid = (lo + hi) * 0.5f;
                        if (Fits(mid, maxWidth, height, spacing)) lo = mid; else hi = mid;
                    }
                    k = lo;
                }
            }
        }
        Overflows = !Fits(k, maxWidth, height, spacing);
        BreakLines(k, maxWidth, spacing, split: true);
        FittedSize = size * k;
        Emit(t, g, k, width, height);
    }

    private bool Fits(float k, float maxWidth, float height, float spacing)
    {
        bool fits = BreakLines(k, maxWidth, spacing, split: false);
        return fits && BlockSize.Y <= height + 0.01f;
    }

    private void Atomize(UIText t, IGraphicsBackend g)
    {
        _atoms.Clear();
        var font = t.Font;
        float spaceAt1 = -1f;
        bool glueNext = false;
        for (int s = 0; s < _spans.Count; s++)
        {
            var span = _spans[s];
            if (span.Text == null)
            {
                float w = 0;
                var sprite = SpriteOf(t, span.Sprite);
                if (sprite != null && sprite.Region.Height > 0) w = span.Size * sprite.Region.Width / sprite.Region.Height;
                _atoms.Add(new Atom { Kind = AtomKind.Sprite, Glue = glueNext, Span = s, Width = w });
                glueNext = true;
                continue;
            }
            var text = span.Text;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    _atoms.Add(new Atom { Kind = AtomKind.Newline, Span = s });
                    glueNext = false;
                    i++;
                }
                else if (c == ' ' || c == '\t' || c == '\r')
                {
                    if (c != '\r')
                    {
                        if (spaceAt1 < 0) spaceAt1 = g.MeasureText(font, " ", 100f, 0f).X / 100f;
                        _atoms.Add(new Atom { Kind = AtomKind.Space, Span = s, Text = " ", Width = spaceAt1 * span.Size });
                    }
                    glueNext = false;
                    i++;
                }
                else if (BreaksAround(c))
                {
                    int len = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                    AddWord(g, font, span, s, text.Substring(i, len), glue: false);
                    glueNext = false;
                    i += len;
                }
                else
                {
                    int j = i + 1;
                    while (j < text.Length && text[j] is not (' ' or '\t' or '\r' or '\n') && !BreaksAround(text[j])) j++;
                    AddWord(g, font, span, s, i == 0 && j == text.Length ? text : text[i..j], glueNext);
                    glueNext = true;
                    i = j;
                }
            }
        }
    }

    private void AddWord(IGraphicsBackend g, Font? font, in TextSpan span, int s, string word, bool glue)
    {
        float w = g.MeasureText(font, word, span.Size, 0f).X;
        if (span.Bold) w += span.Size * BoldOffset;
        _atoms.Add(new Atom { Kind = AtomKind.Word, Glue = glue, Span = s, Text = word, Width = w });
    }

    /// <summary>Scripts written without spaces break between any two characters.</summary>
    private static bool BreaksAround(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private Sprite? SpriteOf(UIText t, int index)
    {
        var sheet = t.InlineSprites;
        if (sheet != null && index >= 0 && index < sheet.Sprites.Count && sheet.Sprites[index] != null) return sheet.Sprites[index];
        MissingSpriteWarning ??= sheet == null
            ? $"Text '{t.Name}' shows <sprite={index}> but has no inline sprites"
            : $"Text '{t.Name}' shows <sprite={index}> but its sheet has {sheet.Sprites.Count} sprites";
        return null;
    }

    /// <summary>
    /// Greedy line breaking at scale <paramref name="k"/>; fills <see cref="_lines"/> and <see cref="BlockSize"/>.
    /// Returns false when something is wider than the rectangle. With <paramref name="split"/>, words wider than
    /// the rectangle are broken between letters.
    /// </summary>
    private bool BreakLines(float k, float maxWidth, float spacing, bool split)
    {
        _lines.Clear();
        bool wrap = _wrap && maxWidth > 0;
        bool fits = true;
        int lineStart = 0;
        float x = 0, lineSize = 0, lineWidth = 0;
        int lastContentEnd = -1; // end of the last word on the line (trailing spaces left out)
        int i = 0;
        while (i < _atoms.Count)
        {
            var a = _atoms[i];
            float size = _spans[a.Span].Size * k;
            if (a.Kind == AtomKind.Newline)
            {
                CloseLine(lineStart, lastContentEnd, lineWidth, lineSize > 0 ? lineSize : size);
                i++;
                lineStart = i;
                x = lineWidth = lineSize = 0;
                lastContentEnd = -1;
                continue;
            }
            if (a.Kind == AtomKind.Space)
            {
                if (lastContentEnd >= 0 || !IsWrappedStart(lineStart)) x += a.Width * k;
                else lineStart = i + 1; // a wrapped line does not start with the space it wrapped at
                i++;
                continue;
            }

            // A word: atoms glued together.
            int end = i + 1;
            float w = a.Width * k, wordSize = size;
            while (end < _atoms.Count && _atoms[end].Glue && _atoms[end].Kind is AtomKind.Word or AtomKind.Sprite)
            {
                w += _atoms[end].Width * k;
                wordSize = MathF.Max(wordSize, _spans[_atoms[end].Span].Size * k);
                end++;
            }

            if (wrap && w > maxWidth + 0.01f)
            {
                if (split && SplitWord(i, end))
                {
                    continue; // lay the letters out one by one
                }
                fits = false;
            }
            if (!wrap && maxWidth > 0 && x + w > maxWidth + 0.01f) fits = false;

            if (wrap && lastContentEnd >= 0 && x + w > maxWidth + 0.01f)
            {
                CloseLine(lineStart, lastContentEnd, lineWidth, lineSize);
                lineStart = i;
                x = lineWidth = lineSize = 0;
            }
            x += w;
            lineWidth = x;
            lineSize = MathF.Max(lineSize, wordSize);
            lastContentEnd = end;
            i = end;
        }
        CloseLine(lineStart, lastContentEnd, lineWidth, lineSize > 0 ? lineSize : _size * k);

        float top = 0, widest = 0;
        var lines = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lines);
        for (int l = 0; l < lines.Length; l++)
        {
            lines[l].Top = top;
            top += l == lines.Length - 1 ? lines[l].Size : lines[l].Size * spacing;
            widest = MathF.Max(widest, lines[l].Width);
        }
        BlockSize = new Vector2(widest, top);
        LineCount = lines.Length;
        return fits;
    }

    private bool IsWrappedStart(int lineStart) => lineStart > 0 && _atoms[lineStart - 1].Kind != AtomKind.Newline;

    private void CloseLine(int first, int contentEnd, float width, float size) =>
        _lines.Add(new Line { First = first, End = contentEnd < 0 ? first : contentEnd, Width = width, Size = size });

    /// <summary>Replaces the word atoms [start, end) by one atom a character; false when there is nothing to split.</summary>
    private bool SplitWord(int start, int end)
    {
        bool any = false;
        for (int i = start; i < end; i++)
            if (_atoms[i].Kind == AtomKind.Word && _atoms[i].Text!.Length > 1) any = true;
        if (!any) return false;
        var g = _backend!;
        var font = _font;
        int at = start;
        for (int i = start; i < end; i++)
        {
            var a = _atoms[at];
            if (a.Kind != AtomKind.Word || a.Text!.Length <= 1)
            {
                a.Glue = false;
                _atoms[at++] = a;
                continue;
            }
            var span = _spans[a.Span];
            _atoms.RemoveAt(at);
            var text = a.Text;
            for (int c = 0; c < text.Length;)
            {
                int len = char.IsHighSurrogate(text[c]) && c + 1 < text.Length ? 2 : 1;
                float w = g.MeasureText(font, text.Substring(c, len), span.Size, 0f).X + (span.Bold ? span.Size * BoldOffset : 0f);
                _atoms.Insert(at++, new Atom { Kind = AtomKind.Word, Glue = false, Span = a.Span, Text = text.Substring(c, len), Width = w });
                c += len;
            }
        }
        return true;
    }

    /// <summary>Makes the runs: neighbouring atoms of a line in the same style become one string, measured again as a whole.</summary>
    private void Emit(UIText t, IGraphicsBackend g, float k, float width, float height)
    {
        var (hx, vy) = Factors(t.Alignment);
        float blockTop = (height - BlockSize.Y) * vy;
        bool plain = _spans.Count == 1 && _spans[0].Text != null;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            int firstRun = Runs.Count;
            float x = 0;
            int i = line.First;
            while (i < line.End)
            {
                var a = _atoms[i];
                var span = _spans[a.Span];
                float size = span.Size * k;
                if (a.Kind == AtomKind.Sprite)
                {
                    var sprite = SpriteOf(t, span.Sprite);
                    float w = a.Width * k;
                    if (sprite != null)
                        Runs.Add(new TextRun { Sprite = sprite, X = x, Y = blockTop + line.Top + line.Size - size, Width = w, Size = size });
                    x += w;
                    i++;
                    continue;
                }
                if (a.Kind == AtomKind.Newline) { i++; continue; }
                int j = i;
                _sb.Clear();
                while (j < line.End && _atoms[j].Kind is AtomKind.Word or AtomKind.Space && _atoms[j].Span == a.Span)
                {
                    _sb.Append(_atoms[j].Text);
                    j++;
                }
                // One line of plain text draws the label's own string, whose native copy the backend keeps.
                string text = plain && _lines.Count == 1 && _sb.Equals(t.Text.AsSpan()) ? t.Text : _sb.ToString();
                float tw = g.MeasureText(t.Font, text, size, 0f).X + (span.Bold ? size * BoldOffset : 0f);
                // Spaces alone only move the pen.
                if (!string.IsNullOrWhiteSpace(text))
                    Runs.Add(new TextRun
                    {
                        Text = text, X = x, Y = blockTop + line.Top + line.Size - size, Width = tw, Size = size,
                        Bold = span.Bold, HasColor = span.HasColor, Color = span.Color,
                    });
                x += tw;
                i = j;
            }
            float shift = (width - x) * hx;
            var runs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Runs);
            for (int r = firstRun; r < runs.Length; r++) runs[r].X += shift;
        }
        _sb.Clear();
    }

    private static (float H, float V) Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f), TextAnchor.UpperCenter => (0.5f, 0f), TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f), TextAnchor.LowerCenter => (0.5f, 1f), _ => (1f, 1f),
    };
}

public sealed partial class UIText
{
    private readonly TextLayout _layout = new();
    private string? _warned;

    /// <summary>The size the text is drawn at after best fit, in UI units (<see cref="FontSize"/> when it fits).</summary>
    public float FittedFontSize => EnsureLayout().FittedSize;
    /// <summary>Width and height of the laid-out text in UI units.</summary>
    public Vector2 TextSize => EnsureLayout().BlockSize;
    public int LineCount => EnsureLayout().LineCount;

    internal TextLayout Layout => EnsureLayout();

    private TextLayout EnsureLayout()
    {
        UILayout.Resolve(Runtime, Transform, out var rect, out _);
        return EnsureLayout(Runtime.Graphics, rect.Width, rect.Height);
    }

    private TextLayout EnsureLayout(IGraphicsBackend g, float width, float height)
    {
        if (!_layout.IsCurrent(this, g, width, height))
        {
            _layout.Build(this, g, width, height);
            if (_layout.MissingSpriteWarning is { } w && w != _warned)
            {
                _warned = w;
                Log.Warning(w);
            }
        }
        return _layout;
    }

    protected internal override void OnDrawUI(in UIDrawArgs args)
    {
        var rect = args.Rect;
        var layout = EnsureLayout(args.Graphics, rect.Width, rect.Height);
        var runs = layout.Runs;
        if (runs.Count == 0) return;
        var baseColor = Color * PressTint;
        float alpha = baseColor.A * args.Alpha;
        if (!(alpha > 0f)) return;

        var g = args.Graphics;
        var scale = args.PixelScale;
        var screen = args.ScreenRect;
        var origin = new Vector2(screen.X, screen.Y);
        var font = Font;

        var outline = OutlineColor;
        float ow = OutlineWidth * scale.Y;
        if (outline.A > 0f && ow > 0f && float.IsFinite(ow))
        {
            var oc = outline.WithAlpha(outline.A * alpha);
            Span<Vector2> copies = stackalloc Vector2[4 * 8 * 2];
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                if (run.Text == null) continue;
                var at = origin + new Vector2(run.X * scale.X, run.Y * scale.Y);
                float size = run.Size * scale.Y;
                // Eight copies around the letters; the fill drawn over them leaves a rim.
                int rings = Math.Clamp(OutlineRings, 1, 4), n = 0;
                for (int ring = 0; ring < rings; ring++)
                {
                    float w = ow * (rings - ring) / rings;
                    for (int d = 0; d < 8; d++)
                    {
                        var (dx, dy) = Around[d];
                        var p = at + new Vector2(dx * w, dy * w);
                        copies[n++] = p;
                        if (run.Bold) copies[n++] = p + new Vector2(size * TextLayout.BoldOffset, 0);
                    }
                }
                g.DrawTextCopies(font, run.Text, copies[..n], size, 0f, oc);
            }
        }

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var at = origin + new Vector2(run.X * scale.X, run.Y * scale.Y);
            float size = run.Size * scale.Y;
            if (run.Sprite is { } sprite)
            {
                var dest = new RectF(at.X, at.Y, run.Width * scale.X, size);
                g.DrawTexture(sprite.Texture, sprite.Region, dest, Vector2.Zero, 0f, new Color(1, 1, 1, alpha) * PressTint);
                continue;
            }
            var c = run.HasColor ? new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A * alpha) * PressTint.WithAlpha(1f) : baseColor.WithAlpha(alpha);
            g.DrawText(font, run.Text!, at, size, 0f, c);
            if (run.Bold) g.DrawText(font, run.Text!, at + new Vector2(MathF.Max(1f, size * TextLayout.BoldOffset), 0), size, 0f, c);
        }
    }

    // On a circle, not a square: corner copies a whole width out on both axes made square, stepped rims and
    // left dark specks in small counters (the holes of 6 and 8).
    private const float Diagonal = 0.70710677f;

    private static readonly (float, float)[] Around =
    {
        (-Diagonal, -Diagonal), (0, -1), (Diagonal, -Diagonal), (-1, 0), (1, 0), (-Diagonal, Diagonal), (0, 1), (Diagonal, Diagonal),
    };
}
