using System.Numerics;

namespace TrayToss.Engine;

public abstract partial class Graphic
{
    /// <summary>The pressed button's tint while it is held (white otherwise); kept apart from <see cref="Color"/>, which animations own.</summary>
    internal Color PressTint = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The graphic's rectangle in window pixels (its object's rectangle).</summary>
    public RectF ScreenRect
    {
        get
        {
            UILayout.Resolve(Runtime, Transform, out var rect, out var map);
            return map.ToScreen(rect);
        }
    }

    /// <summary>The canvas that draws this graphic (the nearest one above it).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    internal void DrawUI(in UIDrawArgs args) => OnDrawUI(args);

    /// <summary>Draws the graphic in its rectangle; the canvas calls it in tree order while the graphic is enabled.</summary>
    protected internal virtual void OnDrawUI(in UIDrawArgs args) { }

    /// <summary>The colour to draw with: <see cref="Color"/>, the press tint and the groups' alpha.</summary>
    protected Color DrawColor(in UIDrawArgs args)
    {
        var c = Color * PressTint;
        return c.WithAlpha(c.A * args.Alpha);
    }
}

public sealed partial class Image
{
    private Vector2[]? _fanPositions, _fanUvs;

    protected internal override void OnDrawUI(in UIDrawArgs args)
    {
        var color = DrawColor(args);
        if (!(color.A > 0f)) return;
        var dest = args.ScreenRect;
        if (!(dest.Width > 0f) || !(dest.Height > 0f)) return;
        var g = args.Graphics;
        var sprite = Sprite;
        var region = sprite?.Region ?? new RectF(0, 0, dest.Width, dest.Height);
        if (PreserveAspect && sprite != null && Type != ImageType.Sliced) dest = UIGeometry.FitAspect(dest, region.Width, region.Height);

        switch (Type)
        {
            case ImageType.Sliced when sprite != null && Border != Vector4.Zero:
                var scale = args.PixelScale;
                Span<RectF> src = stackalloc RectF[9];
                Span<RectF> dst = stackalloc RectF[9];
                int n = UIGeometry.Slice(region, Border, dest, scale, src, dst);
                for (int i = 0; i < n; i++) g.DrawTexture(sprite.Texture, src[i], dst[i], Vector2.Zero, 0f, color);
                break;
            case ImageType.Filled when FillMethod == FillMethod.Radial360:
                DrawRadial(g, sprite, region, dest, color);
                break;
            case ImageType.Filled:
                if (!UIGeometry.LinearFill(region, dest, FillMethod, FillOrigin, FillAmount, out var fs, out var fd)) break;
                if (sprite != null) g.DrawTexture(sprite.Texture, fs, fd, Vector2.Zero, 0f, color);
                else g.DrawRectangle(fd, color);
                break;
            default:
                if (sprite != null) g.DrawTexture(sprite.Texture, region, dest, Vector2.Zero, 0f, color);
                else g.DrawRectangle(dest, color);
                break;
        }
    }

    private void DrawRadial(IGraphicsBackend g, Sprite? sprite, in RectF region, in RectF dest, Color color)
    {
        if (FillAmount <= 0f) return;
        _fanPositions ??= new Vector2[UIGeometry.MaxFanVertices];
        _fanUvs ??= new Vector2[UIGeometry.MaxFanVertices];
        var tex = sprite?.Texture;
        var uvRect = tex == null || tex.Width <= 0 || tex.Height <= 0
            ? new RectF(0, 0, 1, 1)
            : new RectF(region.X / tex.Width, region.Y / tex.Height, region.Width / tex.Width, region.Height / tex.Height);
        int n = UIGeometry.RadialFan(dest, uvRect, FillOrigin, FillClockwise, FillAmount, _fanPositions, _fanUvs);
        if (n > 0) g.DrawTexturedTriangles(tex, _fanPositions.AsSpan(0, n), _fanUvs.AsSpan(0, n), color);
    }
}

public sealed partial class RawImage
{
    protected internal override void OnDrawUI(in UIDrawArgs args)
    {
        var color = DrawColor(args);
        if (!(color.A > 0f)) return;
        var dest = args.ScreenRect;
        if (!(dest.Width > 0f) || !(dest.Height > 0f)) return;
        var tex = Texture;
        if (tex == null)
        {
            args.Graphics.DrawRectangle(dest, color);
            return;
        }
        var uv = UvRect;
        var source = new RectF(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        args.Graphics.DrawTexture(tex, source, dest, Vector2.Zero, 0f, color);
    }
}

/// <summary>The geometry of sliced, filled and radial pictures, in window pixels (y down) and texture pixels (y down).</summary>
internal static class UIGeometry
{
    /// <summary>Five rim pieces at most (start, up to four corners, end), three vertices each.</summary>
    public const int MaxFanVertices = 15;

