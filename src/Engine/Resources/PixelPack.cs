using System.IO.Compression;

namespace TrayToss.Engine;

/// <summary>
/// A decoded picture's texels, deflated to keep in memory at a fraction of their size until they are shown:
/// painted art with flat colour packs several times smaller, and unpacks in a few milliseconds.
/// </summary>
public static class PixelPack
{
    public static byte[] Pack(ReadOnlySpan<byte> pixels)
    {
        using var packed = new MemoryStream(pixels.Length / 4 + 64);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
        return packed.ToArray();
    }

    /// <summary>Fills <paramref name="pixels"/> exactly; false when the packed bytes are damaged or of another size.</summary>
    public static bool Unpack(byte[] packed, Span<byte> pixels)
    {
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            deflate.ReadExactly(pixels);
            Span<byte> more = stackalloc byte[1];
            return deflate.Read(more) == 0;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return false;
        }
    }
}
