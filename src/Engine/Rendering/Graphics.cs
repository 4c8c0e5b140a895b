using System.Buffers.Binary;
using System.Numerics;

namespace TrayToss.Engine;

/// <summary>A picture loaded by the graphics backend.</summary>
public sealed class Texture
{
    public Texture(string path, int width, int height, object? handle = null)
        : this(path, width, height, width, height, handle) { }

    /// <param name="width">The picture's own size, which sprites and layouts measure in.</param>
    /// <param name="texelWidth">What is in memory: smaller when the picture was shrunk to the size it is drawn at.</param>
    public Texture(string path, int width, int height, int texelWidth, int texelHeight, object? handle = null)
    {
        Path = path;
        Width = width;
        Height = height;
        TexelWidth = texelWidth;
        TexelHeight = texelHeight;
        Handle = handle;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public int TexelWidth { get; }
    public int TexelHeight { get; }
    public long Texels => (long)TexelWidth * TexelHeight;
    /// <summary>The backend's own object (a GPU texture on the desktop, nothing headless).</summary>
    public object? Handle { get; internal set; }
    /// <summary>
    /// Made from pixels in memory (<see cref="IGraphicsBackend.CreateTexture"/>): its texels change while it is drawn,
    /// so it never shares an atlas page, and its owner frees it with <see cref="IGraphicsBackend.UnloadTexture"/>.
    /// </summary>
    public bool InMemory { get; internal init; }
    /// <summary>Freed by <see cref="IGraphicsBackend.UnloadTexture"/>: it draws nothing and takes no more updates.</summary>
    public bool Unloaded { get; internal set; }
    /// <summary>
    /// Kept on a texture of its own rather than moved onto a shared page: for a picture shown for a moment and then
    /// freed (the loading screen's backdrop), whose rows on a page would stay taken for good. Set before it is first drawn.
    /// </summary>
    public bool StaysApart { get; set; }

    /// <summary>Bytes an RGBA8 picture of this size takes; throws when the span does not hold exactly that.</summary>
    internal static void CheckPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} RGBA texture takes {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
    }
}

/// <summary>A font at a base size with the code points it was loaded with.</summary>
public sealed class Font
{
    public Font(string path, int baseSize, object? handle = null)
    {
        Path = path;
        BaseSize = baseSize;
        Handle = handle;
    }

    public string Path { get; }
    public int BaseSize { get; }
    public object? Handle { get; internal set; }
}

/// <summary>What the engine needs from a graphics backend. All coordinates are window pixels, y down.</summary>
public interface IGraphicsBackend
{
    /// <summary>False headless: nothing is drawn and no native library is touched.</summary>
    bool DrawsAnything { get; }
    Texture LoadTexture(string path);
    /// <summary>
    /// A picture shrunk once, with a good filter, to <paramref name="texelWidth"/> × <paramref name="texelHeight"/>
    /// texels; the texture keeps the file's size as its <see cref="Texture.Width"/> and <see cref="Texture.Height"/>,
    /// so source rectangles stay in the file's pixels. A backend that cannot shrink loads the whole picture.
    /// </summary>
    Texture LoadTexture(string path, int texelWidth, int texelHeight) => LoadTexture(path);
    /// <summary>
    /// The first half of that load, safe on any thread: the picture decoded and shrunk, ready for
    /// <see cref="UploadTexture"/> on the drawing thread. Null when this backend cannot split the work (or the file
    /// does not decode): the picture then loads whole when it is asked for.
    /// </summary>
    object? DecodeTexture(string path, int texelWidth, int texelHeight) => null;
    /// <summary>The second half, on the drawing thread: a picture <see cref="DecodeTexture"/> returned, made a texture.</summary>
    Texture UploadTexture(string path, object decoded) => LoadTexture(path);
    /// <summary>
    /// A texture made from pixels in memory: RGBA8, rows top to bottom, <paramref name="width"/> × <paramref name="height"/>
    /// × 4 bytes. It stays on a texture of its own (never an atlas page) so that <see cref="UpdateTexture"/> can replace
    /// its texels every frame. Backends that draw nothing only keep its size.
    /// </summary>
    Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Texture.CheckPixels(width, height, rgba);
        return new Texture(name, width, height) { InMemory = true };
    }
    /// <summary>Replaces all texels of a texture <see cref="CreateTexture"/> made (same size, same layout).</summary>
    void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) => CheckUpdate(texture, rgba);
    /// <summary>Frees a texture <see cref="CreateTexture"/> made; once freed, it draws nothing. Freeing twice does nothing.</summary>
    void UnloadTexture(Texture texture) { if (texture.InMemory) texture.Unloaded = true; }

    /// <summary>What every backend checks before an update: a live texture made in memory, and pixels of its size.</summary>
    internal static void CheckUpdate(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (!texture.InMemory) throw new InvalidOperationException($"Only textures made in memory take updates, not {texture.Path}");
        if (texture.Unloaded) throw new ObjectDisposedException(texture.Path, "The texture was unloaded");
        Texture.CheckPixels(texture.Width, texture.Height, rgba);
    }

    /// <summary>The size of the display the window is on, the largest the window can grow to; zero when unknown.</summary>
    Vector2 DisplaySize => Vector2.Zero;
    Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints);
    void BeginDraw(Color clear);
    /// <summary>
    /// Draws <paramref name="source"/> of a texture into <paramref name="dest"/>. The point <paramref name="origin"/>
    /// (pixels from dest's top-left corner) is placed at dest's x, y and the picture turns about it, clockwise on screen.
    /// A negative source width or height mirrors the picture.
    /// </summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint);
    void DrawRectangle(RectF rect, Color color);
    /// <summary>
    /// Draws a triangle list (three vertices a triangle, either winding) in window pixels, with texture coordinates
    /// from 0 to 1 (y down, as the texture's rows); a null texture fills with the colour. Radial fills use it.
    /// Backends that cannot draw triangles draw nothing.
    /// </summary>
    void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) { }
    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; a null font is the backend's default font.</summary>
    void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color);
    /// <summary>
    /// The same text drawn at each of <paramref name="positions"/> in turn, as that many <see cref="DrawText"/> calls
    /// would draw it (an outline's copies): a backend may send them as one draw.
    /// </summary>
    void DrawTextCopies(Font? font, string text, ReadOnlySpan<Vector2> positions, float size, float spacing, Color color)
    {
        for (int i = 0; i < positions.Length; i++) DrawText(font, text, positions[i], size, spacing, color);
    }
    /// <summary>Width and height of <paramref name="text"/> as <see cref="DrawText"/> would draw it.</summary>
    Vector2 MeasureText(Font? font, string text, float size, float spacing);
    void BeginScissor(RectF rect);
    void EndScissor();
    void EndDraw();
}

