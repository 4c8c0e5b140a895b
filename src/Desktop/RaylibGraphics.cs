using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using TrayToss.Engine;
using DrawMode = Raylib_cs.DrawMode;
using Rlgl = Raylib_cs.Rlgl;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace TrayToss.Desktop;

/// <summary>
/// The engine's drawing calls on raylib. Made by <see cref="DesktopHost"/> once the window exists, and used only
/// on the thread that opened it.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphicsBackend, IDisposable
{
    // Evict cached text buffers only when there are this many, so steady frames never touch the cache's shape.
    private const int TextCacheSoftLimit = 256;

    private readonly List<RlTexture> _textures = new();
    private readonly List<RlFont> _fonts = new();
    private readonly Dictionary<string, TextBuffer> _text = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _evict = new();
    private readonly RlFont _defaultFont;
    private int _frame;
    private bool _disposed;

    private sealed class TextBuffer
    {
        public byte[] Utf8 = Array.Empty<byte>();
        public int LastUsed;
    }

    internal RaylibGraphics()
    {
        _defaultFont = Rl.GetFontDefault();
    }

    public bool DrawsAnything => true;

    /// <summary>A frame was begun and not yet presented.</summary>
    internal bool InFrame { get; private set; }

    public Texture LoadTexture(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Picture not found: {path}");
            return new Texture(path, 1, 1);
        }
        var tex = Rl.LoadTexture(path);
        if (tex.Id == 0)
        {
            Log.Error($"Picture does not load: {path}");
            return new Texture(path, 1, 1);
        }
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        _textures.Add(tex);
        return new Texture(path, tex.Width, tex.Height, tex);
    }

    /// <summary>Shrunk pixels off the managed heap, freed as soon as they are uploaded (or when dropped unused).</summary>
    private sealed class Decoded : IDisposable
    {
        public Decoded(int width, int height, int texelWidth, int texelHeight)
        {
            (Width, Height, TexelWidth, TexelHeight) = (width, height, texelWidth, texelHeight);
            Pixels = (byte*)NativeMemory.Alloc((nuint)texelWidth * (nuint)texelHeight * 4);
        }

        public int Width { get; }
        public int Height { get; }
        public int TexelWidth { get; }
        public int TexelHeight { get; }
        public byte* Pixels { get; private set; }
        public Span<byte> Span => new(Pixels, TexelWidth * TexelHeight * 4);

        public void Dispose()
        {
            if (Pixels != null) NativeMemory.Free(Pixels);
            Pixels = null;
            GC.SuppressFinalize(this);
        }

        ~Decoded() => Dispose();
    }

    // Pictures are decoded into big short-lived blocks; glibc's default then raises its mmap threshold and keeps every
    // freed block in the heap. A fixed threshold gives them back to the system at once.
    static RaylibGraphics()
    {
        if (OperatingSystem.IsLinux())
        {
            try { _ = MallOpt(-3 /* M_MMAP_THRESHOLD */, 1 << 20); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    /// <summary>Decoded by raylib, shrunk once by <see cref="PictureScaler"/> and uploaded at the smaller size.</summary>
    public Texture LoadTexture(string path, int texelWidth, int texelHeight) =>
        DecodeTexture(path, texelWidth, texelHeight) is { } decoded ? UploadTexture(path, decoded) : LoadTexture(path);

    /// <summary>Only decoding and shrinking (no GL), so any thread may do it.</summary>
    public object? DecodeTexture(string path, int texelWidth, int texelHeight)
    {
        if (!File.Exists(path)) return null;
        var image = Rl.LoadImage(path);
        if (!Rl.IsImageValid(image)) return null;
        try
        {
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            int tw = Math.Clamp(texelWidth, 1, w), th = Math.Clamp(texelHeight, 1, h);
            var decoded = new Decoded(w, h, tw, th);
            var source = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            if (tw == w && th == h) source.CopyTo(decoded.Span);
            else PictureScaler.Downscale(source, w, h, decoded.Span, tw, th);
            return decoded;
        }
        finally { Rl.UnloadImage(image); }
    }

    public Texture UploadTexture(string path, object decoded)
    {
        if (decoded is not Decoded d) return LoadTexture(path);
        RlTexture tex;
        using (d)
        {
            var image = new Raylib_cs.Image { Data = d.Pixels, Width = d.TexelWidth, Height = d.TexelHeight, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.LoadTextureFromImage(image);
        }
        if (tex.Id == 0)
        {
            Log.Error($"Picture does not load: {path}");
            return new Texture(path, 1, 1);
        }
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        _textures.Add(tex);
        return new Texture(path, d.Width, d.Height, tex.Width, tex.Height, tex);
    }

    public Vector2 DisplaySize
    {
        get
        {
            int monitor = Rl.GetCurrentMonitor();
            return new Vector2(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        }
    }

    /// <summary>Loads a font with exactly the given code points (raylib would otherwise take ASCII only).</summary>
    public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Font not found: {path}; using the default font");
            return new Font(path, baseSize);
        }
        var cps = codepoints.Count == 0 ? null : codepoints.ToArray();
        var font = Rl.LoadFontEx(path, Math.Max(1, baseSize), cps!, cps?.Length ?? 0);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error($"Font does not load: {path}; using the default font");
            return new Font(path, baseSize);
        }
        // Labels are drawn at many sizes: mipmaps with trilinear filtering keep small text smooth.
        Rl.GenTextureMipmaps(&font.Texture);
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        _fonts.Add(font);
        return new Font(path, font.BaseSize, font);
    }

    public void BeginDraw(Color clear)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(clear));
        InFrame = true;
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (texture.Handle is not RlTexture tex) return;
        // Sources are in the picture's own pixels; a shrunk picture has fewer texels.
        if (tex.Width != texture.Width || tex.Height != texture.Height)
        {
            float sx = (float)tex.Width / texture.Width, sy = (float)tex.Height / texture.Height;
            source = new RectF(source.X * sx, source.Y * sy, source.Width * sx, source.Height * sy);
        }
        Rl.DrawTexturePro(tex, new RlRect(source.X, source.Y, source.Width, source.Height),
            new RlRect(dest.X, dest.Y, dest.Width, dest.Height), origin, rotationDegrees, ToRl(tint));
    }

    /// <summary>
    /// Through rlgl as quads whose last corner repeats the third: quads share raylib's batch with sprites and text,
    /// and a change of primitive mode would drop the texture just set. Triangles are turned to the winding raylib
    /// draws (counter-clockwise on screen) so back-face culling keeps them.
    /// </summary>
    public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int n = positions.Length - positions.Length % 3;
        if (n == 0 || uvs.Length < n) return;
        uint id = texture?.Handle is RlTexture tex ? tex.Id : Rlgl.GetTextureIdDefault();
        var c = ToRl(tint);
        Rlgl.CheckRenderBatchLimit(n / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i += 3)
        {
            int b = i + 1, d = i + 2;
            var p0 = positions[i];
            // y grows down: a negative cross product is counter-clockwise as seen.
            float cross = (positions[b].X - p0.X) * (positions[d].Y - p0.Y) - (positions[b].Y - p0.Y) * (positions[d].X - p0.X);
            if (cross > 0) (b, d) = (d, b);
            Vertex(positions[i], uvs[i]);
            Vertex(positions[b], uvs[b]);
            Vertex(positions[d], uvs[d]);
            Vertex(positions[d], uvs[d]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p, Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public void DrawRectangle(RectF rect, Color color) =>
        Rl.DrawRectangleRec(new RlRect(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));

    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var f = Resolve(font, size, ref spacing);
        fixed (byte* p = Utf8(text))
            Rl.DrawTextEx(f, (sbyte*)p, position, size, spacing, ToRl(color));
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var f = Resolve(font, size, ref spacing);
        fixed (byte* p = Utf8(text))
            return Rl.MeasureTextEx(f, (sbyte*)p, size, spacing);
    }

    public void BeginScissor(RectF rect) =>
        Rl.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));

    public void EndScissor() => Rl.EndScissorMode();

    /// <summary>Sends the frame's batch to the GPU, so a screenshot before <see cref="DesktopHost.Present"/> sees all of it.</summary>
    public void EndDraw() => Raylib_cs.Rlgl.DrawRenderBatchActive();

    /// <summary>Shows the frame (and lets raylib poll events); begins an empty one first if nothing was drawn.</summary>
    internal void Present()
    {
        if (!InFrame)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        }
        Rl.EndDrawing();
        InFrame = false;
        _frame++;
        if (_text.Count > TextCacheSoftLimit) EvictText();
    }

    private RlFont Resolve(Font? font, float size, ref float spacing)
    {
        if (font?.Handle is RlFont f) return f;
        // raylib's own DrawText spaces its built-in font by a tenth of the size; without it the letters touch.
        spacing += size / 10f;
        return _defaultFont;
    }

    /// <summary>
    /// The string as NUL-terminated UTF-8. raylib's string overloads marshal a new copy on every call; labels pass
    /// the same string object frame after frame, so one buffer per string object is kept while it is in use.
    /// </summary>
    private byte[] Utf8(string text)
    {
        if (!_text.TryGetValue(text, out var buf))
        {
            buf = new TextBuffer();
            int n = Encoding.UTF8.GetByteCount(text);
            buf.Utf8 = ArrayPool<byte>.Shared.Rent(n + 1);
            Encoding.UTF8.GetBytes(text, buf.Utf8);
            buf.Utf8[n] = 0;
            _text[text] = buf;
        }
        buf.LastUsed = _frame;
        return buf.Utf8;
    }

    private void EvictText()
    {
        foreach (var (s, buf) in _text)
            if (_frame - buf.LastUsed > 2) _evict.Add(s);
        foreach (var s in _evict)
        {
            ArrayPool<byte>.Shared.Return(_text[s].Utf8);
            _text.Remove(s);
        }
        _evict.Clear();
    }

    internal static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    /// <summary>Frees every texture and font; call before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures) Rl.UnloadTexture(t);
        foreach (var f in _fonts) Rl.UnloadFont(f);
        _textures.Clear();
        _fonts.Clear();
        foreach (var buf in _text.Values) ArrayPool<byte>.Shared.Return(buf.Utf8);
        _text.Clear();
    }
}
