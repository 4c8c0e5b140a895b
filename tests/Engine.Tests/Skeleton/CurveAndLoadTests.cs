/*
 * Checks the shapes of curves, the reading of timeline keys, and how SkeletonData.Load deals with
 * good, partly bad, unreadable and missing files. The curve tests work on values alone, while the
 * loading tests use the fixture's runtime, write files into its resource root where needed, and
 * look for "[error]" lines in its log. The rule behind the loading tests is that bad input is
 * logged and gives less data, down to an empty skeleton, and does not throw.
 */
namespace TrayToss.Engine.Tests.Skeleton;

public sealed class CurveAndLoadTests : IDisposable
{
    private readonly SkeletonFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rows of curve, time and expected value. The eased rows fit squares: ease-in at 0.5 gives 0.5
    /// x 0.5 = 0.25, ease-out 1 - 0.25 = 0.75, and ease-in-out at 0.25 gives 2 x 0.0625 = 0.125.
    /// Bezier handles on the diagonal must act as linear, and a time past 1 is held at 1.
    /// </summary>
    public static TheoryData<Curve, float, float> Curves => new()
    {
        { Curve.Linear, 0.25f, 0.25f },
        { Curve.Stepped, 0.99f, 0f },
        { Curve.Stepped, 1f, 1f },
        { new Curve(CurveKind.EaseIn), 0.5f, 0.25f },
        { new Curve(CurveKind.EaseOut), 0.5f, 0.75f },
        { new Curve(CurveKind.EaseInOut), 0.25f, 0.125f },
        { new Curve(CurveKind.EaseInOut), 0.75f, 0.875f },
        { new Curve(CurveKind.Bezier, 0.25f, 0.25f, 0.75f, 0.75f), 0.3f, 0.3f },
        { new Curve(CurveKind.Bezier, 0.42f, 0f, 0.58f, 1f), 0.5f, 0.5f },
        { new Curve(CurveKind.Bezier, 0.42f, 0f, 1f, 1f), 0.25f, 0.09346f },
        { Curve.Linear, 1.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curves_shape_the_way_between_keys(Curve curve, float t, float expected) =>
        Assert.Equal(expected, curve.Evaluate(t), 3);

    [Theory]
    [InlineData(-1f, 10f)]   // before the first key: the first value
    [InlineData(0.5f, 15f)]  // linear half-way
    [InlineData(1.5f, 20f)]  // stepped: holds until the next key
    [InlineData(2f, 40f)]
    [InlineData(9f, 40f)]    // after the last key: held
    public void A_timeline_reads_its_keys_by_time(float time, float expected)
    {
        // Each curve shapes the way from its own key to the next: linear from 10 to 20 gives 15 at
        // 0.5, and stepped holds 20 until the key at 2. The last curve has no next key to lead to.
        var t = new RotateTimeline(0, [0f, 1f, 2f], [10f, 20f, 40f], [Curve.Linear, Curve.Stepped, Curve.Linear]);
        Assert.Equal(expected, t.ValueAt(time, 0), 3);
    }

    [Fact]
    public void The_file_loads_bones_slots_skins_and_animations_with_their_durations()
    {
        var d = _f.Data();
        Assert.Equal(["root", "arm", "hand"], d.Bones.Select(b => b.Name));
        Assert.Equal(["default", "red"], d.Skins.Select(s => s.Name));
        Assert.Same(d.Skins[0], d.DefaultSkin);
        Assert.Equal(1f, d.FindAnimation("wave")!.Duration);
        // Step names no duration in the file, whereas wave states its own.
        Assert.Equal(0.5f, d.FindAnimation("step")!.Duration);  // from its last key
        var face = d.DefaultSkin!.GetAttachment(d.FindSlot("face")!.Index, "face_a")!;
        Assert.Equal((8f, 6f), (face.Width, face.Height));      // the picture's own size
        Assert.DoesNotContain(_f.LogLines, l => l.StartsWith("[error]"));
    }

    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_file_that_does_not_parse_is_logged_and_gives_an_empty_skeleton(string text)
    {
        File.WriteAllText(Path.Combine(_f.ResourceRoot, "bad.json"), text);
        // The three texts are an object cut short, valid JSON whose top level is no object, and an
        // empty file. Loading must return normally for each.
        var d = SkeletonData.Load(_f.Rt, "bad.json");
        Assert.True(d.IsEmpty);
        Assert.Empty(d.Animations);
        Assert.Contains(_f.LogLines, l => l.StartsWith("[error]") && l.Contains("bad.json"));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_skeleton_that_draws_and_plays_nothing()
    {
        var d = SkeletonData.Load(_f.Rt, "Skeletons/none");
        Assert.True(d.IsEmpty);
        var go = new GameObject("empty");
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.Initialize(d);
        _f.Scene.Add(go);
        // Even with empty data the component has an animation state, so callers need no special
        // case; asking for an animation gives null. The step and the draw after it pass by not
        // throwing.
        Assert.Null(anim.AnimationState!.SetAnimation(0, "idle", true));
        _f.Rt.Step(1f / 60);
        _f.Rt.Draw();
        Assert.Contains(_f.LogLines, l => l.StartsWith("[error]") && l.Contains("Skeletons/none"));
    }

    [Fact]
    public void Bad_elements_are_logged_and_left_out_while_the_rest_loads()
    {
        File.WriteAllText(Path.Combine(_f.ResourceRoot, "partial.json"), """
        {
          "bones": [ { "name": "root" }, { "name": "lost", "parent": "nobody" }, { "name": "arm", "parent": "root", "x": "far" } ],
          "slots": [ { "name": "s", "bone": "lost" }, { "name": "t", "bone": "arm", "color": "red" } ],
          "skins": { "default": { "t": { "pic": { "path": "p/missing" } } } },
          "animations": { "a": { "bones": { "arm": { "rotate": [ { "angle": 5 }, { "time": 1, "angle": 5, "curve": "wobbly" } ] } } } }
        }
        """);
        var d = SkeletonData.Load(_f.Rt, "partial");
        // Losing a bone carries on to what hangs on it: "lost" has no known parent and goes, and
        // slot "s" goes because its bone did. A bad value costs only itself, so "arm" stays with x
        // at 0 and slot "t" stays white.
        Assert.Equal(["root", "arm"], d.Bones.Select(b => b.Name));
        Assert.Equal(0f, d.Bones[1].X);
        Assert.Equal(["t"], d.Slots.Select(s => s.Name));
        Assert.Equal(Color.White, d.Slots[0].Color);
        // Slot "t" has index 0 because "s" was left out. Its attachment is kept without a texture
        // when the picture is missing.
        Assert.Null(d.DefaultSkin!.GetAttachment(0, "pic")!.Texture);
        // The key without a time is dropped, but the one with the unknown curve name is kept, and
        // its time of 1 gives the duration.
        Assert.Equal(1f, d.FindAnimation("a")!.Duration);
        foreach (var word in new[] { "nobody", "'x'", "'lost'", "p/missing", "without a time", "wobbly", "\"red\"" })
            Assert.Contains(_f.LogLines, l => l.StartsWith("[error]") && l.Contains(word));
    }
}
