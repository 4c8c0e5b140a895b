/*
 * Compares Collider2D.AttachedRigidbody with a plain search up the parents after each kind of
 * change that can alter it. Every case builds the same tree, outer > middle > item, with a
 * separate object called other, and steps once so that the collider has an answer to go stale. The
 * switch then applies one change, and Check compares both answers before the next step and again
 * after it.
 */
using System.Numerics;
using Xunit;

namespace TrayToss.Engine.Tests.Physics;

/// <summary>
/// The body a collider moves with is kept between steps: every change that moves it to another body (or none)
/// must be seen in the same frame, checked against a fresh walk up the parents.
/// </summary>
public sealed class AttachedBodyTests
{
    /// <summary>
    /// Finds the expected answer without any stored state: the nearest object wins, and on one
    /// object the first live body in component order. Bodies that are not live are passed over, so
    /// the search goes on to the parent. Null means no live body up to the root.
    /// </summary>
    private static Rigidbody2D? Walk(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.GameObject.ComponentList)
                if (comp is Rigidbody2D rb && rb.IsLive) return rb;
        return null;
    }

    public static TheoryData<string> Changes => new()
    {
        "reparent under another body", "reparent to the root", "own body disabled", "own body destroyed",
        "parent's body destroyed with its object", "body added to the collider's object", "body added to a parent",
        "parent deactivated and active again", "second body on the object enabled",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_collider_follows_every_change_of_its_body(string change)
    {
        using var f = new PhysicsFixture();
        var outer = f.Add("outer", Vector2.Zero);
        var outerBody = f.Place<Rigidbody2D>(outer);
        var middle = f.Add("middle", Vector2.Zero);
        middle.Transform.SetParent(outer.Transform, worldPositionStays: false);
        var other = f.Add("other", new Vector2(5, 0));
        var otherBody = f.Place<Rigidbody2D>(other);
        var item = f.Add("item", Vector2.Zero);
        item.Transform.SetParent(middle.Transform, worldPositionStays: false);
        var own = f.Place<Rigidbody2D>(item);
        // Disabled before it is added, so own is the only live body on the item until the last
        // case enables this one.
        var spare = f.Place<Rigidbody2D>(item, b => b.Enabled = false);
        var collider = f.Place<CircleCollider2D>(item, c => c.IsTrigger = true);
        f.Scene.Add(outer);
        f.Scene.Add(other);
        f.Step();
        Assert.Same(own, collider.AttachedRigidbody);

        // Compares by reference, since two bodies may sit on the same object and the names in the
        // message would not tell them apart.
        void Check(string when)
        {
            var expected = Walk(collider);
            Assert.True(ReferenceEquals(expected, collider.AttachedRigidbody), $"{change}, {when}: expected {expected?.GameObject.Name ?? "none"}, got {collider.AttachedRigidbody?.GameObject.Name ?? "none"}");
        }

        switch (change)
        {
            case "reparent under another body":
                // While own is live it hides every body further up, so the cases that change an
                // ancestor switch it off first. The collider then falls back to outer's body,
                // because middle has none.
                own.Enabled = false;
                Check("own body off");
                item.Transform.SetParent(other.Transform, worldPositionStays: true);
                break;
            case "reparent to the root":
                own.Enabled = false;
                // With own off, spare disabled and no parent left, the expected body is none.
                item.Transform.SetParent(null, worldPositionStays: true);
                break;
            case "own body disabled": own.Enabled = false; break;
            case "own body destroyed": GameObject.Destroy(own); break;
            case "parent's body destroyed with its object":
                own.Enabled = false;
                Check("own body off");
                GameObject.Destroy(outer);
                break;
            case "body added to the collider's object":
                own.Enabled = false;
                Check("own body off");
                f.Place<Rigidbody2D>(item);
                break;
            case "body added to a parent":
                own.Enabled = false;
                Check("own body off");
                // Middle lies between the item and outer, so its new body must take over from
                // outer's.
                f.Place<Rigidbody2D>(middle);
                break;
            case "parent deactivated and active again":
                own.Enabled = false;
                outer.SetActive(false);
                Check("parent inactive");
                outer.SetActive(true);
                break;
            case "second body on the object enabled":
                own.Enabled = false;
                Check("own body off");
                spare.Enabled = true;
                break;
        }
        // No step has run since the change, so an answer refreshed only during physics steps would
        // fail here.
        Check("in the frame of the change");
        f.Step();
        Check("a frame later");
        Assert.Empty(f.Errors);
        GC.KeepAlive(otherBody);
        GC.KeepAlive(outerBody);
    }
}
