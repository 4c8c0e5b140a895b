using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game.Tests.Arcade;

namespace TrayToss.Game.Tests.Tutorial;

/// <summary>The throw tutorial's hand on the arcade world as the game builds it, kept up by the real throw system.</summary>
public sealed class GameplayTutorialTests : IDisposable
{
    private const float Frame = ArcadeFixture.Frame;
    private static readonly float Diagonal = MathF.Sqrt(2f);

    private readonly ArcadeFixture _f = new();
    private readonly GameplayTutorial _tutorial;

    public GameplayTutorialTests()
    {
        // A square window leaves the gesture room on the left: in a portrait one the hand stops at the edge.
        _f.Rt.ScreenSize = new Vector2(960, 960);
        _tutorial = GameplayTutorial.Create(_f.World.Root, _f.Throwing);
        _f.Ready();
    }

    private Vector2 Start => new(_f.World.Hand.Position.X, _f.World.Hand.Position.Y);
    private Transform Hand => _tutorial.Hand!.Transform;
    /// <summary>How far the hand stands behind the throw's start.</summary>
    private float Reach => Vector2.Distance(Start, new Vector2(Hand.Position.X, Hand.Position.Y));
    private float Force => _f.World.AimHints.Arrow!.Width / AimHints.ArrowWidthPerForce;

    private void AssertAtPullStart()
    {
        Assert.True(_tutorial.HandVisible);
        Assert.Equal(Diagonal, Reach, 3);
        var expected = Start - new Vector2(1f, 1f);
        Assert.Equal(expected.X, Hand.Position.X, 3);
        Assert.Equal(expected.Y, Hand.Position.Y, 3);
        Assert.Equal(0f, Hand.Position.Z);
        Assert.Equal(-45f, Hand.Rotation, 2);
        Assert.Equal(GameplayTutorial.MinForce, Force, 3);
    }

    [Fact]
    public void The_hand_is_up_exactly_in_the_frames_the_throw_system_asks_for_it()
    {
        Assert.Same(_tutorial, _f.Throwing.Tutorial);
        AssertAtPullStart();
        _f.Step(10);
        Assert.True(_tutorial.HandVisible);

        _f.Throwing.ThrowingEnabled = false;
        _f.Step();
        Assert.False(_tutorial.HandVisible);
        _f.Step(5);
        Assert.False(_tutorial.HandVisible);
    }

    [Fact]
    public void Calls_that_resume_start_the_gesture_again_from_the_beginning()
    {
        _f.Step(45);
        Assert.True(Reach > 2f * Diagonal, $"a second in, the hand should be pulled back, reach {Reach}");

        _f.Throwing.ThrowingEnabled = false;
        _f.Step();
        _f.Throwing.ThrowingEnabled = true;
        _f.Step();
        AssertAtPullStart();
    }

    [Fact]
    public void Pressing_hides_the_hand_at_once_and_letting_go_without_a_throw_brings_it_back_from_the_start()
    {
        _f.Step(30);
        var hand = _f.HandOnScreen;
        _f.Press(hand);
        Assert.False(_tutorial.HandVisible);
        var away = hand + new Vector2(ThrowSystem.CancelPixels + 50f, 0f);
        _f.Move(away);
        Assert.False(_tutorial.HandVisible);
        _f.Release(away);
        Assert.Equal(0, _f.Throwing.Throws);

        _f.Step();
        AssertAtPullStart();
    }

    [Fact]
    public void After_the_first_throw_the_hand_stays_away_until_the_next_run()
    {
        _f.Pull(new Vector2(-60f, 60f));
        Assert.Equal(1, _f.ThrowEvents);
        _f.Step(120);
        Assert.False(_tutorial.HandVisible);

        _f.Throwing.Restart();
        _f.Step();
        AssertAtPullStart();
    }

    [Fact]
    public void A_player_who_never_throws_sees_the_gesture_loop_pull_shorten_aim_centre_release_and_a_frame()
    {
        var reach = new List<float>();
        var rotation = new List<float>();
        var force = new List<float>();
        var pauses = new List<int>(); // frames with the hand up and no aim shown: the one-frame wait of each round
        for (int i = 1; i <= 660; i++)
        {
            _f.Step();
            Assert.True(_tutorial.HandVisible);
            reach.Add(Reach);
            rotation.Add(Hand.Rotation);
            force.Add(Force);
            if (!_f.World.AimHints.Visible) pauses.Add(i);
        }
        float Max(List<float> values, float from, float to) =>
            values.Skip((int)(from / Frame)).Take((int)((to - from) / Frame)).Max();
        float Min(List<float> values, float from, float to) =>
            values.Skip((int)(from / Frame)).Take((int)((to - from) / Frame)).Min();

        // Pull: the hand draws back to 2.2 lengths and the force grows to the full 10 (within the last frame's step).
        Assert.Equal(GameplayTutorial.MaxReach * Diagonal, Max(reach, 0f, 0.85f), 0.1);
        Assert.Equal(GameplayTutorial.MaxForce, Max(force, 0f, 0.85f), 0.2);
        // Shorten: the direction shrinks to 0.75 of its length at the same pull.
        Assert.Equal(GameplayTutorial.MaxReach * 0.75f * Diagonal, Min(reach, 1.1f, 1.25f), 0.1);
        // Aim: the throw swings between (1, 0.5) and (0.5, 1), both ways.
        Assert.Equal(MathF.Atan2(0.5f, 1f) * 180f / MathF.PI - 90f, Min(rotation, 1.3f, 3.6f), 0.5);
        Assert.Equal(MathF.Atan2(1f, 0.5f) * 180f / MathF.PI - 90f, Max(rotation, 1.3f, 3.6f), 0.5);
        // Release: back to no pull.
        Assert.Equal(GameplayTutorial.MinForce, Min(force, 4.5f, 4.92f), 0.1);

        // A round of 4.9 s and one frame, then the same again: the pauses come a round apart.
        Assert.Equal(2, pauses.Count);
        float round = 4.9f / Frame;
        Assert.InRange(pauses[0], round - 2, round + 6);
        Assert.InRange(pauses[1] - pauses[0], round - 2, round + 6);
        // After the pause the pull starts over from no pull, its direction kept (centred, within a frame's step).
        Assert.Equal(Diagonal, reach[pauses[0]], 0.05);
        Assert.Equal(GameplayTutorial.MinForce, force[pauses[0]], 3);
        Assert.True(force[pauses[0] + 1] > force[pauses[0]]);
    }

    public void Dispose() => _f.Dispose();
}