/// <summary>The headless backend: knows pictures' sizes, draws nothing, counts draw calls.</summary>
public sealed class NullGraphics : IGraphicsBackend
{
    public bool DrawsAnything => false;
    public int DrawCalls { get; private set; }
    /// <summary>Triangles asked for since the frame began.</summary>
    public int Triangles { get; private set; }
    public int FramesDrawn { get; private set; }

    public Texture LoadTexture(string path)
    {
        Interlocked.Increment(ref _decodes);
        var (w, h) = PngSize(path);
        return new Texture(path, w, h);
    }

    public Texture LoadTexture(string path, int texelWidth, int texelHeight)
    {
        Interlocked.Increment(ref _decodes);
        return Shrunk(path, texelWidth, texelHeight);
    }

    /// <summary>Pictures read from their files (on any thread), so tests can see that none is read twice.</summary>
    public int Decodes => Volatile.Read(ref _decodes);
    private int _decodes;

    public object? DecodeTexture(string path, int texelWidth, int texelHeight)
    {
        Interlocked.Increment(ref _decodes);
        return Shrunk(path, texelWidth, texelHeight);
    }

    private static Texture Shrunk(string path, int texelWidth, int texelHeight)
    {
        var (w, h) = PngSize(path);
        return new Texture(path, w, h, Math.Clamp(texelWidth, 1, w), Math.Clamp(texelHeight, 1, h));
    }

    public Texture UploadTexture(string path, object decoded) => decoded as Texture ?? LoadTexture(path);

    /// <summary>Textures made in memory and not yet unloaded, so tests can see that every owner frees its own.</summary>
    public int LiveMemoryTextures => Volatile.Read(ref _liveMemoryTextures);
    private int _liveMemoryTextures;
    /// <summary>Updates of textures made in memory since start.</summary>
    public long TextureUpdates => Interlocked.Read(ref _textureUpdates);
    private long _textureUpdates;

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Texture.CheckPixels(width, height, rgba);
        Interlocked.Increment(ref _liveMemoryTextures);
        return new Texture(name, width, height) { InMemory = true };
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        IGraphicsBackend.CheckUpdate(texture, rgba);
        Interlocked.Increment(ref _textureUpdates);
    }

    public void UnloadTexture(Texture texture)
    {
        if (!texture.InMemory || texture.Unloaded) return;
        texture.Unloaded = true;
        Interlocked.Decrement(ref _liveMemoryTextures);
    }

    public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => new(path, baseSize);

    public void BeginDraw(Color clear)
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => DrawCalls++;
    public void DrawRectangle(RectF rect, Color color) => DrawCalls++;

    public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        DrawCalls++;
        Triangles += positions.Length / 3;
    }
    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) => DrawCalls++;

    /// <summary>A rough measure (0.55 em per character) so layouts behave plausibly without a font.</summary>
    public Vector2 MeasureText(Font? font, string text, float size, float spacing) =>
        new(text.Length == 0 ? 0 : text.Length * size * 0.55f + (text.Length - 1) * spacing, size);

    public void BeginScissor(RectF rect) { }
    public void EndScissor() { }
    public void EndDraw() => FramesDrawn++;

    /// <summary>Width and height from a PNG's header; 1×1 for anything else or an unreadable file.</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[12] == (byte)'I' && head[13] == (byte)'H')
                return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (1, 1);
    }
}
