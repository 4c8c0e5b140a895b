/*
 * Pins down how a Rigidbody2D turns forces, gravity, drag and its body type into motion, with
 * expected values worked out from the formulas. Body builds one object with a configured body and
 * adds it to the fixture's scene; a test then steps a known number of frames of Dt = 0.02 and
 * compares velocity and position. xUnit creates the class anew for each case, so every case has
 * its own world, which Dispose ends.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Physics;

public sealed class Rigidbody2DTests : IDisposable
{
    private const float Dt = PhysicsFixture.Dt;
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Setup is applied before the object enters the scene, so starting velocity and gravity scale
    /// hold from the first step.
    /// </summary>
    private Rigidbody2D Body(Vector2 at, Action<Rigidbody2D>? setup = null)
    {
        var go = _f.Add("body", at);
        var rb = _f.Place(go, setup);
        _f.Scene.Add(go);
        return rb;
    }

    [Theory]
    [InlineData(1f, 3f, 4f)]
    [InlineData(2f, 3f, 4f)]
    [InlineData(0.25f, -1f, 0.5f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass_at_once(float mass, float x, float y)
    {
        var rb = Body(Vector2.Zero, b => { b.Mass = mass; b.GravityScale = 0; });

        rb.AddForce(new Vector2(x, y), ForceMode2D.Impulse);

        // Read before any step, since an impulse acts on the velocity at once. With mass 2, the
        // impulse (3, 4) gives (1.5, 2), and one step then moves the body by (0.03, 0.04).
        Assert.Equal(new Vector2(x, y) / mass, rb.Velocity);
        _f.Step();
        Assert.Equal(new Vector2(x, y) / mass, rb.Velocity);
        var p = rb.Transform.Position;
        Assert.Equal(x / mass * Dt, p.X, 5);
        Assert.Equal(y / mass * Dt, p.Y, 5);
    }

    [Fact]
    public void A_force_acts_over_one_step_only()
    {
        var rb = Body(Vector2.Zero, b => { b.Mass = 2; b.GravityScale = 0; });

        rb.AddForce(new Vector2(10, 0));
        // Unlike an impulse, a force waits for the next step.
        Assert.Equal(Vector2.Zero, rb.Velocity);
        _f.Step(3);

        // 10 / 2 × 0.02 = 0.1, the gain of a single step. Had the force stayed for all three, the
        // speed would be 0.3.
        Assert.Equal(10f / 2 * Dt, rb.Velocity.X, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void Gravity_is_scaled_and_integrated_semi_implicitly(float scale)
    {
        var rb = Body(new Vector2(0, 10), b => { b.GravityScale = scale; b.Velocity = new Vector2(2, 0); });
        const int n = 25;

        _f.Step(n);

        float g = _f.Rt.Physics.Gravity.Y * scale;
        Assert.Equal(g * Dt * n, rb.Velocity.Y, 4);
        // Velocity first, then position: y moves by g·dt²·n(n+1)/2, not n(n-1)/2.
        var p = rb.Transform.Position;
        // For n = 25 the sum is 325, so y changes by 0.13·g; moving before updating the velocity
        // would give 300 and 0.12·g.
        Assert.Equal(10 + g * Dt * Dt * n * (n + 1) / 2, p.Y, 1e-4f);
        Assert.Equal(2 * Dt * n, p.X, 4);
    }

    [Fact]
    public void Drag_slows_by_one_over_one_plus_dt_drag_each_step()
    {
        var rb = Body(Vector2.Zero, b =>
        {
            b.GravityScale = 0;
            b.LinearDrag = 3;
            b.AngularDrag = 1;
            b.Velocity = new Vector2(10, -4);
            b.AngularVelocity = 90;
        });

        _f.Step(10);

        // Each step divides the velocity by 1 + 0.02 × 3 = 1.06, so ten steps leave about 0.558 of
        // it. Angular drag works the same way with its own factor, 1.02.
        float k = MathF.Pow(1f / (1 + Dt * 3), 10);
        Assert.Equal(10 * k, rb.Velocity.X, 4);
        Assert.Equal(-4 * k, rb.Velocity.Y, 4);
        Assert.Equal(90 * MathF.Pow(1f / (1 + Dt * 1), 10), rb.AngularVelocity, 3);
        // The upper bound, 18, is the turn without any drag.
        Assert.True(rb.Transform.Rotation is > 0 and < 90 * Dt * 10);
    }

    [Fact]
    public void Frozen_rotation_never_turns()
    {
        var rb = Body(Vector2.Zero, b => { b.GravityScale = 0; b.AngularVelocity = 90; b.FreezeRotation = true; });

        _f.Step(10);

        Assert.Equal(0, rb.Transform.Rotation);
    }

    [Fact]
    public void Kinematic_bodies_move_by_velocity_only_and_static_ones_stay()
    {
        // Drag and the impulse below must both leave the kinematic body alone: 50 steps of 0.02 at
        // speed 1 bring it to exactly x = 1.
        var kin = Body(Vector2.Zero, b => { b.BodyType = RigidbodyType2D.Kinematic; b.Velocity = new Vector2(1, 0); b.LinearDrag = 5; });
        var stat = Body(Vector2.Zero, b => b.Velocity = new Vector2(1, 1));
        // Turned static only after it was given a velocity, so the test also shows that the old
        // velocity does not survive.
        stat.BodyType = RigidbodyType2D.Static;
        kin.AddForce(new Vector2(0, 100), ForceMode2D.Impulse);
        stat.AddForce(new Vector2(0, 100), ForceMode2D.Impulse);

        _f.Step(50);

        Assert.Equal(new Vector2(1, 0), kin.Velocity);
        Assert.Equal(1f, kin.Transform.Position.X, 4);
        Assert.Equal(0f, kin.Transform.Position.Y, 4);
        Assert.Equal(Vector2.Zero, stat.Velocity);
        Assert.Equal(Vector3.Zero, stat.Transform.Position);
    }

    [Fact]
    public void Not_simulated_or_disabled_bodies_do_not_move()
    {
        // Gravity is not switched off for either body, so their staying put covers gravity as well
        // as the given velocity.
        var off = Body(Vector2.Zero, b => { b.Simulated = false; b.Velocity = Vector2.One; });
        var disabled = Body(Vector2.Zero, b => b.Velocity = Vector2.One);
        disabled.Enabled = false;

        _f.Step(5);

        Assert.Equal(Vector3.Zero, off.Transform.Position);
        Assert.Equal(Vector3.Zero, disabled.Transform.Position);
    }

    [Fact]
    public void The_body_moves_in_world_space_under_a_moved_parent_and_keeps_its_depth()
    {
        var parent = _f.Add("parent", new Vector2(5, 0), scale: new Vector2(2, 2));
        // With the parent turned by 90 and scaled by 2, a world move of (0.2, 0) is (0, -0.1) in
        // the child's local space. Applying the velocity to the local position directly would go
        // the wrong way and twice as far.
        parent.Transform.LocalRotation = 90;
        var child = new GameObject("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        var rb = _f.Place<Rigidbody2D>(child, b => { b.GravityScale = 0; b.Velocity = new Vector2(1, 0); });
        child.SetParent(parent);
        _f.Scene.Add(parent);
        var start = child.Transform.Position;

        _f.Step(10);

        var p = child.Transform.Position;
        Assert.Equal(start.X + 10 * Dt, p.X, 4);
        Assert.Equal(start.Y, p.Y, 4);
        Assert.Equal(start.Z, p.Z, 4);
    }

    [Fact]
    public void Bad_values_are_logged_and_ignored()
    {
        var rb = Body(Vector2.Zero);

        rb.Mass = 0;
        rb.Mass = float.NaN;
        rb.LinearDrag = -1;
        rb.Velocity = new Vector2(float.PositiveInfinity, 0);
        rb.AddForce(new Vector2(float.NaN, 0), ForceMode2D.Impulse);

        // The body keeps the values it had before the bad ones. No step has run, so gravity can't
        // have touched the velocity.
        Assert.Equal(1f, rb.Mass);
        Assert.Equal(0f, rb.LinearDrag);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        // One warning for each of the five rejected calls, including the second bad mass.
        Assert.Equal(5, _f.Log.Count(l => l.StartsWith("[warning]")));
    }
}
