using System.Numerics;
using TrayToss.Desktop;
using TrayToss.Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace TrayToss.Bench.Common;

/// <summary>
/// Where a recorded picture's texels are, as the desktop backend finds them: its own texture, or a place on an atlas
/// page; and how its own pixels (which sources are measured in) map to texels when it was shrunk.
/// </summary>
public readonly record struct Picture(RlTexture Texture, float X, float Y, int TexelWidth, int TexelHeight, float ScaleX, float ScaleY)
{
    public static bool TryOf(Texture? texture, out Picture picture)
    {
        picture = default;
        if (texture == null) return false;
        float kx = texture.Width > 0 ? (float)texture.TexelWidth / texture.Width : 1f;
        float ky = texture.Height > 0 ? (float)texture.TexelHeight / texture.Height : 1f;
        switch (texture.Handle)
        {
            case AtlasRegion r when r.Page.Id != 0:
                picture = new Picture(r.Page, r.X, r.Y, texture.TexelWidth, texture.TexelHeight, kx, ky);
                return true;
            case RlTexture t when t.Id != 0:
                picture = new Picture(t, 0, 0, t.Width, t.Height, kx, ky);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A source in the picture's own pixels, in texels of <see cref="Texture"/>.</summary>
    public RectF Source(in RectF s) => new(X + s.X * ScaleX, Y + s.Y * ScaleY, s.Width * ScaleX, s.Height * ScaleY);

    /// <summary>A uv over the picture (0 to 1), as a uv over <see cref="Texture"/>.</summary>
    public Vector2 Uv(Vector2 uv) => new((X + uv.X * TexelWidth) / Texture.Width, (Y + uv.Y * TexelHeight) / Texture.Height);

    /// <summary>The picture's texels alone: its texture's id and rectangle there.</summary>
    public PicKey Key => new(Texture.Id, (int)X, (int)Y, TexelWidth, TexelHeight);
}

/// <summary>A picture's texels: its texture and its rectangle there.</summary>
public readonly record struct PicKey(uint Id, int X, int Y, int W, int H);
