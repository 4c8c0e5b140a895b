using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The chef as the run builds him: on his crates, holding the item in his front hand.</summary>
public sealed class ChefHandTests : IDisposable
{
    private readonly ArcadeFixture _f = new();
    private readonly ChefHand _hand;
    private readonly ChefAnimation _chef;

    public ChefHandTests()
    {
        var chef = ChefAnimation.Create();
        _hand = ArcadeBuilder.PlaceChef(chef, _f.World);
        _chef = chef.GetComponent<ChefAnimation>()!;
    }

    public void Dispose() => _f.Dispose();

    private IEnumerable<string> Skins => _hand.Skeleton!.Skeleton!.Data.Skins.Select(s => s.Name);

    /// <summary>Where the hand should be: the grip on the item's picture as it is drawn now.</summary>
    private static Vector2 GripOf(Throwable item)
    {
        var p = item.SpriteRenderer!.Transform.Position;
        return new Vector2(p.X, p.Y) + ChefHand.Grip;
    }

    private Vector2 HandNow
    {
        get
        {
            var h = _hand.HandPosition;
            return new Vector2(h.X, h.Y);
        }
    }

    private const int BlendFrames = (int)(ChefHand.BlendSeconds * 60f) + 2;

    public static TheoryData<string, float, float> Pulls => new()
    {
        { "resting", 0f, 0f },
        { "weak, to a near column", -20f, 50f },
        { "full, straight back", -175f, 350f },
        { "full, for the far column", -360f, 150f },
        { "beyond full, steep", -60f, 600f },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void Every_hero_holds_the_item_in_the_front_hand_as_the_finger_pulls_it(string pull, float dx, float dy)
    {
        foreach (var skin in Skins)
        {
            var item = _f.Ready();
            _chef.SetSkin(skin, null);
            var hand = _f.HandOnScreen;
            _f.Press(hand);
            _f.Step(BlendFrames, () => _f.Rt.Input.PointerMove(hand + new Vector2(dx, dy)));
            // Through the breath of the idle loop, not only at one instant of it.
            for (int i = 0; i < 40; i++)
            {
                float gap = Vector2.Distance(HandNow, GripOf(item));
                Assert.True(gap < 0.08f, $"{skin}, {pull} pull: the hand is {gap:0.000} from the item (frame {i})");
                _f.Step(input: () => _f.Rt.Input.PointerMove(hand + new Vector2(dx, dy)));
            }
            // Let the finger go out of the throw's reach so nothing flies, and start the next skin afresh.
            _f.Release(hand + new Vector2(500, -500));
            _f.Throwing.CleanUp();
            _f.Step(BlendFrames);
        }
    }

    [Fact]
    public void The_hand_lets_go_at_a_throw_at_any_frame_of_its_reach_and_takes_the_next_item()
    {
        _f.Ready();
        for (int k = 0; k <= BlendFrames; k++)
        {
            _f.Throwing.CleanUp();
            _f.Step(BlendFrames);
            Assert.Equal(0f, _hand.Weight);
            var item = _f.Throwing.SpawnThrowable()!;
            _f.Step(k);
            _f.Throwing.Throw(new Vector2(0.6f, 0.8f), 6f);
            Assert.True(_f.StepUntil(() => _hand.Weight == 0f, BlendFrames), $"still holding {k} frames into the reach");
            // Empty-handed, the throw animation has the arm: it no longer follows the flying item.
            _f.Step(4);
            Assert.True(Vector2.Distance(HandNow, GripOf(item)) > 0.3f, $"the hand follows the thrown item ({k})");

            var next = _f.Throwing.SpawnThrowable()!;
            Assert.True(_f.StepUntil(() => _hand.Weight == 1f, BlendFrames), $"no reach for the next item ({k})");
            Assert.True(Vector2.Distance(HandNow, GripOf(next)) < 0.08f, $"the next item is not in the hand ({k})");
        }
    }

    [Fact]
    public void A_new_item_at_any_frame_of_the_let_go_is_taken_in_hand()
    {
        _f.Ready();
        for (int k = 0; k <= BlendFrames; k++)
        {
            _f.Throwing.CleanUp();
            var item = _f.Throwing.SpawnThrowable()!;
            Assert.True(_f.StepUntil(() => _hand.Weight == 1f, BlendFrames), $"no reach ({k})");
            _f.Throwing.Throw(new Vector2(0.6f, 0.8f), 6f);
            _f.Step(k);
            var next = _f.Throwing.SpawnThrowable()!;
            Assert.True(_f.StepUntil(() => _hand.Weight == 1f, BlendFrames + 1), $"no reach for an item {k} frames into the let-go");
            _f.Step();
            Assert.True(Vector2.Distance(HandNow, GripOf(next)) < 0.08f, $"the item {k} frames into the let-go is not in the hand");
            Assert.NotSame(item, next);
        }
    }

    public static TheoryData<string> Animations => new() { "idle", "trow", "smile", "sad" };

    [Theory]
    [MemberData(nameof(Animations))]
    public void Only_the_front_arm_reaches_over_the_first_column_for_every_hero(string animation)
    {
        var item = _f.Ready();
        // The throw plays as the item leaves the hand; the others play with an item in it, or with none.
        if (animation == "trow") _f.Throwing.Throw(new Vector2(0.6f, 0.8f), 6f);
        float edge = _f.Board.LeftEdgeX;
        // The first column below its rounded top: its lane and, at its foot, its tray.
        float columnTop = _f.Board.SpawnedColumns[0].Transform.Position.Y + ArcadeBuilder.ColumnHeight / 2f - ArcadeBuilder.ColumnStep * 0.4f;
        var crates = _f.World.ChefAnchor.Find("Crates")!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.True(crates.Transform.Position.X + crates.Size!.Value.X / 2f <= edge, "the crates stand on the first column");
        // The view's left edge at 9:16, the narrowest the board is laid out for.
        float viewLeft = _f.Camera.ScreenToWorld(Vector3.Zero).X;
        foreach (var skin in Skins)
        {
            _chef.SetSkin(skin, null);
            var player = _hand.Skeleton!;
            var animationData = player.Skeleton!.Data.FindAnimation(animation)!;
            player.AnimationState!.SetAnimation(0, animation, false);
            for (float t = 0; t <= animationData.Duration; t += 0.05f)
            {
                _f.Step(3);
                foreach (var slot in player.Skeleton.DrawOrder)
                {
                    // The shadow's picture is mostly soft margin; what shows of it lies on the crates.
                    if (slot.Attachment == null || slot.Name == "shadow") continue;
                    var (left, right, bottom) = Extent(player, slot);
                    bool frontArm = slot.Name is ChefHand.ArmBone or ChefHand.HandBone;
                    if (!frontArm && bottom < columnTop)
                        Assert.True(right <= edge, $"{skin} {animation} at {t:0.00}: {slot.Name} reaches {right - edge:0.00} over the first column");
                    // The body stays in the window: at most a fifth of a picture's box, mostly its soft margin, may
                    // leave it in a lean; an arm flung out for joy may reach its edge.
                    bool arm = frontArm || slot.Name is "arm_back" or "hand_back";
                    float off = viewLeft - left;
                    if (!arm) Assert.True(off <= 0.2f * (right - left), $"{skin} {animation} at {t:0.00}: {slot.Name} is {off:0.00} off the window");
                }
            }
            player.AnimationState.SetAnimation(0, "idle", true);
        }
        Assert.Equal(animation == "trow", item.Threw);
    }

    private static (float Left, float Right, float Bottom) Extent(SkeletonRenderer r, Slot slot)
    {
        var off = slot.Attachment!.Offsets;
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            var p = r.SkeletonToWorld(slot.Bone.LocalToSkeleton(new Vector2(off[k * 2], off[k * 2 + 1])));
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            bottom = MathF.Min(bottom, p.Y);
        }
        return (left, right, bottom);
    }
}
