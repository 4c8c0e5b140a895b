/*
 * Checks how UI rectangles are turned from anchors, pivots, sizes and scales in canvas units into
 * window pixels. Canvas units have y pointing up from the bottom-left, while window rectangles
 * have y pointing down from the top, so most expected values involve a flip. Almost all tests read
 * the rectangles straight after setting properties, without running a frame, so the layout has to
 * be current on demand. The rectangle comparison at the end is also used by the image drawing
 * tests.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.UI;

public class LayoutTests
{
    private static readonly float Tall = MathF.Sqrt(2340f / 1920f); // 1080 x 2340: halfway (in log2) between 1 and 2340/1920

    /// <summary>
    /// The window is measured against 1080 x 1920, and the two ratios are blended as powers of two
    /// by the match value, 0 for width only and 1 for height only. At 540 x 960 both ratios are
    /// 0.5, so the match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f)]     // 16/9 wider, 9/16 shorter: they cancel out
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1080, 2340, 0f, 1f)]
    public void Scale_factor_blends_width_and_height_in_log2(float w, float h, float match, float expected)
    {
        using var f = new UIFixture(width: w, height: h);
        var canvas = f.Canvas();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var r = canvas.ScreenRect;
        Assert.Equal(new RectF(0, 0, w, h), r);
        // The canvas's own rectangle is in units: 1920 pixels at scale 1.7777778 are 1080 units
        // wide.
        Assert.Equal(w / expected, canvas.Rect.Width, 2);
    }

    /// <summary>
    /// The local helper takes the name last for readability but puts it first in the array, because
    /// the values are bound by position to the parameters of the theory below. Changing either
    /// order means changing the other.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // window, anchorMin, anchorMax, pivot, anchored position, size delta, local scale → window rectangle
        object[] C(float w, float h, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, float scale, RectF expected, string name) =>
            new object[] { name, w, h, amin, amax, pivot, pos, size, scale, expected };
        var mid = new Vector2(0.5f, 0.5f);
        yield return C(540, 960, mid, mid, mid, Vector2.Zero, new(200, 100), 1, new RectF(220, 455, 100, 50), "centred");
        // Up 200 units is 100 pixels, so the bottom edge is at 960 - 100 = 860 and the top, 50
        // pixels higher, at 810.
        yield return C(540, 960, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 200), new(200, 100), 1, new RectF(50, 810, 100, 50), "y up from the bottom-left");
        // With anchors apart, the size is added to the stretch between them: 1080 - 100 = 980
        // units, or 490 pixels, leaving 25 at each side.
        yield return C(540, 960, Vector2.Zero, Vector2.One, mid, Vector2.Zero, new(-100, -200), 1, new RectF(25, 50, 490, 860), "stretched with insets");
        yield return C(540, 960, Vector2.One, Vector2.One, Vector2.One, new(-20, -40), new(100, 100), 1, new RectF(480, 20, 50, 50), "top-right corner");
        yield return C(540, 960, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -100), new(0, 300), 1, new RectF(0, 50, 540, 150), "top bar stretched across");
        // The pivot stays at the window's centre (270, 480) and the rectangle grows right and up
        // from it, so its top is 480 - 100 = 380.
        yield return C(540, 960, mid, mid, Vector2.Zero, Vector2.Zero, new(200, 100), 2, new RectF(270, 380, 200, 100), "scaled about a corner pivot");
        yield return C(540, 960, mid, mid, mid, Vector2.Zero, new(200, 100), 0.5f, new RectF(245, 467.5f, 50, 25), "scaled about the centre");
        yield return C(1080, 2340, mid, mid, mid, Vector2.Zero, new(200, 100), 1,
            new RectF(540 - 100 * Tall, 1170 - 50 * Tall, 200 * Tall, 100 * Tall), "tall phone, centred");
        yield return C(1080, 2340, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -100), new(200, 100), 1,
            new RectF(540 - 100 * Tall, 100 * Tall, 200 * Tall, 100 * Tall), "tall phone, hung from the top");
        yield return C(1920, 1080, Vector2.Zero, Vector2.One, mid, Vector2.Zero, Vector2.Zero, 1, new RectF(0, 0, 1920, 1080), "landscape, stretched");
        yield return C(1920, 1080, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(100, 100), 1, new RectF(10, 970, 100, 100), "landscape, bottom-left");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_land_where_anchors_pivot_position_size_and_scale_put_them(string name, float w, float h,
        Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, float scale, RectF expected)
    {
        using var f = new UIFixture(width: w, height: h);
        var canvas = f.Canvas();
        var rt = f.Rect(name, canvas, amin, amax, pivot, pos, size);
        rt.Transform.LocalScale = new Vector3(scale, scale, 1);
        AssertRect(expected, rt.ScreenRect);
    }

    /// <summary>
    /// Scales multiply down the tree: 0.5 for the canvas and 0.5 for the panel make 0.25 pixels per
    /// unit inside it. Inner's inset of 50 units is therefore 12.5 pixels, and its 300 units are
    /// 75.
    /// </summary>
    [Fact]
    public void Nested_rectangles_compose_scales_insets_and_corners_and_plain_objects_pass_the_rectangle_through()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var panel = f.Rect("Panel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 400));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var inner = f.Rect("Inner", panel, Vector2.Zero, Vector2.One, size: new(-100, -100));
        var plain = new GameObject("Plain");
        plain.Transform.LocalPosition = new Vector3(999, 999, 0); // not used by UI objects
        plain.SetParent(inner.GameObject);
        // The plain object has no RectTransform to pass as the parent, so a component added to it
        // stands in. Corner still anchors to Inner's top-right, which shows the rectangle passing
        // through.
        var corner = f.Rect("Corner", plain.Transform.GameObject.AddComponent<CanvasGroup>(), Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(50, 50));

        AssertRect(new RectF(50, 810, 100, 100), panel.ScreenRect);
        AssertRect(new RectF(62.5f, 822.5f, 75, 75), inner.ScreenRect);
        AssertRect(new RectF(125, 822.5f, 12.5f, 12.5f), corner.ScreenRect);
        // Local rectangles are measured from the pivot and ignore scale: a centred pivot gives
        // -150 to 150, a top-right one gives -50 to 0.
        Assert.Equal(new RectF(-150, -150, 300, 300), inner.Rect);
        Assert.Equal(new RectF(-50, -50, 50, 50), corner.Rect);
        // This window point is Corner's top-right, which is its pivot, and so its local origin.
        Assert.Equal(new Vector2(0, 0), corner.ScreenToLocal(new Vector2(137.5f, 822.5f)));
    }

    [Fact]
    public void Size_helpers_keep_the_anchors()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var bar = f.Rect("Bar", canvas, new(0.25f, 0.5f), new(0.75f, 0.5f), size: new(0, 80));
        Assert.Equal(540, bar.Size.X, 3); // half of the 1080-unit canvas
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        // The anchors already span 540 units, so a width of 300 needs a size delta of 300 - 540 =
        // -240. The height isn't touched.
        Assert.Equal(new Vector2(-240, 80), bar.SizeDelta);
        Assert.Equal(300, bar.Size.X, 3);
        bar.Stretch();
        Assert.Equal(new RectF(0, 0, 540, 960), bar.ScreenRect);
    }

    [Fact]
    public void A_window_resize_relays_out_at_once()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var rt = f.Rect("Corner", canvas, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 100));
        AssertRect(new RectF(490, 0, 50, 50), rt.ScreenRect);
        // No frame runs between this and the next read. The scale goes from 0.5 to 1, so the box
        // doubles and follows the new right edge: 1080 - 100 = 980.
        f.Rt.ScreenSize = new Vector2(1080, 1920);
        AssertRect(new RectF(980, 0, 100, 100), rt.ScreenRect);
    }

    [Fact]
    public void The_scene_dump_shows_window_rectangles()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        f.Rect("Box", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 200), new(200, 100));
        using var ms = new MemoryStream();
        SceneDump.Write(f.Rt, ms);
        var json = System.Text.Encoding.UTF8.GetString(ms.ToArray());
        Assert.Contains("\"path\": \"Canvas/Box\"", json);
        // The pattern allows any whitespace between the numbers, so line breaks and indentation in
        // the JSON don't matter. The y of 810 is 960 - 100 - 50, counted from the top.
        Assert.Matches("\"x\": 50,\\s*\"y\": 810,\\s*\"width\": 100,\\s*\"height\": 50", json);
    }

    /// <summary>
    /// Rounds the differences, not the values, so two nearly equal numbers can't fall on either
    /// side of a rounding step. Differences up to about 0.005 pass.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        const int digits = 2;
        Assert.True(Math.Round(expected.X - actual.X, digits) == 0 && Math.Round(expected.Y - actual.Y, digits) == 0
            && Math.Round(expected.Width - actual.Width, digits) == 0 && Math.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }
}
