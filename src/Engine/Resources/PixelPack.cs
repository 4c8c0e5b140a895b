using System.IO.Compression;
using System.Runtime.InteropServices;

namespace TrayToss.Engine;

/// <summary>
/// A decoded picture's texels, deflated to keep in memory at a fraction of their size until they are shown:
/// painted art with flat colour packs several times smaller, and unpacks in a few milliseconds.
/// </summary>
public static class PixelPack
{
    /// <summary>The packed texels, in an array of exactly their size: the only managed memory packing takes.</summary>
    public static unsafe byte[] Pack(ReadOnlySpan<byte> pixels)
    {
        // Deflated into a block off the managed heap, then copied once: a growing stream would leave its outgrown
        // buffers on the large-object heap, which only a full collection (never one in play) gives back. The block
        // is as large as deflate's worst case (its fastest level writes noise an eighth larger); only the pages it
        // writes become resident.
        long bound = pixels.Length + (pixels.Length >> 3) + 4096;
        byte* block = (byte*)NativeMemory.Alloc((nuint)bound);
        try
        {
            long length;
            using (var packed = new UnmanagedMemoryStream(block, 0, bound, FileAccess.Write))
            {
                using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
                length = packed.Position;
            }
            return new ReadOnlySpan<byte>(block, checked((int)length)).ToArray();
        }
        finally
        {
            NativeMemory.Free(block);
        }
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
