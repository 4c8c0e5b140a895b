/*
 * Puts one letter over column 3 of an arcade board and brings objects into contact with it,
 * listening for LetterCollectedEvent to see what counts. The constructor prepares the board and
 * the letter afresh for each test, and ThrowThroughLetter supplies a thrown item placed right on
 * the letter. The tests cover the letter's look, two hits in a row, and a body that was not
 * thrown.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game.Tests.Arcade;

namespace TrayToss.Game.Tests.Letters;

/// <summary>A letter over a column: collected once by the first thrown item that touches it, which flies on.</summary>
public sealed class WorldLetterTests : IDisposable
{
    private readonly ArcadeFixture _f = new();
    private readonly List<Word.Letter> _collected = new();
    private readonly Word.Letter _letter = new() { Character = 'T', StrokePath = "Gameplay/Letters/T_stroke", FillPath = "Gameplay/Letters/T_fill" };

    public WorldLetterTests()
    {
        _f.Board.Spawn(ArcadeBuilder.Columns);
        // The template has to be in place before SpawnLetter, and the subscription before anything
        // can touch the letter.
        _f.Board.LetterTemplate = WorldLetter.Build;
        PubSub.Subscribe<LetterCollectedEvent>(e => _collected.Add(((LetterCollectedEvent)e).Letter));
        _f.Board.SpawnLetter(3, _letter);
        _f.Step(30); // popped in and shaking
    }

    public void Dispose() => _f.Dispose();

    private GameObject LetterObject => _f.Board.SpawnedLetters[0];

    /// <summary>
    /// Moves the item onto the letter after the throw, so contact does not depend on aim while the
    /// item still counts as thrown.
    /// </summary>
    private Throwable ThrowThroughLetter()
    {
        _f.Throwing.ThrowingEnabled = true;
        var item = _f.Throwing.SpawnThrowable()!;
        _f.Throwing.Throw(new Vector2(0.0467f, 0), 3f);
        item.Transform.Position = LetterObject.Transform.Position;
        return item;
    }

    [Fact]
    public void The_board_places_our_letter_showing_its_pictures()
    {
        var letter = LetterObject.GetComponent<WorldLetter>();
        Assert.NotNull(letter);
        Assert.Same(_letter, letter!.Letter);
        Assert.Equal('T', letter.Character);
        Assert.All(LetterObject.GetComponentsInChildren<SpriteRenderer>(), r => Assert.NotNull(r.Sprite));
        Assert.Equal(_f.Board.ColumnCenterX(3), LetterObject.Transform.Position.X, 3);
    }

    [Fact]
    public void Touched_by_two_items_it_counts_once_and_stops_neither()
    {
        // Held from the start, as the board's list may no longer give this letter once it is
        // collected.
        var go = LetterObject;
        var first = ThrowThroughLetter();
        _f.Step(2);
        var second = ThrowThroughLetter();
        _f.Step(2);

        Assert.Equal(new[] { _letter }, _collected);
        Assert.True(go.GetComponent<WorldLetter>()!.AlreadyTriggered);
        // An item that had stuck to the letter would be its child. An item with no parent passes
        // too, through the null-conditional.
        Assert.Null(first.Transform.Parent?.GameObject.GetComponent<WorldLetter>());
        Assert.NotEqual(Vector2.Zero, second.Rigidbody!.Velocity);

        // It shrinks away and is gone once its sound is over.
        Assert.True(_f.StepUntil(() => go.IsDestroyed, 120));
        Assert.Single(_collected);
    }

    [Fact]
    public void Something_other_than_a_thrown_item_does_not_collect_it()
    {
        // The crumb has a dynamic body and a collider placed on the letter but no Throwable, so
        // contact alone must not be enough to collect it.
        var other = new GameObject("Crumb");
        other.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Dynamic;
        other.AddComponent<CircleCollider2D>().Radius = 0.2f;
        other.Transform.Position = LetterObject.Transform.Position;
        _f.Scene.Add(other);
        _f.Step(3);
        Assert.Empty(_collected);
        Assert.False(LetterObject.IsDestroyed);
    }
}
