namespace TrayToss.Engine;

/// <summary>
/// The runtime's one mixer: a master volume and one volume per group, in decibels, and the backend that plays.
/// A source is heard at its own volume times its group's gain times the master gain; a change of either takes
/// effect at once on every sound that is playing.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const string MasterVolume = "Master_Volume";
    public const string MusicVolume = "Music_Volume";
    public const string SfxVolume = "Sfx_Volume";

    /// <summary>At or below this a group is silent.</summary>
    public const float SilentDb = -80f;
    /// <summary>The loudest a parameter goes.</summary>
    public const float MaxDb = 20f;

    private static readonly string[] Names = { MasterVolume, MusicVolume, SfxVolume };

    private readonly Runtime _runtime;
    private readonly float[] _db = new float[Names.Length];
    private readonly List<AudioSource> _sounding = new();
    private readonly List<AudioHandle> _loaded = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    internal AudioMixer(Runtime runtime, IAudioBackend backend)
    {
        _runtime = runtime;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    /// <summary>The names <see cref="SetFloat"/> and <see cref="GetFloat"/> know.</summary>
    public static IReadOnlyList<string> ParameterNames => Names;

    /// <summary>Sets an exposed parameter, clamped to −80..20 dB. False (and a log line, once per name) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float db)
    {
        int i = Array.IndexOf(Names, name);
        if (i < 0)
        {
            ReportOnce("param:" + name, $"Audio mixer has no parameter '{name}'");
            return false;
        }
        if (!float.IsFinite(db))
        {
            Log.Warning($"Audio mixer: {name} = {db} ignored, it stays {_db[i]} dB");
            return false;
        }
        db = Math.Clamp(db, SilentDb, MaxDb);
        if (_db[i] == db) return true;
        _db[i] = db;
        for (int k = 0; k < _sounding.Count; k++) _sounding[k].ApplyVolume();
        return true;
    }

    /// <summary>An exposed parameter's value in dB; false for an unknown name.</summary>
    public bool GetFloat(string name, out float db)
    {
        int i = Array.IndexOf(Names, name);
        if (i < 0)
        {
            db = 0;
            return false;
        }
        db = _db[i];
        return true;
    }

    /// <summary>Decibels to a linear gain: 0 dB is 1, −6 dB about 0.5, −80 dB and below silent.</summary>
    public static float DbToLinear(float db)
    {
        if (float.IsNaN(db) || db <= SilentDb) return 0f;
        return MathF.Pow(10f, Math.Min(db, MaxDb) / 20f);
    }

    public float GroupGain(AudioGroup group) => DbToLinear(_db[group == AudioGroup.Music ? 1 : 2]);
    public float MasterGain => DbToLinear(_db[0]);

    /// <summary>The linear volume a source is heard at, 0 to 1 for the usual settings.</summary>
    public float EffectiveVolume(AudioSource source) => source.Volume * GroupGain(source.Group) * MasterGain;

    /// <summary>The sources heard (or paused) now.</summary>
    public int SoundingCount => _sounding.Count;

    /// <summary>Loads a clip for one source; a missing or unreadable file is logged once per path and gives null.</summary>
    internal AudioHandle? Load(AudioClip clip)
    {
        var path = _runtime.Resources.SoundPath(clip.Path);
        if (!File.Exists(path))
        {
            var looked = System.IO.Path.HasExtension(clip.Path) ? path : $"{clip.Path}.wav or .ogg under {_runtime.Resources.Root}";
            ReportOnce(path, $"Sound not found, {clip.Name} plays nothing: {looked}");
            return null;
        }
        AudioHandle? handle;
        try
        {
            handle = Backend.Load(path, clip.Stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle = null;
        }
        if (handle == null)
        {
            ReportOnce(path, $"Sound does not load, {clip.Name} plays nothing: {path}");
            return null;
        }
        _loaded.Add(handle);
        return handle;
    }

    internal void Unload(AudioHandle handle)
    {
        if (_loaded.Remove(handle)) Backend.Unload(handle);
    }

    internal void Track(AudioSource source)
    {
        if (source.Tracked) return;
        source.Tracked = true;
        _sounding.Add(source);
    }

    internal void Untrack(AudioSource source)
    {
        if (!source.Tracked) return;
        source.Tracked = false;
        _sounding.Remove(source);
    }

    /// <summary>Once a frame, from the runtime's step.</summary>
    internal void Update(float deltaSeconds)
    {
        Backend.Update(deltaSeconds);
        // Sounds that ran out no longer need their volume kept up to date.
        for (int i = _sounding.Count - 1; i >= 0; i--)
        {
            var s = _sounding[i];
            if (s.IsPlayingOrPaused) continue;
            s.Tracked = false;
            _sounding.RemoveAt(i);
        }
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Log.Error(message);
    }

    /// <summary>Unloads every handle loaded through this mixer; the backend itself belongs to the host.</summary>
    public void Dispose()
    {
        foreach (var s in _sounding) s.Tracked = false;
        _sounding.Clear();
        foreach (var h in _loaded)
        {
            try { Backend.Unload(h); }
            catch (Exception e) { Log.Error($"Unloading {h} failed: {e.Message}"); }
        }
        _loaded.Clear();
    }
}
