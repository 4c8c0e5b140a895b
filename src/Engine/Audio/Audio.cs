namespace TrayToss.Engine;

/// <summary>Which mixer group a source plays through.</summary>
public enum AudioGroup { Sfx, Music }

/// <summary>A sound by path. Music clips stream; effects load whole.</summary>
public sealed partial class AudioClip
{
    /// <param name="path">Relative to the resource root, with or without ".wav"/".ogg".</param>
    /// <param name="stream">Decode while playing instead of loading the whole sound (music).</param>
    public AudioClip(string path, bool stream = false)
    {
        Path = path;
        Stream = stream;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }
    public string Name { get; }
    public bool Stream { get; }
    public override string ToString() => $"AudioClip({Name})";
}

/// <summary>
/// Plays one clip at a time, through a mixer group. Playing again cuts off what was playing; the sound stops
/// when the source is disabled, its object deactivated or destroyed. Each source loads its own copy of every
/// clip it plays, so two sources can play the same clip at once.
/// </summary>
public sealed partial class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private AudioGroup _group = AudioGroup.Sfx;
    private Dictionary<AudioClip, AudioHandle?>? _handles;
    private AudioHandle? _current;
    private bool _paused;
    internal bool Tracked;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the sound of the previous clip.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_current != null) Stop();
            _clip = value;
            _current = null;
        }
    }

    /// <summary>Start over at the end; takes effect at once on a playing sound.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_current != null) Runtime.Audio.Backend.SetLooping(_current, value);
        }
    }

    /// <summary>0 to 1, before the mixer's group and master volumes.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"{this}: volume {value} ignored, it stays {_volume}");
                return;
            }
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public AudioGroup Group
    {
        get => _group;
        set
        {
            _group = value;
            ApplyVolume();
        }
    }

    /// <summary>A sound is being heard; false once it ended, was stopped or is paused.</summary>
    public bool IsPlaying => _current != null && Runtime.Audio.Backend.IsPlaying(_current);

    public bool IsPaused => _paused;

    /// <summary>Plays <see cref="Clip"/> from its start. Without a clip, or with a clip that does not load, the source falls silent.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            Log.Warning($"{this}: cannot play while the source is disabled or its object inactive");
            return;
        }
        var mixer = Runtime.Audio;
        StopSound(mixer);
        if (_clip == null) return;
        var handle = HandleFor(_clip, mixer);
        if (handle == null) return;
        _current = handle;
        mixer.Backend.SetVolume(handle, mixer.EffectiveVolume(this));
        mixer.Backend.Play(handle, _loop);
        mixer.Track(this);
    }

    public void Stop() => StopSound(Runtime.Audio);

    // Active, or about to be: a parent's OnEnable runs before its children are marked active, and may well start
    // a sound on a child. Anything switched off on the way up (or a scene not loaded) refuses.
    private bool CanPlay()
    {
        if (!Enabled || IsDestroyed || GameObject == null) return false;
        var go = GameObject;
        while (true)
        {
            if (go.IsDestroyed || !go.ActiveSelf) return false;
            if (go.ActiveInHierarchy) return true;
            var parent = go.Transform.Parent;
            if (parent == null) return go.Scene is { IsLoaded: true };
            go = parent.GameObject;
        }
    }

    public void Pause()
    {
        if (_current == null || !IsPlaying) return;
        Runtime.Audio.Backend.Pause(_current);
        _paused = true;
    }

    public void UnPause()
    {
        if (_current == null || !_paused) return;
        _paused = false;
        Runtime.Audio.Backend.Resume(_current);
    }

    /// <summary>The handle this source plays through, for inspection (tests read the headless backend's state of it).</summary>
    public AudioHandle? CurrentHandle => _current;

    internal bool IsPlayingOrPaused => _paused || IsPlaying;

    internal void ApplyVolume()
    {
        if (_current == null) return;
        var mixer = Runtime.Audio;
        mixer.Backend.SetVolume(_current, mixer.EffectiveVolume(this));
    }

    private void StopSound(AudioMixer mixer)
    {
        _paused = false;
        if (_current != null) mixer.Backend.Stop(_current);
        mixer.Untrack(this);
    }

    private AudioHandle? HandleFor(AudioClip clip, AudioMixer mixer)
    {
        _handles ??= new Dictionary<AudioClip, AudioHandle?>();
        if (!_handles.TryGetValue(clip, out var handle))
        {
            handle = mixer.Load(clip);
            _handles[clip] = handle; // a clip that failed stays failed for this source: no retry every play
        }
        return handle;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        var mixer = Runtime.Audio;
        StopSound(mixer);
        _current = null;
        if (_handles == null) return;
        foreach (var handle in _handles.Values)
            if (handle != null) mixer.Unload(handle);
        _handles = null;
    }
}
