namespace TrayToss.Engine;

/// <summary>
/// One loaded sound ready to play: a clip's data as one source holds it. The backend that made it keeps its
/// own state in <see cref="Native"/>; nobody else looks inside.
/// </summary>
public sealed class AudioHandle
{
    public AudioHandle(string path, bool stream, object? native)
    {
        Path = path;
        Stream = stream;
        Native = native;
    }

    /// <summary>The resolved file path.</summary>
    public string Path { get; }
    /// <summary>Decoded while it plays (music) rather than held whole.</summary>
    public bool Stream { get; }
    public object? Native { get; }
    public override string ToString() => $"AudioHandle({System.IO.Path.GetFileName(Path)})";
}

/// <summary>
/// What the engine needs from a sound device. Volumes are linear, 0 to 1: the mixer has already turned its
/// decibels into a gain. Every call must be harmless when there is no device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when nothing can be heard (headless, or no sound card).</summary>
    bool Audible { get; }

    /// <summary>Loads a whole sound, or opens a stream when <paramref name="stream"/>; null when the file does not load.</summary>
    AudioHandle? Load(string path, bool stream);
    void Unload(AudioHandle handle);

    /// <summary>Plays from the start, cutting off what this handle was playing.</summary>
    void Play(AudioHandle handle, bool loop);
    void Stop(AudioHandle handle);
    void Pause(AudioHandle handle);
    void Resume(AudioHandle handle);
    void SetLooping(AudioHandle handle, bool loop);
    void SetVolume(AudioHandle handle, float volume);
    /// <summary>True while the sound is heard (or would be); false when stopped, finished or paused.</summary>
    bool IsPlaying(AudioHandle handle);

    /// <summary>Once a frame: feeds the streams and restarts looping sounds that reached their end.</summary>
    void Update(float deltaSeconds);
}
