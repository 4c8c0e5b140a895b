/*
 * Follows a texture made from bytes through creation, updates and unloading on NullGraphics, using
 * its counters to see each step. A second test runs a table of wrong calls against two backends:
 * NullGraphics, and a minimal one that leaves CreateTexture and UpdateTexture to the interface's
 * default bodies.
 */
namespace TrayToss.Engine.Tests.Rendering;

/// <summary>Textures made from pixels in memory: sizes checked, updates only while alive, each freed once.</summary>
public sealed class MemoryTextureTests
{
    [Fact]
    public void A_texture_lives_from_its_creation_to_its_one_unload()
    {
        var g = new NullGraphics();
        // Four bytes per pixel: 4 x 2 x 4 = 32, the length that each update must match as well.
        var t = g.CreateTexture("frame", 4, 2, new byte[4 * 2 * 4]);
        Assert.True(t.InMemory);
        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.Equal(1, g.LiveMemoryTextures);
        g.UpdateTexture(t, new byte[32]);
        g.UpdateTexture(t, new byte[32]);
        Assert.Equal(2, g.TextureUpdates);

        g.UnloadTexture(t);
        // Unloading again must do nothing; if it counted, the number of live textures would fall
        // to -1.
        g.UnloadTexture(t);
        Assert.True(t.Unloaded);
        Assert.Equal(0, g.LiveMemoryTextures);
        // The length is right, so the refusal comes from the texture being unloaded.
        Assert.Throws<ObjectDisposedException>(() => g.UpdateTexture(t, new byte[32]));
    }

    /// <summary>
    /// A 4 x 2 texture needs 32 bytes, so 31 and 33 miss by one on either side. For "no size" the
    /// empty array does match 0 x 2 x 4, so the zero width itself must be refused; likewise 32
    /// bytes would fit the picture from a file.
    /// </summary>
    public static TheoryData<string, Action<IGraphicsBackend>> Misuses => new()
    {
        { "too few bytes", g => g.CreateTexture("x", 4, 2, new byte[31]) },
        { "too many bytes", g => g.CreateTexture("x", 4, 2, new byte[33]) },
        { "no size", g => g.CreateTexture("x", 0, 2, Array.Empty<byte>()) },
        { "an update of another size", g => g.UpdateTexture(g.CreateTexture("x", 4, 2, new byte[32]), new byte[16]) },
        { "an update of a picture loaded from a file", g => g.UpdateTexture(new Texture("file.png", 4, 2), new byte[32]) },
    };

    /// <summary>Both the headless backend and the interface's own defaults refuse what would overrun a texture.</summary>
    [Theory]
    [MemberData(nameof(Misuses))]
    public void Pixels_that_do_not_fit_the_texture_are_refused(string what, Action<IGraphicsBackend> misuse)
    {
        // Any exception type passes, whichever call within the row throws it.
        Assert.ThrowsAny<Exception>(() => misuse(new NullGraphics()));
        Assert.ThrowsAny<Exception>(() => misuse(new DefaultsOnly()));
        // The text only labels the row in the test results.
        _ = what;
    }

    /// <summary>A backend that takes every default of the interface.</summary>
    private sealed class DefaultsOnly : IGraphicsBackend
    {
        /// <summary>
        /// CreateTexture and UpdateTexture are absent from this class, so calls reach the
        /// interface's own bodies. Those can be called only through IGraphicsBackend, the type the
        /// Misuses actions take.
        /// </summary>
        public bool DrawsAnything => false;
        public Texture LoadTexture(string path) => new(path, 1, 1);
        public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => new(path, baseSize);
        public void BeginDraw(Color clear) { }
        public void DrawTexture(Texture texture, RectF source, RectF dest, System.Numerics.Vector2 origin, float rotationDegrees, Color tint) { }
        public void DrawRectangle(RectF rect, Color color) { }
        public void DrawText(Font? font, string text, System.Numerics.Vector2 position, float size, float spacing, Color color) { }
        public System.Numerics.Vector2 MeasureText(Font? font, string text, float size, float spacing) => default;
        public void BeginScissor(RectF rect) { }
        public void EndScissor() { }
        public void EndDraw() { }
    }
}
