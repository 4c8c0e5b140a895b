/*
 * Checks what a tray does when an item lands on it, together with the points labels, special-mode
 * fire and letters of the board's columns. The constructor leaves two risen trays on the board.
 * Most catch tests then place an item with ThrownOnto, step a couple of frames for the contact to
 * register, and read the outcome from the fixture's Caught list and the trays' own state. The
 * board, hand and event lists belong to the fixture, which xUnit builds afresh for each test case
 * along with this class.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>A tray catching an item: the event, both trays sinking, and only one catch per layout.</summary>
public sealed class CatchTests : IDisposable
{
    private readonly ArcadeFixture _f = new();

    public CatchTests()
    {
        _f.Board.Spawn(ArcadeBuilder.Columns);
        // Has to be set before SpawnTrays, which makes the layout. The queue holds a single 0..99
        // draw, 10; once it is used, later ranged draws return the bottom of their range, so the
        // layout is the same on every run.
        _f.Board.RandomSource = new ScriptedRandom(10);
        _f.Board.SpawnTrays(0); // two trays of width 3, at columns 0-2 and 3-5
        _f.Step(40); // risen
    }

    public void Dispose() => _f.Dispose();

    /// <summary>An item thrown and moved by hand onto the middle of a tray (deep enough to stay on a sinking one for a few frames).</summary>
    private Throwable ThrownOnto(Tray tray)
    {
        _f.Throwing.ThrowingEnabled = true;
        var item = _f.Throwing.SpawnThrowable()!;
        // The throw comes before the move: it puts the item in its thrown state, and the position
        // set below replaces wherever the hand had left it, so the aim does not decide where it
        // lands.
        _f.Throwing.Throw(new Vector2(0.0467f, 0), 3f);
        var p = tray.Transform.Position;
        item.Transform.Position = new Vector3(p.X, p.Y + 0.1f, 0);
        return item;
    }

    [Fact]
    public void A_catch_sinks_both_trays_and_the_item_goes_down_with_its_tray()
    {
        var left = _f.Board.SpawnedTrays[0];
        var right = _f.Board.SpawnedTrays[1];
        var item = ThrownOnto(left);
        _f.Step(2);

        Assert.Equal(new[] { item }, _f.Caught);
        Assert.True(item.CaughtByTray);
        Assert.Same(left.Transform, item.Transform.Parent);
        Assert.Equal(RigidbodyType2D.Static, item.Rigidbody!.BodyType);
        Assert.True(left.IsSinking && right.IsSinking);

        // The starting heights are read while the trays are already sinking, so the ten frames
        // below measure steady movement: Tray.Speed times 10/60 of a second. The item must drop by
        // the same amount as its tray.
        float y0 = left.Transform.Position.Y, r0 = right.Transform.Position.Y, i0 = item.Transform.Position.Y;
        _f.Step(10);
        float drop = Tray.Speed * 10 * ArcadeFixture.Frame;
        Assert.Equal(y0 - drop, left.Transform.Position.Y, 3);
        Assert.Equal(r0 - drop, right.Transform.Position.Y, 3);
        Assert.Equal(i0 - drop, item.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_second_item_after_the_catch_is_not_caught()
    {
        ThrownOnto(_f.Board.SpawnedTrays[0]);
        _f.Step(2);
        // Aimed at the other tray, which has caught nothing itself, so a refusal shows that the
        // limit covers the whole layout and not one tray.
        var second = ThrownOnto(_f.Board.SpawnedTrays[1]);
        _f.Step(3);

        Assert.Single(_f.Caught);
        Assert.False(second.CaughtByTray);
    }

    [Fact]
    public void The_next_layout_catches_again()
    {
        ThrownOnto(_f.Board.SpawnedTrays[0]);
        _f.Step(2);
        _f.Throwing.CleanUp();
        // The new layout must rise for its 40 frames before the throw, as in the constructor. Two
        // catches in total means that the block left by the first one ended with its layout.
        _f.Board.SpawnTrays(1);
        _f.Step(40);
        ThrownOnto(_f.Board.SpawnedTrays[1]);
        _f.Step(2);
        Assert.Equal(2, _f.Caught.Count);
    }

    [Theory]
    [InlineData("Throwable", false)] // tagged, but no Throwable on it
    [InlineData("Untagged", true)]   // a Throwable, but not tagged
    [InlineData("throwable", true)]  // the tag is exact
    public void Only_tagged_throwables_are_caught(string tag, bool withThrowable)
    {
        var go = new GameObject("Other") { Tag = tag };
        // Without gravity the object stays on the tray, so a missing catch can only come from its
        // tag or its missing component, not from it falling away.
        go.AddComponent<Rigidbody2D>().GravityScale = 0;
        go.AddComponent<CircleCollider2D>().IsTrigger = true;
        if (withThrowable) go.AddComponent<Throwable>();
        go.Transform.Position = _f.Board.SpawnedTrays[0].Transform.Position;
        _f.Scene.Add(go);
        _f.Step(2);

        Assert.Empty(_f.Caught);
        Assert.False(_f.Board.SpawnedTrays[0].IsSinking);
    }

    [Fact]
    public void The_points_show_in_the_column_holding_the_item()
    {
        var tray = _f.Board.SpawnedTrays[1]; // columns 3-5; its middle is over column 4
        ThrownOnto(tray);
        _f.Step(2);
        // Called directly with 2 points. The column comes from where the caught item lies: the
        // tray covers columns 3, 4 and 5, so its middle gives index 4.
        _f.Board.ShowPointsLabel(2, -1);

        var showing = _f.Board.SpawnedColumns.Where(c => c.ShowingPoints).ToList();
        Assert.Single(showing);
        Assert.Same(_f.Board.SpawnedColumns[4], showing[0]);
        Assert.Equal("+2", showing[0].PointsLabel!.Text);
        Assert.True(showing[0].PointsLabel!.GameObject.ActiveSelf);

        // It rises, shrinks away and hides again.
        _f.Step(30);
        Assert.InRange(showing[0].PointsLabel!.Transform.LocalPosition.Y, 1.4f, 1.7f);
        // By now 75 frames, or 1.25 seconds, have passed since the label appeared.
        _f.Step(45);
        Assert.False(showing[0].PointsLabel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void No_column_shows_points_when_none_holds_the_item()
    {
        // Nothing has been caught here, so there is no item to pick a column by, and no label may
        // appear.
        _f.Board.ShowPointsLabel(3, 2);
        Assert.DoesNotContain(_f.Board.SpawnedColumns, c => c.ShowingPoints);
    }

    [Fact]
    public void The_special_mode_lights_and_puts_out_every_column()
    {
        PubSub.Publish(StartSpecialModeEvent.Empty);
        Assert.All(_f.Board.SpawnedColumns, c => Assert.True(c.FireParticles!.IsPlaying));
        PubSub.Publish(EndSpecialModeEvent.Empty);
        Assert.All(_f.Board.SpawnedColumns, c => Assert.False(c.FireParticles!.IsPlaying));
    }

    [Fact]
    public void Letters_pop_above_their_column_and_shrink_away_when_cleared()
    {
        _f.Board.SpawnLetter(4, new Word.Letter { Character = 'P' });
        var letter = _f.Board.SpawnedLetters.Single();
        Assert.Equal(_f.Board.ColumnCenterX(4), letter.Transform.Position.X, 3);
        Assert.Equal(_f.Board.Anchor.Y + ArcadeBuilder.LetterOffsetY, letter.Transform.Position.Y, 3);
        _f.Step(20);
        Assert.InRange(letter.Transform.LocalScale.X, 0.85f, 1.15f);

        // The list empties at once, but the object lives on while it shrinks. That is why the test
        // keeps its own reference and checks for destruction 15 frames later.
        _f.Board.ClearLetters();
        Assert.Empty(_f.Board.SpawnedLetters);
        _f.Step(15);
        Assert.True(letter.IsDestroyed);
    }
}
