/*
 * Checks that a text script of pointer, key and focus events is parsed and played into an
 * InputState by frame number. One test replays a gesture and logs the flags seen on each frame;
 * the other feeds broken lines and checks the error text.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Engine.Tests.Core;

public class InputScriptTests
{
    [Fact]
    public void Scripted_pointer_and_keys_arrive_on_their_frames()
    {
        var script = InputScript.Parse(new[]
        {
            "# a pull and release",
            "2 down 100 200",
            "3 move 110 260   # comment after",
            "5 up 110 300",
            "5 key escape",
            "7 focus off",
        });
        var input = new InputState();
        var seen = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            // BeginFrame must precede Apply: down, up and back then show only on their own frame,
            // while held lasts through 3 and 4 without script lines.
            input.BeginFrame();
            script.Apply(f, input);
            if (input.PointerDown) seen.Add($"{f}:down");
            if (input.PointerUp) seen.Add($"{f}:up@{input.PointerPosition.Y}");
            if (input.PointerHeld) seen.Add($"{f}:held");
            if (input.BackPressed) seen.Add($"{f}:back");
            if (input.FocusChanged == false) seen.Add($"{f}:unfocused");
        }
        Assert.Equal(new[] { "2:down", "2:held", "3:held", "4:held", "5:up@300", "5:back", "7:unfocused" }, seen);
        Assert.Equal(new Vector2(110, 300), input.PointerPosition);
    }

    [Theory]
    [InlineData("x down 1 2", "frame number")]
    [InlineData("1 down 1", "down X Y")]
    [InlineData("1 jump", "unknown event")]
    [InlineData("1 key 42", "key NAME")]
    [InlineData("1 key nosuchkey", "key NAME")]
    [InlineData("1 focus maybe", "focus on")]
    [InlineData("1 move NaN 3", "move X Y")]
    public void Bad_lines_name_the_line(string line, string hint)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { "# ok", line }, "script.txt"));
        Assert.Contains("script.txt:2", e.Message);
        Assert.Contains(hint, e.Message);
    }
}
