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
public sealed unsafe class RaylibGraphics : IGraphicsBackend, IFontDecoder, IPictureUnloader, IPictureParker, INativeHeap, IDisposable
{
    void INativeHeap.Trim() => NativeHeap.Trim();

    // Pictures share pages so that a screen's sprites stay in one of rlgl's batches. A page is only as tall as its
    // pictures need, in steps of 128 rows, and grows (copied on the GPU to a taller texture) when a frame's new
    // pictures need more, up to 4,096 rows: the busy street's pictures (2,300 rows) then fit on the menu's page
    // instead of spilling onto a second one. A picture may take up to a twelfth of a full page (the logo, the columns,
    // the floor, and full-screen art shrunk to a display up to about 1,100 pixels tall); larger full-screen art stays
    // alone: two side by side would leave most of a page's width unused, and each is one draw anyway.
    internal const int AtlasPageWidth = 2048, AtlasPageHeight = 4096;
    private const int WhiteReserve = 4;

    private readonly AtlasPacker _packer = new(AtlasPageWidth, padding: 1, reserve: WhiteReserve, pageHeight: AtlasPageHeight, largestShare: 1.0 / 12, rowStep: 128);
    private readonly List<AtlasPage> _pages = new();
    private long _packedTexels;

    // Evict cached text buffers only when there are this many, so steady frames never touch the cache's shape.
    private const int TextCacheSoftLimit = 256;

    private readonly List<RlTexture> _textures = new();
    private readonly List<RlFont> _fonts = new();
    private readonly Dictionary<string, TextBuffer> _text = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _evict = new();
    private readonly RlFont _defaultFont;
    private int _frame;
    private bool _disposed;

    // rlgl starts a new GL draw whenever the texture changes and sends its batch at every scissor change and at the
    // frame's end; following the same rule here counts the GL draws without reaching into rlgl.
    private uint _batchTexture;
    private int _glDraws, _batches;
    private readonly HashSet<uint> _frameTextures = new();
    private long _framesCounted, _glDrawsCounted;

    private sealed class TextBuffer
    {
        public byte[] Utf8 = Array.Empty<byte>();
        public int LastUsed;
        // The last measure of this text: labels draw the same text in the same font and size frame after frame.
        public nint Glyphs;
        public float Size = float.NaN, Spacing;
        public Vector2 Extent;
        public bool OneLine;
        public GlyphRun? Run;
    }

    internal RaylibGraphics()
    {
        _defaultFont = Rl.GetFontDefault();
        LoadFrameShader();
        Last = this;
    }

    // The frame is drawn with a shader that reads, beside the batch's texture, the fonts' atlases on units of their own
    // and a plain white fill, chosen per vertex: text and rectangles then join the sprites' batch. Each read is the one
    // raylib's own shader makes (the same sampler, filter and mipmaps), so the pixels stay the same.
    // One slot: the game's labels share one font, and every sampler more makes the software renderer's compiled
    // shader (and its memory) bigger.
    private const int FontSlotCount = 1, FirstFontUnit = 5;
    private readonly TextureSlots _fontSlots = new(FontSlotCount);
    // A picture that never goes onto a page (wider than one, or made in memory) is read from a unit of its own too,
    // so a full-screen overlay between the page's draws does not split the frame's batch in three.
    private const int PictureUnit = FirstFontUnit + FontSlotCount;
    private readonly TextureSlots _pictureSlots = new(1);
    private Raylib_cs.Shader _frameShader;
    private bool _shaderOn;

    // raylib's draws give their corners a z between -1 and 0; ours carry their source there instead: 2 for the font in
    // its slot, 5 for the fill. The vertex shader turns it into the depth (nothing tests depth in 2D), which the fragment
    // shader reads back, so no attribute or varying is added; x, y and w are raylib's own product, to the bit.
    private const float FillSource = 5f, PictureSource = 3f;
    private static float SlotSource(int slot) => 2f + slot;

