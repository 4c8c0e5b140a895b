using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Several recordings of one sound; each play picks one.</summary>
public sealed class AudioClipVariants
{
    private AudioClip?[]? _clips;

    public AudioClipVariants() { }

    public AudioClipVariants(params AudioClip?[] clips) => _clips = clips;

    public AudioClip?[] Clips
    {
        get => _clips ?? Array.Empty<AudioClip?>();
        set => _clips = value;
    }

    /// <summary>One of the clips, drawn uniformly with the game's random generator; null when there are none.</summary>
    public AudioClip? RandomClip
    {
        get
        {
            var clips = _clips;
            if (clips == null || clips.Length == 0) return null;
            return clips[Runtime.Current.Random.Next(clips.Length)];
        }
    }
}
