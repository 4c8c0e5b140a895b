/*
 * Checks the arithmetic of transforms and of the orthographic camera against values worked out by
 * hand. The transform tests build a parent and child in a TestRuntime and read or set world values
 * through the parent. The camera tests convert between screen pixels and world units, passing the
 * screen size with each call. Comparisons of positions go through AssertNear, since the results
 * carry rounding errors.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

public class TransformAndCameraTests
{
    [Fact]
    public void World_position_goes_through_parent_scale_and_rotation()
    {
        using var t = new TestRuntime();
        var parent = t.Add("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = t.Add("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2), then moved by
        // the parent's (10, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        // The setter has to undo the parent: (4, 5) less (10, 0) is (-6, 5), turned back (5, 6),
        // halved (2.5, 3) as the local position.
        child.Transform.Position = new Vector3(4, 5, 0);
        AssertNear(new Vector3(4, 5, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_position()
    {
        using var t = new TestRuntime();
        var a = t.Add("a");
        a.Transform.LocalPosition = new Vector3(3, 4, 0);
        var b = t.Add("b");
        b.Transform.LocalPosition = new Vector3(-1, 1, 0);
        b.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector3(-1, 1, 0), b.Transform.Position);
        // b already hangs under a, so this would close a loop of parents.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    public static TheoryData<float, float, float, float, float> Screens => new()
    {
        // width, height, ortho size, screen x, screen y
        { 540, 960, 5, 0, 0 },
        { 540, 960, 5, 270, 480 },
        { 1080, 2340, 7.5f, 13, 2000 },
        { 1920, 1080, 5, 1919, 1 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screen_to_world_and_back_is_the_identity(float w, float h, float size, float sx, float sy)
    {
        using var t = new TestRuntime();
        var camGo = t.Add("cam");
        camGo.Transform.LocalPosition = new Vector3(1.5f, -2, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = size;
        var screen = new Vector2(w, h);

        // The depth of 10 is measured from the camera at z -10, so the point lies on the plane z
        // 0.
        var world = cam.ScreenToWorld(new Vector3(sx, sy, 10), screen);
        Assert.Equal(0, world.Z, 4);
        var back = cam.WorldToScreen(world, screen);
        // The tolerance is looser here because the values are pixels, up to 2000, not world units.
        AssertNear(new Vector3(sx, sy, 10), back, 1e-2f);
    }

    [Fact]
    public void The_camera_sees_twice_its_size_vertically()
    {
        using var t = new TestRuntime();
        var cam = t.Add("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var screen = new Vector2(540, 960);
        // Screen y grows downwards, so the top edge is world y +5. The left edge below is -5 * 540
        // / 960 = -2.8125.
        AssertNear(new Vector3(0, 5, 0), cam.ScreenToWorld(new Vector3(270, 0, 0), screen));
        AssertNear(new Vector3(-2.8125f, -5, 0), cam.ScreenToWorld(new Vector3(0, 960, 0), screen));
        Assert.Same(cam, t.Runtime.MainCamera);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
