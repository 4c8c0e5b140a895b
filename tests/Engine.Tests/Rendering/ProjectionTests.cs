/*
 * Checks where sprites and text labels land in the window, by comparing the calls that reach a
 * recording backend with positions worked out by hand. Each test sets up objects through the
 * fixture, draws a frame and reads the recorded calls. World y points up and window y points down,
 * so moving up in the world lowers the expected y. Tests that use AssertRect compare the covered
 * rectangle (destination minus origin), which leaves out rotation.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Rendering;

/// <summary>World to window pixels: a 540 x 960 window with orthographic size 5 is 96 pixels per unit, origin at (270, 480).</summary>
public sealed class ProjectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// scene, camera or recorded calls.
    /// </summary>
    private readonly RenderFixture _f = new();

    public void Dispose() => _f.Dispose();

    // A 100 x 50 pixel texture at 100 pixels per unit is 1 x 0.5 units: 96 x 48 window pixels at scale 1.
    [Theory]
    [InlineData("centre pivot at origin", 0f, 0f, 0.5f, 0.5f, 1f, 1f, false, false, 222f, 456f, 96f, 48f)]
    [InlineData("moved up and right", 1f, 2f, 0.5f, 0.5f, 1f, 1f, false, false, 318f, 264f, 96f, 48f)]
    [InlineData("bottom-left pivot", 0f, 0f, 0f, 0f, 1f, 1f, false, false, 270f, 432f, 96f, 48f)]
    [InlineData("top-right pivot", 0f, 0f, 1f, 1f, 1f, 1f, false, false, 174f, 480f, 96f, 48f)]
    [InlineData("scaled", 0f, 0f, 0f, 0f, 2f, 3f, false, false, 270f, 336f, 192f, 144f)]
    [InlineData("flipped x mirrors about the pivot", 0f, 0f, 0f, 0f, 1f, 1f, true, false, 174f, 432f, 96f, 48f)]
    [InlineData("flipped y mirrors about the pivot", 0f, 0f, 0f, 0f, 1f, 1f, false, true, 270f, 480f, 96f, 48f)]
    [InlineData("negative scale x flips", 0f, 0f, 0f, 0f, -2f, 1f, false, false, 78f, 432f, 192f, 48f)]
    [InlineData("negative scale and flip cancel", 0f, 0f, 0f, 0f, -1f, 1f, true, false, 270f, 432f, 96f, 48f)]
    public void Sprite_rect_in_window_pixels(string name, float x, float y, float pivotX, float pivotY, float scaleX, float scaleY,
        bool flipX, bool flipY, float left, float top, float width, float height)
    {
        // The helper's own sprite is replaced to set the pivot, and its texture is kept. The pivot
        // is a fraction of the sprite measured from the bottom left: with (0, 0) the rectangle
        // runs 48 pixels up from 480, so its top is 432; with (1, 1) its right edge is at 270, so
        // its left is 174.
        var sr = _f.Sprite(name, width: 100, height: 50);
        sr.Sprite = new Sprite(sr.Sprite!.Texture, new RectF(0, 0, 100, 50), new Vector2(pivotX, pivotY));
        sr.Transform.LocalPosition = new Vector3(x, y, 0);
        sr.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        sr.FlipX = flipX;
        sr.FlipY = flipY;
        _f.Frame();

        var call = Assert.Single(_f.G.Sprites);
        AssertRect(new RectF(left, top, width, height), call.Covered);
        // A flip and a negative scale each mirror once, so both together cancel: scale -1 with
        // flipX gives true ^ true = false and a source width of +100. Mirroring shows as a
        // negative source size, while the covered width and height stay positive.
        bool mirroredX = flipX ^ (scaleX < 0), mirroredY = flipY ^ (scaleY < 0);
        Assert.Equal(mirroredX ? -100f : 100f, call.Source.Width);
        Assert.Equal(mirroredY ? -50f : 50f, call.Source.Height);
    }

    [Fact]
    public void Region_size_override_parent_scale_and_camera_all_count()
    {
        _f.Camera.Transform.LocalPosition = new Vector3(10, 0, -10);
        _f.Camera.OrthographicSize = 2.5f; // 192 pixels per unit
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 1, 0);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        _f.Scene.Add(parent);
        var sr = _f.Sprite("atlas", parent: parent, width: 512, height: 512);
        // 200 x 100 source pixels at 200 pixels per unit are 1 x 0.5 units. The parent's scale
        // halves that, and 192 pixels per unit makes it 96 x 48. The parent's scale also halves
        // the local offset of 2, which puts the centre at x = 10 + 1 = 11.
        sr.Sprite = new Sprite(sr.Sprite!.Texture, new RectF(64, 128, 200, 100), pixelsPerUnit: 200);
        sr.Transform.LocalPosition = new Vector3(2, 0, 0);
        _f.Frame();

        var call = Assert.Single(_f.G.Sprites);
        Assert.Equal(new RectF(64, 128, 200, 100), call.Source);
        // World centre (11, 1) is one unit right and up of the camera: (270 + 192, 480 - 192); 1 x 0.5 units at scale 0.5.
        AssertRect(new RectF(462 - 48, 288 - 24, 96, 48), call.Covered);

        // Size replaces the size taken from the source region, but the parent's scale still
        // applies: 4 x 0.5 x 192 = 384 wide and 2 x 0.5 x 192 = 192 high, around the same centre.
        sr.Size = new Vector2(4, 2);
        _f.Frame();
        AssertRect(new RectF(462 - 192, 288 - 96, 384, 192), _f.G.Sprites[0].Covered);
    }

    [Fact]
    public void Rotation_turns_about_the_pivot_clockwise_on_screen_for_counter_clockwise_in_the_world()
    {
        var sr = _f.Sprite("r", width: 100, height: 50);
        sr.Sprite = new Sprite(sr.Sprite!.Texture, new RectF(0, 0, 100, 50), new Vector2(0.25f, 0f));
        sr.Transform.LocalPosition = new Vector3(1, 1, 0);
        sr.Transform.LocalRotation = 30f;
        sr.Color = new Color(1, 0, 0, 0.5f);
        _f.Frame();

        var call = Assert.Single(_f.G.Sprites);
        // The sign changes because window y points down: 30 degrees counter-clockwise in the world
        // is -30 for the backend.
        Assert.Equal(-30f, call.Rotation);
        // The destination's position is the pivot itself, (270 + 96, 480 - 96), not the sprite's
        // corner.
        Assert.Equal(new Vector2(366, 384), new Vector2(call.Dest.X, call.Dest.Y));
        // The origin is the pivot measured from the top left of the drawn sprite: 0.25 x 96 = 24
        // across, and the full height of 48 down, because a pivot y of 0 is the bottom edge.
        Assert.Equal(new Vector2(24, 48), call.Origin);
        Assert.Equal(new Color(1, 0, 0, 0.5f), call.Tint);
    }

    [Fact]
    public void Window_size_changes_the_scale()
    {
        // The scale follows the height alone: 500 / (2 x 5) = 50. The origin moves to the new
        // centre (500, 250), so a sprite of one unit starts at (475, 225).
        _f.Rt.ScreenSize = new Vector2(1000, 500); // 50 pixels per unit
        _f.Sprite("s", width: 100, height: 100);
        _f.Rt.Draw();
        AssertRect(new RectF(475, 225, 50, 50), _f.G.Sprites[0].Covered);
    }

    [Fact]
    public void Invisible_sprites_issue_no_draw_call()
    {
        // Three separate reasons to skip a sprite: no sprite set, a clear colour, and a scale of
        // zero on one axis. The visible one shows that the frame was really drawn, and comparing
        // the whole list rules out a stray call of another kind.
        _f.Sprite("no-sprite").Sprite = null;
        _f.Sprite("transparent").Color = Color.Clear;
        _f.Sprite("zero-scale").Transform.LocalScale = new Vector3(0, 1, 1);
        _f.Sprite("visible");
        Assert.Equal(["visible"], _f.Frame());
    }

    /// <summary>
    /// Four characters at 48 pixels make the text 192 wide, so the left edge moves back from 270 by
    /// nothing, half (96) or all (192) of that width. The height measured is 96, so the top is half
    /// of it above 480 for each alignment.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, 270f)]
    [InlineData(TextAlignment.Center, 270f - 96f)]
    [InlineData(TextAlignment.Right, 270f - 192f)]
    public void Text_label_is_anchored_by_its_alignment_and_centred_vertically(TextAlignment alignment, float left)
    {
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = "abcd";
        label.FontSize = 1f; // 96 pixels: the fake measures 48 per character
        label.Alignment = alignment;
        label.Color = Color.Black;
        _f.Scene.Add(label.GameObject);
        _f.Frame();

        var call = Assert.Single(_f.G.Texts);
        Assert.Null(call.Font);
        Assert.Equal(96f, call.Size);
        Assert.Equal(new Vector2(left, 480 - 48), call.Position);
        Assert.Equal(Color.Black, call.Color);
    }

    /// <summary>
    /// The sprites are added in the reverse of their sorting order, so the expected list can't come
    /// from the order of adding. A label drawn with null text would be logged as "text:" and make
    /// the list one entry longer.
    /// </summary>
    [Fact]
    public void Text_label_sorts_with_sprites_and_skips_empty_text()
    {
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = "hi";
        label.OrderInLayer = 1;
        _f.Scene.Add(label.GameObject);
        var empty = new GameObject("empty").AddComponent<TextLabel>();
        empty.Text = null!;
        _f.Scene.Add(empty.GameObject);
        _f.Sprite("above", order: 2);
        _f.Sprite("below");
        Assert.Equal(["below", "text:hi", "above"], _f.Frame());
    }

    /// <summary>
    /// Compares within a hundredth of a pixel, because scale and pivot arithmetic in floats need
    /// not give exact values. The message prints both rectangles, which a bare true-or-false check
    /// would not show.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
