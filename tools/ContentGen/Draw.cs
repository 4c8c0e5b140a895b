using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>A piece of a cartoon shape: its outline path and its body colour.</summary>
public readonly record struct Part(SKPath Path, SKColor Color, float Shade = 1f);

/// <summary>
/// The drawing moves every generator shares: the soft drop shadow, the warm outline, and the "bevel" fill
/// (a darker crescent along the bottom, a lighter one along the top) that gives the style its rounded look.
/// </summary>
public static class Draw
{
    public static SKSurface Surface(int w, int h) =>
        SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException($"cannot make a {w}x{h} surface");

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Line(SKColor c, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>The soft shadow of a shape whose outline is <paramref name="outline"/> wide.</summary>
    public static void Shadow(SKCanvas c, SKPath p, float outline, float dy, float blur, SKColor? color = null)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline * 2,
            StrokeJoin = SKStrokeJoin.Round, Color = color ?? Palette.Shadow,
            MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
        };
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(p, paint);
        c.Restore();
    }

    /// <summary>An outline <paramref name="width"/> wide outside the shape (drawn under its fill).</summary>
    public static void Outline(SKCanvas c, SKPath p, float width, SKColor? color = null)
    {
        using var paint = Line(color ?? Palette.Chocolate, width * 2);
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// The body: a gentle top-to-bottom gradient, a darker crescent along the bottom and a lighter one along
    /// the top. The crescent sizes follow the shape's height so small parts are not overworked.
    /// </summary>
    public static void Body(SKCanvas c, SKPath p, SKColor color, float shade = 1f)
    {
        var b = p.Bounds;
        float h = Math.Max(1, b.Height);
        float low = Math.Clamp(h * 0.10f, 2f, 14f) * shade;
        float high = Math.Clamp(h * 0.07f, 1.5f, 10f) * shade;
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var dark = Fill(color.Dark(0.22f * Math.Min(shade, 1.5f)))) c.DrawPath(p, dark);
        using (var up = new SKPath(p))
        {
            up.Offset(0, -low);
            using var grad = Fill(color);
            grad.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                new[] { color.Light(0.18f * shade), color, color.Dark(0.04f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(up, grad);
        }
        if (high > 0)
        {
            using var down = new SKPath(p);
            down.Offset(0, high);
            using var rim = p.Op(down, SKPathOp.Difference);
            if (rim != null)
            {
                using var light = Fill(color.Light(0.45f).WithAlpha((byte)(color.Alpha * 0.85f)));
                light.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.6f);
                c.DrawPath(rim, light);
            }
        }
        c.Restore();
    }

    /// <summary>A flat body with no gradient, for details that should stay quiet.</summary>
    public static void Flat(SKCanvas c, SKPath p, SKColor color)
    {
        using var paint = Fill(color);
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// A whole cartoon object: one shadow and one outer outline around the union of its parts, then each part
    /// with a thinner inner outline and its body, in order (later parts on top).
    /// </summary>
    public static void Object(SKCanvas c, IReadOnlyList<Part> parts, float outline, float inner, float shadowDy, float shadowBlur)
    {
        using var silhouette = Union(parts.Select(p => p.Path));
        if (shadowDy > 0 || shadowBlur > 0) Shadow(c, silhouette, outline, shadowDy, shadowBlur);
        Outline(c, silhouette, outline);
        for (int i = 0; i < parts.Count; i++)
        {
            if (i > 0 && inner > 0) Outline(c, parts[i].Path, inner / 2);
            if (parts[i].Shade <= 0) Flat(c, parts[i].Path, parts[i].Color);
            else Body(c, parts[i].Path, parts[i].Color, parts[i].Shade);
        }
    }

    /// <summary>An icon-sized object with the icon outline, inner line and shadow.</summary>
    public static void Icon(SKCanvas c, params Part[] parts) =>
        Object(c, parts, Style.IconOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);

    public static SKPath Union(IEnumerable<SKPath> paths)
    {
        var result = new SKPath();
        foreach (var p in paths)
        {
            var next = result.Op(p, SKPathOp.Union) ?? new SKPath(result);
            result.Dispose();
            result = next;
        }
        return result;
    }

    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    // ---- shapes ----

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>A polygon with its corners rounded by <paramref name="round"/> pixels.</summary>
    public static SKPath Polygon(float round, params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return round > 0 ? Rounded(p, round) : p;
    }

    public static SKPath Rounded(SKPath p, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var dst = new SKPath();
        paint.GetFillPath(p, dst);
        p.Dispose();
        return dst;
    }

    /// <summary>A five-pointed (or n-pointed) star with rounded tips.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float round = 0, float rotDeg = -90)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r);
        }
        return Polygon(round, pts);
    }

    /// <summary>A line (or any open path) turned into a shape <paramref name="width"/> wide.</summary>
    public static SKPath Stroke(SKPath line, float width, SKStrokeCap cap = SKStrokeCap.Round, SKStrokeJoin join = SKStrokeJoin.Round)
    {
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = join };
        var dst = new SKPath();
        paint.GetFillPath(line, dst);
        // The stroker can leave overlapping contours; a union with nothing makes them one clean outline.
        using var empty = new SKPath();
        var clean = dst.Op(empty, SKPathOp.Union) ?? new SKPath(dst);
        dst.Dispose();
        line.Dispose();
        return clean;
    }

    public static SKPath Segment(float x0, float y0, float x1, float y1, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        var l = new SKPath();
        l.MoveTo(x0, y0);
        l.LineTo(x1, y1);
        return Stroke(l, width, cap);
    }

    public static SKPath Arc(float cx, float cy, float r, float startDeg, float sweepDeg, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        var l = new SKPath();
        l.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), startDeg, sweepDeg);
        return Stroke(l, width, cap);
    }

    public static SKPath Translated(SKPath p, float dx, float dy)
    {
        var q = new SKPath(p);
        q.Offset(dx, dy);
        return q;
    }

    public static SKPath Transformed(SKPath p, SKMatrix m)
    {
        var q = new SKPath(p);
        q.Transform(m);
        return q;
    }

    // ---- text ----

    /// <summary>Text as a path, its ink box centred on (cx, cy).</summary>
    public static SKPath Text(string text, float size, float cx, float cy)
    {
        using var font = new SKFont(Fonts.Display, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.Bounds;
        path.Offset(cx - b.MidX, cy - b.MidY);
        return path;
    }
}
