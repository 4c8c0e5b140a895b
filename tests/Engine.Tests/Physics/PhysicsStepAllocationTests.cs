/*
 * Measures that physics steps allocate no managed memory once the world has warmed up. Run steps
 * the physics directly, not through the fixture's frame loop, so only the steps and the wrapping
 * of items are measured. The first 500 steps let buffers grow to size, and the next 500 are
 * compared by the thread's allocation counter.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Physics;

public sealed class PhysicsStepAllocationTests
{
    /// <summary>
    /// Counts in plain integers, because a growing list such as Probe's would itself allocate
    /// during the measurement.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider2D other) => Enters++;
        protected internal override void OnTriggerExit(Collider2D other) => Exits++;
    }

    [Fact]
    public void A_game_sized_world_steps_without_allocating_once_warm()
    {
        using var f = new PhysicsFixture();
        // 40 static triggers in a row (columns, trays, letters) and 10 items sweeping across them.
        for (int i = 0; i < 40; i++)
        {
            var go = f.Add("trigger" + i, new Vector2(i * 0.5f, (i % 4) * 0.5f), rotation: i * 7);
            if (i % 2 == 0) f.Place<BoxCollider2D>(go, b => { b.IsTrigger = true; b.Size = new Vector2(0.4f, 0.4f); });
            else f.Place<CircleCollider2D>(go, c => { c.IsTrigger = true; c.Radius = 0.2f; });
            f.Place<Counter>(go);
            f.Scene.Add(go);
        }
        var items = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var go = f.Add("item" + i, new Vector2(0, (i % 4) * 0.5f));
            f.Place<Rigidbody2D>(go, b => { b.GravityScale = 0; b.Velocity = new Vector2(3 + i * 0.1f, 0); b.AngularVelocity = 30; });
            f.Place<CircleCollider2D>(go, c => c.Radius = 0.1f);
            f.Place<Counter>(go);
            f.Scene.Add(go);
            items.Add(go);
        }
        var counter = items[0].GetComponent<Counter>()!;

        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                f.Rt.Physics.Step(PhysicsFixture.Dt);
                foreach (var item in items)
                    if (item.Transform.Position.X > 20) item.Transform.Position = new Vector3(-0.5f, item.Transform.Position.Y, 0);
            }
        }

        Run(500);
        int entersBefore = counter.Enters;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(500);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty result: a world without new contacts could pass the zero check
        // without testing them.
        Assert.True(counter.Enters > entersBefore, "items kept crossing triggers");
        Assert.Equal(0, allocated);
    }
}
