/*
 * Toggles a decorated object on and off many times and collects the skins it wears, then compares
 * that set with the skins allowed for the given count.
 */
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>The decorative skeletons' random skin: never the first (default) nor the last one.</summary>
public class RandomSkeletonSkinTests : RuntimeTest
{
    private static SkeletonData WithSkins(int count)
    {
        // Skins are named by position: a count of 3 gives "default", "s1" and "s2", of which only
        // "s1" may be drawn.
        var skins = string.Join(",", Enumerable.Range(0, count).Select(i => $"\"{(i == 0 ? "default" : "s" + i)}\": {{}}"));
        return SkeletonData.Parse($"{{ \"bones\": [{{ \"name\": \"root\" }}], \"slots\": [], \"skins\": {{ {skins} }} }}", "test", null);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Every_enable_draws_a_skin_strictly_between_the_first_and_the_last(int count)
    {
        var data = WithSkins(count);
        var go = new GameObject("Decoration");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(data);
        var random = go.AddComponent<RandomSkeletonSkin>();
        Rt.Scenes.CreateScene("Street").Add(go);
        var worn = new HashSet<string>();
        // Enough draws that each candidate should turn up: six skins leave four, "s1" to "s4", and
        // the sets must match exactly.
        for (int i = 0; i < 300; i++)
        {
            go.SetActive(false);
            go.SetActive(true);
            worn.Add(skeleton.Skeleton!.Skin?.Name ?? "(none)");
        }
        var expected = count < 3
            ? new[] { skeleton.Skeleton!.Skin?.Name ?? "(none)" } // nothing to draw from: the skin is kept
            : Enumerable.Range(1, count - 2).Select(i => "s" + i).ToArray();
        Assert.Equal(expected.OrderBy(s => s), worn.OrderBy(s => s));
        // Apply reports whether there was a skin to draw, which takes at least three.
        Assert.Equal(count >= 3, random.Apply());
    }
}
