/*
 * Runs a real runtime against a backend that records draw calls instead of drawing, so tests can
 * check order and geometry without a window. RenderFixture builds the runtime, a scene and a
 * camera, and its helpers add named sprites and sorting groups. Frame steps and draws once, and
 * returns the names in the order they were drawn. BeginDraw empties the recorded lists, so they
 * hold the latest frame only.
 */
using System.Numerics;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Rendering;

/// <summary>A backend that writes down what was drawn, in order.</summary>
internal sealed class RecordingGraphics : IGraphicsBackend
{
    /// <summary>
    /// One entry for each draw, in order: a texture's path, "rect", "text:" with the text, or "ui:"
    /// with a drawer's name. Sprites and Texts hold the arguments of their own kind of call.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<SpriteCall> Sprites = new();
    public readonly List<TextCall> Texts = new();
    public Color Cleared;
    /// <summary>
    /// Counts finished frames and, unlike the lists, is not reset by BeginDraw.
    /// </summary>
    public int Frames;

    public readonly record struct SpriteCall(Texture Texture, RectF Source, RectF Dest, Vector2 Origin, float Rotation, Color Tint)
    {
        /// <summary>The window rectangle covered when not rotated.</summary>
        public RectF Covered => new(Dest.X - Origin.X, Dest.Y - Origin.Y, Dest.Width, Dest.Height);
    }

    public readonly record struct TextCall(Font? Font, string Text, Vector2 Position, float Size, float Spacing, Color Color);

    public bool DrawsAnything => true;
    /// <summary>
    /// Opens no file: the texture is 1 x 1 and keeps the path given, which DrawTexture later logs
    /// as its name.
    /// </summary>
    public Texture LoadTexture(string path) => new(path, 1, 1);
    public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => new(path, baseSize);

    public void BeginDraw(Color clear)
    {
        Calls.Clear();
        Sprites.Clear();
        Texts.Clear();
        Cleared = clear;
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        Calls.Add(texture.Path);
        Sprites.Add(new SpriteCall(texture, source, dest, origin, rotationDegrees, tint));
    }

    public void DrawRectangle(RectF rect, Color color) => Calls.Add("rect");

    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color)
    {
        Calls.Add("text:" + text);
        Texts.Add(new TextCall(font, text, position, size, spacing, color));
    }

    /// <summary>Ten pixels per character at size 20, so alignment offsets are easy to read.</summary>
    public Vector2 MeasureText(Font? font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size);

    public void BeginScissor(RectF rect) { }
    public void EndScissor() { }
    public void EndDraw() => Frames++;
}

/// <summary>
/// Writes straight into the log it was built with, not through the backend passed to Draw, so UI
/// drawers appear in the same sequence as sprites and text.
/// </summary>
internal sealed class RecordingUIDrawer(string name, int order, RecordingGraphics log) : IUIDrawer
{
    public int SortingOrder { get; set; } = order;
    public void Draw(IGraphicsBackend g) => log.Calls.Add("ui:" + name);
}

/// <summary>A runtime on the recording backend with a camera at the origin: 540 x 960 window, 96 pixels per unit.</summary>
internal sealed class RenderFixture : IDisposable
{
    private readonly TempDataDir _dir = new("render");

    /// <summary>
    /// Field initialisers run before the constructor body, so G and LogLines exist here although
    /// they are declared further down.
    /// </summary>
    public RenderFixture()
    {
        Rt = new Runtime(new RuntimeOptions { DataDir = _dir.Path, LogFile = null, LogCapture = LogLines }, G);
        Rt.ScreenSize = new Vector2(540, 960);
        Scene = Rt.Scenes.CreateScene("t");
        var camGo = new GameObject("Camera");
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 5f;
        Scene.Add(camGo);
    }

    public readonly RecordingGraphics G = new();
    public readonly List<string> LogLines = new();
    public Runtime Rt { get; }
    public Scene Scene { get; }
    public Camera Camera { get; }

    /// <summary>A sprite whose texture is named <paramref name="name"/>, so the draw log reads as names.</summary>
    public SpriteRenderer Sprite(string name, string layer = SortingLayers.Default, int order = 0, GameObject? parent = null,
        int width = 100, int height = 100)
    {
        // With a parent, the object is only attached to it and not added to the scene, so the
        // caller has to add the topmost parent. The sprite's texture is made in memory, with no
        // load through the backend.
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture(name, width, height));
        sr.SortingLayer = layer;
        sr.OrderInLayer = order;
        if (parent != null) go.SetParent(parent);
        else Scene.Add(go);
        return sr;
    }

    /// <summary>
    /// Returns the object rather than the SortingGroup, so that it can be passed as the parent of a
    /// sprite or of another group.
    /// </summary>
    public GameObject Group(string name, string layer = SortingLayers.Default, int order = 0, GameObject? parent = null)
    {
        var go = new GameObject(name);
        var g = go.AddComponent<SortingGroup>();
        g.SortingLayer = layer;
        g.OrderInLayer = order;
        if (parent != null) go.SetParent(parent);
        else Scene.Add(go);
        return go;
    }

    /// <summary>Steps and draws one frame; returns what was drawn.</summary>
    public List<string> Frame()
    {
        Rt.Step(1f / 60f);
        Rt.Draw();
        // This is the live list, not a copy: the next frame clears and refills it, so copy it to
        // compare two frames.
        return G.Calls;
    }

    public void Dispose()
    {
        // The runtime goes first, because its data directory is the one deleted next.
        Rt.Dispose();
        _dir.Dispose();
    }
}
