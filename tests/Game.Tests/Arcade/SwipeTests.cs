/*
 * Drives the swipe detector with pointer input, frame by frame, and collects the directions it
 * publishes. Frame feeds one input between the start of the input frame and the detector's update;
 * a swipe takes a press, a move and a release in three such frames. The last theory checks the
 * mapping from vector to direction on its own.
 */
using System.Numerics;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The screen-wide swipe detector used by the hero preview.</summary>
public sealed class SwipeTests : IDisposable
{
    private readonly ArcadeFixture _f = new();
    private readonly List<SwipeDirection> _swipes = new();

    public SwipeTests() => PubSub.Subscribe<SwipeEvent>(e => _swipes.Add(((SwipeEvent)e).Direction));

    public void Dispose() => _f.Dispose();

    private void Frame(Action input)
    {
        _f.Rt.Input.BeginFrame();
        input();
        SwipeSystem.Update();
    }

    [Theory]
    [InlineData(200f, 0f, SwipeDirection.Right)]
    [InlineData(-200f, 0f, SwipeDirection.Left)]
    [InlineData(0f, -200f, SwipeDirection.Up)]   // window y grows downwards
    [InlineData(0f, 200f, SwipeDirection.Down)]
    [InlineData(100f, -100f, SwipeDirection.Right)] // a diagonal counts as sideways
    [InlineData(-100f, 100f, SwipeDirection.Left)]
    [InlineData(0f, 0f, SwipeDirection.None)]
    public void Every_release_is_a_swipe(float dx, float dy, SwipeDirection expected)
    {
        var from = new Vector2(270, 480);
        Frame(() => _f.Rt.Input.PointerPress(from));
        Frame(() => _f.Rt.Input.PointerMove(from + new Vector2(dx, dy) / 2));
        // The swipe is reported on release, so half the way with the finger down must publish
        // nothing. A release without movement does publish, with None.
        Assert.Empty(_swipes);
        Frame(() => _f.Rt.Input.PointerRelease(from + new Vector2(dx, dy)));
        Assert.Equal(new[] { expected }, _swipes);
    }

    [Fact]
    public void A_release_without_a_press_is_no_swipe()
    {
        Frame(() => _f.Rt.Input.PointerRelease(new Vector2(10, 10)));
        Assert.Empty(_swipes);
    }

    /// <summary>
    /// An x of 0.5 or more in size wins even over a larger y, as in (-0.5, -0.86); at 0.49 the y
    /// decides, and (0.3, 0.3) reaches neither. Here positive y is up, opposite to the window
    /// pixels above.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, SwipeDirection.Right)]
    [InlineData(0.49f, 0.87f, SwipeDirection.Up)]
    [InlineData(-0.5f, -0.86f, SwipeDirection.Left)]
    [InlineData(0.3f, -0.95f, SwipeDirection.Down)]
    [InlineData(0.3f, 0.3f, SwipeDirection.None)]
    public void Direction_from_vector_prefers_sideways(float x, float y, SwipeDirection expected) =>
        Assert.Equal(expected, SwipeSystem.DirectionFromVector(new Vector2(x, y)));
}
