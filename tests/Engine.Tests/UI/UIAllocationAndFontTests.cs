/*
 * Guards two costs of the UI: memory allocated per frame and repeated font loading. The first test
 * draws a busy canvas through CountingGraphics, which stores nothing, so bytes measured on the
 * thread come from the engine and not from the recorder. The font tests use the recording backend
 * to count loads and see which letters were asked for, and a runtime without a backend to check
 * placeholder fonts.
 */
using System.Numerics;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.UI;

public class UIAllocationAndFontTests
{
    /// <summary>Draws nothing and keeps nothing, like a real backend in steady state.</summary>
    private sealed class CountingGraphics : IGraphicsBackend
    {
        /// <summary>
        /// Reset in BeginDraw, so after a run of frames it holds the count of the last one.
        /// </summary>
        public int Calls;
        public bool DrawsAnything => true;
        public Texture LoadTexture(string path) => new(path, 1, 1);
        public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => new(path, baseSize);
        public void BeginDraw(Color clear) => Calls = 0;
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => Calls++;
        public void DrawRectangle(RectF rect, Color color) => Calls++;
        public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) => Calls++;
        public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) => Calls++;
        /// <summary>
        /// Same ruler as UIRecorder, half a size per character, so labels lay out here as they do
        /// in the other UI tests.
        /// </summary>
        public Vector2 MeasureText(Font? font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size);
        public void BeginScissor(RectF rect) { }
        public void EndScissor() { }
        public void EndDraw() { }
    }

    [Fact]
    public void A_static_canvas_with_texts_and_images_draws_and_takes_the_pointer_without_allocating()
    {
        var g = new CountingGraphics();
        // The backend is passed in to replace the fixture's recorder, whose lists and copied
        // arrays would allocate during the measured frames.
        using var f = new UIFixture(g);
        var canvas = f.Canvas();
        var panel = f.Image("Panel", canvas, new Vector2(900, 1600), sprite: UIFixture.Sprite("panel", 64, 64));
        panel.Type = ImageType.Sliced;
        panel.Border = new Vector4(20, 20, 20, 20);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var sheet = new SpriteSheet(new[] { UIFixture.Sprite("coin", 32, 32) });
        for (int i = 0; i < 10; i++)
        {
            var ring = f.Image("Ring" + i, panel, new Vector2(80, 80), new Vector2(-400 + i * 90, 600), UIFixture.Sprite("ring", 32, 32));
            ring.Type = ImageType.Filled;
            // Alternates the fill methods, and the amounts run from 0.05 to 0.95, so partly filled
            // shapes of both kinds are drawn and none is empty or full.
            ring.FillMethod = i % 2 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal;
            ring.FillAmount = 0.1f * i + 0.05f;
            var label = f.Text("Label" + i, panel, new Vector2(800, 100), $"Level {i} <color=#FFCC00>gold</color> +{i}<sprite=0> and a line that wraps");
            label.RichText = true;
            label.InlineSprites = sheet;
            label.OutlineColor = Color.Black;
            label.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 400 - i * 110);
        }
        // The button is 700 units below the centre, which is 350 pixels, so its centre on screen
        // is (270, 830), where the pointer is put further down.
        var button = f.Button("Play", panel, new Vector2(300, 120), new Vector2(0, -700));
        f.Text("Caption", button, new Vector2(300, 120), "Play");
        button.Clicked += () => { };

        f.Rt.Input.PointerMove(new Vector2(270, 830)); // over the button: every frame ray-casts to it
        // Warm-up: first layouts, caches and growing buffers may allocate here, before measuring
        // begins. The call count then proves that the scene really draws, since an empty one would
        // pass the allocation check for nothing.
        f.Frame(120);
        Assert.True(g.Calls > 50, $"{g.Calls} calls");

        // This counter belongs to the current thread and grows with each allocation, whatever the
        // collector frees. Between the two readings there must be nothing but the frames, because
        // even a formatted message would count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frame(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Confirms that the measured frames did include a pointer hit, so the zero covers the
        // ray-cast as well.
        Assert.True(UIInput.IsPointerOverUI(f.Rt));
    }

    [Fact]
    public void Fonts_load_once_per_path_and_size_and_grow_their_letters_in_place()
    {
        using var f = new UIFixture();
        var loader = f.Rt.Resources;
        // Asks for a single accented letter, so that any other letter in the request must have
        // been added by the loader.
        var a = loader.LoadFont("/fonts/Display.ttf", 96, new[] { (int)'é' });
        Assert.Equal(1, f.G.FontLoads);
        Assert.Contains((int)'A', f.G.LastCodepoints!); // printable ASCII always comes along
        Assert.Contains((int)'é', f.G.LastCodepoints!);
        // 10 is the line feed, a control character with no shape to load.
        Assert.DoesNotContain(10, f.G.LastCodepoints!);

        // Both letters are already in the font, so the same object comes back and the backend is
        // not called.
        Assert.Same(a, loader.LoadFont("/fonts/Display.ttf", 96, new[] { (int)'A', (int)'é' }));
        Assert.Equal(1, f.G.FontLoads);

        var handle = a.Handle;
        // New letters at the same path and size cause one more load. The Font object stays the
        // same and gets a new handle, so labels already holding it see the added letters. This
        // call relies on the default size being equal to the 96 used above.
        Assert.Same(a, loader.LoadFont("/fonts/Display.ttf", ResourceLoader.DefaultFontSize, new[] { "Привет" }.SelectMany(s => s.Select(c => (int)c)).ToArray()));
        Assert.Equal(2, f.G.FontLoads);
        Assert.NotSame(handle, a.Handle);
        // The reload asks for old and new letters together; asking for the new ones alone would
        // lose é.
        Assert.Contains((int)'é', f.G.LastCodepoints!);
        Assert.Contains((int)'П', f.G.LastCodepoints!);

        var small = loader.LoadFont("/fonts/Display.ttf", 24, Array.Empty<int>());
        Assert.NotSame(a, small);
        Assert.Equal(3, f.G.FontLoads);

        // A size that is not positive falls back to the default and is logged, instead of reaching
        // the backend.
        Assert.Equal(ResourceLoader.DefaultFontSize, loader.LoadFont("/fonts/Other.ttf", -5, Array.Empty<int>()).BaseSize);
        Assert.Contains(f.LogLines, l => l.Contains("base size -5"));
    }

    [Fact]
    public void Headless_fonts_are_placeholders_that_still_lay_out()
    {
        using var dir = new TempDataDir("font");
        // No backend is given, so the runtime is headless and the font file does not have to
        // exist. Being declared after the directory, the runtime is disposed before it.
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null });
        var font = rt.Resources.LoadFont("missing.ttf", new[] { "héllo" });
        Assert.Equal(ResourceLoader.DefaultFontSize, font.BaseSize);
        // Compares the end of the path, so the loader is free to put a folder in front of the
        // name.
        Assert.EndsWith("missing.ttf", font.Path);
    }
}
