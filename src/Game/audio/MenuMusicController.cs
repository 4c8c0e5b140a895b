using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The one looping music player outside of runs: the menu tune, or the tune of a working restaurant. During a run
/// the street's calls are ignored, so the run's own music is left alone.
/// </summary>
public sealed class MenuMusicController : Component
{
    private static readonly RuntimeLocal<Shared> _shared = new(() => new Shared());

    private sealed class Shared
    {
        public MenuMusicController? Instance;
        public Func<bool> IsRunPlaying = RunPlaying;
    }

    private static bool RunPlaying() => GameplayController.Playing;

    private AudioSource? _audioSource;
    private AudioClip? _menuMusic;
    private AudioClip? _workingRestaurantMusic;

    /// <summary>The music player; the source on this object when not set.</summary>
    public AudioSource? AudioSource { get => _audioSource; set => _audioSource = value; }
    public AudioClip? MenuMusic { get => _menuMusic; set => _menuMusic = value; }
    public AudioClip? WorkingRestaurantMusic { get => _workingRestaurantMusic; set => _workingRestaurantMusic = value; }

    /// <summary>
    /// Whether a run is being played: the run controller's Playing flag. A test may stand in for the run;
    /// setting null goes back to the run's flag.
    /// </summary>
    public static Func<bool> IsRunPlaying
    {
        get => _shared.Value.IsRunPlaying;
        set => _shared.Value.IsRunPlaying = value ?? RunPlaying;
    }

    /// <summary>The kept controller, or else the first active one in the loaded scenes (then kept).</summary>
    public static MenuMusicController? Instance
    {
        get
        {
            var shared = _shared.Value;
            if (shared.Instance is { IsDestroyed: false } kept) return kept;
            shared.Instance = Runtime.Current.FindObjectOfType<MenuMusicController>();
            return shared.Instance;
        }
    }

    protected override void Awake() => _audioSource ??= GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (_audioSource == null)
        {
            Log.Error($"{this}: no music player set");
            return;
        }
        _audioSource.Loop = true;
        // The music switch works through the music group.
        _audioSource.Group = AudioGroup.Music;
    }

    public void PlayMenuMusic()
    {
        if (!IsRunPlaying()) PlayAudioClip(_menuMusic);
    }

    public void PlayWorking()
    {
        if (!IsRunPlaying()) PlayAudioClip(_workingRestaurantMusic);
    }

    /// <summary>Plays <paramref name="clip"/> from its start, unless it is the very clip already playing: that tune goes on.</summary>
    public void PlayAudioClip(AudioClip? clip)
    {
        if (_audioSource == null)
        {
            Log.Error($"{this}: no music player set, cannot play {clip}");
            return;
        }
        if (_audioSource.IsPlaying && ReferenceEquals(_audioSource.Clip, clip)) return;
        _audioSource.Clip = clip;
        _audioSource.Play();
    }

    public void StopPlaying() => _audioSource?.Stop();
}
