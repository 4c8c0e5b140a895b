/*
 * Provides what the skeleton tests share: a runtime on a temporary resource folder holding a small
 * skeleton and its pictures, and a graphics backend that records triangles. SkeletonFixture writes
 * the files first, then builds the Runtime and a scene; tests load the data with Data or put an
 * animated object in the scene with AddAnimated. A test that checks drawing passes a
 * TriangleRecorder to the constructor, and then reads its Quads after a Step and a Draw. The
 * fixture owns the runtime and the folder, so a test must dispose it.
 */
using System.Buffers.Binary;
using System.Numerics;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Skeleton;

/// <summary>A backend that keeps the triangles it was asked to draw.</summary>
internal sealed class TriangleRecorder : IGraphicsBackend
{
    /// <summary>
    /// Holds the latest frame only, because BeginDraw empties it; entries stand in the order they
    /// were drawn.
    /// </summary>
    public readonly List<(string Texture, Vector2[] Positions, Color Tint)> Quads = new();

    public bool DrawsAnything => true;
    public Texture LoadTexture(string path)
    {
        // Takes just the size from the PNG header, so the fixture's header-only files are enough.
        var (w, h) = NullGraphics.PngSize(path);
        return new Texture(path, w, h);
    }
    public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => new(path, baseSize);
    public void BeginDraw(Color clear) => Quads.Clear();
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) { }
    /// <summary>
    /// Spans cannot be stored in a list, so the positions are copied out. The texture is noted by
    /// bare file name, "none" when there is no texture.
    /// </summary>
    public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) =>
        Quads.Add((Path.GetFileNameWithoutExtension(texture?.Path ?? "none"), positions.ToArray(), tint));
    public void DrawRectangle(RectF rect, Color color) { }
    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) { }
    public Vector2 MeasureText(Font? font, string text, float size, float spacing) => Vector2.Zero;
    public void BeginScissor(RectF rect) { }
    public void EndScissor() { }
    public void EndDraw() { }
}

/// <summary>
/// A runtime whose resource root holds a small skeleton: an arm (turned 90 degrees) with a hand on it, a body,
/// a face with two expressions, and a "red" skin that repaints the body.
/// </summary>
internal sealed class SkeletonFixture : IDisposable
{
    /// <summary>
    /// The numbers are chosen to be followed by hand. The arm sits at (10, 0) turned by 90, so the
    /// hand, 5 along it, lands at (10, 5). The face is listed before the body but has order 1, so
    /// the body draws first. Alpha 80 is 128/255, about 0.5. Changing a value here moves expected
    /// results in the other test classes.
    /// </summary>
    public const string Json = """
    {
      "pixelsPerUnit": 10,
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 10, "rotation": 90, "length": 5 },
        { "name": "hand", "parent": "arm", "x": 5 }
      ],
      "slots": [
        { "name": "face", "bone": "arm", "attachment": "face_a", "order": 1 },
        { "name": "body", "bone": "root", "attachment": "body", "color": "#FFFFFF80" }
      ],
      "skins": {
        "default": {
          "body": { "body": { "path": "p/body", "width": 20, "height": 10 } },
          "face": { "face_a": { "path": "p/face_a" }, "face_b": { "path": "p/face_b", "x": 1 } }
        },
        "red": {
          "body": { "body": { "path": "p/red_body", "width": 20, "height": 10 } }
        }
      },
      "animations": {
        "wave": {
          "duration": 1,
          "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
          "slots": { "face": { "attachment": [ { "time": 0, "name": "face_b" } ] } }
        },
        "step": {
          "bones": { "hand": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 0.5, "x": 10, "y": 0 } ] } }
        },
        "fade": {
          "duration": 1,
          "slots": { "body": { "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#FFFFFF00" } ] } }
        }
      }
    }
    """;

    private readonly TempDataDir _dir = new("skel");

    public SkeletonFixture(IGraphicsBackend? graphics = null)
    {
        var res = _dir.File("res");
        Directory.CreateDirectory(Path.Combine(res, "p"));
        // The body pictures are 40 x 20 while the skeleton asks for 20 x 10, so a stated size can
        // be told from the picture's own. The faces state none and take 8 x 6.
        foreach (var (name, w, h) in new[] { ("body", 40, 20), ("red_body", 40, 20), ("face_a", 8, 6), ("face_b", 8, 6) })
            WritePngHeader(Path.Combine(res, "p", name + ".png"), w, h);
        File.WriteAllText(Path.Combine(res, "skel.json"), Json);
        // LogLines already exists here, since property initialisers run before the constructor
        // body. With no graphics given, the runtime uses NullGraphics.
        Rt = new Runtime(new RuntimeOptions { DataDir = _dir.File("data"), ResourceRoot = res, LogFile = null, Seed = 1, LogCapture = LogLines, Console = TextWriter.Null }, graphics);
        Scene = Rt.Scenes.CreateScene("t");
    }

    public Runtime Rt { get; }
    public Scene Scene { get; }
    public List<string> LogLines { get; } = new();
    public string ResourceRoot => _dir.File("res");

    public SkeletonData Data() => SkeletonData.Load(Rt, "skel");

    /// <summary>
    /// Initialises the component before its object joins the scene. No animation is set, so a
    /// caller that wants movement sets one on AnimationState, and nothing is drawn until the
    /// runtime steps and draws.
    /// </summary>
    public SkeletonAnimation AddAnimated(Vector3 position = default)
    {
        var go = new GameObject("skeleton");
        go.Transform.LocalPosition = position;
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.Initialize(Data());
        Scene.Add(go);
        return anim;
    }

    /// <summary>Just enough of a PNG for the loader to read its size.</summary>
    public static void WritePngHeader(string path, int w, int h)
    {
        // 33 bytes are the signature (8), the chunk length and type (4 + 4), the IHDR data (13)
        // and the checksum (4). Width and height are big-endian at 16 and 20; what follows them
        // stays zero.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        File.WriteAllBytes(path, b);
    }

    public void Dispose()
    {
        // The runtime goes first, because its data and resource folders lie inside the directory
        // disposed next.
        Rt.Dispose();
        _dir.Dispose();
    }
}
