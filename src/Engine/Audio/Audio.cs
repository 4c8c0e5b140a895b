namespace TrayToss.Engine;

/// <summary>Which mixer group a source plays through.</summary>
public enum AudioGroup { Sfx, Music }

/// <summary>A sound by path. Music clips stream; effects load whole.</summary>
public sealed partial class AudioClip
{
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

/// <summary>Plays one clip at a time, through a mixer group.</summary>
public sealed partial class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>0 to 1, before the mixer's group and master volumes.</summary>
    public float Volume { get; set; } = 1f;
    public AudioGroup Group { get; set; } = AudioGroup.Sfx;
}