    private const string FrameVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
            float source = vertexPosition.z > 1.5 ? floor(vertexPosition.z + 0.5) - 1.0 : 0.0;
            gl_Position.z = (source*0.2 - 0.5)*gl_Position.w;
        }
        """;

    private const string FrameFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D font1;
        uniform sampler2D picture1;
        uniform vec4 colDiffuse;
        void main()
        {
            int source = int((gl_FragCoord.z - 0.25)*10.0 + 0.5);
            vec4 texelColor;
            if (source == 0) texelColor = texture(texture0, fragTexCoord);
            else if (source == 1) texelColor = texture(font1, fragTexCoord);
            else if (source == 2) texelColor = texture(picture1, fragTexCoord);
            else texelColor = vec4(1.0);
            finalColor = texelColor*colDiffuse*fragColor;
        }
        """;

    private void LoadFrameShader()
    {
        var shader = Rl.LoadShaderFromMemory(FrameVertexShader, FrameFragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Rl.IsShaderValid(shader))
        {
            Log.Warning("Drawing: the frame shader does not build here; text and rectangles are drawn from textures of their own");
            return;
        }
        for (int k = 0; k < FontSlotCount; k++)
        {
            int loc = Rl.GetShaderLocation(shader, $"font{k + 1}");
            int unit = FirstFontUnit + k;
            if (loc >= 0) Rl.SetShaderValue(shader, loc, &unit, Raylib_cs.ShaderUniformDataType.Int);
        }
        int pictureLoc = Rl.GetShaderLocation(shader, "picture1"), pictureUnit = PictureUnit;
        if (pictureLoc >= 0) Rl.SetShaderValue(shader, pictureLoc, &pictureUnit, Raylib_cs.ShaderUniformDataType.Int);
        _frameShader = shader;
        _shaderOn = true;
    }

    /// <summary>The last backend made (the bench's draw count asks it which fonts share the batch).</summary>
    private static RaylibGraphics? Last;

    /// <summary>Text in the font with this atlas is drawn inside the open batch (its atlas bound on a unit of its own).</summary>
    public static bool TextJoinsBatch(uint fontTextureId) => Last is { _shaderOn: true } g && g._fontSlots.Holds(fontTextureId);

    /// <summary>The picture with this texture is drawn inside the open batch (bound on a unit of its own).</summary>
    public static bool PictureJoinsBatch(uint textureId) => Last is { _shaderOn: true } g && g._pictureSlots.Holds(textureId);

    /// <summary>Rectangles and untextured triangles are filled inside the open batch, whatever texture it has.</summary>
    public static bool FillJoinsBatch => Last is { _shaderOn: true };

    // A line of text is several quads of calls each: without the runtime's GC transition (these return at once, short
    // of a batch send) they cost a few nanoseconds instead of a few tens.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f = Export("rlVertex2f");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2f = Export("rlTexCoord2f");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void> Vertex3f =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void>)Export("rlVertex3f");

    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Export(string name)
    {
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Rlgl).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f))
                return (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)f;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { }
        return null;
    }

    private static void Vertex(float x, float y)
    {
        if (Vertex2f != null) Vertex2f(x, y);
        else Rlgl.Vertex2f(x, y);
    }

    private static void Vertex(float x, float y, float z)
    {
        if (Vertex3f != null) Vertex3f(x, y, z);
        else Rlgl.Vertex3f(x, y, z);
    }

    private static void TexCoord(float u, float v)
    {
        if (TexCoord2f != null) TexCoord2f(u, v);
        else Rlgl.TexCoord2f(u, v);
    }

    private void BindFontSlot(int slot, uint texture) => BindUnit(FirstFontUnit + slot, texture);

    private static void BindUnit(int unit, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    public bool DrawsAnything => true;

    /// <summary>GL draw calls of the last finished frame.</summary>
    public int LastFrameGlDraws { get; private set; }
    /// <summary>GL draws the last frame would need if every picture and letter were on one texture: one a scissor change.</summary>
    public int LastFrameOneAtlasDraws { get; private set; }
    /// <summary>Distinct textures the last finished frame drew from.</summary>
    public int LastFrameTextures { get; private set; }

    /// <summary>Called just before rlgl sends its batch (at a scissor change and at the frame's end), so a bench can read rlgl's own draws.</summary>
    public Action? BeforeBatchSent { get; set; }

    /// <summary>A frame was begun and not yet presented.</summary>
    internal bool InFrame { get; private set; }

    public Texture LoadTexture(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Picture not found: {path}");
            return new Texture(path, 1, 1);
        }
        var image = Rl.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Rl.UnloadImage(image);
            Log.Error($"Picture does not load: {path}");
            return new Texture(path, 1, 1);
        }
        // Kept in raylib's own format, as its upload would have taken it.
        int bytes = Rl.GetPixelDataSize(image.Width, image.Height, image.Format);
        return new Texture(path, image.Width, image.Height, ParkTexels((byte*)image.Data, bytes, image.Width, image.Height, image.Format));
    }

    /// <summary>
    /// A picture loaded but not yet drawn keeps its texels off the GPU (see <see cref="ParkedTexels"/>): screens are
    /// built hidden, and many are never shown in a session. The first draw uploads it to a texture of its own, in that
    /// frame; from there it moves onto a page as any picture does.
    /// </summary>
    private AtlasRegion ParkTexels(byte* texels, int bytes, int width, int height, Raylib_cs.PixelFormat format)
    {
        var parked = new ParkedPicture(new ParkedTexels((nint)texels, bytes, FreeTexels), width, height, format) { Frame = _frame };
        var placeholder = new RlTexture { Id = 0, Width = width, Height = height, Mipmaps = 1, Format = format };
        var r = new AtlasRegion(new AtlasPage(placeholder), 0, 0) { Own = true, Parked = parked };
        _unpacked.Add(r);
        return r;
    }

    private static readonly Action<nint> FreeTexels = p => NativeMemory.Free((void*)p);

    internal sealed class ParkedPicture(ParkedTexels texels, int width, int height, Raylib_cs.PixelFormat format)
    {
        public readonly ParkedTexels Texels = texels;
        public readonly int Width = width, Height = height;
        public readonly Raylib_cs.PixelFormat Format = format;
        public int Frame;
    }

    // Parked pictures whose texels are still as decoded; packed once they have gone a frame undrawn.
    private readonly List<AtlasRegion> _unpacked = new();
    private Task _packing = Task.CompletedTask;
    private const int PackAfterFrames = 1;

    /// <summary>Sends the parked pictures left undrawn for a while to a worker to be packed (the frame's end).</summary>
    private void PackParked()
    {
        if (_unpacked.Count == 0) return;
        List<ParkedTexels>? batch = null;
        for (int i = _unpacked.Count - 1; i >= 0; i--)
        {
            var p = _unpacked[i].Parked;
            if (p == null) { _unpacked.RemoveAt(i); continue; }
            if (_frame - p.Frame < PackAfterFrames) continue;
            (batch ??= new()).Add(p.Texels);
            _unpacked.RemoveAt(i);
        }
        if (batch == null) return;
        _packing = _packing.ContinueWith(_ =>
        {
            foreach (var t in batch) t.Pack();
            // Small pictures' decoded texels were freed into the C heap's holes.
            NativeHeap.Trim();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Completes when the parked pictures sent so far are packed.</summary>
    internal Task WhenPacked() => _packing;

    /// <summary>The first draw of a parked picture: its texels onto a texture of its own. False (and it draws nothing) when that fails.</summary>
    private bool Unpark(AtlasRegion r, Texture texture)
    {
        var p = r.Parked!;
        r.Parked = null;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (p.Texels.IsPacked) _unparkedPacked++;
        _unparked++;
        try { return Upload(r, texture, p); }
        finally { _unparkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
    }

    // This frame's first draws of parked pictures, for the log: a screen's first frame pays for them.
    private int _unparked, _unparkedPacked;
    private long _unparkTicks;

    private void LogUnparked()
    {
        if (_unparked == 0) return;
        if ((Runtime.CurrentOrNull?.Logger.Level ?? LogLevel.Info) <= LogLevel.Debug)
            Log.Debug($"Pictures first drawn this frame: {_unparked} uploaded ({_unparkedPacked} unpacked first) in {System.Diagnostics.Stopwatch.GetElapsedTime(0, _unparkTicks).TotalMilliseconds:0.0} ms");
        _unparked = _unparkedPacked = 0;
        _unparkTicks = 0;
    }

    private bool Upload(AtlasRegion r, Texture texture, ParkedPicture p)
    {
        RlTexture tex = default;
        bool taken = p.Texels.Take(texels =>
        {
            fixed (byte* data = texels)
            {
                var image = new Raylib_cs.Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = p.Format };
                tex = Rl.LoadTextureFromImage(image);
            }
        });
        if (!taken || tex.Id == 0)
        {
            Log.Error($"Picture does not load: {texture.Path}");
            texture.Handle = null;
            return false;
        }
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        _textures.Add(tex);
        r.Sheet.Texture = tex;
        return true;
    }

    /// <summary>
    /// A picture starts on a texture of its own, and moves onto a page after the first frame that draws it, behind
    /// the pictures drawn before it: pictures first drawn together (a screen's) end up on the same page, and
    /// pictures never drawn take no page room.
    /// </summary>
    private AtlasRegion Own(RlTexture tex)
    {
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        _textures.Add(tex);
        return new AtlasRegion(new AtlasPage(tex), 0, 0) { Own = true };
    }

    private readonly List<AtlasRegion> _toPack = new();

    /// <summary>False when the picture cannot be drawn (a parked one that did not upload).</summary>
    private bool Drawn(AtlasRegion r, Texture texture)
    {
        if (r.Parked != null && !Unpark(r, texture)) return false;
        if (!r.Own)
        {
            r.Sheet.DrawsThisFrame++;
            if (r.DrawnFrame != _frame)
            {
                r.DrawnFrame = _frame;
                _drawnOnPages.Add(r);
            }
            return true;
        }
        if (r.Queued) return true;
        r.Queued = true;
        if (!texture.StaysApart && _packer.Accepts(texture.TexelWidth, texture.TexelHeight)) _toPack.Add(r);
        return true;
    }

    private readonly List<(int, int)> _sizes = new();
    private bool _copyFailed;

    /// <summary>
    /// Moves the pictures the frame drew from their own textures onto pages: all onto one page where they fit
    /// together, so a screen's pictures share one.
    /// </summary>
    private void PackDrawn()
    {
        // The page the frame drew most from takes its new pictures, when they fit there.
        int home = -1;
        for (int p = 0; p < _pages.Count; p++)
        {
            if (_pages[p].DrawsThisFrame > 0 && (home < 0 || _pages[p].DrawsThisFrame > _pages[home].DrawsThisFrame)) home = p;
        }
        GatherOnOnePage();
        foreach (var page in _pages) page.DrawsThisFrame = 0;
        _drawnOnPages.Clear();
        if (_toPack.Count > 0)
        {
            _sizes.Clear();
            foreach (var r in _toPack) _sizes.Add((r.Page.Width, r.Page.Height));
            var slots = _packer.PlaceTogether(_sizes, home);
            for (int i = 0; i < _toPack.Count; i++)
            {
                if (slots[i] is not { } slot) continue;
                // The page takes its new rows now, once, for all of them.
                Page(slot.Page);
                _copies.Add((_toPack[i], slot));
            }
            _toPack.Clear();
        }
        CopyOntoPages();
    }

    // Pictures placed on a page and not yet copied there (they draw from their own textures until then).
    private readonly List<(AtlasRegion Region, AtlasSlot Slot)> _copies = new();

    // A screen's first frame may bring a page's worth of new pictures: copying them all at once is one long frame.
    private const long CopyTexelsPerFrame = AtlasPageWidth * 384L;

    /// <summary>Copies placed pictures onto their pages, the first ones in, up to a frame's share of texels (at least one).</summary>
    private void CopyOntoPages()
    {
        long budget = CopyTexelsPerFrame;
        int done = 0;
        for (; done < _copies.Count && budget > 0; done++)
        {
            var (r, slot) = _copies[done];
            var own = r.Page;
            long texels = (long)(own.Width + 2 * _packer.Padding) * (own.Height + 2 * _packer.Padding);
            budget -= texels;
            int bottom = slot.Y + slot.Height + _packer.Padding;
            var page = Page(slot.Page);
            if (page.Texture.Id == 0 || page.Texture.Height < bottom || !CopyWithBorder(own, page.Texture, slot.X, slot.Y))
            {
                // Drawn from its own texture as before: only the draws it would have saved are lost.
                if (!_copyFailed) Log.Warning("Atlas pages: pictures cannot be copied onto a page here (no framebuffer copy); they stay on textures of their own");
                _copyFailed = true;
                _packer.Free(slot);
                continue;
            }
            _packedTexels += texels;
            r.Move(page, slot);
            _textures.Remove(own);
            _pictureSlots.Release(own.Id);
            Rl.UnloadTexture(own);
        }
        _copies.RemoveRange(0, done);
    }

    private readonly List<AtlasRegion> _drawnOnPages = new();
    private readonly List<AtlasRegion> _strays = new();
    private readonly List<int> _pageOrder = new();
    private Comparison<int>? _byDraws;
    private int _nextGather;

    // A picture moves between pages at most once in this many frames, so a picture two screens on two pages share
    // does not go back and forth at every frame of a switch; and a frame moves at most this many texels.
    private const int MoveRestFrames = 120;
    private const long MoveTexelLimit = AtlasPageWidth * 512L;

    /// <summary>
    /// A frame that drew from several pages: the pictures it drew from the others move onto the page it drew most from
    /// (or the next, where they fit), texel for texel with their borders, so the next frame reads one page. Their old
    /// places are given back for later pictures.
    /// </summary>
    private void GatherOnOnePage()
    {
        if (_copyFailed || _pages.Count < 2 || _drawnOnPages.Count == 0 || _frame < _nextGather) return;
        _pageOrder.Clear();
        for (int p = 0; p < _pages.Count; p++)
            if (_pages[p].DrawsThisFrame > 0) _pageOrder.Add(p);
        if (_pageOrder.Count < 2) return;
        _pageOrder.Sort(_byDraws ??= (a, b) => _pages[b].DrawsThisFrame.CompareTo(_pages[a].DrawsThisFrame));
        // Frames that draw the same pictures from the same pages try again only after a while.
        _nextGather = _frame + MoveRestFrames;
        foreach (int target in _pageOrder)
        {
            var to = _pages[target];
            _strays.Clear();
            _sizes.Clear();
            long texels = 0;
            bool rested = true;
            foreach (var r in _drawnOnPages)
            {
                if (ReferenceEquals(r.Sheet, to)) continue;
                if (_frame - r.MovedFrame < MoveRestFrames) { rested = false; break; }
                _strays.Add(r);
                _sizes.Add((r.Slot.Width, r.Slot.Height));
                texels += (long)(r.Slot.Width + 2 * _packer.Padding) * (r.Slot.Height + 2 * _packer.Padding);
            }
            if (!rested || _strays.Count == 0 || texels > MoveTexelLimit) continue;
            if (_packer.PlaceOn(target, _sizes) is not { } slots) continue;
            var page = Page(target);
            int p = _packer.Padding;
            for (int i = 0; i < _strays.Count; i++)
            {
                var r = _strays[i];
                var old = r.Slot;
                var slot = slots[i];
                if (page.Texture.Height < slot.Y + slot.Height + p || !Bind(r.Page, page.Texture))
                {
                    // It stays where it is; its new place is given back.
                    _packer.Free(slot);
                    continue;
                }
                BlitFramebuffer(old.X - p, old.Y - p, old.X + old.Width + p, old.Y + old.Height + p,
                    slot.X - p, slot.Y - p, slot.X + slot.Width + p, slot.Y + slot.Height + p, (int)GlColorBufferBit);
                Unbind();
                _packer.Free(old);
                r.Move(page, slot);
                r.MovedFrame = _frame;
            }
            Log.Debug($"Atlas pages: {_strays.Count} pictures moved onto page {target + 1}, the one their frame drew most from");
            _nextGather = _frame + 1;
            return;
        }
    }

    /// <summary>
    /// Copies a picture texel for texel to (x, y) on a page, with a border of texels taken from its opposite edges: on its
    /// own texture the picture repeats (raylib's default wrap), so filtering at its edges reads exactly these texels.
    /// </summary>
    private bool CopyWithBorder(RlTexture from, RlTexture to, int x, int y)
    {
        if (!Bind(from, to)) return false;
        int w = from.Width, h = from.Height, p = _packer.Padding;
        Blit(0, 0, w, h, x, y);
        if (p > 0 && p <= w && p <= h)
        {
            Blit(w - p, 0, p, h, x - p, y);         // left border: the right edge
            Blit(0, 0, p, h, x + w, y);             // right border: the left edge
            Blit(0, h - p, w, p, x, y - p);         // top border: the bottom row
            Blit(0, 0, w, p, x, y + h);             // bottom border: the top row
            Blit(w - p, h - p, p, p, x - p, y - p); // the corners, diagonally across
            Blit(0, h - p, p, p, x + w, y - p);
            Blit(w - p, 0, p, p, x - p, y + h);
            Blit(0, 0, p, p, x + w, y + h);
        }
        Unbind();
        return true;

        static void Blit(int sx, int sy, int sw, int sh, int dx, int dy) =>
            BlitFramebuffer(sx, sy, sx + sw, sy + sh, dx, dy, dx + sw, dy + sh, (int)GlColorBufferBit);
    }

    private uint _readFbo, _drawFbo;

    /// <summary>Framebuffers on both textures, bound for a copy; false (nothing bound) where they cannot be made.</summary>
    private bool Bind(RlTexture from, RlTexture to)
    {
        // Draws kept or batched may still read the texture that is about to change or go.
        FlushBatch();
        if (_readFbo == 0) _readFbo = Rlgl.LoadFramebuffer();
        if (_drawFbo == 0) _drawFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_readFbo, from.Id, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_drawFbo, to.Id, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_readFbo) || !Rlgl.FramebufferComplete(_drawFbo))
        {
            Unbind();
            return false;
        }
        Rlgl.BindFramebuffer(GlReadFramebuffer, _readFbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _drawFbo);
        return true;
    }

    private static void Unbind() => Rlgl.BindFramebuffer(GlFramebuffer, 0);

    /// <summary>The page, opened (or grown) to the rows the packer gave it.</summary>
    private AtlasPage Page(int index)
    {
        if (index < _pages.Count)
        {
            var grown = _pages[index];
            if (grown.Texture.Id != 0 && grown.Texture.Height < _packer.PageRows(index)) Grow(grown, _packer.PageRows(index));
            return grown;
        }
        Span<uint> white = stackalloc uint[WhiteReserve * WhiteReserve];
        white.Fill(0xFFFFFFFF);
        while (_pages.Count <= index)
        {
            // No blank picture to upload: it would be a page's worth of memory at the peak. Texels nobody wrote
            // are never sampled, since every picture brings its own border.
            var page = new AtlasPage(NewPageTexture(_packer.PageRows(_pages.Count)));
            fixed (uint* w = white) Rl.UpdateTextureRec(page.Texture, new RlRect(0, 0, WhiteReserve, WhiteReserve), w);
            _pages.Add(page);
            if (_pages.Count == 1) UseShapesPatch();
            Log.Debug($"Atlas page {_pages.Count} opened ({page.Texture.Width}x{page.Texture.Height}); {OwnTexturesSummary()}");
        }
        return _pages[index];
    }

    /// <summary>
    /// A taller texture for the page, its rows copied texel for texel; the old one is freed. Pictures on it read the
    /// page's texture when drawn, so they follow. A page that cannot be copied keeps its texture (nothing more lands there).
    /// </summary>
    private void Grow(AtlasPage page, int rows)
    {
        var old = page.Texture;
        var taller = NewPageTexture(rows);
        if (taller.Id == 0 || !Bind(old, taller))
        {
            if (taller.Id != 0) Rl.UnloadTexture(taller);
            return;
        }
        BlitFramebuffer(0, 0, old.Width, old.Height, 0, 0, old.Width, old.Height, (int)GlColorBufferBit);
        Unbind();
        page.Texture = taller;
        Rl.UnloadTexture(old);
        if (ReferenceEquals(page, _pages[0])) UseShapesPatch();
        Log.Debug($"Atlas page {_pages.IndexOf(page) + 1} grown to {taller.Width}x{taller.Height}; {OwnTexturesSummary()}");
    }

    // What else holds texels when a page opens or grows: the peak of a screen's first frames.
    private string OwnTexturesSummary()
    {
        long own = 0;
        foreach (var t in _textures) own += (long)t.Width * t.Height * 4;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{_textures.Count} pictures on textures of their own ({own / 1e6:0.0} MB), {_copies.Count} waiting to be copied onto pages");
    }

    private static RlTexture NewPageTexture(int height)
    {
        var t = new RlTexture
        {
            Id = Rlgl.LoadTexture(null, AtlasPageWidth, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = AtlasPageWidth, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };
        Rl.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
        return t;
    }

    // Rectangles are filled from the first page's patch, at its centre texels: its border is white too, so filtering
    // reads white alone, as from raylib's own white texel.
    private void UseShapesPatch() => Rl.SetShapesTexture(_pages[0].Texture, new RlRect(1, 1, WhiteReserve - 2, WhiteReserve - 2));

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    // Raylib-cs binds rlBlitFramebuffer without its arguments; raylib 5.5 takes the two rectangles and a mask.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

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

        /// <summary>The pixels, which the caller frees from here.</summary>
        public byte* Detach()
        {
            var p = Pixels;
            Pixels = null;
            GC.SuppressFinalize(this);
            return p;
        }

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
        if (DecodeByRows(path, texelWidth, texelHeight) is { } byRows) return byRows;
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

    /// <summary>
    /// A picture kept smaller than it is (full-screen art), of the generator's kind (8-bit colour and alpha), decoded a
    /// row at a time straight into the texels kept: raylib's decoder holds the inflated data and the whole picture at
    /// once, 16 MB for full-screen art kept at 2.4 MB. Null for any other picture, which raylib decodes.
    /// </summary>
    private static Decoded? DecodeByRows(string path, int texelWidth, int texelHeight)
    {
        var (w, h) = NullGraphics.PngSize(path);
        if (w <= 1 || h <= 1 || (texelWidth >= w && texelHeight >= h)) return null;
        var decoded = new Decoded(w, h, Math.Clamp(texelWidth, 1, w), Math.Clamp(texelHeight, 1, h));
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            if (PngDecoder.TryDecodeInto(file, decoded.Span, decoded.TexelWidth, decoded.TexelHeight, out _)) return decoded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        decoded.Dispose();
        return null;
    }

    /// <summary>A decoded picture deflated in managed memory: a few hundred KB where its texels take megabytes.</summary>
    private sealed class Parked(int width, int height, int texelWidth, int texelHeight, byte[] packed)
    {
        public readonly int Width = width, Height = height, TexelWidth = texelWidth, TexelHeight = texelHeight;
        public readonly byte[] Packed = packed;
    }

    public object Park(object decoded)
    {
        if (decoded is not Decoded d) return decoded;
        using (d) return new Parked(d.Width, d.Height, d.TexelWidth, d.TexelHeight, PixelPack.Pack(d.Span));
    }

    public object? Unpark(object parked)
    {
        if (parked is not Parked p) return parked;
        var d = new Decoded(p.Width, p.Height, p.TexelWidth, p.TexelHeight);
        if (PixelPack.Unpack(p.Packed, d.Span)) return d;
        d.Dispose();
        return null;
    }

    public Texture UploadTexture(string path, object decoded)
    {
        if (decoded is not Decoded d) return LoadTexture(path);
        int bytes = d.TexelWidth * d.TexelHeight * 4;
        var region = ParkTexels(d.Detach(), bytes, d.TexelWidth, d.TexelHeight, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        return new Texture(path, d.Width, d.Height, d.TexelWidth, d.TexelHeight, region);
    }

    public void UnloadPicture(Texture texture)
    {
        if (texture.Handle is not AtlasRegion r) return;
        texture.Handle = null;
        if (r.Parked is { } parked)
        {
            // Never drawn: nothing of it is on the GPU.
            r.Parked = null;
            parked.Texels.Dispose();
            _unpacked.Remove(r);
            return;
        }
        if (!r.Own)
        {
            // Its texels stay until a later picture takes the place: nothing draws them any more.
            _packer.Free(r.Slot);
            _packedTexels -= (long)(r.Slot.Width + 2 * _packer.Padding) * (r.Slot.Height + 2 * _packer.Padding);
            _drawnOnPages.Remove(r);
            return;
        }
        FlushBatch();
        _toPack.Remove(r);
        for (int i = 0; i < _copies.Count; i++)
        {
            if (!ReferenceEquals(_copies[i].Region, r)) continue;
            _packer.Free(_copies[i].Slot);
            _copies.RemoveAt(i);
            break;
        }
        var own = r.Page;
        for (int i = 0; i < _textures.Count; i++)
        {
            if (_textures[i].Id != own.Id) continue;
            _textures.RemoveAt(i);
            _pictureSlots.Release(own.Id);
            if (!_disposed) Rl.UnloadTexture(own);
            break;
        }
    }

    // Textures made in memory (a video's frames) keep the RlTexture itself as their handle, never an AtlasRegion: the
    // packer only ever sees regions, so they stay on their own texture, where updates can replace their texels.
    private readonly List<RlTexture> _memoryTextures = new();

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Texture.CheckPixels(width, height, rgba);
        RlTexture tex;
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.LoadTextureFromImage(image);
        }
        if (tex.Id == 0)
        {
            Log.Error($"Texture {name} ({width}x{height}) cannot be made; it draws nothing");
            return new Texture(name, width, height) { InMemory = true };
        }
        Rl.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        _memoryTextures.Add(tex);
        return new Texture(name, width, height, tex) { InMemory = true };
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        IGraphicsBackend.CheckUpdate(texture, rgba);
        if (texture.Handle is not RlTexture tex) return;
        // Draws already kept this frame show the texels they were given.
        FlushBatch();
        fixed (byte* p = rgba) Rl.UpdateTexture(tex, p);
    }

    public void UnloadTexture(Texture texture)
    {
        if (!texture.InMemory || texture.Unloaded) return;
        texture.Unloaded = true;
        if (texture.Handle is not RlTexture tex) return;
        texture.Handle = null;
        FlushBatch();
        for (int i = 0; i < _memoryTextures.Count; i++)
        {
            if (_memoryTextures[i].Id != tex.Id) continue;
            _memoryTextures.RemoveAt(i);
            break;
        }
        _pictureSlots.Release(tex.Id);
        if (!_disposed) Rl.UnloadTexture(tex);
    }

    /// <summary>Sends the draws kept and batched so far, before a texture they may read changes or goes.</summary>
    private void FlushBatch()
    {
        if (!InFrame) return;
        Flush();
        Rlgl.DrawRenderBatchActive();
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

    /// <summary>Glyphs and their atlas rasterised off the drawing thread; freed when dropped without an upload.</summary>
    private sealed class DecodedFont : IDisposable
    {
        public Raylib_cs.GlyphInfo* Glyphs;
        public RlRect* Recs;
        public Raylib_cs.Image Atlas;
        public int Count, BaseSize;

        public void Dispose()
        {
            if (Glyphs != null) Rl.UnloadFontData(Glyphs, Count);
            if (Recs != null) NativeMemory.Free(Recs);
            if (Atlas.Data != null) Rl.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
            GC.SuppressFinalize(this);
        }

        ~DecodedFont() => Dispose();
    }

    /// <summary>What raylib's own font loader does short of the texture, so any thread may do it.</summary>
    public object? DecodeFont(string path, int baseSize, int[] codepoints)
    {
        if (!File.Exists(path)) return null;
        var data = File.ReadAllBytes(path);
        int size = Math.Max(1, baseSize);
        int count = codepoints.Length > 0 ? codepoints.Length : 95;
        var decoded = new DecodedFont { Count = count, BaseSize = size };
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            decoded.Glyphs = Rl.LoadFontData(bytes, data.Length, size, codepoints.Length > 0 ? cps : null, count, Raylib_cs.FontType.Default);
            if (decoded.Glyphs == null) return null;
            RlRect* recs = null;
            decoded.Atlas = Rl.GenImageFontAtlas(decoded.Glyphs, &recs, count, size, FontPadding, 0);
            decoded.Recs = recs;
        }
        // raylib's own loader keeps every glyph's picture cut from the atlas too (a megabyte or two for every letter
        // of every language); text is drawn from the atlas alone, so they go.
        for (int i = 0; i < count; i++)
        {
            Rl.UnloadImage(decoded.Glyphs[i].Image);
            decoded.Glyphs[i].Image = default;
        }
        AddMipmaps(ref decoded.Atlas);
        return decoded;
    }

    /// <summary>
    /// The atlas's smaller levels, each texel the mean of the four below it (the box filter the GPU's mipmaps use on
    /// a power-of-two picture), after the picture in one block as raylib uploads them. Other sizes are left to the GPU.
    /// </summary>
    private static void AddMipmaps(ref Raylib_cs.Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        if (atlas.Format != Raylib_cs.PixelFormat.UncompressedGrayAlpha || w <= 0 || h <= 0 || (w & (w - 1)) != 0 || (h & (h - 1)) != 0) return;
        const int bpp = 2;
        int levels = 1;
        long total = (long)w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * bpp;
        }
        var data = (byte*)NativeMemory.Alloc((nuint)total);
        System.Buffer.MemoryCopy(atlas.Data, data, total, (long)w * h * bpp);
        byte* src = data;
        int sw = w, sh = h;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bpp;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = src[((long)y0 * sw + x0) * bpp + c] + src[((long)y0 * sw + x1) * bpp + c]
                            + src[((long)y1 * sw + x0) * bpp + c] + src[((long)y1 * sw + x1) * bpp + c];
                        dst[((long)y * dw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        // NativeMemory.Alloc is malloc here, the heap raylib frees images into.
        Rl.UnloadImage(atlas);
        atlas.Data = data;
        atlas.Mipmaps = levels;
    }

    // raylib's FONT_TTF_DEFAULT_CHARS_PADDING: the atlas is laid out as its own loader lays it out.
    private const int FontPadding = 4;

    public Font UploadFont(string path, int baseSize, object decoded)
    {
        if (decoded is not DecodedFont d || d.Glyphs == null) return LoadFont(path, baseSize, Array.Empty<int>());
        var font = new RlFont { BaseSize = d.BaseSize, GlyphCount = d.Count, GlyphPadding = FontPadding, Recs = d.Recs, Glyphs = d.Glyphs };
        font.Texture = Rl.LoadTextureFromImage(d.Atlas);
        Rl.UnloadImage(d.Atlas);
        // The font owns the glyphs and rectangles from here.
        d.Glyphs = null;
        d.Recs = null;
        d.Atlas = default;
        d.Dispose();
        if (font.Texture.Id == 0)
        {
            Rl.UnloadFont(font);
            Log.Error($"Font does not load: {path}; using the default font");
            return new Font(path, baseSize);
        }
        // The levels come with the atlas when the worker could make them; the GPU's own take a hundred milliseconds here.
        if (font.Texture.Mipmaps <= 1) Rl.GenTextureMipmaps(&font.Texture);
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        _fonts.Add(font);
        return new Font(path, font.BaseSize, font);
    }

    public void BeginDraw(Color clear)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(clear));
        if (_shaderOn)
        {
            _fontSlots.NextFrame();
            // Bound again every frame: anything that bound other textures there in between is undone.
            for (int k = 0; k < FontSlotCount; k++)
                if (_fontSlots[k] != 0) BindFontSlot(k, _fontSlots[k]);
            _pictureSlots.NextFrame();
            if (_pictureSlots[0] != 0) BindUnit(PictureUnit, _pictureSlots[0]);
            Rl.BeginShaderMode(_frameShader);
        }
        InFrame = true;
        _glDraws = 0;
        _batches = 0;
        _batchTexture = 0;
        _frameTextures.Clear();
    }

    private void Uses(uint textureId)
    {
        if (textureId == _batchTexture) return;
        _batchTexture = textureId;
        _glDraws++;
        _frameTextures.Add(textureId);
    }

    // A frame's draws are kept until the next scissor change or the frame's end, then sent in the planner's
    // order: draws of one texture together wherever they do not overlap draws of another in between.
    private enum Kind : byte { Texture, Rectangle, Triangles, Text }

    private struct Command
    {
        public Kind Kind;
        public RlTexture Texture;
        public RlRect Source, Dest;
        public Vector2 Origin;
        public float Rotation, Size, Spacing;
        public RlColor Color;
        public int First, Count; // triangles: vertices in _positions and _uvs; text in a slot: its copies' places in _textAt
        public RlFont Font;
        public TextBuffer Text;
        /// <summary>Text: the font's slot, or -1 for text drawn from the font's own texture; a picture: its unit's slot, or -1.</summary>
        public int Slot;
    }

    private Command[] _commands = new Command[256];
    private readonly BatchPlanner _planner = new();
    private readonly List<int> _order = new();
    private readonly List<uint> _groupTextures = new();
    private readonly List<Vector2> _positions = new(), _uvs = new(), _textAt = new();

    private void Record(in Command c, uint texture, RectF bounds)
    {
        int i = _planner.Count;
        if (i == _commands.Length) Array.Resize(ref _commands, i * 2);
        _commands[i] = c;
        // Outwards to whole pixels and one more: rasterising and filtering never reach past that.
        float x0 = MathF.Floor(bounds.X) - 1, y0 = MathF.Floor(bounds.Y) - 1;
        float x1 = MathF.Ceiling(bounds.X + bounds.Width) + 1, y1 = MathF.Ceiling(bounds.Y + bounds.Height) + 1;
        _planner.Add(texture, new RectF(x0, y0, x1 - x0, y1 - y0));
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        // Sources are in the picture's own pixels; a shrunk picture has fewer texels.
        if (texture.TexelWidth != texture.Width || texture.TexelHeight != texture.Height)
        {
            float kx = (float)texture.TexelWidth / texture.Width, ky = (float)texture.TexelHeight / texture.Height;
            source = new RectF(source.X * kx, source.Y * ky, source.Width * kx, source.Height * ky);
        }
        RlTexture tex;
        float sx = source.X, sy = source.Y;
        bool apart;
        switch (texture.Handle)
        {
            case AtlasRegion r:
                if (!Drawn(r, texture)) return;
                tex = r.Page;
                sx += r.X;
                sy += r.Y;
                apart = r.Own && (texture.StaysApart || !_packer.Accepts(texture.TexelWidth, texture.TexelHeight));
                break;
            case RlTexture t:
                tex = t;
                apart = true;
                break;
            default:
                return;
        }
        int slot = -1;
        if (apart && _shaderOn)
        {
            slot = _pictureSlots.Take(tex.Id, out bool taken);
            if (taken) BindUnit(PictureUnit, tex.Id);
        }
        var c = new Command
        {
            Kind = Kind.Texture, Texture = tex, Source = new RlRect(sx, sy, source.Width, source.Height),
            Dest = new RlRect(dest.X, dest.Y, dest.Width, dest.Height), Origin = origin, Rotation = rotationDegrees, Color = ToRl(tint),
            Slot = slot,
        };
        Record(c, slot >= 0 ? BatchPlanner.AnyTexture : tex.Id, QuadBounds(dest, origin, rotationDegrees));
    }

    /// <summary>Where raylib puts a sprite's corners: the rectangle less the origin, turned about dest's x, y.</summary>
    public static RectF QuadBounds(RectF dest, Vector2 origin, float rotationDegrees)
    {
        float w = MathF.Abs(dest.Width), h = MathF.Abs(dest.Height);
        if (rotationDegrees == 0f) return new RectF(dest.X - origin.X, dest.Y - origin.Y, w, h);
        float a = rotationDegrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float dx = (k & 1) == 0 ? -origin.X : w - origin.X, dy = (k & 2) == 0 ? -origin.Y : h - origin.Y;
            float x = dest.X + dx * cos - dy * sin, y = dest.Y + dx * sin + dy * cos;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int n = positions.Length - positions.Length % 3;
        if (n == 0 || uvs.Length < n) return;
        uint id = Rlgl.GetTextureIdDefault();
        Vector2 uvScale = Vector2.One, uvOffset = Vector2.Zero;
        switch (texture?.Handle)
        {
            case AtlasRegion r:
                if (!Drawn(r, texture)) return;
                id = r.Page.Id;
                var page = r.Page;
                uvScale = new Vector2((float)texture.TexelWidth / page.Width, (float)texture.TexelHeight / page.Height);
                uvOffset = new Vector2(r.X / page.Width, r.Y / page.Height);
                break;
            case RlTexture tex:
                id = tex.Id;
                break;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int first = _positions.Count;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            _positions.Add(p);
            _uvs.Add(uvOffset + uvs[i] * uvScale);
        }
        var c = new Command { Kind = Kind.Triangles, Texture = new RlTexture { Id = id }, First = first, Count = n, Color = ToRl(tint) };
        bool fill = _shaderOn && id == Rlgl.GetTextureIdDefault();
        Record(c, fill ? BatchPlanner.AnyTexture : id, new RectF(minX, minY, maxX - minX, maxY - minY));
    }

    /// <summary>
    /// Through rlgl as quads whose last corner repeats the third: quads share raylib's batch with sprites and text,
    /// and a change of primitive mode would drop the texture just set. Triangles are turned to the winding raylib
    /// draws (counter-clockwise on screen) so back-face culling keeps them.
    /// </summary>
    private void EmitTriangles(in Command cmd, uint texture, bool fill)
    {
        int n = cmd.Count;
        var c = cmd.Color;
        Rlgl.CheckRenderBatchLimit(n / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        int end = cmd.First + n;
        for (int i = cmd.First; i < end; i += 3)
        {
            int b = i + 1, d = i + 2;
            float cross = Cross(i);
            if (i + 5 < end && SharesDiagonal(i) && (cross > 0) == (Cross(i + 3) > 0))
            {
                // (a, b, c) and (a, c, d), as a skeleton's pictures come: one quad, which rlgl splits back into the
                // same two triangles with the same corners in the same order. Turned round, the two come in the
                // other order; they lie on either side of their shared edge, so no pixel is drawn twice.
                if (cross > 0)
                {
                    Vertex(_positions[i], _uvs[i]);
                    Vertex(_positions[i + 5], _uvs[i + 5]);
                    Vertex(_positions[d], _uvs[d]);
                    Vertex(_positions[b], _uvs[b]);
                }
                else
                {
                    Vertex(_positions[i], _uvs[i]);
                    Vertex(_positions[b], _uvs[b]);
                    Vertex(_positions[d], _uvs[d]);
                    Vertex(_positions[i + 5], _uvs[i + 5]);
                }
                i += 3;
                continue;
            }
            if (cross > 0) (b, d) = (d, b);
            Vertex(_positions[i], _uvs[i]);
            Vertex(_positions[b], _uvs[b]);
            Vertex(_positions[d], _uvs[d]);
            Vertex(_positions[d], _uvs[d]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // y grows down: a negative cross product is counter-clockwise as seen.
        float Cross(int i)
        {
            Vector2 p0 = _positions[i], p1 = _positions[i + 1], p2 = _positions[i + 2];
            return (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        }

        bool SharesDiagonal(int i) =>
            _positions[i + 3] == _positions[i] && _uvs[i + 3] == _uvs[i] && _positions[i + 4] == _positions[i + 2] && _uvs[i + 4] == _uvs[i + 2];

        // Filled white by the frame shader, as from rlgl's white texel, or read from the texture as raylib's shader reads it.
        void Vertex(Vector2 p, Vector2 uv)
        {
            TexCoord(uv.X, uv.Y);
            if (fill) RaylibGraphics.Vertex(p.X, p.Y, FillSource);
            else RaylibGraphics.Vertex(p.X, p.Y);
        }
    }

    /// <summary>Filled from the first page's white patch, so rectangles join the sprites of that page.</summary>
    public void DrawRectangle(RectF rect, Color color)
    {
        var c = new Command { Kind = Kind.Rectangle, Dest = new RlRect(rect.X, rect.Y, rect.Width, rect.Height), Color = ToRl(color) };
        Record(c, _shaderOn ? BatchPlanner.AnyTexture : Rl.GetShapesTexture().Id, rect);
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) =>
        DrawTextCopies(font, text, new ReadOnlySpan<Vector2>(in position), size, spacing, color);

    /// <summary>
    /// A line drawn at each of the positions in turn (an outline's copies) is one kept draw when its font is in a slot:
    /// the letters' quads go out exactly as separate calls would send them, without a draw's bookkeeping for each copy.
    /// </summary>
    public void DrawTextCopies(Font? font, string text, ReadOnlySpan<Vector2> positions, float size, float spacing, Color color)
    {
        if (positions.IsEmpty || string.IsNullOrWhiteSpace(text)) return; // raylib draws no quad for blanks
        var f = Resolve(font, size, ref spacing);
        var buf = Buffer(text);
        var extent = Measure(f, buf, size, spacing);
        // Glyphs carry padding and offsets beyond the measured box: half a line on every side covers them.
        float m = size * 0.5f + 2f;
        int slot = -1;
        if (_shaderOn && LaysOut(buf, f))
        {
            slot = _fontSlots.Take(f.Texture.Id, out bool taken);
            if (taken) BindFontSlot(slot, f.Texture.Id);
        }
        if (slot < 0)
        {
            // From the font's own texture, through raylib: a draw for each copy.
            foreach (var p in positions)
            {
                var own = new Command { Kind = Kind.Text, Font = f, Text = buf, Dest = new RlRect(p.X, p.Y, 0, 0), Size = size, Spacing = spacing, Color = ToRl(color), Slot = -1 };
                Record(own, f.Texture.Id, new RectF(p.X - m, p.Y - m, extent.X + 2 * m, extent.Y + 2 * m));
            }
            return;
        }
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        int first = _textAt.Count;
        foreach (var p in positions)
        {
            _textAt.Add(p);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var c = new Command
        {
            Kind = Kind.Text, Font = f, Text = buf, Size = size, Spacing = spacing, Color = ToRl(color), Slot = slot, First = first, Count = positions.Length,
        };
        Record(c, BatchPlanner.AnyTexture, new RectF(x0 - m, y0 - m, x1 - x0 + extent.X + 2 * m, y1 - y0 + extent.Y + 2 * m));
    }

    /// <summary>Sends the kept draws in the planned order.</summary>
    private void Flush()
    {
        if (_planner.Count == 0) return;
        _batches++;
        _planner.Plan(_order, _groupTextures);
        for (int k = 0; k < _order.Count; k++)
        {
            ref readonly var c = ref _commands[_order[k]];
            // Draws that read no texture of the batch's go with whatever the batch has open.
            uint open = _groupTextures[k] != BatchPlanner.AnyTexture ? _groupTextures[k]
                : _batchTexture != 0 ? _batchTexture : Rlgl.GetTextureIdDefault();
            switch (c.Kind)
            {
                case Kind.Texture:
                    if (c.Slot >= 0)
                    {
                        _frameTextures.Add(c.Texture.Id);
                        Uses(open);
                        DrawFromSlot(c, open);
                        break;
                    }
                    Uses(c.Texture.Id);
                    Rl.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Color);
                    break;
                case Kind.Triangles:
                    bool fill = _shaderOn && c.Texture.Id == Rlgl.GetTextureIdDefault();
                    Uses(fill ? open : c.Texture.Id);
                    EmitTriangles(c, fill ? open : c.Texture.Id, fill);
                    break;
                case Kind.Rectangle:
                    if (_shaderOn)
                    {
                        Uses(open);
                        FillRectangle(c.Dest, c.Color, open);
                    }
                    else
                    {
                        Uses(Rl.GetShapesTexture().Id);
                        Rl.DrawRectangleRec(c.Dest, c.Color);
                    }
                    break;
                case Kind.Text:
                    _frameTextures.Add(c.Font.Texture.Id);
                    if (c.Slot >= 0)
                    {
                        Uses(open);
                        DrawGlyphs(c, open);
                    }
                    else
                    {
                        Uses(c.Font.Texture.Id);
                        DrawText(c);
                    }
                    break;
            }
        }
        _planner.Clear();
        _positions.Clear();
        _uvs.Clear();
        _textAt.Clear();
        _batchTexture = 0;
    }

    /// <summary>Text <see cref="DrawText(in Command)"/> lays out itself, letter by letter; the rest goes through raylib.</summary>
    private static bool LaysOut(TextBuffer buf, in RlFont f) =>
        buf.OneLine && f.Texture.Id != 0 && f.Glyphs != null && f.Recs != null && f.GlyphCount > 0 && f.BaseSize > 0;

    /// <summary>
    /// A line of text inside the open batch, read from its font's slot: each letter's quad with the corners and texture
    /// coordinates raylib's DrawTexturePro gives it on the font's own texture.
    /// </summary>
    private void DrawGlyphs(in Command c, uint batchTexture)
    {
        var buf = c.Text;
        ref readonly var f = ref c.Font;
        var run = buf.Run ??= new GlyphRun();
        run.Layout(f, buf.Utf8, c.Size, c.Spacing);
        var quads = run.Quads;
        if (quads.Length == 0) return;
        float width = f.Texture.Width, height = f.Texture.Height;
        float z = SlotSource(c.Slot);
        var col = c.Color;
        Rlgl.SetTexture(batchTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int k = c.First; k < c.First + c.Count; k++) Letters(run, quads, _textAt[k].X, _textAt[k].Y, width, height, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Letters(GlyphRun run, ReadOnlySpan<GlyphRun.Quad> quads, float atX, float atY, float width, float height, float z)
    {
        for (int i = 0; i < quads.Length; i++)
        {
            var s = quads[i].Source;
            var d = run.Dest(i, atX, atY);
            float x = d.X, y = d.Y;
            TexCoord(s.X / width, s.Y / height);
            Vertex(x, y, z);
            TexCoord(s.X / width, (s.Y + s.Height) / height);
            Vertex(x, y + d.Height, z);
            TexCoord((s.X + s.Width) / width, (s.Y + s.Height) / height);
            Vertex(x + d.Width, y + d.Height, z);
            TexCoord((s.X + s.Width) / width, s.Y / height);
            Vertex(x + d.Width, y, z);
        }
    }

    /// <summary>
    /// A picture read from its unit inside the open batch: the corners and texture coordinates raylib's DrawTexturePro
    /// gives it (its steps, in its order), each corner carrying the picture's source.
    /// </summary>
    private static void DrawFromSlot(in Command c, uint batchTexture)
    {
        var tex = c.Texture;
        if (tex.Id == 0) return;
        float width = tex.Width, height = tex.Height;
        var src = c.Source;
        var dst = c.Dest;
        bool flipX = false;
        if (src.Width < 0) { flipX = true; src.Width *= -1; }
        if (src.Height < 0) src.Y -= src.Height;
        if (dst.Width < 0) dst.Width *= -1;
        if (dst.Height < 0) dst.Height *= -1;
        Vector2 tl, tr, bl, br;
        if (c.Rotation == 0f)
        {
            float x = dst.X - c.Origin.X, y = dst.Y - c.Origin.Y;
            tl = new Vector2(x, y);
            tr = new Vector2(x + dst.Width, y);
            bl = new Vector2(x, y + dst.Height);
            br = new Vector2(x + dst.Width, y + dst.Height);
        }
        else
        {
            float sin = MathF.Sin(c.Rotation * (MathF.PI / 180f)), cos = MathF.Cos(c.Rotation * (MathF.PI / 180f));
            float x = dst.X, y = dst.Y, dx = -c.Origin.X, dy = -c.Origin.Y;
            tl = new Vector2(x + dx * cos - dy * sin, y + dx * sin + dy * cos);
            tr = new Vector2(x + (dx + dst.Width) * cos - dy * sin, y + (dx + dst.Width) * sin + dy * cos);
            bl = new Vector2(x + dx * cos - (dy + dst.Height) * sin, y + dx * sin + (dy + dst.Height) * cos);
            br = new Vector2(x + (dx + dst.Width) * cos - (dy + dst.Height) * sin, y + (dx + dst.Width) * sin + (dy + dst.Height) * cos);
        }
        var col = c.Color;
        Rlgl.SetTexture(batchTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        float u0 = src.X / width, u1 = (src.X + src.Width) / width, v0 = src.Y / height, v1 = (src.Y + src.Height) / height;
        TexCoord(flipX ? u1 : u0, v0);
        Vertex(tl.X, tl.Y, PictureSource);
        TexCoord(flipX ? u1 : u0, v1);
        Vertex(bl.X, bl.Y, PictureSource);
        TexCoord(flipX ? u0 : u1, v1);
        Vertex(br.X, br.Y, PictureSource);
        TexCoord(flipX ? u0 : u1, v0);
        Vertex(tr.X, tr.Y, PictureSource);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A rectangle filled white by the frame shader, with raylib's corners, inside the open batch.</summary>
    private static void FillRectangle(RlRect r, RlColor col, uint batchTexture)
    {
        Rlgl.SetTexture(batchTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0);
        Vertex(r.X, r.Y, FillSource);
        Vertex(r.X, r.Y + r.Height, FillSource);
        Vertex(r.X + r.Width, r.Y + r.Height, FillSource);
        Vertex(r.X + r.Width, r.Y, FillSource);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A line of text from its kept layout, letter by letter as raylib would draw it; anything else through raylib.</summary>
    private static void DrawText(in Command c)
    {
        var buf = c.Text;
        ref readonly var f = ref c.Font;
        if (!LaysOut(buf, f))
        {
            fixed (byte* p = buf.Utf8)
                Rl.DrawTextEx(f, (sbyte*)p, new Vector2(c.Dest.X, c.Dest.Y), c.Size, c.Spacing, c.Color);
            return;
        }
        var run = buf.Run ??= new GlyphRun();
        run.Layout(f, buf.Utf8, c.Size, c.Spacing);
        var quads = run.Quads;
        for (int i = 0; i < quads.Length; i++)
            Rl.DrawTexturePro(f.Texture, quads[i].Source, run.Dest(i, c.Dest.X, c.Dest.Y), Vector2.Zero, 0f, c.Color);
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var f = Resolve(font, size, ref spacing);
        return Measure(f, Buffer(text), size, spacing);
    }

    /// <summary>raylib's measure, kept per text buffer: it walks every letter (and looks each up among the font's glyphs).</summary>
    private static Vector2 Measure(in RlFont f, TextBuffer buf, float size, float spacing)
    {
        // A font reloaded with more letters has new glyph tables: the pointer tells them apart.
        if (buf.Glyphs == (nint)f.Glyphs && buf.Size == size && buf.Spacing == spacing) return buf.Extent;
        fixed (byte* p = buf.Utf8)
            buf.Extent = Rl.MeasureTextEx(f, (sbyte*)p, size, spacing);
        (buf.Glyphs, buf.Size, buf.Spacing) = ((nint)f.Glyphs, size, spacing);
        return buf.Extent;
    }

    public void BeginScissor(RectF rect)
    {
        Flush();
        BeforeBatchSent?.Invoke();
        Rl.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
    }

    public void EndScissor()
    {
        Flush();
        BeforeBatchSent?.Invoke();
        Rl.EndScissorMode();
    }

    /// <summary>Sends the frame's batch to the GPU, so a screenshot before <see cref="DesktopHost.Present"/> sees all of it.</summary>
    public void EndDraw()
    {
        Flush();
        BeforeBatchSent?.Invoke();
        Rlgl.DrawRenderBatchActive();
        if (_shaderOn) Rl.EndShaderMode();
        PackDrawn();
        PackParked();
        LogUnparked();
        LastFrameGlDraws = _glDraws;
        LastFrameOneAtlasDraws = _batches;
        LastFrameTextures = _frameTextures.Count;
        _framesCounted++;
        _glDrawsCounted += _glDraws;
    }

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
    private TextBuffer Buffer(string text)
    {
        if (!_text.TryGetValue(text, out var buf))
        {
            buf = new TextBuffer();
            int n = Encoding.UTF8.GetByteCount(text);
            buf.Utf8 = ArrayPool<byte>.Shared.Rent(n + 1);
            Encoding.UTF8.GetBytes(text, buf.Utf8);
            buf.Utf8[n] = 0;
            buf.OneLine = GlyphRun.Fits(buf.Utf8.AsSpan(0, n));
            _text[text] = buf;
        }
        buf.LastUsed = _frame;
        return buf;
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
        if (_framesCounted > 0)
            Log.Info($"Drawing: {LastFrameGlDraws} GL draws over {LastFrameTextures} textures in the last frame " +
                $"(one atlas would need {LastFrameOneAtlasDraws}), " +
                $"{(double)_glDrawsCounted / _framesCounted:0.0} a frame over {_framesCounted} frames; " +
                $"{_pages.Count} atlas pages ({string.Join(", ", _pages.Select(p => $"{p.Texture.Width}x{p.Texture.Height}"))}), " +
                $"{100.0 * _packedTexels / Math.Max(1L, _pages.Sum(p => (long)p.Texture.Width * p.Texture.Height)):0}% full");
        foreach (var t in _textures) Rl.UnloadTexture(t);
        _packing.Wait();
        foreach (var r in _unpacked) r.Parked?.Texels.Dispose();
        _unpacked.Clear();
        foreach (var t in _memoryTextures) Rl.UnloadTexture(t);
        _memoryTextures.Clear();
        if (_readFbo != 0) Rlgl.UnloadFramebuffer(_readFbo);
        if (_drawFbo != 0) Rlgl.UnloadFramebuffer(_drawFbo);
        if (_pages.Count > 0)
            Rl.SetShapesTexture(new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 }, new RlRect(0, 0, 1, 1));
        foreach (var p in _pages) Rl.UnloadTexture(p.Texture);
        _pages.Clear();
        foreach (var f in _fonts) Rl.UnloadFont(f);
        if (_shaderOn) Rl.UnloadShader(_frameShader);
        _shaderOn = false;
        if (ReferenceEquals(Last, this)) Last = null;
        _textures.Clear();
        _fonts.Clear();
        foreach (var buf in _text.Values) ArrayPool<byte>.Shared.Return(buf.Utf8);
        _text.Clear();
    }
}

/// <summary>An atlas page and its texture.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(RlTexture texture) => Texture = texture;

    public RlTexture Texture { get; internal set; }
    internal int DrawsThisFrame;
}

/// <summary>
/// Where a picture's texels are: its own texture at first (<see cref="Own"/>), later a place on an atlas page, with the
/// picture's top-left texel there.
/// </summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(AtlasPage sheet, float x, float y) => (Sheet, X, Y) = (sheet, x, y);

    public AtlasPage Sheet { get; private set; }
    public float X { get; private set; }
    public float Y { get; private set; }
    /// <summary>On a texture of its own, not yet on a page.</summary>
    public bool Own { get; internal set; }
    internal bool Queued { get; set; }
    /// <summary>Loaded and not yet drawn: its texels are kept off the GPU until then (the page's texture has no id).</summary>
    internal RaylibGraphics.ParkedPicture? Parked { get; set; }
    /// <summary>The texture as it is now.</summary>
    public RlTexture Page => Sheet.Texture;
    /// <summary>Its place on the page, once on one.</summary>
    internal AtlasSlot Slot { get; private set; }
    internal int DrawnFrame = -1;
    internal int MovedFrame = int.MinValue / 2;

    internal void Move(AtlasPage sheet, AtlasSlot slot)
    {
        (Sheet, X, Y, Slot) = (sheet, slot.X, slot.Y, slot);
        Own = false;
    }
}
