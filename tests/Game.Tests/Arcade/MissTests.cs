/*
 * Checks when the fail area reports an item, by reading the fixture's Failed and Caught lists
 * after throws. Some tests let an item fly; others set its position by hand, so that it meets the
 * floor or a tray at a known moment.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The fail area: a thrown item that reaches it is reported once; a caught one never.</summary>
public sealed class MissTests : IDisposable
{
    private readonly ArcadeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_throw_past_every_tray_is_reported_once()
    {
        var item = _f.Ready(); // no trays on the board
        _f.Pull(new Vector2(-90, 120));
        Assert.True(_f.StepUntil(() => _f.Failed.Count > 0, 240), "the item reaches the floor");
        // Gives a second report time to appear before the list is compared.
        _f.Step(60);

        Assert.Equal(new[] { item }, _f.Failed);
        Assert.Empty(_f.Caught);
    }

    [Fact]
    public void Touching_the_floor_twice_is_reported_once()
    {
        var item = _f.Ready();
        _f.Throwing.Throw(new Vector2(0.0467f, 0), 3f);
        var floor = _f.World.FailArea.Transform.Position;
        // Each round puts the item on the floor and then 5 units above it, with three frames at
        // each place, so the first contact ends and the second is a new one.
        for (int i = 0; i < 2; i++)
        {
            item.Transform.Position = floor;
            _f.Step(3);
            item.Transform.Position = floor + new Vector3(0, 5, 0);
            _f.Step(3);
        }
        Assert.Single(_f.Failed);
    }

    [Fact]
    public void A_caught_item_sinking_into_the_floor_is_not_reported()
    {
        _f.Ready();
        _f.Board.RandomSource = new ScriptedRandom(10);
        _f.Board.SpawnTrays(0);
        // The trays need time to rise before an item is placed over one.
        _f.Step(40);
        var item = _f.Throwing.InHand!;
        _f.Throwing.Throw(new Vector2(0.0467f, 0), 3f);
        var tray = _f.Board.SpawnedTrays[0].Transform.Position;
        // Setting the item just above the tray makes the catch certain, whatever path the throw
        // took.
        item.Transform.Position = tray + new Vector3(0, 0.3f, 0);
        _f.Step(2);
        Assert.Single(_f.Caught);

        _f.Step(60); // the tray carries it down through the floor
        // Without this check the test would also pass if the item had never come down as far as
        // the floor.
        Assert.True(item.Transform.Position.Y < _f.World.FailArea.Transform.Position.Y);
        Assert.Empty(_f.Failed);
    }

    [Fact]
    public void An_untagged_object_on_the_floor_is_ignored()
    {
        // The crumb has a body, a trigger collider and a Throwable like a real item, but no tag.
        // Zero gravity keeps it on the floor, so the missing tag is what must keep it from being
        // reported.
        var go = new GameObject("Crumb");
        go.AddComponent<Rigidbody2D>().GravityScale = 0;
        go.AddComponent<CircleCollider2D>().IsTrigger = true;
        go.AddComponent<Throwable>();
        go.Transform.Position = _f.World.FailArea.Transform.Position;
        _f.Scene.Add(go);
        _f.Step(3);
        Assert.Empty(_f.Failed);
    }
}
