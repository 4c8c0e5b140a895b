/*
 * Shared base of the UI tests: a recording backend, a runtime with one scene and short builders
 * for widgets, and pointer gestures written as extensions of Runtime. A test creates a UIFixture,
 * adds a canvas, hangs widgets under it, sends input and reads the recorder or the log. There are
 * two ways to advance time: Frame starts fresh input, steps and draws, while the Step extension
 * steps and then clears the input edges without drawing. Disposing the fixture ends the runtime
 * and its data directory.
 */
using System.Numerics;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.UI;

/// <summary>A backend that writes down the UI's drawing; text is half a size wide per character.</summary>
internal sealed class UIRecorder : IGraphicsBackend
{
    /// <summary>
    /// Origin and rotation are not recorded, so a test cannot check them through this record.
    /// </summary>
    public readonly record struct TextureCall(Texture Texture, RectF Source, RectF Dest, Color Tint);
    public readonly record struct TextCall(string Text, Vector2 Position, float Size, Color Color);
    public readonly record struct RectCall(RectF Rect, Color Color);
    public sealed record TriangleCall(Texture? Texture, Vector2[] Positions, Vector2[] Uvs, Color Tint);

    public readonly List<TextureCall> Textures = new();
    public readonly List<TextCall> Texts = new();
    public readonly List<RectCall> Rects = new();
    public readonly List<TriangleCall> Triangles = new();
    /// <summary>Every call in order: a texture's path, "rect", "text:…" or "tris".</summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Counts over the life of the recorder: BeginDraw leaves it and LastCodepoints alone, so a
    /// test compares running totals.
    /// </summary>
    public int FontLoads;
    public List<int>? LastCodepoints;

    public bool DrawsAnything => true;
    public Texture LoadTexture(string path) => new(path, 1, 1);

    public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints)
    {
        FontLoads++;
        // Copies the collection, so the recorded letters stay as requested even if the caller
        // reuses its own.
        LastCodepoints = codepoints.ToList();
        // A fresh handle for each load lets a test tell a reloaded font from an untouched one by
        // reference.
        return new Font(path, baseSize, new object());
    }

    /// <summary>
    /// Empties the per-frame lists, so after several frames they describe the last one. A test that
    /// needs something from an earlier frame has to take it out first.
    /// </summary>
    public void BeginDraw(Color clear)
    {
        Textures.Clear();
        Texts.Clear();
        Rects.Clear();
        Triangles.Clear();
        Calls.Clear();
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        Calls.Add(texture.Path);
        Textures.Add(new TextureCall(texture, source, dest, tint));
    }

    public void DrawRectangle(RectF rect, Color color)
    {
        Calls.Add("rect");
        Rects.Add(new RectCall(rect, color));
    }

    public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Calls.Add("tris");
        // Spans cannot be kept in a field and their memory may be reused after the call, so the
        // points are copied.
        Triangles.Add(new TriangleCall(texture, positions.ToArray(), uvs.ToArray(), tint));
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color)
    {
        Calls.Add("text:" + text);
        Texts.Add(new TextCall(text, position, size, color));
    }

    /// <summary>
    /// The height is the size itself and spacing is ignored: "ab" at 40 measures 40 x 40. Tests
    /// work out their positions from this rule.
    /// </summary>
    public Vector2 MeasureText(Font? font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size);

    public void BeginScissor(RectF rect) { }
    public void EndScissor() { }
    public void EndDraw() { }
}

/// <summary>A runtime on the recording backend with a 540 x 960 window (canvas scale 0.5) and UI builders.</summary>
internal sealed class UIFixture : IDisposable
{
    private readonly TempDataDir _dir = new("ui");

    public UIFixture(IGraphicsBackend? graphics = null, float width = 540, float height = 960)
    {
        // Field initialisers run before the constructor body, so G and LogLines already exist here
        // although they are declared further down. With another backend passed in, G stays empty.
        Graphics = graphics ?? G;
        // Log lines go to the list that tests search, while file and console output are turned
        // off.
        Rt = new Runtime(new RuntimeOptions { DataDir = _dir.Path, LogFile = null, LogCapture = LogLines, Console = TextWriter.Null }, Graphics);
        Rt.ScreenSize = new Vector2(width, height);
        Scene = Rt.Scenes.CreateScene("t");
    }

