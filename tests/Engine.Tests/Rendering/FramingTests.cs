using System.Numerics;
using TrayToss.Engine.Tests.UI;

namespace TrayToss.Engine.Tests.Rendering;

/// <summary>Fitting a world area and a UI reference whole into windows of every shape.</summary>
public class FramingTests
{
    private static readonly Vector2 Portrait = new(9, 16);

    [Theory]
    [InlineData(540, 960, 8f)]      // exactly the area's shape
    [InlineData(1080, 2340, 9.75f)] // taller: the width fits
    [InlineData(500, 1200, 10.8f)]  // 1:2.4
    [InlineData(720, 720, 8f)]      // wider: the height fits
    [InlineData(1920, 1080, 8f)]
    [InlineData(1920, 800, 8f)]     // 2.4:1
    [InlineData(0, 960, 8f)]        // a window with no width yet: half the area's height, never infinity
    [InlineData(540, 0, 8f)]
    public void The_camera_shows_the_whole_area_and_no_more_than_one_axis_needs(float w, float h, float size)
    {
        Assert.Equal(size, Camera.OrthographicSizeToFit(Portrait, new Vector2(w, h)), 4);
        if (w <= 0 || h <= 0) return;
        float halfHeight = size, halfWidth = size * w / h;
        Assert.True(halfWidth >= 4.5f - 1e-4f && halfHeight >= 8f - 1e-4f);
        Assert.True(MathF.Abs(halfWidth - 4.5f) < 1e-3f || MathF.Abs(halfHeight - 8f) < 1e-3f, "one axis fits exactly");
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(540, 1170, 0.5f, 1080, 2340)]
    [InlineData(1920, 800, 0.41666666f, 4608, 1920)]
    [InlineData(720, 720, 0.375f, 1920, 1920)]
    public void An_expanding_canvas_holds_its_whole_reference_at_every_shape(float w, float h, float scale, float unitsWide, float unitsTall)
    {
        using var f = new UIFixture(width: w, height: h);
        var canvas = f.Canvas();
        canvas.ScaleMode = CanvasScaleMode.Expand;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(unitsWide, canvas.Rect.Width, 1);
        Assert.Equal(unitsTall, canvas.Rect.Height, 1);
        Assert.Equal(new RectF(0, 0, w, h), canvas.ScreenRect);
    }
}
