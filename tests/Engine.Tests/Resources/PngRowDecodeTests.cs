/*
 * Holds PngDecoder.TryDecodeInto, which reads a stream and writes texels of the wanted size, to
 * the result of TryDecode followed by PictureScaler.Downscale. Expected takes the long way and
 * ByRows the direct one, and their bytes must be equal, also after SplitImageData has cut the
 * image data into small chunks. Further tests bound the memory used, and check that other kinds of
 * PNG and broken files are refused with a reason.
 */
using System.Buffers.Binary;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Resources;

/// <summary>
/// Decoding a row at a time straight into the texels kept: the same texels as decoding the whole picture and
/// shrinking it, without ever holding the whole picture.
/// </summary>
public class PngRowDecodeTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Png", name + ".png"));

    /// <summary>The picture as the whole-picture decoder and the scaler give it.</summary>
    private static byte[] Expected(byte[] png, int targetWidth, int targetHeight)
    {
        Assert.True(PngDecoder.TryDecode(png, out var image, out var error), error);
        // At the picture's own size the scaler is left out, so such a case compares the two
        // decoders alone.
        if (targetWidth == image!.Width && targetHeight == image.Height) return image.Rgba;
        var shrunk = new byte[targetWidth * targetHeight * 4];
        PictureScaler.Downscale(image.Rgba, image.Width, image.Height, shrunk, targetWidth, targetHeight);
        return shrunk;
    }

    private static byte[] ByRows(byte[] png, int targetWidth, int targetHeight)
    {
        var target = new byte[targetWidth * targetHeight * 4];
        Assert.True(PngDecoder.TryDecodeInto(new MemoryStream(png), target, targetWidth, targetHeight, out var error), error);
        return target;
    }

    /// <summary>The same picture with its image data cut into chunks of at most <paramref name="size"/> bytes.</summary>
    private static byte[] SplitImageData(byte[] png, int size)
    {
        // The data chunks of a PNG form one continuous compressed stream, so it may be cut at any
        // byte. Their bodies are gathered first and written out again when the end chunk is
        // reached; other chunks are copied as they are met.
        var o = new MemoryStream();
        o.Write(png.AsSpan(0, 8));
        var data = new MemoryStream();
        int at = 8;
        while (at < png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (type == "IDAT") data.Write(body);
            else
            {
                // With a size of 37, 100 bytes of data become chunks of 37, 37 and 26.
                if (type == "IEND")
                    for (int i = 0; i < data.Length; i += size) TestPng.Chunk(o, "IDAT", data.ToArray().AsSpan(i, (int)Math.Min(size, data.Length - i)));
                TestPng.Chunk(o, type, body);
            }
            // A chunk is its body plus 12 bytes: 4 of length, 4 of type and 4 of checksum.
            at += 12 + length;
        }
        return o.ToArray();
    }

    // A painted full-screen picture: soft gradients, a hard edge, transparent corners (whose colour must not bleed).
    private static readonly byte[] FullScreen = TestPng.Encode(1080, 1920, (x, y) =>
        (x - 540) * (x - 540) + (y - 960) * (y - 960) > 900 * 900 ? new Color(1, 0, 0, 0)
        : x > 700 ? new Color(0.9f, 0.2f, 0.1f, 1) : new Color(x / 1080f, y / 1920f, 0.5f, 0.5f + x % 7 / 14f));

    /// <summary>
    /// Sizes are the target's. The 13 x 9 rgba8 picture is taken whole and then at 5 x 4, where a
    /// texel covers 2.6 by 2.25 source pixels. For rgba8_filters_mixed, 11 x 17 differs from 29 x
    /// 17 in width only and 29 x 3 in height only. The full-screen art shrinks by 1.875 both ways
    /// at 576 x 1024, and by slightly unequal ratios at 607 x 1080.
    /// </summary>
    public static TheoryData<string, int, int> Shrinks() => new()
    {
        { "rgba8", 13, 9 },
        { "rgba8", 5, 4 },
        { "rgba8_filters_mixed", 29, 17 },
        { "rgba8_filters_mixed", 11, 17 },
        { "rgba8_filters_mixed", 29, 3 },
        { "rgba8_filter3", 7, 5 },
        { "rgba8_filter4", 28, 16 },
        { "rgba8_filter4", 1, 1 },
        { "full-screen art", 576, 1024 },
        { "full-screen art", 607, 1080 },
    };

    [Theory]
    [MemberData(nameof(Shrinks))]
    public void Rows_decode_to_the_texels_of_the_whole_picture_decoded_and_shrunk(string name, int targetWidth, int targetHeight)
    {
        var png = name == "full-screen art" ? FullScreen : Fixture(name);
        var expected = Expected(png, targetWidth, targetHeight);

        Assert.Equal(expected, ByRows(png, targetWidth, targetHeight));
        // Chunks of 37 bytes make the decoder carry its inflating and a half-read row across chunk
        // borders.
        Assert.Equal(expected, ByRows(SplitImageData(png, 37), targetWidth, targetHeight));
    }

    [Fact]
    public void A_full_screen_picture_decodes_without_holding_it_whole()
    {
        // Allocated before the count starts: its 2,359,296 bytes alone would break the limit
        // below.
        var target = new byte[576 * 1024 * 4];
        // A first run, so that one-time allocations are not charged to the measured one.
        PngDecoder.TryDecodeInto(new MemoryStream(FullScreen), target, 576, 1024, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(PngDecoder.TryDecodeInto(new MemoryStream(FullScreen), target, 576, 1024, out var error), error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two source rows and the shrink's book-keeping; the whole picture would be 8 MB, its inflated data as much again.
        Assert.True(allocated < 400 * 1024, $"{allocated} bytes allocated");
    }

    [Theory]
    [InlineData("rgb8")]
    [InlineData("rgba16")]
    [InlineData("rgba8_interlaced")]
    [InlineData("palette")]
    [InlineData("graya8")]
    public void Other_kinds_of_PNG_are_left_to_the_whole_picture_decoder(string name)
    {
        var png = Fixture(name);
        Assert.True(PngDecoder.TryDecode(png, out var image, out _));
        // The target has exactly the picture's size, so neither a short buffer nor a shrink can be
        // the cause of the refusal.
        Assert.False(PngDecoder.TryDecodeInto(new MemoryStream(png), new byte[image!.Rgba.Length], image.Width, image.Height, out var error));
        Assert.Contains("8-bit colour and alpha", error);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Broken()
    {
        // XOR with 0x5A changes the byte whatever its value, and the clone leaves the input as it
        // was.
        static byte[] Flip(byte[] png, int at) { var b = (byte[])png.Clone(); b[at] ^= 0x5A; return b; }
        // Comes to 41, the first byte of the compressed data, provided the data chunk directly
        // follows the header. Flipping it turns the zlib method in its low four bits from 8 into
        // 2, which is not deflate.
        static int IdatBody(byte[] png) => 8 + 25 + 8; // the signature, the header chunk, then the data chunk's length and type
        return new()
        {
            { "cut in its image data", png => png[..(png.Length / 2)], "" },
            { "cut before its image data", png => png[..20], "cut short" },
            { "a damaged data chunk", png => Flip(png, png.Length - 20), "" },
            { "a damaged header", png => Flip(png, 20), "checksum" },
            { "not a PNG", png => Flip(png, 1), "not a PNG" },
            { "deflate that is not", png => Flip(png, IdatBody(png)), "inflate" },
            { "larger than the target", png => png, "too small" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_picture_is_refused_with_its_reason_and_no_exception(string what, Func<byte[], byte[]> damage, string reason)
    {
        var png = damage(Fixture("rgba8_filters_mixed"));
        // Recognised by its label, so the text here and in Broken must stay the same. This case
        // leaves the file intact and asks for 30 x 17 texels, 2040 bytes, while the buffer holds
        // 1972.
        bool tooLarge = what == "larger than the target";
        var target = new byte[29 * 17 * 4];

        bool decoded = tooLarge
            ? PngDecoder.TryDecodeInto(new MemoryStream(png), target, 30, 17, out var error)
            : PngDecoder.TryDecodeInto(new MemoryStream(png), target, 29, 17, out error);

        Assert.False(decoded, what);
        Assert.NotEmpty(error);
        Assert.Contains(reason, error);
    }
}
