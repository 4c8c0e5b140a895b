/*
 * Tests when trigger contacts begin and end, who is told, and what happens when objects change
 * while contacts exist or are being delivered. Most tests pair Tray, a trigger without a body,
 * with Item, a solid circle with one, and read the events their probes recorded after a few steps.
 * ContactCount shows whether the physics world still holds a contact. Small components such as
 * Recycler, Shredder and Thrower interfere from inside OnTriggerEnter, where the rest of the
 * step's events are still to be delivered.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Physics;

public sealed class TriggerContactTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A static trigger box "Tray" at the origin with two probes.</summary>
    private (GameObject Go, BoxCollider2D Box, Probe P1, Probe P2) Tray()
    {
        var go = _f.Add("tray", Vector2.Zero, "Tray");
        // Spans x from -1 to 1 and y from -0.5 to 0.5. It has no body, so a contact depends on the
        // other side having one.
        var box = _f.Place<BoxCollider2D>(go, b => { b.Size = new Vector2(2, 1); b.IsTrigger = true; });
        var p1 = _f.Place<Probe>(go);
        var p2 = _f.Place<Probe>(go);
        _f.Scene.Add(go);
        return (go, box, p1, p2);
    }

    /// <summary>A dynamic solid circle "Throwable" with two probes.</summary>
    private (GameObject Go, CircleCollider2D Circle, Rigidbody2D Body, Probe P1, Probe P2) Item(Vector2 at, float gravityScale = 1)
    {
        // Solid but with a body, which makes it the matching half of a reporting pair with the
        // tray. A gravity scale of 0 keeps it in place, so that only the test's own change can end
        // the contact.
        var go = _f.Add("item", at, "Throwable");
        var body = _f.Place<Rigidbody2D>(go, b => b.GravityScale = gravityScale);
        var circle = _f.Place<CircleCollider2D>(go, c => c.Radius = 0.25f);
        var p1 = _f.Place<Probe>(go);
        var p2 = _f.Place<Probe>(go);
        _f.Scene.Add(go);
        return (go, circle, body, p1, p2);
    }

    [Fact]
    public void A_falling_item_through_a_trigger_reports_enter_and_exit_once_to_every_component_of_both()
    {
        var tray = Tray();
        var item = Item(new Vector2(0.5f, 3));
        float yAtEnter = float.NaN;

        _f.StepUntil(() =>
        {
            // The NaN check keeps the first height seen after the enter; Enters stays at 1 from
            // then on, and later polls would overwrite it.
            if (tray.P1.Enters == 1 && float.IsNaN(yAtEnter)) yAtEnter = item.Go.Transform.Position.Y;
            return item.Go.Transform.Position.Y < -3;
        });

        foreach (var p in new[] { tray.P1, tray.P2 })
            Assert.Equal(new[] { (true, (Collider2D)item.Circle, "Throwable"), (false, item.Circle, "Throwable") }, p.Events);
        foreach (var p in new[] { item.P1, item.P2 })
            Assert.Equal(new[] { (true, (Collider2D)tray.Box, "Tray"), (false, tray.Box, "Tray") }, p.Events);
        // The contact began on the first step in which the circle reached the box's top (0.5) and not before.
        float stepFall = MathF.Abs(item.Body.Velocity.Y) * PhysicsFixture.Dt;
        // The circle's centre is at 0.5 + 0.25 = 0.75 when it first touches the top. The allowance
        // below that is one step's fall at the final speed, which is greater than the speed on
        // entry.
        Assert.InRange(yAtEnter, 0.75f - stepFall, 0.75f);
        Assert.Equal(0, _f.Rt.Physics.ContactCount);
    }

    /// <summary>
    /// A pair reports if at least one side is a trigger and at least one has a body; it doesn't
    /// matter whether these are the same side.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> PairRules => new()
    {
        // a trigger, a has body, b trigger, b has body, reports
        { true, false, false, true, true },
        { false, true, true, false, true },
        { true, true, true, true, true },
        { true, false, true, false, false },  // two bodiless triggers
        { false, true, false, true, false },  // two solids
        { false, false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(PairRules))]
    public void A_pair_reports_when_one_side_is_a_trigger_and_one_has_a_body(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool reports)
    {
        Probe Make(string name, bool trigger, bool body)
        {
            var go = _f.Add(name, Vector2.Zero);
            if (body) _f.Place<Rigidbody2D>(go, b => b.GravityScale = 0);
            _f.Place<CircleCollider2D>(go, c => c.IsTrigger = trigger);
            var p = _f.Place<Probe>(go);
            _f.Scene.Add(go);
            return p;
        }
        var a = Make("a", aTrigger, aBody);
        var b = Make("b", bTrigger, bBody);

        // Several steps of unbroken overlap must still give only one enter.
        _f.Step(3);

        Assert.Equal(reports ? 1 : 0, a.Enters);
        Assert.Equal(reports ? 1 : 0, b.Enters);
    }

    [Fact]
    public void Colliders_of_one_body_do_not_touch_each_other()
    {
        var go = _f.Add("body", Vector2.Zero);
        _f.Place<Rigidbody2D>(go, b => b.GravityScale = 0);
        _f.Place<CircleCollider2D>(go, c => c.IsTrigger = true);
        var child = new GameObject("part");
        // The child has no body of its own and so belongs to its parent's. Between different
        // bodies, two overlapping triggers like these would report.
        _f.Place<BoxCollider2D>(child, b => b.IsTrigger = true);
        var probe = _f.Place<Probe>(child);
        child.SetParent(go);
        _f.Scene.Add(go);

        _f.Step(3);

        Assert.Empty(probe.Events);
        Assert.Equal(0, _f.Rt.Physics.ContactCount);
    }

    public enum Removal { DestroyObject, DestroyCollider, Deactivate, DisableCollider, StopSimulating }

    /// <summary>
    /// The flag tells whether the item's own probes hear the exit. They do when only its collider
    /// or body is taken out, but not when the whole object is destroyed or inactive at delivery.
    /// The tray hears it in every case.
    /// </summary>
    [Theory]
    [InlineData(Removal.DestroyObject, false)]
    [InlineData(Removal.DestroyCollider, true)]
    [InlineData(Removal.Deactivate, false)]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.StopSimulating, true)]
    public void Removing_the_item_mid_contact_ends_it_once(Removal how, bool itemStillHears)
    {
        var tray = Tray();
        var item = Item(Vector2.Zero, gravityScale: 0);
        _f.Step();
        Assert.Equal(1, tray.P1.Enters);

        switch (how)
        {
            case Removal.DestroyObject: GameObject.Destroy(item.Go); break;
            case Removal.DestroyCollider: GameObject.Destroy(item.Circle); break;
            case Removal.Deactivate: item.Go.SetActive(false); break;
            case Removal.DisableCollider: item.Circle.Enabled = false; break;
            case Removal.StopSimulating: item.Body.Simulated = false; break;
        }
        // Five steps, so that an exit repeated on later steps would show up.
        _f.Step(5);

        // After the enter there is exactly one more event, and it still carries the collider and
        // its tag, even where the item was destroyed.
        Assert.Equal(new[] { (false, (Collider2D)item.Circle, "Throwable") }, tray.P1.Events.Skip(1));
        Assert.Equal(1, tray.P2.Exits);
        Assert.Equal(itemStillHears ? 1 : 0, item.P1.Exits);
        Assert.Equal(itemStillHears ? 1 : 0, item.P2.Exits);
        Assert.Equal(0, item.P1.CallsAfterDestroy);
        Assert.Equal(0, _f.Rt.Physics.ContactCount);
    }

    [Fact]
    public void Destroying_the_tray_mid_contact_tells_the_item_once_and_the_tray_never_again()
    {
        var tray = Tray();
        var item = Item(Vector2.Zero, gravityScale: 0);
        _f.Step();

        GameObject.Destroy(tray.Go);
        _f.Step(5);

        Assert.Equal(1, item.P1.Exits);
        Assert.Equal(1, item.P2.Exits);
        // The one event is the enter from before the destruction; the tray gets no exit for its
        // own end.
        Assert.Single(tray.P1.Events);
        Assert.True(tray.P1.Destroyed);
        Assert.Equal(0, tray.P1.CallsAfterDestroy);
    }

    [Fact]
    public void A_reactivated_object_begins_its_contacts_again()
    {
        var tray = Tray();
        var item = Item(Vector2.Zero, gravityScale: 0);
        _f.Step();

        // Off and on without a step between. The next step must still end the old contact and
        // begin a new one, rather than treat the overlap as unbroken.
        item.Go.SetActive(false);
        item.Go.SetActive(true);
        _f.Step();
        item.Circle.Enabled = false;
        _f.Step();
        item.Circle.Enabled = true;
        _f.Step();

        Assert.Equal(new[] { true, false, true, false, true }, tray.P1.Events.Select(e => e.Enter));
        // The item was active again when the ended contact was delivered, so it hears the end as well.
        Assert.Equal(new[] { true, false, true, false, true }, item.P1.Events.Select(e => e.Enter));
        Assert.Equal(1, _f.Rt.Physics.ContactCount);
    }

    /// <summary>Puts whatever enters it to sleep and wakes it again at once, as a pool taking an item back does.</summary>
    private sealed class Recycler : Component
    {
        /// <summary>
        /// The woken item still overlaps and enters again at a later step; without this flag it
        /// would be recycled each time.
        /// </summary>
        private bool _done;

        protected internal override void OnTriggerEnter(Collider2D other)
        {
            if (_done) return;
            _done = true;
            other.GameObject.SetActive(false);
            other.GameObject.SetActive(true);
        }
    }

    [Fact]
    public void An_object_put_to_sleep_and_woken_during_a_step_does_not_get_that_steps_contacts_in_its_new_life()
    {
        var recycler = _f.Add("recycler", Vector2.Zero);
        _f.Place<BoxCollider2D>(recycler, c => { c.IsTrigger = true; c.Size = new Vector2(2, 2); });
        _f.Place<Recycler>(recycler);
        _f.Scene.Add(recycler);
        var tray = Tray(); // found after the recycler, so its contact is delivered after the recycling
        var item = Item(Vector2.Zero, gravityScale: 0);
        _f.Step();

        // The overlap with the tray was found in the item's old life, so neither side may hear of
        // it once the item has been recycled.
        Assert.Empty(tray.P1.Events);
        // Only the tray's contact is ruled out, because the item may well hear from the recycler
        // itself.
        Assert.DoesNotContain(item.P1.Events, e => e.Other.GameObject == tray.Go);

        // The new life still overlaps the tray: it begins, once, at the next step, and nothing ends on its own.
        _f.Step(3);
        Assert.Equal(new[] { true }, tray.P1.Events.Select(e => e.Enter));
        Assert.Equal(new[] { true }, item.P1.Events.Where(e => e.Other.GameObject == tray.Go).Select(e => e.Enter));
    }

    /// <summary>Destroys whatever enters it, and changes its own colliders while the step's events are delivered.</summary>
    private sealed class Shredder : Component
    {
        public int Enters;

        protected internal override void OnTriggerEnter(Collider2D other)
        {
            Enters++;
            GameObject.Destroy(other.GameObject);
            // Adds a collider to the object whose callbacks are running and, on the next line,
            // disables the one in contact. A dispatch that walked the live collections could fail
            // or skip events here.
            GameObject.AddComponent<CircleCollider2D>().IsTrigger = true;
            GetComponent<BoxCollider2D>()!.Enabled = false;
        }
    }

    [Fact]
    public void A_callback_that_destroys_the_other_object_does_not_break_the_dispatch()
    {
        var tray = Tray();
        var shredder = _f.Place<Shredder>(tray.Go);
        // Placed behind the shredder, to show that components after it still get their calls when
        // the other object has just been destroyed.
        var late = _f.Place<Probe>(tray.Go);
        var items = Enumerable.Range(0, 3).Select(i => Item(new Vector2(i * 0.1f, 0), gravityScale: 0)).ToArray();

        _f.Step(5);

        // All three items overlap the tray in the first step. Their enters are still delivered
        // although the first one disables the box.
        Assert.Equal(3, shredder.Enters);
        Assert.All(items, i => Assert.True(i.Go.IsDestroyed));
        foreach (var p in new[] { tray.P1, tray.P2, late })
        {
            Assert.Equal(3, p.Enters);
            Assert.Equal(3, p.Exits);
            // Two events for each circle, one enter and one exit, so the totals above can't hide
            // one item reported twice and another missed.
            foreach (var i in items) Assert.Equal(2, p.Events.Count(e => e.Other == i.Circle));
        }
        // The tray side is told first; an item destroyed there is not called at all.
        Assert.All(items, i => Assert.Empty(i.P1.Events));
        Assert.Empty(_f.Errors);
        Assert.Equal(0, _f.Rt.Physics.ContactCount);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var tray = Tray();
        // Placed before the probe named after, so that the exception comes while a component of
        // the same object is still waiting for its call.
        _f.Place<Thrower>(tray.Go);
        var after = _f.Place<Probe>(tray.Go);
        var item = Item(Vector2.Zero, gravityScale: 0);

        _f.Step();

        Assert.Equal(1, after.Enters);
        Assert.Equal(1, item.P1.Enters);
        // The error line names the callback and carries the exception's message.
        Assert.Contains(_f.Errors, l => l.Contains("OnTriggerEnter") && l.Contains("boom"));
    }

    [Fact]
    public void A_caught_item_made_static_and_parented_to_the_tray_keeps_its_contact()
    {
        var tray = Tray();
        var item = Item(new Vector2(0, 2));
        _f.StepUntil(() => tray.P1.Enters == 1);

        // A static body still counts as a body for the pair, and the tray has none, so the contact
        // rests on it.
        item.Body.BodyType = RigidbodyType2D.Static;
        item.Body.GravityScale = 0;
        item.Go.SetParent(tray.Go, worldPositionStays: true);
        var at = item.Go.Transform.Position;
        // Moving the tray takes its child along by the same -0.2. The overlap does not change, and
        // so there should be neither an exit nor a second enter.
        tray.Go.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        _f.Step(5);

        Assert.Equal(at.Y - 0.2f, item.Go.Transform.Position.Y, 1e-4f);
        Assert.Equal(1, tray.P1.Enters);
        Assert.Equal(0, tray.P1.Exits);
    }
}
