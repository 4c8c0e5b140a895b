/*
 * Checks the street's picture files on disk, without starting the game. Size and colour type come
 * from PngPixels.Header for every listed picture, while the tests about seams, sky, buildings and
 * the star decode whole pictures with PngPixels.Read. The name lists at the top feed the test
 * data, so a new restaurant or food type there brings its pictures into the checks. One more test
 * reads the stretch borders from slices.json.
 */
using System.Text.Json;

namespace TrayToss.Game.Tests.Resources;

/// <summary>The street's shipped pictures: the names and sizes the street code loads, and how they fit together.</summary>
public class StreetArtTests
{
    /// <summary>
    /// The pictures are read from beside the test assembly, so the build has to copy Resources
    /// there.
    /// </summary>
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    private static readonly string[] Restaurants = { "lucky_wok", "mamma_pizza", "star_diner", "sugar_cloud", "sushi_taco" };
    private static readonly string[] FoodTypes = { "china", "italian", "american", "sweet", "fusion" };

    private static string File_(string picture) => Path.Combine(Root, picture + ".png");

    public static TheoryData<string, int, int> Pictures()
    {
        var data = new TheoryData<string, int, int>
        {
            { "Street/street_day", 1080, 1920 }, { "Street/street_night", 1080, 1920 },
            { "Street/street_day_side", 1080, 1920 }, { "Street/street_night_side", 1080, 1920 },
            { "Street/Sky/sun", 256, 256 }, { "Street/Sky/moon", 256, 256 }, { "Street/Sky/star", 48, 48 },
            { "Street/Sky/cloud_0", 400, 200 }, { "Street/Sky/cloud_1", 400, 200 }, { "Street/Sky/cloud_2", 400, 200 },
            { "Street/coin", 96, 96 }, { "Street/coin_shadow", 96, 32 },
            { "UI/Street/board", 460, 240 },
            { "UI/Street/status_working", 64, 64 }, { "UI/Street/status_ready", 64, 64 },
            { "UI/Street/star_on", 64, 64 }, { "UI/Street/star_off", 64, 64 },
            { "UI/Street/progress_bg", 620, 90 }, { "UI/Street/progress_fill", 596, 66 }, { "UI/Street/claim_glow", 680, 150 },
        };
        foreach (var back in new[] { "active", "inactive", "locked", "new_active", "new_inactive" }) data.Add($"UI/Street/tab_{back}", 180, 180);
        // Each id needs a tab icon and three buildings, for example lucky_wok_1 to lucky_wok_3.
        // Building levels count from 1, while the food pictures below count from 0.
        foreach (var id in Restaurants)
        {
            data.Add($"UI/Street/tab_icon_{id}", 120, 120);
            for (int level = 1; level <= 3; level++) data.Add($"Street/Buildings/{id}_{level}", 760, 860);
        }
        foreach (var type in FoodTypes)
            for (int i = 0; i < 3; i++) data.Add($"Street/Food/{type}_{i}", 128, 128);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_street_picture_is_shipped_at_its_size_with_transparency(string picture, int width, int height)
    {
        var file = File_(picture);
        Assert.True(File.Exists(file), $"{picture} is missing");
        // Colour type 6 is RGB with an alpha channel. An opaque RGB file of the right size would
        // fail.
        Assert.Equal((width, height, (byte)6), PngPixels.Header(file));
    }

    [Fact]
    public void The_borders_file_keeps_the_window_kit_beside_the_street_bars()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "UI", "slices.json")));
        var borders = doc.RootElement.GetProperty("borders");
        // These borders share one file with the street bars, so rewriting the file for the street
        // alone would lose them. Their presence is checked, not their values.
        foreach (var kit in new[] { "panel", "ribbon", "badge", "pill", "bar_bg", "bar_fill", "button_green", "button_orange_pressed", "button_red" })
            Assert.True(borders.TryGetProperty(kit, out _), $"{kit} lost its border");
        Assert.True(doc.RootElement.GetProperty("sheets").TryGetProperty("inline_icons", out _));

        // The bars have round ends: stretched sideways only, their ends kept whole.
        foreach (var (bar, width, height) in new[] { ("progress_bg", 620, 90), ("progress_fill", 596, 66), ("claim_glow", 680, 150) })
        {
            Assert.True(borders.TryGetProperty(bar, out var b), $"{bar} has no border");
            // Zero at top and bottom means that the bar has no fixed edge there.
            Assert.Equal((0, 0), (b.GetProperty("top").GetInt32(), b.GetProperty("bottom").GetInt32()));
            int left = b.GetProperty("left").GetInt32(), right = b.GetProperty("right").GetInt32();
            // An end must be at least half the height to hold its round cap, and less than half
            // the width so that a middle remains to stretch. For progress_bg that is 45 to 309,
            // and two ends of 309 still leave 2 of its 620 pixels.
            Assert.InRange(left, height / 2, width / 2 - 1);
            Assert.Equal(left, right);
        }
    }

    /// <summary>
    /// A wide window puts side pictures left and right of the street and of each other, so each edge column must
    /// match the column it meets.
    /// </summary>
    [Theory]
    [InlineData("day")]
    [InlineData("night")]
    public void The_side_pictures_continue_the_street_without_a_step(string time)
    {
        var main = PngPixels.Read(File_($"Street/street_{time}"));
        var side = PngPixels.Read(File_($"Street/street_{time}_side"));
        // Used for the side picture too, which works because both pictures are 1080 wide.
        int last = main.Width - 1;
        AssertColumnsMeet(main, 0, side, last, $"{time}: the side picture left of the street");
        AssertColumnsMeet(side, 0, main, last, $"{time}: the side picture right of the street");
        AssertColumnsMeet(side, 0, side, last, $"{time}: a side picture beside another");
    }

    /// <summary>
    /// The picture named right stands to the right of the joint, so callers pass its first column
    /// and the last column of the left one. Both must have the same height, since the rows are
    /// counted on the right one.
    /// </summary>
    private static void AssertColumnsMeet(PngPixels right, int rx, PngPixels left, int lx, string what)
    {
        for (int y = 0; y < right.Height; y++)
        {
            // Compared as they blend over the sky: a colour counts as much as it covers.
            var a = right[rx, y];
            var b = left[lx, y];
            // Weights a colour by its alpha: 200 at alpha 128 counts as 100, and at alpha 0 as
            // nothing. Colours hidden in fully transparent pixels therefore cannot fail the test.
            static int Step(byte ca, byte aa, byte cb, byte ab) => Math.Abs(ca * aa / 255 - cb * ab / 255);
            int step = Math.Max(Math.Max(Step(a.R, a.A, b.R, b.A), Step(a.G, a.A, b.G, b.A)), Math.Max(Step(a.B, a.A, b.B, b.A), Math.Abs(a.A - b.A)));
            // The largest difference of the four channels decides, and up to 6 of 255 passes as no
            // visible step.
            Assert.True(step <= 6, $"{what}: row {y} steps from {b} to {a}");
        }
    }

    [Theory]
    [InlineData("Street/street_day")]
    [InlineData("Street/street_night")]
    [InlineData("Street/street_day_side")]
    [InlineData("Street/street_night_side")]
    public void The_sky_is_left_see_through_for_the_sky_colour_sun_and_clouds(string picture)
    {
        var p = PngPixels.Read(File_(picture));
        // Samples every second pixel of every second row down to 558, which is enough to find any
        // covered area wider than a pixel or two.
        for (int y = 0; y < 560; y += 2)
            for (int x = 0; x < p.Width; x += 2)
                Assert.True(p[x, y].A == 0, $"{picture}: ({x}, {y}) covers the sky");
        // ...and the street itself is solid where the pavement and road are.
        for (int x = 0; x < p.Width; x += 8) Assert.Equal(255, p[x, 1300].A);
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void A_building_stands_centred_on_the_bottom_of_its_picture(string picture)
    {
        var p = PngPixels.Read(File_(picture));
        // The limits start inside out so that the first solid pixel sets all four. A picture
        // without any keeps maxY at -1 and fails the range check on the bottom.
        int minX = p.Width, maxX = -1, minY = p.Height, maxY = -1;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                if (p[x, y].A > 200)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
        // In a picture 760 wide the middle of the building must lie between 374 and 386.
        Assert.InRange((minX + maxX) / 2f, p.Width / 2f - 6, p.Width / 2f + 6);
        // With a height of 860 the lowest solid row must be 840 to 859, so a building may touch
        // the bottom edge but not the other three.
        Assert.InRange(maxY, p.Height - 20, p.Height - 1);
        Assert.True(minY > 0 && minX > 0 && maxX < p.Width - 1, $"{picture} is cut at an edge ({minX}..{maxX}, from {minY})");
    }

    public static TheoryData<string> Buildings()
    {
        var data = new TheoryData<string>();
        foreach (var id in Restaurants)
            for (int level = 1; level <= 3; level++) data.Add($"Street/Buildings/{id}_{level}");
        return data;
    }

    [Fact]
    public void The_star_is_pure_white_so_a_tint_gives_its_own_colour()
    {
        var p = PngPixels.Read(File_("Street/Sky/star"));
        int seen = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p[x, y];
                // The colour of a fully transparent pixel is never seen, so it may be anything.
                if (c.A == 0) continue;
                seen++;
                Assert.True(c.R == 255 && c.G == 255 && c.B == 255, $"({x}, {y}) is {c}");
            }
        // Without this an empty picture would pass, as the loop would have nothing to check. The
        // star has 48 * 48 = 2304 pixels in all.
        Assert.True(seen > 200);
    }
}
