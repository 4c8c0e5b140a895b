using TrayToss.Engine;
using vantro.Content;

namespace vantro.CrossPromo;

/// <summary>
/// A promotion's still picture, decoded from the cached bytes in managed code (they came from a server) and made a
/// texture of its own. A picture that does not decode costs one line, and the promotion goes on without it.
/// </summary>
internal static class StillPicture
{
    public const int MaxSide = 4096;
    public const long MaxPixels = 4096L * 2048;

    public static Texture? Decode(ContentAsset asset)
    {
        if (asset.Bytes is not { Length: > 0 } bytes)
        {
            Logger.Error($"Couldn't extract a texture from asset {asset.Id}: it has no bytes");
            return null;
        }
        if (!PngDecoder.TryDecode(bytes, out var image, out var reason, MaxSide, MaxPixels))
        {
            Logger.Error($"Couldn't extract a texture from asset {asset.Id}: {reason}");
            return null;
        }
        // A texture of its own, off the atlas pages, made on the main thread as every texture is.
        return Runtime.Current.Graphics.CreateTexture("promotion " + asset.Id, image!.Width, image.Height, image.Rgba);
    }
}
