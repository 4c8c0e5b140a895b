/*
 * Checks how a fixed number of texture slots is shared out between frames. Take returns the slot
 * of a texture id, or -1 when none can be given, and its out value tells whether the slot was
 * newly assigned and so needs binding. NextFrame moves on the ages that decide when a holder may
 * be replaced.
 */
namespace TrayToss.Engine.Tests.Rendering;

public sealed class TextureSlotsTests
{
    [Fact]
    public void A_texture_keeps_its_slot_and_the_slot_is_bound_once()
    {
        var slots = new TextureSlots(2);
        Assert.Equal(0, slots.Take(10, out bool taken));
        Assert.True(taken);
        Assert.Equal(0, slots.Take(10, out taken));
        Assert.False(taken);
        slots.NextFrame();
        // 20 gets the free slot and does not push out 10, although 10 has not been drawn yet in
        // this frame.
        Assert.Equal(1, slots.Take(20, out taken));
        Assert.True(taken);
        Assert.Equal(0, slots.Take(10, out taken));
        Assert.False(taken);
    }

    [Fact]
    public void With_every_slot_in_use_another_texture_is_refused_until_a_holder_goes_unused_for_a_whole_frame()
    {
        var slots = new TextureSlots(1);
        slots.Take(10, out _);
        // Draws kept this frame read slot 0: it must not change under them.
        Assert.Equal(-1, slots.Take(20, out _));
        slots.NextFrame();
        // 10 was drawn in the frame before: it may come back.
        Assert.Equal(-1, slots.Take(20, out _));
        // The frame that just ended did not use 10, and the refused request for 20 claimed
        // nothing, so slot 0 can change hands now.
        slots.NextFrame();
        Assert.Equal(0, slots.Take(20, out bool taken));
        Assert.True(taken);
        Assert.Equal(20u, slots[0]);
        Assert.False(slots.Holds(10));
    }

    [Fact]
    public void A_texture_that_goes_frees_its_slot_at_once_and_no_texture_is_never_held()
    {
        var slots = new TextureSlots(1);
        slots.Take(10, out _);
        slots.Release(10);
        // The slot is given in the same frame in which 10 was using it: Release does not wait for
        // NextFrame as replacing a holder does.
        Assert.Equal(0, slots.Take(20, out bool taken));
        Assert.True(taken);
        Assert.Equal(-1, slots.Take(0, out _));
        Assert.False(slots.Holds(0));
    }
}