    public readonly UIRecorder G = new();
    public IGraphicsBackend Graphics { get; }
    public readonly List<string> LogLines = new();
    public Runtime Rt { get; }
    public Scene Scene { get; }

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        // The root object gets its RectTransform before the Canvas, and joins the scene once the
        // sorting order is set.
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        Scene.Add(go);
        return c;
    }

    /// <summary>A UI object under <paramref name="parent"/>: anchors (min, max), pivot, anchored position and size delta.</summary>
    public RectTransform Rect(string name, Component parent, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2 position = default, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // With just the minimum given, the maximum follows it and the anchor is a single point, so
        // the size delta is the actual size. Stretching needs both, as in zero to one.
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        // Parented last, so children stack in the order they are built and a later sibling lies on
        // top of an earlier one.
        go.SetParent(parent.GameObject);
        return rt;
    }

    /// <summary>A centred image of the given size in UI units.</summary>
    public Image Image(string name, Component parent, Vector2 size, Vector2 position = default, Sprite? sprite = null)
    {
        var rt = Rect(name, parent, position: position, size: size);
        var img = rt.GameObject.AddComponent<Image>();
        // Without a sprite the image is drawn as a plain rectangle and turns up in Rects, not in
        // Textures.
        img.Sprite = sprite;
        return img;
    }

    public Button Button(string name, Component parent, Vector2 size, Vector2 position = default)
    {
        // The image gives the button something to draw, tint and hit, and both components sit on
        // the same object.
        var img = Image(name, parent, size, position);
        var b = img.GameObject.AddComponent<Button>();
        return b;
    }

    public UIText Text(string name, Component parent, Vector2 size, string text, float fontSize = 40)
    {
        var rt = Rect(name, parent, size: size);
        var t = rt.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>
    /// The texture is made directly with the given size, so no file is loaded, and its name is what
    /// appears in Calls when it is drawn.
    /// </summary>
    public static Sprite Sprite(string name, int width, int height) => new(new Texture(name, width, height));

    /// <summary>One frame as the game loop runs it: fresh input edges, update, draw.</summary>
    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Clears edges before the step, so a press queued directly on the input just before
            // Frame would be lost; use the gesture extensions for those. A pointer position set
            // earlier stays.
            Rt.Input.BeginFrame();
            Rt.Step(1f / 60f);
            Rt.Draw();
        }
    }

    public void Dispose()
    {
        // The runtime uses the directory for its data, so it goes first and the directory is
        // removed after it.
        Rt.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Pointer gestures through the runtime's input, as a player (or an input script) would make them.</summary>
internal static class UITestExtensions
{
    /// <summary>
    /// Steps first and clears the edges afterwards, the reverse of Frame, so input queued just
    /// before the call is seen by exactly one step. Nothing is drawn; a test that checks colours
    /// has to call Draw itself.
    /// </summary>
    public static void Step(this Runtime rt)
    {
        rt.Step(1f / 60f);
        rt.Input.BeginFrame();
    }

    /// <summary>
    /// The pointer stays down afterwards, so a test can look at the held state, drag, or release
    /// somewhere else.
    /// </summary>
    public static void PressAt(this Runtime rt, Vector2 windowPixel)
    {
        rt.Input.PointerPress(windowPixel);
        rt.Step();
    }

    public static void ReleaseAt(this Runtime rt, Vector2 windowPixel)
    {
        rt.Input.PointerRelease(windowPixel);
        rt.Step();
    }

    /// <summary>Presses at a window pixel in one frame and releases there in the next.</summary>
    public static void ClickAt(this Runtime rt, Vector2 windowPixel)
    {
        // Two separate frames, so whatever is shown or hidden by the press is already in effect
        // when the release arrives.
        rt.PressAt(windowPixel);
        rt.ReleaseAt(windowPixel);
    }

    /// <summary>Clicks the centre of a widget's rectangle on screen.</summary>
    public static void ClickOn(this Runtime rt, Component widget)
    {
        // ScreenRect is in window pixels, as ClickAt expects. The widget's object must have a
        // RectTransform, otherwise this line fails on null.
        var r = widget.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        rt.ClickAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    public static Vector2 Centre(this RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
