using System.Numerics;
using System.Text.Json;

namespace TrayToss.Engine;

/// <summary>
/// Loads data assets, pictures and sounds from the resource root. Data assets of a folder come in
/// ordinal file-name order, so every run (and every machine) sees the same order.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Pending> _decoding = new(StringComparer.Ordinal);

    /// <summary>A decode on its way; its result is posted to the main thread before the task completes.</summary>
    private sealed class Pending
    {
        public Task<object?> Task = null!;
        /// <summary>Kept packed when it arrives (see <see cref="Park"/>), not uploaded.</summary>
        public bool Park;
        /// <summary>False for a picture held as decoded (see <see cref="Hold"/>).</summary>
        public bool Pack = true;
    }

    /// <summary>A picture held as it was decoded, among the packed ones.</summary>
    private sealed record Held(object Decoded) : IDisposable
    {
        public void Dispose() => (Decoded as IDisposable)?.Dispose();
    }
    // Pictures decoded ahead and kept packed until asked for.
    private readonly Dictionary<string, object> _parked = new(StringComparer.Ordinal);
    private long _texels;
    private long _uploadFrame = long.MinValue;
    private Task<object?> _decodeChain = Task.FromResult<object?>(null);
    private int _trimQueued;
    private readonly Dictionary<(string, int), (Font Font, HashSet<int> Codepoints)> _fonts = new();
    private readonly Dictionary<(string, int), (Task<object?> Task, HashSet<int> Codepoints)> _fontDecodes = new();

    /// <summary>The size fonts are rasterised at unless asked otherwise: big, so scaled-up text stays crisp.</summary>
    public const int DefaultFontSize = 96;

    internal ResourceLoader(Runtime runtime, string root)
    {
        _runtime = runtime;
        Root = root;
    }

    public string Root { get; }

    // Folders read ahead on a worker, each waiting for its one next reading on the main thread.
    private readonly Dictionary<(Type, string), object> _readAhead = new();

    /// <summary>
    /// Hands over what a worker read with <see cref="LoadAll{T}"/>: the next reading of that folder takes it instead of
    /// the files, once; the one after reads the files again. Main thread only.
    /// </summary>
    public void KeepReadAhead<T>(string folder, List<T> assets) => _readAhead[(typeof(T), folder)] = assets;

    /// <summary>Every "*.json" asset of type T in the folder, in ordinal file-name order. A file that does not parse is logged and skipped.</summary>
    public List<T> LoadAll<T>(string folder)
    {
        // Only the main thread hands over, and not while a worker reads: a look from a worker sees an empty map.
        if (_readAhead.Count > 0 && _readAhead.Remove((typeof(T), folder), out var ready)) return (List<T>)ready;
        var result = new List<T>();
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            Log.Warning($"Resource folder not found: {folder}");
            return result;
        }
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var asset = JsonSerializer.Deserialize<T>(File.ReadAllText(file), Json);
                if (asset != null) result.Add(asset);
                else Log.Warning($"Empty asset skipped: {Relative(file)}");
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
            {
                Log.Error($"Asset skipped, it does not load: {Relative(file)}: {e.Message}");
            }
        }
        return result;
    }

    /// <summary>
    /// The screen the pictures are drawn for. A picture at least this large in both directions is full-screen art:
    /// it is drawn at the screen's height, so it is kept at no more texels than the largest screen is tall.
    /// </summary>
    public Vector2 ReferenceScreen { get; set; } = new(1080, 1920);

    /// <summary>The largest the window can be: the display it is on (headless: the virtual screen), or the window when larger.</summary>
    public Vector2 LargestScreen => Vector2.Max(_runtime.Graphics.DisplaySize, _runtime.ScreenSize);

    /// <summary>Pictures in memory, and their texels (four bytes each).</summary>
    public int PicturesLoaded => _textures.Count;
    public long TexelsLoaded => _texels;

    /// <summary>
    /// The texels a picture of <paramref name="width"/> × <paramref name="height"/> is kept at: full-screen art
    /// (at least <paramref name="reference"/> both ways) shrinks to the height of <paramref name="largestScreen"/>,
    /// proportions kept; everything else, and a screen as tall as the picture or taller, keeps every texel.
    /// </summary>
    public static (int Width, int Height) TexelSize(int width, int height, Vector2 reference, Vector2 largestScreen)
    {
        if (width < reference.X || height < reference.Y || !(largestScreen.Y >= 1) || largestScreen.Y >= height) return (width, height);
        double scale = largestScreen.Y / height;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>A picture by path relative to the root, with or without ".png"; loaded once and kept (at the size <see cref="TexelSize"/> gives).</summary>
    public Texture LoadTexture(string path)
    {
        var key = Key(path);
        if (_textures.TryGetValue(key, out var t)) return t;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var full = Resolve(path, ".png");
        var (w, h) = NullGraphics.PngSize(full);
        var (tw, th) = TexelSize(w, h, ReferenceScreen, LargestScreen);
        object? decoded = null;
        if (_decoding.Remove(key, out var pending))
        {
            // Asked for before the decode ahead came back: wait for it rather than decode a second time.
            decoded = pending.Task.GetAwaiter().GetResult();
            if (pending.Park && pending.Pack && decoded != null) decoded = Unpark(key, decoded);
        }
        else if (_parked.Remove(key, out var parked)) decoded = Unpark(key, parked);
        t = decoded != null ? _runtime.Graphics.UploadTexture(full, decoded)
            : tw < w || th < h ? _runtime.Graphics.LoadTexture(full, tw, th) : _runtime.Graphics.LoadTexture(full);
        Keep(key, t, started);
        TrimNativeHeap();
        return t;
    }

    /// <summary>
    /// Starts decoding a picture on a worker thread, so that asking for it later costs only the upload: for a
    /// picture that will be shown soon (the chosen hero's kitchen). Nothing happens for one loaded or on its way,
    /// or one whose file is missing.
    /// </summary>
    public void Prefetch(string path) => DecodeAhead(path, park: false);

    /// <summary>
    /// Decodes a picture ahead on a worker as <see cref="Prefetch"/> does, but keeps it packed (with a backend that
    /// can) rather than in graphics memory until it is asked for: for pictures that may be shown soon but mostly are not.
    /// Asking for it then costs an unpacking and the upload, a few milliseconds.
    /// </summary>
    public void Park(string path) => DecodeAhead(path, park: true);

    /// <summary>
    /// Decodes a picture ahead as <see cref="Park"/> does, but keeps its texels as they are (not packed) until it is
    /// asked for: for a picture asked for within moments, which should reach graphics memory only then, in the order
    /// the pictures are asked for.
    /// </summary>
    public void Hold(string path) => DecodeAhead(path, park: true, pack: false);

    /// <summary>Pictures decoded ahead and kept packed, not yet asked for.</summary>
    public int ParkedCount => _parked.Count;

    /// <summary>True when the picture waits packed (see <see cref="Park"/>).</summary>
    public bool IsParked(string path) => _parked.ContainsKey(Key(path));

    private object? Unpark(string key, object parked)
    {
        if (parked is Held held) return held.Decoded;
        if (_runtime.Graphics is not IPictureParker parker) return parked;
        var decoded = parker.Unpark(parked);
        if (decoded == null) Log.Warning($"Picture {key}: its packed copy does not unpack; it is decoded again");
        return decoded;
    }

    private void DecodeAhead(string path, bool park, bool pack = true)
    {
        var key = Key(path);
        if (_textures.ContainsKey(key) || _decoding.ContainsKey(key) || _parked.ContainsKey(key)) return;
        var full = Resolve(path, ".png");
        if (!File.Exists(full)) return;
        var (w, h) = NullGraphics.PngSize(full);
        var (tw, th) = TexelSize(w, h, ReferenceScreen, LargestScreen);
        var graphics = _runtime.Graphics;
        var queue = _runtime.MainThread;
        var pending = new Pending { Park = park, Pack = pack };
        var parker = park && pack ? graphics as IPictureParker : null;
        var heap = graphics as INativeHeap;
        // One decode at a time, in order: each holds a whole picture's pixels while it shrinks them, and decodes side
        // by side would add up (and leave the native heap that much larger for good).
        pending.Task = _decodeChain = _decodeChain.ContinueWith(_ =>
        {
            object? decoded = null;
            string? error = null;
            try
            {
                decoded = graphics.DecodeTexture(full, tw, th);
                if (decoded != null && parker != null) decoded = parker.Park(decoded);
            }
            catch (Exception e) { error = e.Message; }
            queue.Post(() => FinishPrefetch(key, pending, decoded, error), "picture decoded ahead");
            // The decoder's own buffers (the file, the compressed rows) are free by now.
            heap?.Trim();
            return decoded;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _decoding[key] = pending;
    }

    /// <summary>Pictures being decoded ahead, not yet in memory.</summary>
    public int Prefetching => _decoding.Count;

    /// <summary>Completes when every decode started so far is done and its picture waits on the main-thread queue.</summary>
    public Task WhenDecoded() => Task.WhenAll(_decoding.Values.Select(p => p.Task));

    private void FinishPrefetch(string key, Pending pending, object? decoded, string? error)
    {
        // Already taken by a load that could not wait.
        if (!_decoding.TryGetValue(key, out var current) || current != pending) return;
        if (pending.Park)
        {
            _decoding.Remove(key);
            if (decoded != null) _parked[key] = pending.Pack ? decoded : new Held(decoded);
            else if (error != null) Log.Warning($"Picture {key}: decoding ahead failed ({error}); it loads when it is shown");
            return;
        }
        // One upload a frame: pictures decoded together must not add up to one long frame.
        if (_uploadFrame == _runtime.Time.FrameCount)
        {
            _runtime.MainThread.Post(() => FinishPrefetch(key, pending, decoded, error), "picture decoded ahead");
            return;
        }
        _uploadFrame = _runtime.Time.FrameCount;
        _decoding.Remove(key);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (decoded != null)
        {
            Keep(key, _runtime.Graphics.UploadTexture(Resolve(key, ".png"), decoded), started);
            TrimNativeHeap();
        }
        else if (error != null) Log.Warning($"Picture {key}: decoding ahead failed ({error}); it loads when it is shown");
    }

    /// <summary>
    /// After the drawing thread loaded, uploaded or freed a picture (its decoded texels are free then): the backend
    /// gives the C heap's free pages back, on the decoding worker between two decodes, never on this thread. Asked
    /// again before it ran, it runs once.
    /// </summary>
    private void TrimNativeHeap()
    {
        if (_runtime.Graphics is not INativeHeap heap || Interlocked.Exchange(ref _trimQueued, 1) != 0) return;
        _decodeChain = _decodeChain.ContinueWith(_ =>
        {
            Volatile.Write(ref _trimQueued, 0);
            heap.Trim();
            return (object?)null;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Completes when the decodes and heap trims asked for so far have run.</summary>
    internal Task WhenWorkerIdle() => _decodeChain;

    private void Keep(string key, Texture t, long started)
    {
        _textures[key] = t;
        _texels += t.Texels;
        if (_runtime.Logger.Level <= LogLevel.Debug)
        {
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Log.Debug(t.TexelWidth != t.Width
                ? $"Picture {key}: {t.Width}x{t.Height} kept at {t.TexelWidth}x{t.TexelHeight} ({ms:0.0} ms on this thread)"
                : $"Picture {key}: {t.Width}x{t.Height} ({ms:0.0} ms on this thread)");
        }
    }

    /// <summary>
    /// Frees a picture no longer shown (with a backend that can); asking for it again loads it anew. A picture
    /// on its way from a decode ahead is dropped when it arrives. False when there was nothing to free.
    /// </summary>
    public bool Unload(string path)
    {
        var key = Key(path);
        bool pending = _decoding.Remove(key, out var decode);
        if (pending) _ = decode!.Task.ContinueWith(t => (t.Result as IDisposable)?.Dispose(), TaskScheduler.Default);
        if (_parked.Remove(key, out var parked))
        {
            (parked as IDisposable)?.Dispose();
            pending = true;
        }
        if (!_textures.Remove(key, out var t)) return pending;
        _texels -= t.Texels;
        if (_runtime.Graphics is IPictureUnloader unloader)
        {
            unloader.UnloadPicture(t);
            TrimNativeHeap();
        }
        Log.Debug($"Picture {key} freed ({t.TexelWidth}x{t.TexelHeight})");
        return true;
    }

    /// <summary>True when the picture is in memory (under any of its spellings).</summary>
    public bool IsLoaded(string path) => _textures.ContainsKey(Key(path));

    /// <summary>One line for the log: how many pictures, how many texels and the bytes they take.</summary>
    public string PicturesSummary() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Pictures: {PicturesLoaded} loaded, {_texels / 1e6:0.0} M texels ({_texels * 4 / 1e6:0.0} MB)")
        + (_parked.Count > 0 ? $", {_parked.Count} more decoded ahead and kept packed" : "");

    // "UI/panel", "UI/panel.png" and "UI\panel" are one picture: without this a preload and a later look-up load it twice.
    private static string Key(string path)
    {
        var key = path.Replace('\\', '/');
        return key.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? key[..^4] : key;
    }

    /// <summary>
    /// A font by path (relative to the root, or absolute; ".ttf" when it has no extension) rasterised at
    /// <paramref name="baseSize"/> pixels with the given code points and printable ASCII; loaded once per path and
    /// size. Asking again with code points it lacks reloads it with all of them, in place: the same
    /// <see cref="Font"/> object then draws the new letters too. A file that does not load gives the default font.
    /// </summary>
    public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints)
    {
        if (baseSize <= 0 || baseSize > 1024)
        {
            Log.Warning($"Font {path}: base size {baseSize} is out of range, using {DefaultFontSize}");
            baseSize = DefaultFontSize;
        }
        var key = (path, baseSize);
        if (_fonts.TryGetValue(key, out var known))
        {
            bool grows = false;
            foreach (var cp in codepoints) grows |= IsCodepoint(cp) && known.Codepoints.Add(cp);
            if (!grows) return known.Font;
            var reloaded = _runtime.Graphics.LoadFont(Resolve(path, ".ttf"), baseSize, Sorted(known.Codepoints));
            // A failed reload keeps the letters it had rather than fall back to the default font.
            if (reloaded.Handle != null || known.Font.Handle == null) known.Font.Handle = reloaded.Handle;
            return known.Font;
        }
        var set = FontSet(codepoints);
        var font = TakeFontDecode(key, set) ?? _runtime.Graphics.LoadFont(Resolve(path, ".ttf"), baseSize, Sorted(set));
        _fonts[key] = (font, set);
        return font;
    }

    /// <summary>
    /// Starts rasterising a font on a worker thread, with the code points given and printable ASCII, so that
    /// <see cref="LoadFont(string, int, IReadOnlyCollection{int})"/> later only uploads it: rasterising takes a
    /// hundred milliseconds for every letter of every language, too long for one frame. Nothing happens for a font
    /// already loaded or on its way, one whose file is missing, or a backend that rasterises only on its own thread.
    /// </summary>
    public void PrefetchFont(string path, int baseSize, IReadOnlyCollection<int> codepoints)
    {
        var key = (path, baseSize);
        if (_fonts.ContainsKey(key) || _fontDecodes.ContainsKey(key) || _runtime.Graphics is not IFontDecoder decoder) return;
        var full = Resolve(path, ".ttf");
        if (!File.Exists(full)) return;
        var set = FontSet(codepoints);
        var sorted = Sorted(set);
        var task = Task.Run(() =>
        {
            try { return decoder.DecodeFont(full, baseSize, sorted); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException) { return null; }
        });
        _fontDecodes[key] = (task, set);
    }

    /// <summary>True while a font rasterised ahead is not done yet (taking it now would wait for it).</summary>
    public bool FontsDecoding
    {
        get
        {
            foreach (var pending in _fontDecodes.Values)
                if (!pending.Task.IsCompleted) return true;
            return false;
        }
    }

    private HashSet<int> FontSet(IEnumerable<int> codepoints)
    {
        var set = new HashSet<int>();
        for (int cp = 32; cp < 127; cp++) set.Add(cp);
        foreach (var cp in codepoints)
            if (IsCodepoint(cp)) set.Add(cp);
        return set;
    }

    /// <summary>The font rasterised ahead, uploaded now, when it holds every letter asked for; otherwise null (and it is dropped).</summary>
    private Font? TakeFontDecode((string, int) key, HashSet<int> wanted)
    {
        if (!_fontDecodes.Remove(key, out var pending)) return null;
        var decoded = pending.Task.GetAwaiter().GetResult();
        if (decoded == null || _runtime.Graphics is not IFontDecoder decoder)
        {
            wanted.UnionWith(pending.Codepoints);
            return null;
        }
        if (!pending.Codepoints.IsSupersetOf(wanted))
        {
            // Rasterised again here, with the letters asked ahead too: they will be asked for.
            (decoded as IDisposable)?.Dispose();
            wanted.UnionWith(pending.Codepoints);
            return null;
        }
        wanted.UnionWith(pending.Codepoints);
        var font = decoder.UploadFont(Resolve(key.Item1, ".ttf"), key.Item2, decoded);
        // The rasterised atlas is freed with its upload.
        TrimNativeHeap();
        return font;
    }

    /// <summary>A font at <see cref="DefaultFontSize"/> with the code points of <paramref name="texts"/> (and ASCII).</summary>
    public Font LoadFont(string path, IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        foreach (var text in texts) AddCodepoints(text, set);
        return LoadFont(path, DefaultFontSize, set);
    }

    /// <summary>Adds the code points of a text to a set (surrogate pairs as one code point).</summary>
    public static void AddCodepoints(string? text, HashSet<int> set)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var rune in text.EnumerateRunes()) set.Add(rune.Value);
    }

    // Control characters are never drawn; raylib would give them blank glyphs.
    private static bool IsCodepoint(int cp) => cp >= 32 && cp <= 0x10FFFF && cp is not (>= 0x7F and < 0xA0) and not (>= 0xD800 and <= 0xDFFF);

    private static int[] Sorted(HashSet<int> set)
    {
        var a = new int[set.Count];
        set.CopyTo(a);
        Array.Sort(a);
        return a;
    }

    /// <summary>The full path of a sound, with or without ".wav"/".ogg".</summary>
    public string SoundPath(string path)
    {
        var wav = Resolve(path, ".wav");
        return File.Exists(wav) ? wav : Resolve(path, ".ogg");
    }

    /// <summary>
    /// Readies what a path names ahead of use: a picture starts decoding on a worker (see <see cref="Prefetch"/>), so
    /// several decode at once and the drawing thread only uploads them; anything else only checks it exists.
    /// </summary>
    public void Preload(string path)
    {
        bool picture = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !Path.HasExtension(path);
        if (!File.Exists(picture ? Resolve(path, ".png") : Path.Combine(Root, path))) Log.Warning($"Preload: missing resource {path}");
        else if (picture) Prefetch(path);
    }

    public string Resolve(string path, string defaultExtension)
    {
        var full = Path.Combine(Root, path);
        return Path.HasExtension(full) ? full : full + defaultExtension;
    }

    private string Relative(string full) => Path.GetRelativePath(Root, full);
}
