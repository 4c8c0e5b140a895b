using static TrayToss.Game.Tests.Street.StreetRig;

namespace TrayToss.Game.Tests.Street;

/// <summary>The street left to itself, as a player watching it: its frames make no garbage.</summary>
public sealed class StreetIdleTests
{
    /// <summary>A working top-level restaurant by day, and a locked one at night with its stars.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_street_at_rest_allocates_nothing_a_frame(bool working)
    {
        using var s = new StreetRig(rig =>
        {
            if (working) rig.Working("Lucky Wok", since: 5, level: 3);
            Level(9);
        }, draw: true);
        // The tourists' coins are theirs to count: here the street's own frames, its bar, sky and building.
        TouristsController.Disable();
        s.Game.Step(300);
        // Pictures fetched ahead arrive from a worker whenever it is done, and taking one in is work of its frame:
        // on a busy machine that could fall inside the frames counted below.
        Assert.True(Arrives(s.Game.Runtime.Resources.WhenDecoded()), "the pictures fetched ahead did not arrive");
        s.Game.Step(10);
        long Allocated(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Game.StepWithoutInput(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Allocated(60);
        // The loop's own start costs the same for both runs; what is left is the frames'. A frame's garbage shows in
        // every measure; the runtime's own once-off work (code compiled again hotter) lands in one, so the least counts.
        long perFrame = long.MaxValue;
        for (int attempt = 0; attempt < 3 && perFrame > 0; attempt++)
            perFrame = Math.Min(perFrame, (Allocated(360) - Allocated(60)) / 300);
        Assert.True(perFrame <= 0, $"{perFrame} bytes a frame");
    }

    private static bool Arrives(Task decodes) => decodes.Wait(TimeSpan.FromSeconds(30));
}
