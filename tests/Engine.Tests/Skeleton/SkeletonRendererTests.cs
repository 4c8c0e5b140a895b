/*
 * Checks what a skeleton in a scene sends to the graphics backend, how its component follows game
 * time, and that steady frames allocate nothing. The drawing tests get a fixture with a recording
 * backend and a camera from Fixture, set the object up, call Step and then Draw, and compare the
 * recorded corners in pixels. The allocation test uses the default headless backend, since the
 * recorder itself allocates when it copies positions.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Skeleton;

public sealed class SkeletonRendererTests
{
    /// <summary>Window 100 x 100, orthographic size 5: 10 pixels per world unit, the origin at (50, 50).</summary>
    private static (SkeletonFixture F, TriangleRecorder G) Fixture()
    {
        var g = new TriangleRecorder();
        var f = new SkeletonFixture(g);
        f.Rt.ScreenSize = new Vector2(100, 100);
        var cam = new GameObject("Camera");
        // The size is half the visible height, so 5 shows 10 units over 100 pixels.
        cam.AddComponent<Camera>().OrthographicSize = 5;
        f.Scene.Add(cam);
        // Ownership of the fixture passes to the caller, which is why the tests bind it to a using
        // variable.
        return (f, g);
    }

    /// <summary>
    /// Reduces the corners to their bounds, so the tests do not depend on the order in which the
    /// triangles list them.
    /// </summary>
    private static (float MinX, float MaxX, float MinY, float MaxY) Box(Vector2[] p) =>
        (p.Min(v => v.X), p.Max(v => v.X), p.Min(v => v.Y), p.Max(v => v.Y));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attachments_draw_in_order_at_the_transform_and_the_flip_mirrors_them(bool flip)
    {
        var (f, g) = Fixture();
        using var _ = f;
        var anim = f.AddAnimated(new Vector3(1, 0, 0));
        anim.Skeleton!.FlipX = flip;
        f.Rt.Step(1f / 60);
        f.Rt.Draw();

        Assert.Equal(["body", "face_a"], g.Quads.Select(q => q.Texture));
        // Body: 20 x 10 skeleton units at 10 per world unit = 2 x 1 world = 20 x 10 pixels around x = 60.
        Assert.Equal((50f, 70f, 45f, 55f), Box(g.Quads[0].Positions));
        Assert.Equal(0.5f, g.Quads[0].Tint.A, 2);
        // Face on the arm bone, 10 units (1 world, 10 px) to the side the flip chooses, turned upright: 6 x 8 px.
        var face = Box(g.Quads[1].Positions);
        // The object at x 1 is drawn around pixel 60; the arm adds 10 pixels, or takes them away
        // when flipped.
        float cx = flip ? 50f : 70f;
        Assert.Equal((cx - 3, cx + 3, 46f, 54f), (face.MinX, face.MaxX, face.MinY, face.MaxY));
    }

    [Fact]
    public void The_object_scale_and_rotation_carry_the_skeleton()
    {
        var (f, g) = Fixture();
        using var _ = f;
        var anim = f.AddAnimated();
        // Only the object's transform changes here; the bones keep their set-up pose.
        anim.Transform.LocalRotation = 90;
        anim.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Rt.Step(1f / 60);
        f.Rt.Draw();
        // The body, 2 x 1 world at scale 1, is now 2 x 4 world, standing up: 20 x 40 pixels.
        Assert.Equal((40f, 60f, 30f, 70f), Box(g.Quads[0].Positions));
    }

    [Fact]
    public void The_component_advances_with_scaled_game_time()
    {
        var (f, _) = Fixture();
        using var __ = f;
        var anim = f.AddAnimated();
        anim.AnimationState!.SetAnimation(0, "wave", true);
        // The delay of 30 s keeps step waiting throughout, so the current entry stays wave.
        anim.AnimationState.AddAnimation(0, "step", false, 30);
        f.Rt.Time.TimeScale = 0.5f;
        // 60 frames of 1/60 s at half speed make 0.5 s.
        for (int i = 0; i < 60; i++) { f.Rt.Step(1f / 60); f.Rt.Draw(); }
        Assert.Equal(0.5f, anim.AnimationState.GetCurrent(0)!.TrackTime, 3);

    }

    [Fact]
    public void Headless_frames_of_an_animated_skeleton_allocate_nothing()
    {
        using var f = new SkeletonFixture();
        var anim = f.AddAnimated();
        anim.AnimationState!.SetAnimation(0, "wave", true);
        anim.AnimationState.AddAnimation(1, "fade", true, 0);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        f.Scene.Add(cam);
        // Warms up for 2 s, so both one-second animations have looped before the measuring starts
        // and one-time allocations are behind.
        for (int i = 0; i < 120; i++) { f.Rt.Step(1f / 60); f.Rt.Draw(); }
        var g = (NullGraphics)f.Rt.Graphics;
        // Two attachments of two triangles each, which proves that the skeleton really reaches the
        // backend and the zero below is not that of an empty frame.
        Assert.Equal(4, g.Triangles);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten seconds of frames, so the loops wrap repeatedly while being measured.
        for (int i = 0; i < 600; i++) { f.Rt.Step(1f / 60); f.Rt.Draw(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
