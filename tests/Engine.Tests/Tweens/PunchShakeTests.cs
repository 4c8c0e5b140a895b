/*
 * Checks that punches and shakes swing around the value they started from and end on it. Start
 * launches one of four kinds by name and Read fetches the property that kind moves, so the same
 * test body serves both scale and position. The runtime steps at 60 frames a second, so a duration
 * in seconds turns into a known number of frames. The last two tests look at elasticity and at the
 * random seed.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Tweening;

public class PunchShakeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own
    /// runtime.
    /// </summary>
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The names must match the switch in Start, which throws on others, and must end in "scale"
    /// exactly when the scale is what moves, as Read goes by that ending.
    /// </summary>
    public static TheoryData<string> Oscillations() => new() { "punch scale", "punch position", "shake position", "shake scale" };

    private static Tween Start(Transform t, string kind, float duration) => kind switch
    {
        "punch scale" => t.PunchScale(new Vector3(0.1f, 0.15f, 0f), duration, vibrato: 10, elasticity: 1f),
        "punch position" => t.PunchPosition(new Vector3(0.5f, -0.25f, 0f), duration, vibrato: 10, elasticity: 1f),
        "shake position" => t.ShakePosition(duration, strength: 0.3f, vibrato: 10),
        "shake scale" => t.ShakeScale(duration, strength: 0.08f, vibrato: 10, randomness: 90f, fadeOut: true),
        _ => throw new ArgumentException(kind),
    };

    private static Vector3 Read(Transform t, string kind) => kind.EndsWith("scale") ? t.LocalScale : t.LocalPosition;

    [Theory]
    [MemberData(nameof(Oscillations))]
    public void Moves_within_its_strength_and_comes_back_exactly_to_the_start(string kind)
    {
        var t = _f.Make("t", new Vector3(1.5f, -2f, 0.25f)).Transform;
        t.LocalScale = new Vector3(1.2f, 0.9f, 1f);
        var start = Read(t, kind);
        bool done = false;
        Start(t, kind, 0.8f).OnComplete(() => done = true);

        float furthest = 0f;
        // 0.8 seconds is 48 frames: 47 are run here, and the last one, which must complete the
        // tween, is run on its own below.
        for (int i = 0; i < 47; i++)
        {
            _f.Step();
            var offset = Read(t, kind) - start;
            furthest = MathF.Max(furthest, offset.Length());
            Assert.Equal(0f, offset.Z);
        }
        Assert.False(done);
        // The lower bound proves that it moved at all. The upper one leaves a little room above
        // the longest strength, the position punch of (0.5, -0.25), about 0.56 long.
        Assert.InRange(furthest, 0.02f, 0.6f);

        _f.Step();
        Assert.True(done);
        // Compared without tolerance: the swing must leave no rounding error behind, or repeated
        // punches would make the target drift.
        Assert.Equal(start, Read(t, kind));
    }

    [Theory]
    [MemberData(nameof(Oscillations))]
    public void An_endless_one_killed_with_completion_rests_at_the_start(string kind)
    {
        var t = _f.Make("t", new Vector3(3f, 1f, 0f)).Transform;
        var start = Read(t, kind);
        var tween = Start(t, kind, 0.3f).SetLoops(-1).SetEase(Ease.InOutQuad);
        // 100 frames are about 1.67 seconds, or five and a half loops of 0.3, so the target is
        // caught in mid swing.
        _f.Step(100);
        Assert.True(tween.IsActive);
        Assert.NotEqual(start, Read(t, kind));

        // An endless tween has no last loop, so completing it means going to the end of a loop,
        // which for these kinds is the start value.
        Tweens.Kill(t, complete: true);
        Assert.Equal(start, Read(t, kind));
    }

    [Fact]
    public void Punch_without_elasticity_never_swings_below_the_start()
    {
        var soft = _f.Make("soft").Transform;
        var elastic = _f.Make("elastic").Transform;
        soft.PunchScale(new Vector3(0.2f), 0.8f, vibrato: 10, elasticity: 0f);
        elastic.PunchScale(new Vector3(0.2f), 0.8f, vibrato: 10, elasticity: 1f);

        float softLowest = 1f, elasticLowest = 1f, softHighest = 1f;
        for (int i = 0; i < 48; i++)
        {
            _f.Step();
            softLowest = MathF.Min(softLowest, soft.LocalScale.X);
            softHighest = MathF.Max(softHighest, soft.LocalScale.X);
            elasticLowest = MathF.Min(elasticLowest, elastic.LocalScale.X);
        }
        // Exactly 1, the resting scale: with elasticity 0 the value may return to it but not pass
        // below.
        Assert.Equal(1f, softLowest);
        Assert.True(softHighest > 1.15f, $"the punch peaked at {softHighest}");
        Assert.True(elasticLowest < 0.9f, $"the elastic punch swung back only to {elasticLowest}");
    }

    [Fact]
    public void Shakes_follow_the_runtime_seed()
    {
        static float[] Run(int seed)
        {
            // A fixture of its own for each run, so the random numbers begin afresh from the seed.
            using var f = new TweenFixture(seed);
            var t = f.Make().Transform;
            t.ShakePosition(1f, strength: 1f, vibrato: 10);
            var xs = new float[30];
            for (int i = 0; i < xs.Length; i++) { f.Step(); xs[i] = t.LocalPosition.X; }
            return xs;
        }

        Assert.Equal(Run(11), Run(11));
        Assert.NotEqual(Run(11), Run(12));
    }
}
