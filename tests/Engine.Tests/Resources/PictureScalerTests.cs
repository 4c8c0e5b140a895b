using TrayToss.Engine;

namespace TrayToss.Engine.Tests.Resources;

public class PictureScalerTests
{
    private static byte[] Fill(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
            }
        return px;
    }

    private static (byte, byte, byte, byte) Texel(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Theory]
    [InlineData(1080, 1920, 576, 1024)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(7, 5, 3, 2)]
    [InlineData(4, 4, 4, 4)]
    public void A_flat_colour_stays_exactly_that_colour_at_any_ratio(int w, int h, int tw, int th)
    {
        var src = Fill(w, h, (_, _) => (200, 90, 17, 255));
        var dst = new byte[tw * th * 4];
        PictureScaler.Downscale(src, w, h, dst, tw, th);
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
                Assert.Equal(((byte)200, (byte)90, (byte)17, (byte)255), Texel(dst, tw, x, y));
    }

    [Fact]
    public void Each_texel_is_the_mean_of_the_area_it_covers()
    {
        // 2x2 blocks of one grey each shrink to that grey; a 3-to-2 shrink mixes the middle column half and half.
        var blocks = Fill(4, 2, (x, _) => x < 2 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)100, (byte)100, (byte)100, (byte)255));
        var half = new byte[2 * 1 * 4];
        PictureScaler.Downscale(blocks, 4, 2, half, 2, 1);
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), Texel(half, 2, 0, 0));
        Assert.Equal(((byte)100, (byte)100, (byte)100, (byte)255), Texel(half, 2, 1, 0));

        var three = Fill(3, 1, (x, _) => ((byte)(x * 90), 0, 0, 255)); // 0, 90, 180
        var two = new byte[2 * 4];
        PictureScaler.Downscale(three, 3, 1, two, 2, 1);
        Assert.Equal((byte)30, two[0]);  // (0 * 1 + 90 * 0.5) / 1.5
        Assert.Equal((byte)150, two[4]); // (90 * 0.5 + 180 * 1) / 1.5
    }

    [Fact]
    public void A_transparent_texel_lends_no_colour_and_a_hard_edge_never_overshoots()
    {
        // Invisible red beside opaque blue: the mean is half-transparent blue, not purple.
        var src = Fill(2, 1, (x, _) => x == 0 ? ((byte)255, (byte)0, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255, (byte)255));
        var dst = new byte[4];
        PictureScaler.Downscale(src, 2, 1, dst, 1, 1);
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)128), Texel(dst, 1, 0, 0));

        // Stripes as on an awning: every texel lies between the two colours (no halo brighter or darker than both).
        var stripes = Fill(1080, 4, (x, _) => x / 90 % 2 == 0 ? ((byte)230, (byte)80, (byte)60, (byte)255) : ((byte)250, (byte)240, (byte)220, (byte)255));
        var small = new byte[576 * 2 * 4];
        PictureScaler.Downscale(stripes, 1080, 4, small, 576, 2);
        for (int x = 0; x < 576; x++)
        {
            var (r, g, b, a) = Texel(small, 576, x, 1);
            Assert.InRange(r, 230, 250);
            Assert.InRange(g, 80, 240);
            Assert.InRange(b, 60, 220);
            Assert.Equal(255, a);
        }
    }

    [Theory]
    [InlineData(8, 1000, 4, 500)]   // shrunk in bands side by side: every row, the bands' edges too, is its own rows' mean
    [InlineData(6, 997, 3, 331)]    // bands of unequal height, rows that straddle two source rows
    public void A_tall_picture_shrinks_row_by_row_into_every_target_row(int w, int h, int tw, int th)
    {
        // Each source row has its own grey, so a row left out, doubled or shifted shows at once.
        var src = Fill(w, h, (_, y) => ((byte)(y % 251), (byte)(y / 251 * 40), (byte)7, (byte)255));
        var dst = new byte[tw * th * 4];
        PictureScaler.Downscale(src, w, h, dst, tw, th);
        double step = (double)h / th;
        for (int ty = 0; ty < th; ty++)
        {
            double start = ty * step, end = (ty + 1) * step, r = 0, g = 0;
            for (int y = (int)start; y < end && y < h; y++)
            {
                double cover = Math.Min(end, y + 1) - Math.Max(start, y);
                r += y % 251 * cover / step;
                g += y / 251 * 40 * cover / step;
            }
            var texel = Texel(dst, tw, tw - 1, ty);
            Assert.True(Math.Abs(texel.Item1 - r) <= 1 && Math.Abs(texel.Item2 - g) <= 1 && texel.Item4 == 255, $"row {ty}: {texel} against {r:F1}, {g:F1}");
        }
    }

    [Theory]
    [InlineData(4, 4, 5, 4, 64, 100)] // larger than the source
    [InlineData(4, 4, 0, 4, 64, 0)]
    [InlineData(4, 4, 2, 2, 63, 16)]  // source buffer too short
    [InlineData(4, 4, 2, 2, 64, 15)]  // target buffer too short
    public void Impossible_shrinks_are_refused(int w, int h, int tw, int th, int sourceBytes, int targetBytes)
    {
        Assert.Throws<ArgumentException>(() => PictureScaler.Downscale(new byte[sourceBytes], w, h, new byte[targetBytes], tw, th));
    }
}
