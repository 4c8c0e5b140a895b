/*
 * Checks the kitchen fire that starts and ends with the special mode, and the particle emitter it
 * is made of. The constructor creates the effect on the fixture's kitchen, initialises it and
 * steps one frame; the first tests then publish the start and end events and watch the emitters
 * over many frames. The later tests build a bare emitter through the Emitter helper, with fixed
 * lifetime and speed, so that the number of live particles can be worked out beforehand.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The kitchen fire of the special mode, built as the game builds it, in the arcade world.</summary>
public sealed class HellsKitchenEffectTests : IDisposable
{
    private readonly ArcadeFixture _f = new();
    private readonly HellsKitchenEffect _effect;

    public HellsKitchenEffectTests()
    {
        _effect = HellsKitchenEffect.Create(_f.World.Kitchen.GameObject);
        _effect.InitOnLoad();
        _f.Step();
    }

    /// <summary>
    /// Walks the hierarchy anew on each use and includes inactive objects, so emitters are found
    /// whether or not they are burning.
    /// </summary>
    private List<ParticleEmitter> Emitters => _effect.GameObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);

    /// <summary>Particle pictures being drawn now.</summary>
    private static List<SpriteRenderer> Shown(GameObject root) =>
        root.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Enabled && r.Sprite != null && r.Color.A > 0f).ToList();

    /// <summary>
    /// Reduces the texture path to a bare name such as "fire_0", the form the expected sets use.
    /// </summary>
    private static string Picture(SpriteRenderer r) => Path.GetFileNameWithoutExtension(r.Sprite!.Texture.Path);

    [Fact]
    public void The_fire_burns_from_the_start_of_the_special_mode_and_dies_down_after_its_end()
    {
        Assert.Equal(HellsKitchenEffect.FlameCount * 3, Emitters.Count);
        Assert.False(_effect.IsBurning);
        _f.Step(30);
        // After 30 idle frames no active renderer may exist under the effect, so an unlit fire
        // leaves nothing to draw.
        Assert.Empty(_effect.GameObject.GetComponentsInChildren<SpriteRenderer>());

        PubSub.Publish(StartSpecialModeEvent.Empty);
        Assert.True(_effect.IsBurning);
        Assert.All(Emitters, e => Assert.True(e.IsPlaying, $"{e} is not playing"));
        _f.Step(60);
        Assert.All(Emitters, e => Assert.True(e.AliveCount > 0, $"{e} shows nothing"));
        var pictures = Shown(_effect.GameObject).Select(Picture).ToHashSet();
        // The first argument is the allowed set: nothing outside it may show, but not every fire
        // picture has to be visible at this moment. Spark and smoke are demanded separately below.
        Assert.Subset(new HashSet<string> { "fire_0", "fire_1", "fire_2", "fire_3", "spark", "smoke" }, pictures);
        Assert.Contains("spark", pictures);
        Assert.Contains("smoke", pictures);

        PubSub.Publish(EndSpecialModeEvent.Empty);
        Assert.False(_effect.IsBurning);
        Assert.All(Emitters, e => Assert.False(e.IsPlaying));
        int alive = Emitters.Sum(e => e.AliveCount);
        Assert.True(alive > 0, "the flames should die down, not vanish");
        // The live count may only stay level or fall from frame to frame, and it must reach zero
        // within these 170 frames. A single birth after the end would show as a rise unless
        // another particle died in the same frame.
        for (int i = 0; i < 170; i++)
        {
            _f.Step();
            int now = Emitters.Sum(e => e.AliveCount);
            Assert.True(now <= alive, "no new particle after the end");
            alive = now;
        }
        Assert.Equal(0, alive);
        Assert.Empty(_effect.GameObject.GetComponentsInChildren<SpriteRenderer>());
    }

    [Fact]
    public void A_new_special_mode_while_the_fire_dies_down_lights_it_again()
    {
        PubSub.Publish(StartSpecialModeEvent.Empty);
        _f.Step(30);
        PubSub.Publish(EndSpecialModeEvent.Empty);
        _f.Step(10);
        PubSub.Publish(StartSpecialModeEvent.Empty);
        // The test above has the old particles gone within 170 frames of the end, so those alive
        // after 200 more must have been born after the relighting.
        _f.Step(200);
        Assert.True(_effect.IsBurning);
        Assert.All(Emitters, e => Assert.True(e.AliveCount > 0));
    }

    [Fact]
    public void The_flames_stand_along_the_bottom_of_the_view_across_its_width()
    {
        PubSub.Publish(StartSpecialModeEvent.Empty);
        _f.Step();
        var cam = _f.Camera;
        // Screen Y grows downwards, so the full screen height is the bottom edge and zero is the
        // top. Both corners are taken at the board's depth, where the flames are compared with
        // them.
        var bottomLeft = cam.ScreenToWorld(new Vector3(0, _f.Rt.ScreenSize.Y, Board.AnchorDepth));
        var topRight = cam.ScreenToWorld(new Vector3(_f.Rt.ScreenSize.X, 0, Board.AnchorDepth));
        var xs = _effect.FireParticles.Select(e => e.Transform.Position.X).ToList();
        Assert.All(_effect.FireParticles, e =>
        {
            Assert.InRange(e.Transform.Position.X, bottomLeft.X, topRight.X);
            Assert.Equal(bottomLeft.Y + HellsKitchenEffect.BaseHeight, e.Transform.Position.Y, 3);
        });
        // The width is cut into equal slots with a flame in the middle of each. With a view 10
        // wide and 5 flames the step is 2, so the first stands 1 from the left edge and the last 1
        // from the right.
        float step = (topRight.X - bottomLeft.X) / xs.Count;
        Assert.Equal(bottomLeft.X + step / 2f, xs[0], 3);
        Assert.Equal(topRight.X - step / 2f, xs[^1], 3);
        // Under the board's trays and food, over the columns; the floor covers the flames' feet.
        Assert.All(Shown(_effect.GameObject), r => Assert.InRange(r.OrderInLayer, ArcadeBuilder.OrderColumns + 1, ArcadeBuilder.OrderFloor - 1));
    }

    /// <summary>
    /// Both ends of the lifetime and speed ranges are equal, which takes chance out of them. The
    /// defaults would keep 20 × 0.5 = 10 particles alive, more than the pool of 8, so the pool
    /// fills up.
    /// </summary>
    private ParticleEmitter Emitter(Sprite?[] frames, int capacity = 8, float rate = 20f, float life = 0.5f)
    {
        var go = new GameObject("Emitter");
        var e = go.AddComponent(new ParticleEmitter
        {
            Frames = frames,
            Capacity = capacity,
            Rate = rate,
            Lifetime = new(life, life),
            Speed = new(1f, 1f),
            Gravity = new(0f, -1f),
            EndSizeFactor = 0.5f,
        });
        _f.Scene.Add(go);
        return e;
    }

    private static Sprite?[] FireFrames() =>
        Enumerable.Range(0, 4).Select(i => Art.Sprite($"Gameplay/Effects/fire_{i}")).ToArray();

    [Fact]
    public void A_flame_plays_the_fire_pictures_in_turn_as_a_flip_book()
    {
        var frames = FireFrames();
        // A pool of one and a life of five seconds leave a single particle that outlives the
        // frames watched, which the Single call below relies on.
        var e = Emitter(frames, capacity: 1, rate: 1f, life: 5f);
        e.Play();
        _f.Step(); // born fully faded: it fades in from the next frame
        var seen = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            _f.Step();
            var r = Shown(e.GameObject).Single();
            int index = Array.IndexOf(frames, r.Sprite);
            // Notes a picture only when it changes, so a picture held for several frames counts
            // once.
            if (seen.Count == 0 || seen[^1] != index) seen.Add(index);
        }
        // A change every five frames gives 12 pictures in 60 frames, or 13 when the window opens
        // partway through one.
        Assert.InRange(seen.Count, 12, 13);
        // The index wraps round: with four frames, 3 must be followed by 0.
        for (int i = 1; i < seen.Count; i++) Assert.Equal((seen[i - 1] + 1) % frames.Length, seen[i]);
    }

    [Fact]
    public void An_emitter_never_holds_more_than_its_pool_and_runs_without_allocating()
    {
        var e = Emitter(FireFrames(), capacity: 8, rate: 40f, life: 0.5f);
        e.Play();
        _f.Step(60);
        // Without the limit, 40 births a second with half a second of life would hold 20
        // particles.
        Assert.Equal(8, e.AliveCount);
        Assert.Equal(8, e.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Count);

        e.Capacity = 100; // the pool is made once
        // At 12 births a second about 6 particles live at once, below the pool's 8, so births and
        // deaths both go on while allocation is measured. The 60 steps that follow last two
        // lifetimes, enough to settle at the new rate.
        e.Rate = 12f;
        for (int i = 0; i < 60; i++) e.Simulate(1f / 60f);
        // Garbage made by the emitter shows in every measure; the runtime's once-off work (code compiled again hotter)
        // lands in one, so the least of three counts.
        long allocated = long.MaxValue;
        // Stops at the first measure of zero. Each measure covers 200 steps, about 3.3 seconds and
        // 40 births.
        for (int attempt = 0; attempt < 3 && allocated > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) e.Simulate(1f / 60f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        Assert.InRange(e.AliveCount, 4, 8);
    }

    [Fact]
    public void Switching_an_emitter_off_clears_its_particles()
    {
        var e = Emitter(FireFrames());
        e.Play();
        _f.Step(10);
        Assert.True(e.AliveCount > 0);
        e.GameObject.SetActive(false);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
        // Switching the object on again must not resume the emission; it stays empty until Play is
        // called.
        e.GameObject.SetActive(true);
        _f.Step(10);
        Assert.Equal(0, e.AliveCount);
        Assert.Empty(Shown(e.GameObject));
    }

    public void Dispose() => _f.Dispose();
}
