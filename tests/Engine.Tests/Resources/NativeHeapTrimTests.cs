/*
 * Checks that loading, decoding ahead and freeing pictures each lead to a trim of the native heap,
 * and that it never runs on the thread that drives the runtime. The backend stub records the
 * thread of each trim. Trims happen in the background, so a test first acts on the resources, then
 * waits for the worker to be idle, and only then reads the record.
 */
using System.Collections.Concurrent;
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Resources;

/// <summary>The C heap's free pages given back after pictures come and go, on the decoding worker only.</summary>
public sealed class NativeHeapTrimTests : IDisposable
{
    private readonly TempDataDir _dir = new("heap-trim");
    private readonly TrimmingGraphics _graphics = new();
    private readonly Runtime _rt;

    public NativeHeapTrimTests()
    {
        // Five small pictures: the tests of single pictures use the first, and the test of trims
        // asked for together loads them all.
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
        {
            var file = Path.Combine(_dir.File("res"), "UI", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, TestPng.HeaderOnly(64, 32));
        }
        _rt = new Runtime(new RuntimeOptions { DataDir = _dir.File("data"), ResourceRoot = _dir.File("res"), LogFile = null, Console = TextWriter.Null }, _graphics)
        {
            ScreenSize = new Vector2(540, 960),
        };
    }

    public void Dispose()
    {
        // The runtime is disposed before the directory, which holds both its data and its
        // resources.
        _rt.Dispose();
        _dir.Dispose();
    }

    /// <summary>The headless backend with a heap that counts its trims and the threads they ran on.</summary>
    private sealed class TrimmingGraphics : IGraphicsBackend, IPictureUnloader, INativeHeap
    {
        private readonly NullGraphics _inner = new();
        /// <summary>
        /// Filled on the worker while the test runs on another thread, hence a concurrent queue. It
        /// holds thread ids, so its count is also the number of trims.
        /// </summary>
        public readonly ConcurrentQueue<int> TrimThreads = new();
        public int Unloads;

        public void Trim() => TrimThreads.Enqueue(Environment.CurrentManagedThreadId);
        public void UnloadPicture(Texture texture) => Unloads++;
        public object? DecodeTexture(string path, int texelWidth, int texelHeight) => _inner.DecodeTexture(path, texelWidth, texelHeight);
        public Texture UploadTexture(string path, object decoded) => _inner.UploadTexture(path, decoded);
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
    /// The time limit turns a worker that hangs into a failed test instead of a run that never
    /// ends.
    /// </summary>
    private void WaitForWorker() => Assert.True(_rt.Resources.WhenWorkerIdle().Wait(TimeSpan.FromSeconds(30)), "the decoding worker did not finish");

    /// <summary>Steps frames until the picture is in memory, with a limit.</summary>
    private void StepUntilLoaded(string path)
    {
        for (int frame = 0; frame < 100 && !_rt.Resources.IsLoaded(path); frame++)
        {
            // The decode ends on the worker, but the picture counts as loaded only after a later
            // step takes the result. Waiting before each step keeps the 100 frames from running
            // out while a slow decode is still going.
            Assert.True(_rt.Resources.WhenDecoded().Wait(TimeSpan.FromSeconds(30)), "a decode did not finish");
            _rt.Step(1f / 60f);
        }
        Assert.True(_rt.Resources.IsLoaded(path), $"{path} never arrived");
    }

    public static TheoryData<string> Ways() => new() { "loaded on the spot", "decoded ahead", "freed" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_picture_loaded_decoded_ahead_or_freed_has_the_heap_trimmed_off_the_drawing_thread(string way)
    {
        // The test calls the runtime from its own thread, so this thread plays the part of the
        // drawing thread.
        int drawingThread = Environment.CurrentManagedThreadId;
        switch (way)
        {
            case "loaded on the spot":
                _rt.Resources.LoadTexture("UI/a");
                break;
            case "decoded ahead":
                _rt.Resources.Prefetch("UI/a");
                StepUntilLoaded("UI/a");
                break;
            case "freed":
                _rt.Resources.LoadTexture("UI/a");
                // Loading asks for a trim of its own. Waiting for it and clearing the record
                // leaves only trims caused by the unload; without this the case would pass even if
                // freeing trimmed nothing.
                WaitForWorker();
                _graphics.TrimThreads.Clear();
                Assert.True(_rt.Resources.Unload("UI/a"));
                // Checked before any wait: the backend has been told to unload by the time Unload
                // returns, and only the trim is left to the worker.
                Assert.Equal(1, _graphics.Unloads);
                break;
        }
        WaitForWorker();

        // Needed beside the next check, which an empty record would also pass.
        Assert.NotEmpty(_graphics.TrimThreads);
        Assert.DoesNotContain(drawingThread, _graphics.TrimThreads);
    }

    [Fact]
    public void Pictures_loaded_together_ask_for_one_trim_not_one_each()
    {
        // The loads follow one another with no wait between them, so requests can pile up while
        // the worker is busy and be answered by a single trim.
        foreach (var name in new[] { "a", "b", "c", "d", "e" }) _rt.Resources.LoadTexture("UI/" + name);
        WaitForWorker();

        // One may already be running when the next picture asks: that one runs after it, and no more.
        Assert.InRange(_graphics.TrimThreads.Count, 1, 2);
        // Shows that all five pictures were really loaded, so the low number of trims does not
        // come from loads that were skipped.
        Assert.Equal(5, _rt.Resources.PicturesLoaded);
    }
}
