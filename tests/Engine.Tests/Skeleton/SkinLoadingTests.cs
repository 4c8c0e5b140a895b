/*
 * Checks which pictures of a skin are loaded, and when, as a skeleton is drawn or changes skin.
 * LoadCounter sits between the runtime and a TriangleRecorder: it notes the name of each picture
 * loaded or decoded and passes textured triangles on, so a test can set what was fetched against
 * what was drawn. Each test builds a SkeletonFixture on a fresh counter, puts a camera and a
 * skeleton into the scene through AddTo, then steps and draws.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Skeleton;

/// <summary>A skin's pictures load when it is first drawn, and a skin put on starts decoding them ahead.</summary>
public sealed class SkinLoadingTests
{
    private sealed class LoadCounter : IGraphicsBackend
    {
        private readonly TriangleRecorder _inner = new();
        public readonly List<string> Loads = new();
        /// <summary>
        /// Read and written under a lock on the list itself, as decodes can still be running on
        /// other threads while the test looks at it.
        /// </summary>
        public readonly List<string> Decodes = new();
        public List<(string Texture, Vector2[] Positions, Color Tint)> Quads => _inner.Quads;
        public bool DrawsAnything => true;
        public Texture LoadTexture(string path)
        {
            Loads.Add(Path.GetFileNameWithoutExtension(path));
            return _inner.LoadTexture(path);
        }
        public object? DecodeTexture(string path, int texelWidth, int texelHeight)
        {
            lock (Decodes) Decodes.Add(Path.GetFileNameWithoutExtension(path));
            // The path serves as the decoded picture: it is not null, and UploadTexture ignores
            // it.
            return path;
        }
        /// <summary>
        /// Uploads go through LoadTexture, so Loads gains one entry per picture fetched, whether it
        /// was loaded directly or decoded first and uploaded later.
        /// </summary>
        public Texture UploadTexture(string path, object decoded) => LoadTexture(path);
        public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => new(path, baseSize);
        public void BeginDraw(Color clear) => _inner.BeginDraw(clear);
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) { }
        public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) =>
            _inner.DrawTexturedTriangles(texture, positions, uvs, tint);
        public void DrawRectangle(RectF rect, Color color) { }
        public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) { }
        public Vector2 MeasureText(Font? font, string text, float size, float spacing) => Vector2.Zero;
        public void BeginScissor(RectF rect) { }
        public void EndScissor() { }
        public void EndDraw() { }
    }

    [Fact]
    public void Only_the_pictures_drawn_are_loaded_and_each_attachment_has_its_pictures_size_before()
    {
        var g = new LoadCounter();
        using var f = new SkeletonFixture(g);
        var data = f.Data();
        Assert.Empty(g.Loads);
        var face = data.DefaultSkin!.GetAttachment(data.FindSlot("face")!.Index, "face_b")!;
        Assert.False(face.IsLoaded);
        Assert.Equal((8f, 6f), (face.Width, face.Height)); // from the file's header, as the loaded picture would give

        var anim = AddTo(f, data);
        f.Rt.Step(1f / 60);
        f.Rt.Draw();
        // Sorted before comparing, so the test does not depend on which slot loads first.
        Assert.Equal(new[] { "body", "face_a" }, g.Loads.Order());
        Assert.Equal(2, g.Quads.Count);
        Assert.False(face.IsLoaded); // the other expression waits until it shows
        Assert.NotNull(anim);
    }

    [Fact]
    public void A_skin_put_on_decodes_its_pictures_ahead_and_draws_them_whatever_frame_the_decodes_end_in()
    {
        // Drawn in the frame the skin goes on (the decodes still on their way), one later, and once every upload is done.
        foreach (int framesBetween in new[] { 0, 1, 10 })
        {
            var g = new LoadCounter();
            using var f = new SkeletonFixture(g);
            var anim = AddTo(f, f.Data());
            f.Rt.Step(1f / 60);
            anim.Skeleton!.SetSkin("red");
            Assert.True(f.Rt.Resources.Prefetching > 0, "putting the skin on started no decode");
            for (int i = 0; i < framesBetween; i++)
            {
                // Waiting for the decodes before each step makes the number of frames, not the
                // speed of other threads, decide how far the uploads have come.
                Assert.True(Finishes(f.Rt.Resources.WhenDecoded()), "a decode did not finish");
                f.Rt.Step(1f / 60);
            }
            f.Rt.Draw();
            Assert.Contains(g.Quads, q => q.Texture == "red_body");
            Assert.DoesNotContain(g.Quads, q => q.Texture == "body");
            // A direct load by the draw and an upload of the same picture would leave two entries
            // here.
            Assert.Single(g.Loads, "red_body"); // decoded once, uploaded once
            // None is allowed too: with 0 frames between, the draw can come before the decode has
            // begun.
            lock (g.Decodes) Assert.True(g.Decodes.Count(d => d == "red_body") <= 1, "decoded twice");
        }
    }

    /// <summary>
    /// Returns false after 30 seconds, so a stuck decode fails the test instead of hanging it. A
    /// decode that throws comes out of Wait as an AggregateException.
    /// </summary>
    private static bool Finishes(Task work) => work.Wait(TimeSpan.FromSeconds(30));

    private static SkeletonAnimation AddTo(SkeletonFixture f, SkeletonData data)
    {
        f.Rt.ScreenSize = new Vector2(100, 100);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>().OrthographicSize = 5;
        f.Scene.Add(cam);
        var go = new GameObject("skeleton");
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.Initialize(data);
        f.Scene.Add(go);
        return anim;
    }
}
