/*
 * Encodes raw pixels into a PNG file and draws the ball that the render benchmark loads as its
 * texture. WriteBall shades the pixels into an array and passes it to Write, which emits the
 * signature and then the IHDR, IDAT and IEND chunks in the order the format demands. Each chunk
 * goes through WriteChunk, which frames it with a length and a checksum computed from a table
 * built once at type initialization.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TrayToss.Bench.Render;

/// <summary>Writes 8-bit RGBA pictures as PNG, so the benchmarks need no asset files.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <param name="rgba">Width × height × 4 bytes, rows top to bottom.</param>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size");
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero, which selects deflate, the standard filter set and no
        // interlacing.
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        WriteChunk(file, "IHDR", ihdr);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        // The block above has disposed the compressor, which flushes its final bytes into raw.
        // GetBuffer returns spare capacity too, hence the cut to Length.
        WriteChunk(file, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>A round, outlined ball with a highlight: something a sprite benchmark can be seen drawing.</summary>
    public static string WriteBall(string path, int size = 32)
    {
        var px = new byte[size * size * 4];
        // Serves as both centre and radius: for size 32 it is 15.5, midway between columns 0 and
        // 31.
        float r = size / 2f - 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - r, dy = y - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * size + x) * 4;
                if (d > r) continue;
                bool outline = d > r - 2f;
                // The highlight sits up and left of the centre and fades to 0 at 1.6 radii from
                // its own middle; at the ball's centre light is about 0.69.
                float light = Math.Clamp(1f - MathF.Sqrt((dx + r * 0.35f) * (dx + r * 0.35f) + (dy + r * 0.35f) * (dy + r * 0.35f)) / (r * 1.6f), 0f, 1f);
                px[i] = outline ? (byte)90 : (byte)(230 + 25 * light);
                px[i + 1] = outline ? (byte)40 : (byte)(120 + 120 * light);
                px[i + 2] = outline ? (byte)20 : (byte)(40 + 150 * light);
                px[i + 3] = 255;
            }
        Write(path, size, size, px);
        return path;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so the register is carried over
        // two Crc calls and inverted only after the second.
        uint crc = Crc(0xFFFFFFFFu, head[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
