namespace TrayToss.Engine;

/// <summary>
/// The silent backend: touches no native library, but keeps account of what would be heard. A sound lasts as
/// long as its WAV header says; a file whose length cannot be read (not a WAV, or a damaged header) plays until
/// it is stopped.
/// </summary>
public sealed class NullAudio : IAudioBackend
{
    private readonly List<Voice> _voices = new();

    /// <summary>What one handle is doing.</summary>
    public sealed class Voice
    {
        internal Voice(string path, bool stream, float? duration)
        {
            Path = path;
            Stream = stream;
            Duration = duration;
        }

        public string Path { get; }
        public bool Stream { get; }
        /// <summary>Seconds, from the WAV header; null when unknown.</summary>
        public float? Duration { get; }
        public bool IsPlaying { get; internal set; }
        public bool IsPaused { get; internal set; }
        public bool Loop { get; internal set; }
        /// <summary>The linear volume last set, 0 to 1.</summary>
        public float Volume { get; internal set; } = 1f;
        /// <summary>Seconds into the sound.</summary>
        public float Position { get; internal set; }
        /// <summary>How many times it was played from the start.</summary>
        public int Starts { get; internal set; }
        /// <summary>How many times it was stopped, or restarted, before reaching its end.</summary>
        public int CutOffs { get; internal set; }
        /// <summary>How many times a looping play went round to the start.</summary>
        public long Loops { get; internal set; }
        public bool Unloaded { get; internal set; }
        public override string ToString() => $"Voice({System.IO.Path.GetFileName(Path)}, {(IsPlaying ? "playing" : "stopped")})";
    }

    public bool Audible => false;

    /// <summary>Every handle loaded and not unloaded, in load order.</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>The voices playing now.</summary>
    public IEnumerable<Voice> Playing => _voices.Where(v => v.IsPlaying);

    public static Voice VoiceOf(AudioHandle handle) =>
        handle.Native as Voice ?? throw new ArgumentException($"{handle} was not made by {nameof(NullAudio)}", nameof(handle));

    public AudioHandle? Load(string path, bool stream)
    {
        if (!File.Exists(path)) return null;
        var voice = new Voice(path, stream, WavInfo.ReadDuration(path));
        _voices.Add(voice);
        return new AudioHandle(path, stream, voice);
    }

    public void Unload(AudioHandle handle)
    {
        if (handle.Native is not Voice v) return;
        v.IsPlaying = false;
        v.Unloaded = true;
        _voices.Remove(v);
    }

    public void Play(AudioHandle handle, bool loop)
    {
        if (handle.Native is not Voice v || v.Unloaded) return;
        if (v.IsPlaying || v.IsPaused) v.CutOffs++;
        v.IsPlaying = true;
        v.IsPaused = false;
        v.Loop = loop;
        v.Position = 0;
        v.Starts++;
    }

    public void Stop(AudioHandle handle)
    {
        if (handle.Native is not Voice v) return;
        if (v.IsPlaying || v.IsPaused) v.CutOffs++;
        v.IsPlaying = false;
        v.IsPaused = false;
        v.Position = 0;
    }

    public void Pause(AudioHandle handle)
    {
        if (handle.Native is not Voice v || !v.IsPlaying) return;
        v.IsPlaying = false;
        v.IsPaused = true;
    }

    public void Resume(AudioHandle handle)
    {
        if (handle.Native is not Voice v || !v.IsPaused) return;
        v.IsPaused = false;
        v.IsPlaying = true;
    }

    public void SetLooping(AudioHandle handle, bool loop)
    {
        if (handle.Native is Voice v) v.Loop = loop;
    }

    public void SetVolume(AudioHandle handle, float volume)
    {
        if (handle.Native is Voice v) v.Volume = volume;
    }

    public bool IsPlaying(AudioHandle handle) => handle.Native is Voice { IsPlaying: true };

    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        foreach (var v in _voices)
        {
            if (!v.IsPlaying || v.Duration is not { } length) continue;
            v.Position += deltaSeconds;
            if (v.Position < length) continue;
            if (v.Loop && length > 0)
            {
                int rounds = (int)(v.Position / length);
                v.Loops += rounds;
                v.Position -= rounds * length;
            }
            else if (!v.Loop)
            {
                v.Position = length;
                v.IsPlaying = false;
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices)
        {
            v.IsPlaying = false;
            v.Unloaded = true;
        }
        _voices.Clear();
    }
}
