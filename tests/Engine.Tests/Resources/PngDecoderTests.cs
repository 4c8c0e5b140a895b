/*
 * Checks PngDecoder.TryDecode from two sides: stored pictures must decode to known pixels, and
 * damaged, oversized or deceptive input must come back as false with a reason, not as an
 * exception. Fixture and Read fetch the stored files, while Png builds a picture in memory from
 * raw filtered rows, so a test can put one fault into an otherwise well-formed file. Refused pairs
 * such pictures with the error text expected for them. The tests share no mutable state and need
 * no order among themselves.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Resources;

/// <summary>
/// The managed PNG decoder against libpng: each fixture's .rgba beside it holds the pixels libpng reads from it
/// (ImageMagick's "rgba:" output). The rgba8_filter pictures were filtered by hand, one filter a picture, so each
/// row filter is checked on its own.
/// </summary>
public class PngDecoderTests
{
    /// <summary>
    /// Looks under the test build's output folder, so a new fixture has to be copied there, as a
    /// .png with its .rgba beside it.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Resources", "Png", name);

    private static byte[] Read(string name) => File.ReadAllBytes(Fixture(name));

    /// <summary>
    /// The second value is the largest difference allowed per byte. It is 1 for 16-bit pictures
    /// because rounding can go either way from the high byte: 0x01FF has high byte 1 but rounds to
    /// 2, and 0xFF00 has high byte 255 but rounds to 254.
    /// </summary>
    [Theory]
    [InlineData("rgba8", 0)]
    [InlineData("rgba8_interlaced", 0)]
    [InlineData("rgba16", 1)] // libpng rounds 16 bits to 8, the decoder keeps the high byte
    [InlineData("rgba16_interlaced", 1)]
    [InlineData("rgb8", 0)]
    [InlineData("gray1", 0)]
    [InlineData("gray1_interlaced", 0)]
    [InlineData("gray2", 0)]
    [InlineData("gray4", 0)]
    [InlineData("gray8", 0)]
    [InlineData("gray16", 1)]
    [InlineData("graya8", 0)]
    [InlineData("graya16", 1)]
    [InlineData("palette", 0)]
    [InlineData("palette4", 0)]
    [InlineData("palette_interlaced", 0)]
    [InlineData("rgba8_filter0", 0)]
    [InlineData("rgba8_filter1", 0)]
    [InlineData("rgba8_filter2", 0)]
    [InlineData("rgba8_filter3", 0)]
    [InlineData("rgba8_filter4", 0)]
    [InlineData("rgba8_filters_mixed", 0)]
    public void Every_kind_of_picture_decodes_to_the_pixels_libpng_reads(string name, int tolerance)
    {
        var png = Read(name + ".png");
        var expected = Read(name + ".rgba");
        Assert.True(PngDecoder.TryDecode(png, out var image, out var error), error);
        Assert.Equal(NullGraphics.PngSize(Fixture(name + ".png")), (image!.Width, image.Height));
        Assert.Equal(expected.Length, image.Rgba.Length);
        // Compared byte by byte instead of as whole arrays, for the tolerance and so that a
        // failure names the place: i / 4 is the pixel's number, and its remainder and quotient by
        // the width are column and row.
        for (int i = 0; i < expected.Length; i++)
            if (Math.Abs(expected[i] - image.Rgba[i]) > tolerance)
                Assert.Fail($"byte {i} (pixel {i / 4 % image.Width}, {i / 4 / image.Width}, channel {i % 4}): libpng {expected[i]}, decoded {image.Rgba[i]}");
    }

    /// <summary>A picture made here: a header, one image data chunk with the given inflated rows, an end.</summary>
    private static byte[] Png(int width, int height, byte depth, byte color, byte[] rows, byte interlace = 0, Action<byte[]>? header = null,
        CompressionLevel level = CompressionLevel.Optimal)
    {
        var ihdr = new byte[13];
        // The cast turns a negative size into a huge unsigned one: -1 is written as 4294967295,
        // which is how a test asks for four billion pixels a side.
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = depth;
        ihdr[9] = color;
        ihdr[12] = interlace;
        // Runs after the fields are filled in and before the chunk is written, so a callback can
        // overwrite any of the 13 header bytes.
        header?.Invoke(ihdr);
        var z = new MemoryStream();
        // The rows go in as given, filter bytes included, and are not checked against the header.
        // Disposing the compressor writes out the end of its data, so this block must close before
        // z is read.
        using (var zs = new ZLibStream(z, level, leaveOpen: true)) zs.Write(rows);
        var o = new MemoryStream();
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        TestPng.Chunk(o, "IHDR", ihdr);
        TestPng.Chunk(o, "IDAT", z.ToArray());
        TestPng.Chunk(o, "IEND", []);
        return o.ToArray();
    }

    /// <summary>
    /// One filter byte and one byte per pixel for each row, all zero: filter 0 (none) and black. A
    /// 4 x 4 picture takes 4 * 5 = 20 bytes.
    /// </summary>
    private static byte[] GrayRows(int width, int height) => new byte[height * (width + 1)];

    /// <summary>
    /// The last value of a row is compared with the decoder's error as a whole, so rewording a
    /// message there means changing it here too.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var good = Png(4, 4, 8, 0, GrayRows(4, 4));
        // Cloned because the undamaged picture is used again below, for the cut inside the end
        // chunk.
        var badCrc = (byte[])good.Clone();
        // Signature 8, chunk length 4, type 4 and header data 13 make 29, the index of the
        // checksum's first byte.
        badCrc[29] ^= 0x40; // inside the header chunk's checksum
        var badFilter = GrayRows(4, 4);
        // Rows are 5 bytes long, so index 5 is the filter byte of row 1, counted from 0. PNG
        // defines filters 0 to 4.
        badFilter[5] = 9;
        var impossible = Png(4, 4, 8, 7, GrayRows(4, 4));
        var noPalette = Png(4, 4, 8, 3, GrayRows(4, 4));
        // Three rows hold 15 bytes where the header calls for 20. The compressed data itself is
        // complete, so only the count of inflated bytes gives the shortage away.
        var shortRows = Png(4, 4, 8, 0, GrayRows(4, 3));
        return new TheoryData<string, byte[], string>
        {
            { "not a picture", "GIF89a and so on"u8.ToArray(), "it is not a PNG picture" },
            { "a damaged checksum", badCrc, "its IHDR chunk fails its checksum" },
            { "cut inside the end chunk", good[..^6], "it is cut short (no end chunk)" },
            { "an unknown row filter", Png(4, 4, 8, 0, badFilter), "row 1 has an unknown filter 9" },
            { "an impossible colour type", impossible, "it has an impossible colour type 7 with depth 8" },
            { "a palette picture without a palette", noPalette, "it has no palette" },
            { "fewer rows than the header says", shortRows, "its image data is cut short" },
            { "no pixels", Png(0, 4, 8, 0, []), "it has no pixels" },
            { "ten thousand pixels a side", Png(10_000, 10, 8, 0, []), "it is 10000 x 10; at most 4096 x 4096 and 16777216 pixels are decoded" },
            { "four billion pixels a side", Png(-1, -1, 8, 0, []), "it is 4294967295 x 4294967295; at most 4096 x 4096 and 16777216 pixels are decoded" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_broken_or_oversized_picture_is_refused_with_its_reason(string what, byte[] png, string reason)
    {
        Assert.False(PngDecoder.TryDecode(png, out var image, out var error), what);
        Assert.Null(image);
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_small_file_that_inflates_to_a_quarter_gigabyte_is_read_only_as_far_as_its_header_promises()
    {
        // 16 x 16 grey promises 272 bytes of rows; its data inflates to 256 MiB of zeros (a quarter of a megabyte packed).
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One mebibyte, written 256 times.
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 256; i++) zs.Write(zeros);
        }
        var png = Png(16, 16, 8, 0, [], header: null);
        // Swap the tiny data chunk for the bomb.
        var bomb = new MemoryStream();
        // Keeps the 8-byte signature and the 25-byte header chunk (4 length, 4 type, 13 data, 4
        // checksum), and with them the promise of 16 rows of 17 bytes.
        bomb.Write(png.AsSpan(0, 8 + 25));
        TestPng.Chunk(bomb, "IDAT", z.ToArray());
        TestPng.Chunk(bomb, "IEND", []);

        // Counts this thread's allocations only. The array made by bomb.ToArray() below falls
        // inside the measurement, and the 8 MiB limit leaves room for it while staying far under
        // the 256 MiB of inflated data.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        Assert.True(PngDecoder.TryDecode(bomb.ToArray(), out var image, out var error), error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8L << 20, "decoding allocated more than a few copies of the file");
        Assert.Equal((16, 16), (image!.Width, image.Height));
        Assert.All(image.Rgba.Chunk(4), px => Assert.Equal(new byte[] { 0, 0, 0, 255 }, px));
    }

    [Fact]
    public void Limits_are_the_callers_to_tighten()
    {
        var png = Read("rgba8.png"); // 13 x 9
        Assert.False(PngDecoder.TryDecode(png, out _, out var error, maxSide: 12));
        Assert.Equal("it is 13 x 9; at most 12 x 12 and 16777216 pixels are decoded", error);
        // 13 * 9 is 117 pixels, so 116 is one too few. The last call passes with exactly 13 and
        // 117, which shows that both limits are inclusive.
        Assert.False(PngDecoder.TryDecode(png, out _, out error, maxPixels: 116));
        Assert.StartsWith("it is 13 x 9;", error);
        Assert.True(PngDecoder.TryDecode(png, out _, out _, maxSide: 13, maxPixels: 117));
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_of_real_pictures_is_refused_or_decoded_never_thrown()
    {
        // Truncation at every length and a flipped bit at every place, over pictures of three kinds.
        int refused = 0, decoded = 0;
        foreach (var name in new[] { "rgba8_interlaced.png", "palette4.png", "gray16.png" })
        {
            var png = Read(name);
            // Stops one byte before the full length, so even a file lacking only its last byte
            // must be refused.
            for (int n = 0; n < png.Length; n++)
            {
                Assert.False(PngDecoder.TryDecode(png.AsSpan(0, n), out _, out var error), $"{name} cut to {n} bytes decoded");
                Assert.NotEqual("", error);
                refused++;
            }
            // A fixed seed, started anew for each picture, so a failing flip can be repeated.
            var random = new Random(11);
            for (int i = 0; i < png.Length; i++)
            {
                var copy = (byte[])png.Clone();
                copy[i] ^= (byte)(1 << random.Next(8));
                if (PngDecoder.TryDecode(copy, out var image, out var error)) decoded++;
                else
                {
                    Assert.False(string.IsNullOrEmpty(error));
                    refused++;
                }
                // Holds for both outcomes: either there is no image, or its buffer has exactly
                // four bytes per pixel.
                Assert.True(image == null || image.Rgba.Length == image.Width * image.Height * 4);
            }
        }
        // Every byte of these files is in a checksummed chunk, so every flip is caught.
        Assert.Equal(0, decoded);
        // Guards against the loops passing on next to nothing. With no flip decoded, each file
        // adds twice its length, so the three together must exceed 500 bytes.
        Assert.True(refused > 1000);
    }
}
