using System.Buffers.Binary;
using System.IO.Compression;
using TrayToss.Engine;

namespace TrayToss.TestKit;

/// <summary>Small PNG files made in a test: RGBA8, every row unfiltered.</summary>
public static class TestPng
{
    /// <summary>
    /// Only the signature and the IHDR chunk: all the headless backend reads of a picture, so a test can stand in
    /// full-screen art without writing its pixels.
    /// </summary>
    public static byte[] HeaderOnly(int width, int height)
    {
        var header = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0 };
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), height);
        return header;
    }

    /// <summary>A picture of one colour.</summary>
    public static byte[] Filled(int width, int height, Color color) =>
        Encode(width, height, (_, _) => color);

    /// <summary>A picture with the colour of each pixel given.</summary>
    public static byte[] Encode(int width, int height, Func<int, int, Color> at)
    {
        var rows = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = at(x, y);
                int i = y * (width * 4 + 1) + 1 + x * 4;
                rows[i] = (byte)Math.Round(c.R * 255);
                rows[i + 1] = (byte)Math.Round(c.G * 255);
                rows[i + 2] = (byte)Math.Round(c.B * 255);
                rows[i + 3] = (byte)Math.Round(c.A * 255);
            }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(rows);
        var o = new MemoryStream();
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    /// <summary>Writes one chunk: its length, type, body and CRC.</summary>
    public static void Chunk(Stream o, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        o.Write(word);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed.AsSpan(4));
        o.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        o.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
