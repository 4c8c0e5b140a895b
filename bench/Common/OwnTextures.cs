using TrayToss.Engine;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace TrayToss.Bench.Common;

/// <summary>
/// Every picture a frame draws, loaded again from its file onto a texture of its own at the texels the game keeps it
/// at (shrunk the same way), filtered as the game filters pictures: the frame as the game drew it before pictures
/// shared pages, to show that sharing them changed no pixel.
/// </summary>
public sealed unsafe class OwnTextures : IDisposable
{
    private readonly Dictionary<Texture, RlTexture> _loaded = new(ReferenceEqualityComparer.Instance);

    public int Failed { get; private set; }

    public bool Find(Texture? texture, out Picture picture)
    {
        picture = default;
        if (texture == null || !Picture.TryOf(texture, out var placed)) return false;
        if (!_loaded.TryGetValue(texture, out var own))
        {
            own = Load(texture);
            _loaded[texture] = own;
        }
        if (own.Id == 0)
        {
            // Not a file this can read again (the backend's own patch): where the backend put it.
            picture = placed;
            return true;
        }
        picture = new Picture(own, 0, 0, own.Width, own.Height, placed.ScaleX, placed.ScaleY);
        return true;
    }

    private RlTexture Load(Texture texture)
    {
        if (!File.Exists(texture.Path)) { Failed++; return default; }
        var image = Rl.LoadImage(texture.Path);
        try
        {
            if (!Rl.IsImageValid(image)) { Failed++; return default; }
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height, tw = texture.TexelWidth, th = texture.TexelHeight;
            if (tw != w || th != h)
            {
                var shrunk = Rl.GenImageColor(tw, th, new Raylib_cs.Color(0, 0, 0, 0));
                PictureScaler.Downscale(new ReadOnlySpan<byte>(image.Data, w * h * 4), w, h, new Span<byte>(shrunk.Data, tw * th * 4), tw, th);
                Rl.UnloadImage(image);
                image = shrunk;
            }
            var t = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
            return t;
        }
        finally { Rl.UnloadImage(image); }
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
            if (t.Id != 0) Rl.UnloadTexture(t);
        _loaded.Clear();
    }
}
