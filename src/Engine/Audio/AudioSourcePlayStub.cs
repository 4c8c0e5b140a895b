namespace TrayToss.Engine;

// Temporary until the audio engine lands: lets the UI framework call playback before it is merged.
public sealed partial class AudioSource
{
    public void Play() { }
    public void Stop() { }
    public bool IsPlaying => false;
}
