/*
 * Checks who owns a block of decoded texels between loading and the first draw, when it may be
 * packed, taken or disposed of in different orders and from two threads. Park makes the native
 * block and counts how often it is freed, and TakeAll plays the first draw. Throughout, the block
 * must be freed exactly once, never while someone reads it, and the texels handed over must equal
 * those put in.
 */
using System.Runtime.InteropServices;
using TrayToss.Engine;

namespace TrayToss.Engine.Tests.Resources;

/// <summary>A loaded picture's texels kept until its first draw: as decoded, or packed on a worker.</summary>
public sealed class ParkedTexelsTests
{
    /// <summary>
    /// Raised with Interlocked because the free may run on the worker that packs.
    /// </summary>
    private int _frees;

    /// <summary>
    /// Copies the texels into native memory and hands the block over: from here only the
    /// ParkedTexels frees it, through the callback. At least one byte is allocated, even for an
    /// empty array. A test passes its own packer when it has to stop in the middle of packing.
    /// </summary>
    private ParkedTexels Park(byte[] texels, PackTexels? pack = null)
    {
        var block = Marshal.AllocHGlobal(Math.Max(1, texels.Length));
        Marshal.Copy(texels, 0, block, texels.Length);
        return new ParkedTexels(block, texels.Length, p =>
        {
            Interlocked.Increment(ref _frees);
            Marshal.FreeHGlobal(p);
        }, pack);
    }

    // Flat colour with a gradient (what the art is like) and noise (what packs worst).
    private static byte[] Art(int texels, bool noise)
    {
        var b = new byte[texels * 4];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        var rng = new Random(5);
        for (int i = 0; i < texels; i++)
        {
            // The first channel rises by one every 97 texels and wraps after 255; the third is 200
            // on every seventh texel. The result is regular enough to pack well without being one
            // flat colour.
            b[4 * i] = noise ? (byte)rng.Next(256) : (byte)(i / 97);
            b[4 * i + 1] = noise ? (byte)rng.Next(256) : (byte)40;
            b[4 * i + 2] = noise ? (byte)rng.Next(256) : (byte)(i % 7 == 0 ? 200 : 30);
            b[4 * i + 3] = noise ? (byte)rng.Next(256) : (byte)255;
        }
        return b;
    }

    /// <summary>
    /// Copies inside the callback, because the memory behind the span may be freed as soon as Take
    /// returns. Null means that Take had nothing to give.
    /// </summary>
    private static byte[]? TakeAll(ParkedTexels parked)
    {
        byte[]? got = null;
        return parked.Take(t => got = t.ToArray()) ? got : null;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_first_draw_gets_the_texels_as_loaded_whether_or_not_they_were_packed(bool packFirst, bool noise)
    {
        var art = Art(300 * 200, noise);
        var parked = Park(art);
        if (packFirst)
        {
            parked.Pack();
            Assert.True(parked.IsPacked);
            Assert.Equal(1, _frees); // the decoded texels are gone once packed
            // The art is 300 x 200 x 4 = 240,000 bytes, so it must pack below 60,000. Noise has no
            // such limit, as it hardly shrinks.
            if (!noise) Assert.True(parked.PackedBytes < art.Length / 4, $"{parked.PackedBytes} packed bytes of {art.Length}");
        }
        Assert.Equal(art, TakeAll(parked));
        // Still one in both cases: either Pack freed the block earlier or this Take did.
        Assert.Equal(1, _frees);
        // Once only: the texels are on the GPU by then.
        Assert.Null(TakeAll(parked));
        parked.Pack();
        parked.Dispose();
        Assert.Equal(1, _frees);
    }

    /// <summary>
    /// Each sequence contains a take or a dispose, so all end in the same state: one free, marked
    /// as taken, and no packed bytes kept. A dispose counts as taken too, which is what makes a
    /// later pack do nothing.
    /// </summary>
    [Theory]
    [InlineData("dispose")]
    [InlineData("pack, dispose")]
    [InlineData("dispose, pack")]
    [InlineData("take, dispose")]
    [InlineData("pack, pack, take")]
    public void The_decoded_texels_are_freed_exactly_once_in_any_order(string steps)
    {
        var parked = Park(Art(64 * 64, noise: false));
        foreach (var step in steps.Split(", "))
        {
            switch (step)
            {
                case "pack": parked.Pack(); break;
                case "take": Assert.NotNull(TakeAll(parked)); break;
                case "dispose": parked.Dispose(); break;
            }
        }
        Assert.Equal(1, _frees);
        Assert.True(parked.IsTaken);
        Assert.Equal(0, parked.PackedBytes);
    }

    [Fact]
    public void Packing_asked_for_while_the_first_draw_reads_the_texels_neither_frees_them_nor_keeps_a_packed_copy()
    {
        var art = Art(128 * 128, noise: false);
        var parked = Park(art);
        byte[]? got = null;
        Assert.True(parked.Take(t =>
        {
            // The worker's turn comes in the middle of the upload.
            Task.Run(parked.Pack).Wait();
            // Pack has to return while Take is still inside its callback, or the wait above would
            // never end. It must also leave the block alone, since the copy on the next line still
            // reads it.
            Assert.Equal(0, _frees);
            got = t.ToArray();
        }));
        Assert.Equal(art, got);
        Assert.Equal((1, 0L), (_frees, parked.PackedBytes));
    }

    [Theory]
    [InlineData("take")]
    [InlineData("dispose")]
    public async Task A_first_draw_or_a_free_while_the_worker_packs_leaves_the_texels_to_the_worker_to_free(string during)
    {
        var art = Art(128 * 128, noise: false);
        using var packing = new ManualResetEventSlim();
        using var resume = new ManualResetEventSlim();
        // The packer stops at a known point, after it has been given the texels and before it
        // packs them. This makes the overlap happen on every run instead of by luck.
        var parked = Park(art, t =>
        {
            packing.Set();
            resume.Wait();
            return PixelPack.Pack(t);
        });
        var worker = Task.Run(parked.Pack);
        Assert.True(packing.Wait(TimeSpan.FromSeconds(10)));
        // Both return while the packer is still held, so neither the first draw nor a free waits
        // for packing to end.
        if (during == "take") Assert.Equal(art, TakeAll(parked));
        else parked.Dispose();
        // The worker still reads them: they stay until it is done.
        Assert.Equal(0, _frees);
        resume.Set();
        await worker.WaitAsync(TimeSpan.FromSeconds(10));
        // The worker freed the block, and dropped its packed result because the texels had been
        // given up in the meantime.
        Assert.Equal((1, 0L), (_frees, parked.PackedBytes));
        Assert.Null(TakeAll(parked));
    }

    [Fact]
    public void Damaged_packed_texels_give_no_picture_rather_than_wrong_ones()
    {
        var parked = Park(Art(32 * 32, noise: false));
        parked.Pack();
        // Corrupt the packed copy through reflection: the only way bytes kept in memory change is a fault.
        var field = typeof(ParkedTexels).GetField("_packed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The field is found by name, so renaming it compiles but makes this test fail here.
        var packed = (byte[])field.GetValue(parked)!;
        field.SetValue(parked, packed[..(packed.Length / 2)]);
        Assert.Null(TakeAll(parked));
    }
}
