using System.Numerics;
using TrayToss.Engine;
using Xunit.Abstractions;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>
/// Every column can be hit: for each one a pull within the window is searched, then flown through the real input and
/// physics into a one-column tray under it. The flight takes about a second, and the aim display shows only the
/// start of it: it never comes down towards the column the item will land in.
/// </summary>
public sealed class ReachTests : IDisposable
{
    private readonly ArcadeFixture _f = new();
    private readonly ITestOutputHelper _out;

    public ReachTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _f.Dispose();

    /// <summary>The pull keeps this far from the window's edges.</summary>
    private const float Margin = 20f;

    private readonly record struct Candidate(Vector2 Offset, float LandingX, float Seconds);

    /// <summary>The pull (window pixels from the hand) whose predicted flight comes down nearest the column's middle.</summary>
    private Candidate Search(int column, Vector2 hand, Throwable item)
    {
        var board = _f.Board;
        float target = board.ColumnCenterX(column);
        float stopY = board.TrayY + ArcadeBuilder.TrayHeight / 2 + ArcadeBuilder.ItemRadius;
        var start = new Vector2(hand.X, 960 - hand.Y);
        var world = _f.World.Hand.Position;
        var path = new List<Vector2>();
        Candidate? best = null;
        float bestScore = float.MaxValue;
        for (float dx = Margin - hand.X; dx <= 0; dx += 4)
            for (float dy = -140; dy <= 960 - Margin - hand.Y; dy += 4)
            {
                var pointer = new Vector2(hand.X + dx, 960 - (hand.Y + dy));
                var direction = ThrowSystem.DirectionForPull(start, pointer);
                float force = _f.Throwing.ForceForPull(new Vector2(dx, dy).Length() / 60f);
                var landing = AimHints.PredictFlight(new Vector2(world.X, world.Y), item.LaunchVelocity(direction, force),
                    _f.Rt.Physics.Gravity * Throwable.ThrownGravityScale, 0, 0.02f, stopY, 3f, path);
                if (landing == null) continue;
                float seconds = path.Count * 0.02f;
                float score = MathF.Abs(landing.Value.X - target) + 0.3f * MathF.Abs(seconds - 1f);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = new Candidate(new Vector2(dx, dy), landing.Value.X, seconds);
                }
            }
        return best ?? throw new Xunit.Sdk.XunitException($"no pull comes down anywhere for column {column}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Every_column_is_reached_by_some_pull(int column)
    {
        var item = _f.Ready();
        var board = _f.Board;
        var tray = board.SpawnTray(board.TrayTemplates.First(t => t.Width == 1), column, 0, rightSide: true)!;
        _f.Step(40); // risen

        var hand = _f.HandOnScreen;
        var pull = Search(column, hand, item);
        var at = hand + pull.Offset;
        Assert.InRange(at.X, 0, 540);
        Assert.InRange(at.Y, 0, 960);
        Assert.InRange(pull.LandingX, board.ColumnCenterX(column) - 0.3f, board.ColumnCenterX(column) + 0.3f);

        _f.Press(hand);
        _f.Move(at);
        var shown = _f.World.AimHints.ShownPath().ToList();
        var handWorld = _f.World.Hand.Position;
        _f.Release(at);
        Assert.True(item.Threw);
        int frames = 0;
        Assert.True(_f.StepUntil(() => { frames++; return _f.Caught.Count > 0 || _f.Failed.Count > 0; }, 240));

        _out.WriteLine($"column {column}: pull {pull.Offset} px from the hand, caught after {frames / 60f:0.00} s");
        Assert.Equal(new[] { item }, _f.Caught);
        Assert.Same(tray.Transform, item.Transform.Parent);
        // Inside its column and no other, though it flew over (and through) the columns before it.
        Assert.Equal(new[] { column }, Enumerable.Range(0, board.ColumnsNumber).Where(i => board.SpawnedColumns[i].ContainsThrowable));
        Assert.InRange(frames / 60f, 0.6f, 1.5f);
        Assert.NotEmpty(shown);
        AssertOnlyTheStartOfTheFlight(shown, new Vector2(handWorld.X, handWorld.Y));
    }

    /// <summary>
    /// The shown dots (none for a flat throw whose top comes before them): each within the shown arc of the hand, each higher than the one before it (the way up
    /// only), and all above the columns' tops, so none of them comes down to where the item lands.
    /// </summary>
    private void AssertOnlyTheStartOfTheFlight(List<Vector2> shown, Vector2 hand)
    {
        float columnsTop = _f.Board.SpawnedColumns[0].Transform.Position.Y + ArcadeBuilder.ColumnHeight / 2f;
        for (int i = 0; i < shown.Count; i++)
        {
            Assert.InRange(Vector2.Distance(shown[i], hand), 0f, AimHints.ShownArc + 0.05f);
            Assert.True(shown[i].Y > columnsTop, $"dot {i} at {shown[i]} is down among the columns (their top {columnsTop})");
            if (i > 0) Assert.True(shown[i].Y >= shown[i - 1].Y, $"dot {i} at {shown[i]} is on the way down");
        }
    }

    /// <summary>Pulls from the weakest to the strongest, in every direction the game throws: the aim shows the start only.</summary>
    [Theory]
    [InlineData(-10, 30)]
    [InlineData(-40, 10)]
    [InlineData(-10, 120)]
    [InlineData(-120, 120)]
    [InlineData(-140, 40)]
    [InlineData(-130, 280)]
    [InlineData(-20, 400)]
    public void The_aim_never_shows_the_end_of_the_flight(int dx, int dy)
    {
        _f.Ready();
        var hand = _f.HandOnScreen;
        _f.Press(hand);
        _f.Move(hand + new Vector2(dx, dy));
        var world = _f.World.Hand.Position;
        AssertOnlyTheStartOfTheFlight(_f.World.AimHints.ShownPath().ToList(), new Vector2(world.X, world.Y));
        _f.Release(hand + new Vector2(dx, dy));
    }

    [Fact]
    public void The_flight_path_matches_the_physics()
    {
        var item = _f.Ready();
        var start = _f.World.Hand.Position;
        var direction = new Vector2(0.6f, 0.8f);
        var path = new List<Vector2>();
        AimHints.PredictFlight(new Vector2(start.X, start.Y), item.LaunchVelocity(direction, 8f),
            _f.Rt.Physics.Gravity * Throwable.ThrownGravityScale, 0, _f.Rt.Time.FixedDeltaTime, float.NegativeInfinity, 1f, path);

        _f.Throwing.Throw(direction, 8f);
        var seen = new List<Vector2> { new(start.X, start.Y) };
        for (int i = 0; i < 40; i++)
        {
            _f.Step();
            var p = item.Transform.Position;
            if (seen[^1] != new Vector2(p.X, p.Y)) seen.Add(new Vector2(p.X, p.Y));
        }
        Assert.True(seen.Count > 25);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.Equal(path[i - 1].X, seen[i].X, 3);
            Assert.Equal(path[i - 1].Y, seen[i].Y, 3);
        }
    }
}