    /// <summary>The largest rectangle of the picture's aspect centred in <paramref name="dest"/>.</summary>
    public static RectF FitAspect(in RectF dest, float pictureWidth, float pictureHeight)
    {
        if (!(pictureWidth > 0f) || !(pictureHeight > 0f)) return dest;
        float aspect = pictureWidth / pictureHeight;
        float w = dest.Width, h = dest.Width / aspect;
        if (h > dest.Height)
        {
            h = dest.Height;
            w = h * aspect;
        }
        return new RectF(dest.X + (dest.Width - w) * 0.5f, dest.Y + (dest.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// Nine-slice: corners keep their size (border in picture pixels × the pixel scale), edges stretch one way,
    /// the centre both. Borders wider than the rectangle shrink in proportion. Returns the pieces that have area.
    /// </summary>
    public static int Slice(in RectF region, Vector4 border, in RectF dest, Vector2 pixelScale, Span<RectF> src, Span<RectF> dst)
    {
        float l = MathF.Max(0, border.X), b = MathF.Max(0, border.Y), r = MathF.Max(0, border.Z), t = MathF.Max(0, border.W);
        // The border cannot be wider than the picture itself.
        if (l + r > region.Width && l + r > 0) { float k = region.Width / (l + r); l *= k; r *= k; }
        if (t + b > region.Height && t + b > 0) { float k = region.Height / (t + b); t *= k; b *= k; }

        float dl = l * pixelScale.X, dr = r * pixelScale.X, dt = t * pixelScale.Y, db = b * pixelScale.Y;
        if (dl + dr > dest.Width && dl + dr > 0) { float k = dest.Width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > dest.Height && dt + db > 0) { float k = dest.Height / (dt + db); dt *= k; db *= k; }

        Span<float> sx = stackalloc float[] { region.X, region.X + l, region.Right - r, region.Right };
        Span<float> sy = stackalloc float[] { region.Y, region.Y + t, region.Bottom - b, region.Bottom };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.Right - dr, dest.Right };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.Bottom - db, dest.Bottom };
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float swid = sx[col + 1] - sx[col], shei = sy[row + 1] - sy[row];
                if (w <= 0f || h <= 0f || swid <= 0f || shei <= 0f) continue;
                src[n] = new RectF(sx[col], sy[row], swid, shei);
                dst[n] = new RectF(dx[col], dy[row], w, h);
                n++;
            }
        return n;
    }

    /// <summary>A straight fill: the part of the picture and of the rectangle from the origin edge; false when empty.</summary>
    public static bool LinearFill(in RectF region, in RectF dest, FillMethod method, FillOrigin origin, float amount, out RectF source, out RectF target)
    {
        source = region;
        target = dest;
        if (!(amount > 0f)) return false;
        if (method == FillMethod.Horizontal)
        {
            float sw = region.Width * amount, dw = dest.Width * amount;
            bool fromRight = origin == FillOrigin.Right;
            source = new RectF(fromRight ? region.Right - sw : region.X, region.Y, sw, region.Height);
            target = new RectF(fromRight ? dest.Right - dw : dest.X, dest.Y, dw, dest.Height);
        }
        else
        {
            // Texture and window rows both run down, so "from the bottom" is the last rows of both.
            float sh = region.Height * amount, dh = dest.Height * amount;
            bool fromTop = origin == FillOrigin.Top;
            source = new RectF(region.X, fromTop ? region.Y : region.Bottom - sh, region.Width, sh);
            target = new RectF(dest.X, fromTop ? dest.Y : dest.Bottom - dh, dest.Width, dh);
        }
        return true;
    }

    /// <summary>
    /// A radial fill as a triangle list: a wedge from the rectangle's centre that starts pointing at the origin edge
    /// and sweeps <paramref name="amount"/> of a turn. Angles are taken in the rectangle's normalised square, so the
    /// rim runs along the rectangle's edges. Returns the number of vertices written.
    /// </summary>
    public static int RadialFan(in RectF dest, in RectF uvRect, FillOrigin origin, bool clockwise, float amount,
        Span<Vector2> positions, Span<Vector2> uvs)
    {
        if (!(amount > 0f)) return 0;
        amount = MathF.Min(amount, 1f);
        // Angles in degrees, counter-clockwise on screen, 0 pointing right.
        float start = origin switch { FillOrigin.Right => 0f, FillOrigin.Top => 90f, FillOrigin.Left => 180f, _ => 270f };
        float sweep = 360f * amount;
        float dir = clockwise ? -1f : 1f;

        // Offsets along the sweep: the start, the rectangle's corners passed (at 45°, 135°, 225°, 315°, where the
        // rim turns), the end.
        Span<float> along = stackalloc float[6];
        int count = 0;
        along[count++] = 0f;
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            float a = clockwise ? Mod(start - corner, 360f) : Mod(corner - start, 360f);
            if (a > 0f && a < sweep) along[count++] = a;
        }
        along.Slice(1, count - 1).Sort();
        along[count++] = sweep;
        Span<float> angles = along[..count];
        for (int i = 0; i < count; i++) angles[i] = start + dir * angles[i];

        var centre = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
        var centreUv = new Vector2(uvRect.X + uvRect.Width * 0.5f, uvRect.Y + uvRect.Height * 0.5f);
        int v = 0;
        var prev = Rim(angles[0]);
        for (int i = 1; i < count; i++)
        {
            var next = Rim(angles[i]);
            positions[v] = centre; uvs[v++] = centreUv;
            positions[v] = At(dest, prev); uvs[v++] = At(uvRect, prev);
            positions[v] = At(dest, next); uvs[v++] = At(uvRect, next);
            prev = next;
        }
        return v;
    }

    /// <summary>The point of the square [-1, 1]² rim in the direction of an angle (y up).</summary>
    private static Vector2 Rim(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(c / m, s / m);
    }

    /// <summary>A rim point in a window or texture rectangle (both y down).</summary>
    private static Vector2 At(in RectF r, Vector2 rim) =>
        new(r.X + (rim.X + 1f) * 0.5f * r.Width, r.Y + (1f - rim.Y) * 0.5f * r.Height);

    private static float Mod(float a, float m)
    {
        float r = a % m;
        return r < 0 ? r + m : r;
    }
}
