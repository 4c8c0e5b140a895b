/*
 * Decodes a PNG file into four bytes per pixel, which callers look up by column and row. Header
 * reads just the start of the file, enough to check size and colour type cheaply. Read walks the
 * chunks, joins the image data, inflates it and then undoes the row filters from top to bottom,
 * because each row is rebuilt from the finished row above it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TrayToss.Game.Tests.Resources;

/// <summary>
/// The pixels of a shipped picture, read without the graphics backend (the test host has no native Raylib):
/// 8-bit RGB or RGBA, not interlaced, which is what the content generator writes.
/// </summary>
public sealed class PngPixels
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private PngPixels(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        _rgba = rgba;
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows lie one after another without padding: in a picture 10 wide, pixel (3, 2)
            // starts at (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>Width and height from the header alone.</summary>
    public static (int Width, int Height, byte ColorType) Header(string file)
    {
        // The signature takes 8 bytes and the chunk's length and type 8 more, so width is at 16,
        // height at 20 and the colour type at 25, the last byte needed. ReadExactly throws when
        // the file is shorter.
        Span<byte> head = stackalloc byte[26];
        using var s = File.OpenRead(file);
        s.ReadExactly(head);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]), head[25]);
    }

    public static PngPixels Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        // Starts behind the 8-byte signature. Each chunk is a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + length.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new NotSupportedException($"{file}: bit depth {data[8]}, interlace {data[12]}");
                // Colour type 2 is RGB and 6 is RGBA; palette and grey pictures are refused.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"{file}: colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // The image data chunks are pieces of one zlib stream, so they are joined first and the
        // stream is rewound before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row has one filter byte in front: an RGB row of 2 pixels takes 1 + 6 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);

        var rgba = new byte[w * h * 4];
        // Stays zero for the first row, which is what the filters expect above the picture.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours left, above and above left, all already rebuilt; the left ones
                // are 0 in the first pixel. The cast below keeps the low byte, as the format's
                // sums wrap: 200 + 100 gives 44.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException($"{file}: filter {filter}"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        return new PngPixels(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
