using System.Numerics;

namespace TrayToss.Engine.Tests.Physics;

/// <summary>Shapes placed by transforms; overlap is observed as a trigger contact after one step.</summary>
public sealed class ShapeOverlapTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private BoxCollider2D StaticBox(float rotation, float w, float h, float scaleX = 1, float scaleY = 1)
    {
        var go = _f.Add("box", Vector2.Zero, rotation: rotation, scale: new Vector2(scaleX, scaleY));
        var box = _f.Place<BoxCollider2D>(go, b => { b.Size = new Vector2(w, h); b.IsTrigger = true; });
        _f.Scene.Add(go);
        return box;
    }

    private GameObject Mover(Vector2 at, float rotation = 0)
    {
        var go = _f.Add("mover", at, rotation: rotation);
        _f.Place<Rigidbody2D>(go, b => b.BodyType = RigidbodyType2D.Kinematic);
        return go;
    }

    private bool Touching()
    {
        _f.Step();
        return _f.Rt.Physics.ContactCount == 1;
    }

    // Box 2 × 0.5 turned 45°, circle of radius 0.2. Local (lx, ly) maps to world ((lx - ly)·√½, (lx + ly)·√½).
    [Theory]
    [InlineData(0.6f, 0.6f, true)]      // on the long axis, local (0.85, 0)
    [InlineData(0.9f, 0f, false)]       // inside the unturned box, but local (0.64, -0.64) is 0.39 off the face
    [InlineData(0f, 0.4f, true)]        // local (0.28, 0.28): 0.03 beyond the face
    [InlineData(0.5303f, 1.0253f, true)]  // local (1.1, 0.35): 0.14 from the corner
    [InlineData(0.5303f, 1.0960f, false)] // local (1.15, 0.4): 0.21 from the corner, though within reach of both faces
    [InlineData(-0.6f, -0.6f, true)]
    [InlineData(-0.6f, 0.6f, false)]    // across the short axis, local (0, 0.85)
    public void A_circle_meets_a_turned_box(float x, float y, bool touching)
    {
        StaticBox(45, 2, 0.5f);
        var c = Mover(new Vector2(x, y));
        _f.Place<CircleCollider2D>(c, k => k.Radius = 0.2f);
        _f.Scene.Add(c);

        Assert.Equal(touching, Touching());
    }

    // Unit box at the origin (reaches 0.5 unscaled); circle of radius 0.2 at x = 0.85 under a scaled parent.
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, false)]
    [InlineData(2f, 1f, 1f, 1f, 1f, 1f, true)]     // the box scaled x2 reaches 1.0
    [InlineData(-2f, 1f, 1f, 1f, 1f, 1f, true)]    // a mirrored box is as wide
    [InlineData(1f, 1f, 1f, 2f, 1f, 1f, true)]     // radius by the larger of x and y scale: 0.4
    [InlineData(1f, 1f, 1f, 2f, 2f, 0.5f, true)]   // parent (1, 2) × own (2, 0.5): world scale (2, 1)
    [InlineData(1f, 1f, 0.5f, 1f, 2f, 1f, false)]  // parent (0.5, 1) × own (2, 1): world scale (1, 1)
    public void Shapes_grow_with_the_world_scale(float boxX, float boxY, float parentX, float parentY, float ownX, float ownY, bool touching)
    {
        StaticBox(0, 1, 1, boxX, boxY);
        var parent = _f.Add("parent", new Vector2(0.85f, 0), scale: new Vector2(parentX, parentY));
        var c = Mover(Vector2.Zero);
        c.Transform.LocalScale = new Vector3(ownX, ownY, 1);
        _f.Place<CircleCollider2D>(c, k => k.Radius = 0.2f);
        c.SetParent(parent);
        _f.Scene.Add(parent);

        Assert.Equal(touching, Touching());
    }

    [Theory]
    [InlineData(45f, 1f, 1f, 1.15f, 0f, 0f, true)]    // a turned unit square reaches √½ along x
    [InlineData(45f, 1f, 1f, 1.25f, 0f, 0f, false)]
    [InlineData(45f, 2f, 0.2f, -0.3536f, 0.3536f, 45f, false)] // parallel thin bars 0.5 apart: bounds overlap, shapes do not
    [InlineData(45f, 2f, 0.2f, -0.0354f, 0.0354f, 45f, true)]  // the same bars 0.05 apart
    [InlineData(0f, 2f, 0.2f, 0f, 0f, 90f, true)]      // a cross
    [InlineData(30f, 1f, 1f, 0f, 1.3f, 30f, false)]    // same turn, just beyond the face
    [InlineData(30f, 1f, 1f, -0.45f, 0.78f, 30f, true)]
    public void Boxes_meet_by_separating_axes(float rotA, float w, float h, float x, float y, float rotB, bool touching)
    {
        StaticBox(rotA, w, h);
        var b = Mover(new Vector2(x, y), rotB);
        _f.Place<BoxCollider2D>(b, k => k.Size = new Vector2(w, h));
        _f.Scene.Add(b);

        Assert.Equal(touching, Touching());
    }

    [Theory]
    [InlineData(0.6f, 0.6f, "box")]
    [InlineData(0.9f, 0f, null)]
    [InlineData(-0.1f, 0.1f, "box")]
    [InlineData(3.1f, 0f, "circle")]
    [InlineData(3f, 0.55f, null)]
    public void OverlapPoint_finds_the_shape_holding_a_point(float x, float y, string? expected)
    {
        StaticBox(45, 2, 0.5f);
        var circle = _f.Add("circle", new Vector2(3, 0));
        _f.Place<CircleCollider2D>(circle);
        _f.Scene.Add(circle);

        Assert.Equal(expected, _f.Rt.Physics.OverlapPoint(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void A_collider_offset_turns_with_its_object()
    {
        var go = _f.Add("box", new Vector2(1, 0), rotation: 90);
        var box = _f.Place<BoxCollider2D>(go, b => { b.Size = new Vector2(0.2f, 0.2f); b.Offset = new Vector2(1, 0); });
        _f.Scene.Add(go);

        Assert.True(box.OverlapPoint(new Vector2(1, 1)));
        Assert.False(box.OverlapPoint(new Vector2(2, 0)));
    }
}
