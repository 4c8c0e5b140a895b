/*
 * Drives the pull through real pointer input on the arcade fixture and checks what leaves the
 * hand. Ready gives an item that can be pulled at once; Press, Move and Release, or Pull for all
 * of them, then act in window pixels, where y grows downwards. Results are read from the item's
 * velocity, the throw counters and the aim display. Tests of blocking swap ArcadeHooks.CanThrow
 * for a local flag and change it between inputs.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The pull-and-release drag: force and direction, the cancel zone, the blocked first frame and what may start a pull.</summary>
public sealed class ThrowInputTests : IDisposable
{
    private readonly ArcadeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Pixels per world unit of the 540 x 960 window under orthographic size 8.</summary>
    private const float Ppu = 60f;

    /// <summary>Direction and force of the throw, read back from the item's launch velocity.</summary>
    private static (Vector2 Direction, float Force) Launch(Throwable item, Vector2 direction)
    {
        // The direction is handed in by the caller and returned as it came; just the force is
        // measured. Speed is force times ImpulseFactor times the direction's length, and that
        // length is not always 1: for a pull of zero it is 0.0467, and leaving it out would give a
        // far too small force.
        var v = item.Rigidbody!.Velocity;
        return (direction, v.Length() / (Throwable.ImpulseFactor * direction.Length()));
    }

    /// <summary>
    /// The force runs in a straight line from 3 at no pull to 10 at the full drag length, so half
    /// gives 3 + 0.5 * 7 = 6.5, and a longer pull stays at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.5f, 6.5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 10f)]
    public void Force_grows_with_the_pull_up_to_the_full_drag_length(float ofFullDrag, float force)
    {
        var item = _f.Ready();
        Assert.Equal(ArcadeBuilder.DragWorldScale, new ThrowSystem().DragWorldScale); // a bare component throws as the board does
        // A share of the full drag in world units; the pull below needs pixels, hence the factor
        // Ppu.
        float units = ofFullDrag * ArcadeBuilder.DragWorldScale;
        // Straight down, so the direction is (0.0467, 1) whatever the length (zero length: (0.0467, 0)).
        _f.Pull(new Vector2(0, units * Ppu));

        Assert.True(item.Threw);
        var direction = units == 0 ? new Vector2(0.0467f, 0) : new Vector2(0.0467f, 1);
        Assert.Equal(force, Launch(item, direction).Force, 3);
        var v = Vector2.Normalize(item.Rigidbody!.Velocity);
        Assert.Equal(Vector2.Normalize(direction).X, v.X, 3);
        Assert.Equal(Vector2.Normalize(direction).Y, v.Y, 3);
    }

    /// <summary>
    /// The pull is normalised and reversed, then x is raised to at least 0.0467 and y to at least
    /// 0, without normalising again. Down-right (100, 100) reverses to (-0.707, 0.707) and becomes
    /// (0.0467, 0.707), so it also flies slower than an unclamped pull of the same length. The two
    /// flat cases do not spin.
    /// </summary>
    [Theory]
    [InlineData(0f, -100f, 0.0467f, 0f, false)]      // up: a flat throw to the right, no spin
    [InlineData(-100f, 100f, 0.70711f, 0.70711f, true)] // down-left: up and to the right, spinning
    [InlineData(100f, 100f, 0.0467f, 0.70711f, true)]  // down-right: clamped to nearly straight up
    [InlineData(-100f, 0f, 1f, 0f, false)]            // left: flat to the right
    public void Direction_is_opposite_the_pull_and_always_up_and_right(float dx, float dy, float x, float y, bool spins)
    {
        var item = _f.Ready();
        _f.Pull(new Vector2(dx, dy));

        var v = item.Rigidbody!.Velocity;
        // The force comes from the full length of the pull, before any clamping: 100 pixels are
        // 1.67 units, the diagonals 2.36.
        float force = _f.Throwing.ForceForPull(new Vector2(dx, dy).Length() / Ppu);
        var expected = new Vector2(x, y) * force * Throwable.ImpulseFactor;
        Assert.Equal(expected.X, v.X, 2);
        Assert.Equal(expected.Y, v.Y, 2);
        Assert.Equal(spins, item.Spinning);
        Assert.Equal(2f, item.Rigidbody.GravityScale);
    }

    /// <summary>
    /// The limit is 150 pixels to the right or above, and 150 itself already cancels. Pulling left
    /// and down has no such limit here, as (-140, 280) shows.
    /// </summary>
    [Theory]
    [InlineData(150f, 0f, false)]
    [InlineData(149f, 0f, true)]
    [InlineData(0f, -150f, false)]
    [InlineData(0f, -149f, true)]
    [InlineData(300f, 200f, false)]
    [InlineData(-140f, 280f, true)]
    public void A_finger_too_far_right_or_above_the_hand_cancels(float dx, float dy, bool throws)
    {
        var item = _f.Ready();
        var hand = _f.HandOnScreen;
        _f.Press(hand);
        _f.Move(hand + new Vector2(dx, dy));
        Assert.Equal(throws, _f.World.AimHints.Visible);
        _f.Release(hand + new Vector2(dx, dy));

        Assert.Equal(throws, item.Threw);
        Assert.Equal(throws ? 1 : 0, _f.ThrowEvents);
        Assert.False(_f.Throwing.Dragging);
        // The display is checked one frame after the release. No new item appears by itself, so
        // after a throw the hand is empty, while a cancelled pull keeps its item.
        _f.Step();
        Assert.False(_f.World.AimHints.Visible);
        Assert.Equal(!throws, _f.Throwing.IsAnythingToThrow);
    }

    [Fact]
    public void The_first_frame_throwing_is_possible_swallows_the_press()
    {
        // Set up by hand instead of with Ready, after which a press already starts a pull, so that
        // the first frame with throwing enabled is still to come.
        _f.Board.Spawn(ArcadeBuilder.Columns);
        _f.Throwing.SpawnThrowable();
        _f.Step(); // throwing still off
        var hand = _f.HandOnScreen;

        _f.Throwing.ThrowingEnabled = true;
        _f.Press(hand); // e.g. the tap that closed a dialog
        Assert.False(_f.Throwing.Dragging);
        _f.Release(hand);

        _f.Press(hand);
        Assert.True(_f.Throwing.Dragging);
    }

    [Fact]
    public void A_blocked_frame_blocks_the_next_press_again()
    {
        _f.Ready();
        bool allowed = false;
        ArcadeHooks.CanThrow = () => allowed;
        var hand = _f.HandOnScreen;
        _f.Press(hand);
        Assert.False(_f.Throwing.Dragging);
        _f.Release(hand);

        // The block lasts one frame longer than its cause: the first press after it is swallowed
        // and the second starts a pull.
        allowed = true;
        _f.Press(hand);
        Assert.False(_f.Throwing.Dragging);
        _f.Release(hand);
        _f.Press(hand);
        Assert.True(_f.Throwing.Dragging);
    }

    [Fact]
    public void Nothing_left_in_the_hand_means_no_pull()
    {
        _f.Ready();
        _f.Pull(new Vector2(-60, 60));
        Assert.Equal(1, _f.ThrowEvents);

        _f.Press(_f.HandOnScreen);
        Assert.False(_f.Throwing.Dragging);
        // Calling Throw directly skips the check on the press, so Throw itself must cope with an
        // empty hand: neither counter moves.
        _f.Throwing.Throw(Vector2.One, 5f); // nothing to throw: nothing happens
        Assert.Equal(1, _f.ThrowEvents);
        Assert.Equal(1, _f.Throwing.Throws);
    }

    [Fact]
    public void A_press_on_the_interface_starts_no_pull()
    {
        _f.Ready();
        var ui = Ui.Stretch("UI", null);
        ui.AddComponent<Canvas>();
        var blocker = Ui.Stretch("Blocker", ui);
        Ui.Picture(blocker, "UI/panel", raycast: true);
        _f.Scene.Add(ui);
        // A frame passes with the new canvas in the scene before the press is tried on it.
        _f.Step();

        _f.Press(_f.HandOnScreen);
        Assert.False(_f.Throwing.Dragging);
        _f.Release(_f.HandOnScreen);

        // Unlike a frame blocked by CanThrow, a press caught by the interface costs nothing
        // afterwards: the very next one starts a pull.
        blocker.SetActive(false);
        _f.Press(_f.HandOnScreen);
        Assert.True(_f.Throwing.Dragging);
    }

    [Fact]
    public void A_release_missed_while_blocked_ends_the_pull_without_a_throw()
    {
        var item = _f.Ready();
        bool allowed = true;
        ArcadeHooks.CanThrow = () => allowed;
        var hand = _f.HandOnScreen;
        _f.Press(hand);
        _f.Move(hand + new Vector2(-50, 50));
        // The release falls into the blocked time, so the throw system does not handle it as a
        // throw. The three allowed frames afterwards must find the pointer up and drop the pull,
        // not throw late.
        allowed = false;
        _f.Release(hand + new Vector2(-50, 50));
        allowed = true;
        _f.Step(3);

        Assert.False(_f.Throwing.Dragging);
        Assert.False(item.Threw);
        Assert.False(_f.World.AimHints.Visible);
    }

    [Fact]
    public void A_throw_is_counted_and_reported()
    {
        int reported = 0;
        ArcadeHooks.ReportThrow = () => reported++;
        _f.Ready();
        _f.Pull(new Vector2(-80, 80));
        // The first throw emptied the hand, so the second pull needs a new item.
        _f.Throwing.SpawnThrowable();
        _f.Step();
        _f.Pull(new Vector2(-80, 80));

        Assert.Equal(2, _f.ThrowEvents);
        Assert.Equal(2, _f.Throwing.Throws);
        Assert.Equal(2, reported);
    }

    [Fact]
    public void The_aim_display_follows_the_pull()
    {
        _f.Ready();
        var hand = _f.HandOnScreen;
        _f.Press(hand);
        _f.Move(hand + new Vector2(-120, 120));
        var aim = _f.World.AimHints;
        // The pull of 120 pixels each way is 2 units each way, so its length is 2 times the root
        // of 2, about 2.83 units.
        float force = _f.Throwing.ForceForPull(MathF.Sqrt(2) * 2f);

        Assert.True(aim.Visible);
        Assert.Equal(force * 0.2f, aim.Arrow!.Width, 3);
        Assert.Equal(45f, aim.HintsParent!.LocalRotation, 2);
        Assert.Equal(_f.World.Hand.Position.X, aim.HintsParent.Position.X, 3);
        // The spacing of the dots grows with the force, from 0.53 at force 3 to 1.3 at force 10.
        // The third dot sits two spacings out on the negative x side of its parent, which is
        // turned by 45 degrees.
        float s = 0.2f + 1.1f * force / 10f;
        Assert.Equal(-s * 2, aim.Dots[2].LocalPosition.X, 3);
        Assert.NotEmpty(aim.ShownPath());
        _f.Release(hand + new Vector2(-120, 120));
    }

    [Theory]
    [InlineData(20f)] // the weakest pull that throws
    [InlineData(120f)]
    [InlineData(400f)] // past the strongest
    public void The_aim_arrow_points_along_the_throw_with_its_head_in_its_own_proportions(float pull)
    {
        _f.Ready();
        var hand = _f.HandOnScreen;
        _f.Press(hand);
        _f.Move(hand + new Vector2(-pull, pull));
        var arrow = _f.World.AimHints.Arrow!;
        var shaft = arrow.SpriteRenderer!;
        var head = arrow.HeadRenderer!;

        // The line from shaft to head gives the direction the arrow really points in, whatever the
        // rotation of its pictures.
        var along = head.Transform.Position - shaft.Transform.Position;
        Assert.Equal(45f, MathF.Atan2(along.Y, along.X) * 180f / MathF.PI, 1);
        // The pictures point up: turned so that up is the throw.
        Assert.Equal(-45f, head.Transform.Rotation, 1);
        Assert.Equal(-45f, shaft.Transform.Rotation, 1);
        var picture = head.Sprite!.Region;
        // Height to width must match the picture's own, so the head is not stretched as the pull
        // grows. The shaft must keep some length even at the weakest pull.
        Assert.Equal(picture.Height / picture.Width, head.Size!.Value.Y / head.Size.Value.X, 3);
        Assert.True(shaft.Size!.Value.Y > 0, $"shaft {shaft.Size}");
        _f.Release(hand + new Vector2(-pull, pull));
    }

    [Fact]
    public void Spawn_failures_are_logged_and_give_nothing()
    {
        // Two failures with different messages: a template whose object has no Throwable, then no
        // template at all. The log is searched as a whole, so the differing texts keep the first
        // from passing for the second.
        _f.Throwing.ItemTemplate = () => new GameObject("Not food");
        Assert.Null(_f.Throwing.SpawnThrowable());
        Assert.Contains(_f.Log, l => l.Contains("Couldn't find throwable component!"));

        _f.Throwing.ItemTemplate = null;
        Assert.Null(_f.Throwing.SpawnThrowable());
        Assert.Contains(_f.Log, l => l.Contains("Couldn't spawn throwable object!"));
        Assert.False(_f.Throwing.IsAnythingToThrow);
    }

    [Fact]
    public void A_new_item_wears_the_current_kitchens_food()
    {
        var manager = _f.World.KitchenThemeManager;
        Assert.Null(KitchenThemeManager.Current);
        // Spawned before a kitchen exists, this item shows the template's own picture, which the
        // themed item is compared with.
        var plain = _f.Throwing.SpawnThrowable()!;
        var templatePicture = plain.SpriteRenderer!.Sprite;

        ThemesDatabase.InitializeWith(new[] { ArcadeFixture.Theme("t", "UI/panel", "UI/badge", "UI/Icons/icon_coin") });
        // The themes must be in the database before the manager loads and picks one. With a single
        // theme the random pick is certain, so the expected picture is known.
        manager.InitOnLoad();
        manager.SpawnRandomKitchen();
        var item = _f.Throwing.SpawnThrowable()!;

        Assert.NotNull(item.SpriteRenderer!.Sprite);
        Assert.NotSame(templatePicture, item.SpriteRenderer.Sprite);
        // The texture's path is made relative to the resource root and stripped of its extension,
        // to compare with the name given to the theme.
        Assert.Equal("UI/Icons/icon_coin", Path.GetRelativePath(_f.Rt.Resources.Root, item.SpriteRenderer.Sprite!.Texture.Path).Replace(".png", ""));
        // Sitting on the hand: lifted by half its height less the hand offset.
        Assert.Equal(ArcadeBuilder.FoodHeight / 2 - Throwable.HandOffset, item.SpriteRenderer.Transform.LocalPosition.Y, 4);
    }
}
