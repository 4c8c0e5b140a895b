/*
 * Checks that a set of clip variants gives null when it has nothing to draw from, picks its clips
 * evenly, and draws from the runtime's own random generator.
 */
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;

namespace TrayToss.Game.Tests.Audio;

public class AudioClipVariantsTests : RuntimeTest
{
    [Fact]
    public void No_clips_give_none()
    {
        Assert.Null(new AudioClipVariants().RandomClip);
        Assert.Null(new AudioClipVariants(Array.Empty<AudioClip>()).RandomClip);
        Assert.Null(new AudioClipVariants { Clips = null! }.RandomClip);
        Assert.Empty(new AudioClipVariants().Clips);
    }

    [Fact]
    public void Every_clip_is_drawn_about_equally_often()
    {
        var clips = new[] { new AudioClip("a"), new AudioClip("b"), new AudioClip("c") };
        var variants = new AudioClipVariants(clips);
        var counts = clips.ToDictionary(c => c, _ => 0);
        for (int i = 0; i < 3000; i++) counts[variants.RandomClip!]++;

        // An even share is 1000 of the 3000 draws, and the range allows 150 either way.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void The_draws_share_the_games_one_generator()
    {
        var variants = new AudioClipVariants(new AudioClip("a"), new AudioClip("b"), new AudioClip("c"), new AudioClip("d"));
        // A second generator with the same seed predicts each pick. It must make the same calls in
        // the same order as the runtime, or the two streams drift apart.
        var twin = new Random(Rt.Options.Seed);
        for (int i = 0; i < 20; i++)
        {
            Assert.Same(variants.Clips[twin.Next(4)], variants.RandomClip);
            Assert.Equal(twin.Next(100), Rt.Random.Next(100)); // other draws in between come from the same stream
        }
    }
}
