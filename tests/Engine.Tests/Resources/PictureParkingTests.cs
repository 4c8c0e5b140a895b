/*
 * Checks pictures that are decoded ahead and kept out of graphics memory until asked for, either
 * packed (Park) or as decoded (Hold), and then the pixel packer itself. A worker decodes, steps of
 * the runtime move the results on, and LoadTexture brings a waiting picture into graphics memory.
 * The backend stub counts each stage, so the tests can tell a reused picture from one decoded
 * twice. The packer tests need no runtime and call PixelPack directly.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Resources;

/// <summary>Pictures decoded ahead and kept packed until shown; the packing itself.</summary>
public sealed class PictureParkingTests : IDisposable
{
    private readonly TempDataDir _dir = new("parking");
    private readonly ParkingGraphics _graphics = new();
    private readonly Runtime _rt;

    public PictureParkingTests()
    {
        WritePng("Kitchens/pizzeria.png", 1080, 1920);
        WritePng("Kitchens/noodles.png", 1080, 1920);
        _rt = new Runtime(new RuntimeOptions { DataDir = _dir.File("data"), ResourceRoot = _dir.File("res"), LogFile = null, LogCapture = new List<string>(), Console = TextWriter.Null }, _graphics)
        {
            // Half the size of the pictures on each side. The tests expect them decoded at 540 x
            // 960, not at their full 1080 x 1920.
            ScreenSize = new Vector2(540, 960),
        };
    }

    public void Dispose()
    {
        _rt.Dispose();
        _dir.Dispose();
    }

    private void WritePng(string path, int width, int height)
    {
        var file = Path.Combine(_dir.File("res"), path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TestPng.HeaderOnly(width, height));
    }

    /// <summary>The headless backend with a packer of its own: a parked picture is a box around the decoded one.</summary>
    private sealed class ParkingGraphics : IGraphicsBackend, IPictureParker
    {
        private readonly NullGraphics _inner = new();
        /// <summary>
        /// Wraps the decoded object without changing it. Its type alone shows whether a picture is
        /// packed, which UploadTexture checks.
        /// </summary>
        public sealed record Box(object Decoded);
        public int Parks, Unparks, Uploads;
        public bool UnpackFails;

        public int Decodes => _inner.Decodes;
        public object Park(object decoded)
        {
            // Counted with Interlocked because packing may run away from the test's thread.
            Interlocked.Increment(ref Parks);
            return new Box(decoded);
        }
        public object? Unpark(object parked)
        {
            Unparks++;
            // Null reports a packed copy that can't be restored; the caller then has to decode the
            // file again.
            return UnpackFails ? null : ((Box)parked).Decoded;
        }
        public object? DecodeTexture(string path, int texelWidth, int texelHeight) => _inner.DecodeTexture(path, texelWidth, texelHeight);
        public Texture UploadTexture(string path, object decoded)
        {
            Assert.IsNotType<Box>(decoded); // never uploaded packed
            Uploads++;
            return _inner.UploadTexture(path, decoded);
        }
        public bool DrawsAnything => false;
        public Texture LoadTexture(string path) => _inner.LoadTexture(path);
        public Texture LoadTexture(string path, int texelWidth, int texelHeight) => _inner.LoadTexture(path, texelWidth, texelHeight);
        public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => _inner.LoadFont(path, baseSize, codepoints);
        public void BeginDraw(Color clear) => _inner.BeginDraw(clear);
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) { }
        public void DrawRectangle(RectF rect, Color color) { }
        public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) { }
        public Vector2 MeasureText(Font? font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);
        public void BeginScissor(RectF rect) { }
        public void EndScissor() { }
        public void EndDraw() => _inner.EndDraw();
    }

    /// <summary>
    /// Waits for pending decodes before the frame, so that what a step finds does not depend on how
    /// fast the worker is.
    /// </summary>
    private void Step()
    {
        Assert.True(_rt.Resources.WhenDecoded().Wait(TimeSpan.FromSeconds(30)), "a decode did not finish");
        _rt.Step(1f / 60f);
    }

    private void StepUntilSettled()
    {
        // The limit of 1000 frames stops a request that never settles from looping for ever; the
        // check after the loop then reports it.
        for (int i = 0; i < 1000 && _rt.Resources.Prefetching > 0; i++) Step();
        Assert.Equal(0, _rt.Resources.Prefetching);
    }

    [Fact]
    public void A_parked_picture_waits_packed_out_of_graphics_memory_and_is_uploaded_only_when_asked_for()
    {
        _rt.Resources.Park("Kitchens/pizzeria");
        // The name with its extension and the name without it mean the same picture, so four
        // requests leave two parked.
        _rt.Resources.Park("Kitchens/noodles.png");
        _rt.Resources.Park("Kitchens/noodles"); // a second request changes nothing
        _rt.Resources.Prefetch("Kitchens/noodles"); // nor does a prefetch of a parked one
        StepUntilSettled();
        // Extra frames after everything has settled: a picture wrongly queued for upload would
        // reach graphics memory during these and show in the counts below.
        for (int i = 0; i < 5; i++) Step();

        Assert.Equal((2, 2, 0, 0), (_rt.Resources.ParkedCount, _graphics.Parks, _graphics.Uploads, _rt.Resources.PicturesLoaded));
        Assert.True(_rt.Resources.IsParked("Kitchens/pizzeria.png"));
        Assert.False(_rt.Resources.IsLoaded("Kitchens/pizzeria"));
        Assert.Equal(0L, _rt.Resources.TexelsLoaded);
        Assert.Contains("2 more decoded ahead and kept packed", _rt.Resources.PicturesSummary());

        var shown = _rt.Resources.LoadTexture("Kitchens/pizzeria");
        Assert.Equal((540, 960), (shown.TexelWidth, shown.TexelHeight));
        Assert.Same(shown, _rt.Resources.LoadTexture("Kitchens/pizzeria.png"));
        // One unpack and one upload for the picture shown, and still the two decodes made ahead:
        // the load used the parked copy instead of reading the file again.
        Assert.Equal((1, 1, 2), (_graphics.Unparks, _graphics.Uploads, _graphics.Decodes));
        // Only the picture shown counts as loaded, with 540 x 960 = 518,400 texels. The other
        // stays parked and adds nothing.
        Assert.Equal((1, 1, 540L * 960), (_rt.Resources.ParkedCount, _rt.Resources.PicturesLoaded, _rt.Resources.TexelsLoaded));
    }

    [Fact]
    public void A_held_picture_waits_unpacked_and_reaches_graphics_memory_only_when_asked_for_in_that_order()
    {
        _rt.Resources.Hold("Kitchens/pizzeria");
        _rt.Resources.Hold("Kitchens/noodles");
        StepUntilSettled();
        // Decoded pictures fetched ahead would be uploaded one a frame by now: held ones wait.
        for (int i = 0; i < 5; i++) Step();
        Assert.Equal((2, 0, 0, 0), (_rt.Resources.ParkedCount, _graphics.Parks, _graphics.Uploads, _rt.Resources.PicturesLoaded));

        // The picture held last is asked for first, so a load has to find its own picture and not
        // simply take the oldest one waiting.
        var noodles = _rt.Resources.LoadTexture("Kitchens/noodles");
        Assert.Equal((1, 1, 1), (_graphics.Uploads, _rt.Resources.PicturesLoaded, _rt.Resources.ParkedCount));
        var pizzeria = _rt.Resources.LoadTexture("Kitchens/pizzeria");
        // The third value is 0 only if nothing was unpacked, and -1 otherwise. With no parks
        // either, the held pictures went from decoding to upload without passing through the
        // packer.
        Assert.Equal((0, 2, 0, 2), (_graphics.Parks, _graphics.Uploads, _graphics.Unparks > 0 ? -1 : 0, _graphics.Decodes));
        Assert.NotSame(noodles, pizzeria);
    }

    /// <summary>Asked for, or freed, at every frame of a parking's life: one picture, decoded once, never packed into graphics memory.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)] // once it waits packed
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    public void A_picture_asked_for_or_freed_while_it_is_parked_is_decoded_once(int framesFirst, bool free)
    {
        _rt.Resources.Park("Kitchens/pizzeria");
        if (framesFirst < 0) StepUntilSettled();
        // These steps do not wait for the decode, so the request below may meet the picture while
        // it is being decoded, packed or already parked. The expected counts have to hold in each
        // case.
        for (int i = 0; i < framesFirst; i++) _rt.Step(1f / 60f);

        if (free)
        {
            // Unload returns true for a picture that is still on its way, not only for one already
            // parked.
            Assert.True(_rt.Resources.Unload("Kitchens/pizzeria"));
            // Gives a decode or packing already under way time to finish. Its late result must be
            // dropped, not parked or uploaded after the free.
            for (int i = 0; i < 10; i++) Step();
            Assert.Equal((0, 0, 0), (_rt.Resources.ParkedCount, _rt.Resources.PicturesLoaded, _graphics.Uploads));
            Assert.False(_rt.Resources.IsParked("Kitchens/pizzeria"));
            return;
        }
        var shown = _rt.Resources.LoadTexture("Kitchens/pizzeria");
        // Here a late result must not bring a second upload or leave a parked copy beside the
        // loaded picture.
        for (int i = 0; i < 10; i++) Step();
        Assert.Same(shown, _rt.Resources.LoadTexture("Kitchens/pizzeria"));
        Assert.Equal((1, 1, 1), (_graphics.Decodes, _graphics.Uploads, _rt.Resources.PicturesLoaded));
        Assert.Equal(0, _rt.Resources.ParkedCount);
        Assert.Equal(540L * 960, _rt.Resources.TexelsLoaded);
    }

    [Fact]
    public void A_packed_copy_that_does_not_unpack_is_decoded_again_on_the_spot()
    {
        _rt.Resources.Park("Kitchens/pizzeria");
        StepUntilSettled();
        // Set only after the picture has been parked, so the failure first shows when the load
        // tries to unpack it.
        _graphics.UnpackFails = true;

        var shown = _rt.Resources.LoadTexture("Kitchens/pizzeria");

        Assert.Equal((540, 960), (shown.TexelWidth, shown.TexelHeight));
        // One decode for the parking and one for the load. The caller still gets a picture of the
        // right size, and it is counted once.
        Assert.Equal(2, _graphics.Decodes);
        Assert.Equal(1, _rt.Resources.PicturesLoaded);
    }

    public static TheoryData<string, byte[]> Pixels()
    {
        var noisy = new byte[64 * 48 * 4];
        new Random(7).NextBytes(noisy);
        var flat = new byte[576 * 1024 * 4];
        // Makes nine upright bands, each 64 texels wide, in a picture 576 wide; the first channel
        // rises by 20 from band to band. Column 130, for example, gives 130 / 64 = 2 and so 40.
        for (int i = 0; i < flat.Length; i += 4) (flat[i], flat[i + 1], flat[i + 2], flat[i + 3]) = ((byte)(i / 4 % 576 / 64 * 20), 120, 200, 255);
        return new() { { "flat painted colour", flat }, { "noise", noisy }, { "one texel", new byte[] { 1, 2, 3, 4 } } };
    }

    [Theory]
    [MemberData(nameof(Pixels))]
    public void Packed_pixels_unpack_to_every_byte_and_flat_colour_packs_small(string what, byte[] pixels)
    {
        var packed = PixelPack.Pack(pixels);
        var back = new byte[pixels.Length];
        Assert.True(PixelPack.Unpack(packed, back), what);
        Assert.Equal(pixels, back);
        // Only the flat picture, with 576 x 1024 x 4 = 2,359,296 bytes, is over this limit of
        // 1,048,576, so the noise and the single texel are not held to a tenth of their size.
        if (pixels.Length > 1 << 20) Assert.True(packed.Length < pixels.Length / 10, $"{what}: {packed.Length} of {pixels.Length} bytes");
    }

    // Large pictures only: their buffers land on the large-object heap, which only a full collection empties.
    public static TheoryData<string, byte[]> LargePixels()
    {
        // Adds 1 MiB of noise to the pictures of Pixels. It hardly packs, so its packed array is
        // about as large as the input, and any second buffer of that size would stand out in the
        // count.
        var noisy = new byte[512 * 512 * 4];
        new Random(11).NextBytes(noisy);
        var all = Pixels();
        all.Add("large noise", noisy);
        return all;
    }

    [Theory]
    [MemberData(nameof(LargePixels))]
    public void Packing_takes_no_managed_memory_beyond_the_packed_bytes(string what, byte[] pixels)
    {
        PixelPack.Pack(pixels); // the first call's one-time costs (the deflate library, its statics)
        // Counts what this thread allocates on the managed heap, including what has been collected
        // since. Native memory and other threads are not in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var packed = PixelPack.Pack(pixels);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The returned array is allowed in full, plus 16 KB for small objects. A buffer that grew
        // by doubling, or one more copy of the packed bytes, would break the limit on the large
        // noise.
        Assert.True(allocated <= packed.Length + 16 * 1024, $"{what}: {allocated} bytes allocated for {packed.Length} packed");
        var back = new byte[pixels.Length];
        Assert.True(PixelPack.Unpack(packed, back), what);
        Assert.Equal(pixels, back);
    }

    [Fact]
    public void Damaged_or_wrongly_sized_packed_pixels_do_not_unpack()
    {
        var pixels = new byte[4096];
        // The cast wraps, so the bytes repeat every 256 and pack well.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var packed = PixelPack.Pack(pixels);
        // The target must have exactly the length that was packed: four bytes more or four bytes
        // fewer both give false, not a partly filled picture reported as good.
        Assert.False(PixelPack.Unpack(packed, new byte[pixels.Length + 4]), "too short for the picture");
        Assert.False(PixelPack.Unpack(packed, new byte[pixels.Length - 4]), "longer than the picture");
        // Data that is cut short or meaningless must also come back as false. An exception would
        // fail the test, and callers rely on the result to decide whether to decode again.
        Assert.False(PixelPack.Unpack(packed[..(packed.Length / 2)], new byte[pixels.Length]), "cut short");
        var garbage = Enumerable.Repeat((byte)0xFF, 64).ToArray();
        Assert.False(PixelPack.Unpack(garbage, new byte[pixels.Length]), "not deflate at all");
    }
}
