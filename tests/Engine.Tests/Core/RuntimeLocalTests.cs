/*
 * Checks that two static RuntimeLocal fields holding lists of different types stay separate under
 * one TestRuntime: each list gets one item and must then hold just that item.
 */
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

public class RuntimeLocalTests
{
    private static readonly RuntimeLocal<List<int>> Numbers = new(() => new());
    private static readonly RuntimeLocal<List<string>> Words = new(() => new());

    [Fact]
    public void Values_of_different_types_keep_to_their_own_slots()
    {
        using var rt = new TestRuntime();

        Numbers.Value.Add(1);
        Words.Value.Add("one");

        Assert.Equal(new[] { 1 }, Numbers.Value);
        Assert.Equal(new[] { "one" }, Words.Value);
    }
}
