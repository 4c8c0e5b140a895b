/*
 * Renders single frames into a recording graphics object and checks the textures, rectangles and
 * triangles that UI images sent to it. The tests build a canvas and images through the shared
 * fixture, run a frame and compare source areas in picture pixels with destination areas in window
 * pixels. With the fixture's default 540 x 960 window one canvas unit is half a pixel, which is
 * where the halved sizes come from. The record holds only the latest frame, so a test can change
 * the scene, run another frame and compare again.
 */
using System.Numerics;
using static TrayToss.Engine.Tests.UI.LayoutTests;

namespace TrayToss.Engine.Tests.UI;

public class ImageDrawingTests
{
    // A 400 x 200 unit image in the middle of a 540 x 960 window: 200 x 100 pixels at (170, 430).
    private static readonly RectF Dest = new(170, 430, 200, 100);

    /// <summary>
    /// Builds a fixture with one filled image, 400 x 200 units unless a size is given, and hands
    /// both back undrawn. The caller must dispose the fixture and run the frame. The 100 x 50
    /// picture covers 200 x 100 pixels at the default size, so each picture pixel is two window
    /// pixels each way.
    /// </summary>
    private static (UIFixture F, Image Image) Filled(FillMethod method, FillOrigin origin, float amount, bool clockwise = true, Vector2? size = null)
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var img = f.Image("Fill", canvas, size ?? new Vector2(400, 200), sprite: UIFixture.Sprite("bar", 100, 50));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        img.FillClockwise = clockwise;
        return (f, img);
    }

    /// <summary>
    /// The kept part is cut from both rectangles at the side named by the origin. For Right at 0.25
    /// the source starts at 100 - 25 = 75 and the destination at 170 + 150 = 320. Both have y
    /// pointing down, so Bottom at 0.5 starts halfway: source y 25, destination y 430 + 50 = 480.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0, 0, 25, 50, 170, 430, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 75, 0, 25, 50, 320, 430, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0, 25, 100, 25, 170, 480, 200, 50)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.2f, 0, 0, 100, 10, 170, 430, 200, 20)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1f, 0, 0, 100, 50, 170, 430, 200, 100)]
    public void Straight_fills_cut_the_picture_and_the_rectangle_alike(FillMethod method, FillOrigin origin, float amount,
        float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh)
    {
        var (f, _) = Filled(method, origin, amount);
        // Variables from a deconstructed tuple can't be declared with using, so a second one takes
        // over the disposal.
        using var _f = f;
        f.Frame();
        var call = Assert.Single(f.G.Textures);
        AssertRect(new RectF(sx, sy, sw, sh), call.Source);
        AssertRect(new RectF(dx, dy, dw, dh), call.Dest);
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        var (f, img) = Filled(FillMethod.Horizontal, FillOrigin.Left, 0f);
        using var _f = f;
        f.Frame();
        Assert.Empty(f.G.Calls);
        // The same image is switched to the radial method with the amount still 0, since fans are
        // drawn as triangles and not as a cut rectangle.
        img.FillMethod = FillMethod.Radial360;
        f.Frame();
        Assert.Empty(f.G.Calls);
    }

    [Theory]
    // origin, clockwise, amount → fraction of the square covered, and the side it lies on (as a window-pixel test)
    [InlineData(FillOrigin.Bottom, true, 0.5f, 0.5f, "left")]
    [InlineData(FillOrigin.Bottom, false, 0.5f, 0.5f, "right")]
    [InlineData(FillOrigin.Top, true, 0.25f, 0.25f, "top-right")]
    [InlineData(FillOrigin.Left, true, 0.5f, 0.5f, "top")]
    [InlineData(FillOrigin.Right, false, 0.75f, 0.75f, "any")]
    [InlineData(FillOrigin.Bottom, true, 1f, 1f, "any")]
    public void Radial_fills_are_fans_from_the_centre(FillOrigin origin, bool clockwise, float amount, float area, string side)
    {
        // A 200-unit square: 100 x 100 pixels centred at (270, 480).
        var (f, _) = Filled(FillMethod.Radial360, origin, amount, clockwise, new Vector2(200, 200));
        using var _f = f;
        f.Frame();
        var tris = Assert.Single(f.G.Triangles);
        Assert.Equal("bar", tris.Texture!.Path);
        // Three positions per triangle, and one to five triangles. The fan starts in the middle of
        // an edge, so a full turn passes four corners and is split into five pieces.
        Assert.Equal(0, tris.Positions.Length % 3);
        Assert.InRange(tris.Positions.Length, 3, 15);

        float covered = 0;
        for (int i = 0; i < tris.Positions.Length; i += 3)
        {
            Assert.Equal(new Vector2(270, 480), tris.Positions[i]);
            // The winding depends on the fill direction, so the sign is dropped before adding. Top
            // at 0.25 gives two triangles of 1250 square pixels each, 2500 in all, a quarter of
            // 100 x 100.
            covered += MathF.Abs(Cross(tris.Positions[i], tris.Positions[i + 1], tris.Positions[i + 2])) / 2;
        }
        Assert.Equal(area * 100 * 100, covered, 1);

        const float e = 0.01f;
        foreach (var p in tris.Positions)
        {
            Assert.InRange(p.X, 220 - e, 320 + e);
            Assert.InRange(p.Y, 430 - e, 530 + e);
            // "any" matches no case on purpose: three quarters or a full turn reach both sides, so
            // only the bounds above apply.
            switch (side)
            {
                case "left": Assert.True(p.X <= 270 + e, $"{p}"); break;
                case "right": Assert.True(p.X >= 270 - e, $"{p}"); break;
                case "top": Assert.True(p.Y <= 480 + e, $"{p}"); break;
                case "top-right": Assert.True(p.X >= 270 - e && p.Y <= 480 + e, $"{p}"); break;
            }
        }
        // Texture coordinates follow the positions across the whole picture.
        for (int i = 0; i < tris.Positions.Length; i++)
        {
            // A position's share of the 100-pixel square is its texture coordinate: the centre
            // (270, 480) gives (0.5, 0.5).
            Assert.Equal((tris.Positions[i].X - 220) / 100, tris.Uvs[i].X, 3);
            Assert.Equal((tris.Positions[i].Y - 430) / 100, tris.Uvs[i].Y, 3);
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle. For (270, 480), (270, 430), (320, 430) it is 0 × -50
    /// - (-50 × 50) = 2500, so the area is 1250.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    [Fact]
    public void Nine_slices_keep_corners_at_border_size_times_the_canvas_scale()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var img = f.Image("Panel", canvas, new Vector2(400, 200), sprite: UIFixture.Sprite("panel", 30, 30));
        img.Type = ImageType.Sliced;
        // Ten picture pixels on each side, drawn as 10 units × 0.5 = 5 window pixels. That leaves
        // 200 - 10 = 190 by 100 - 10 = 90 for the middle.
        img.Border = new Vector4(10, 10, 10, 10);
        f.Frame();

        var calls = f.G.Textures;
        // The slices come row by row, so index 4 is the centre and index 8 the bottom-right
        // corner.
        Assert.Equal(9, calls.Count);
        // Top-left corner, top edge, centre, bottom-right corner.
        AssertRect(new RectF(0, 0, 10, 10), calls[0].Source);
        AssertRect(new RectF(170, 430, 5, 5), calls[0].Dest);
        AssertRect(new RectF(10, 0, 10, 10), calls[1].Source);
        AssertRect(new RectF(175, 430, 190, 5), calls[1].Dest);
        AssertRect(new RectF(10, 10, 10, 10), calls[4].Source);
        AssertRect(new RectF(175, 435, 190, 90), calls[4].Dest);
        AssertRect(new RectF(20, 20, 10, 10), calls[8].Source);
        AssertRect(new RectF(365, 525, 5, 5), calls[8].Dest);
    }

    [Fact]
    public void Nine_slices_smaller_than_their_borders_shrink_the_corners_and_drop_the_rest()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var img = f.Image("Tiny", canvas, new Vector2(10, 10), sprite: UIFixture.Sprite("panel", 30, 30));
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(10, 10, 10, 10);
        f.Frame();
        // The image is 5 pixels wide but two corners would need 10, so each shrinks to 2.5.
        // Nothing remains for the edges and the centre, and only four corners are drawn. Their
        // sources keep the full 10 pixels, so the corners are squeezed, not cropped.
        Assert.Equal(4, f.G.Textures.Count);
        Assert.All(f.G.Textures, c => Assert.Equal(2.5f, c.Dest.Width, 3));
        Assert.All(f.G.Textures, c => Assert.Equal(10f, c.Source.Width, 3));
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_in_the_middle()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var img = f.Image("Icon", canvas, new Vector2(400, 200), sprite: UIFixture.Sprite("icon", 50, 50));
        img.PreserveAspect = true;
        f.Frame();
        // The square picture is limited by the height of 100, and the spare 100 pixels of width
        // are split evenly: 170 + 50 = 220.
        AssertRect(new RectF(220, 430, 100, 100), Assert.Single(f.G.Textures).Dest);
    }

    [Fact]
    public void Canvases_draw_their_active_subtree_parents_first_with_group_alpha_and_their_own_order()
    {
        using var f = new UIFixture();
        // Created before "Main" yet drawn after it, so the result can't come from the order of
        // creation.
        var top = f.Canvas("Top", order: 5);
        var main = f.Canvas("Main", order: 0);
        var back = f.Image("back", main, new Vector2(100, 100), sprite: UIFixture.Sprite("back", 1, 1));
        var group = back.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var child = f.Image("child", back, new Vector2(50, 50), sprite: UIFixture.Sprite("child", 1, 1));
        child.Color = new Color(1, 0, 0, 0.5f);
        var hidden = f.Image("hidden", back, new Vector2(50, 50), sprite: UIFixture.Sprite("hidden", 1, 1));
        hidden.GameObject.SetActive(false);
        f.Image("after", main, new Vector2(100, 100), sprite: UIFixture.Sprite("after", 1, 1));
        f.Image("over", top, new Vector2(100, 100), sprite: UIFixture.Sprite("over", 1, 1));
        // A sub-canvas draws at its own order, after "Top", and its parent skips it.
        var subGo = f.Rect("Sub", main).GameObject;
        subGo.AddComponent<Canvas>().SortingOrder = 10;
        f.Image("sub", subGo.GetComponent<RectTransform>()!, new Vector2(10, 10), sprite: UIFixture.Sprite("sub", 1, 1));

        f.Frame();
        Assert.Equal(new[] { "back", "child", "after", "over", "sub" }, f.G.Calls);
        Assert.Equal(0.5f, f.G.Textures[0].Tint.A, 4);
        // The group's alpha on the parent multiplies the child's own: 0.5 × 0.5 = 0.25. The colour
        // channels stay as they were.
        Assert.Equal(new Color(1, 0, 0, 0.25f), f.G.Textures[1].Tint);

        // Disabling the canvas component silences what "Main" draws itself, but "Sub" beneath it
        // has its own canvas and goes on drawing.
        main.Enabled = false;
        f.Frame();
        Assert.Equal(new[] { "over", "sub" }, f.G.Calls);
        top.GameObject.SetActive(false);
        main.Enabled = true;
        f.Frame();
        Assert.Equal(new[] { "back", "child", "after", "sub" }, f.G.Calls);
    }

    [Fact]
    public void Images_without_pictures_fill_their_rectangle_and_raw_images_show_their_uv_part()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var plain = f.Image("Plain", canvas, new Vector2(400, 200));
        plain.Color = new Color(0, 0, 1);
        var raw = f.Rect("Raw", canvas, size: new Vector2(400, 200)).GameObject.AddComponent<RawImage>();
        raw.Texture = new Texture("photo", 200, 100);
        // Fractions of the texture: starting at 0.5 with width 0.5 of 200 pixels gives the right
        // half, x 100 to 200.
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 1);
        f.Frame();
        var rect = Assert.Single(f.G.Rects);
        AssertRect(Dest, rect.Rect);
        Assert.Equal(new Color(0, 0, 1), rect.Color);
        AssertRect(new RectF(100, 0, 100, 100), Assert.Single(f.G.Textures).Source);
    }
}
