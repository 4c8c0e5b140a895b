using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The run's sounds: its music (the fiesta tune while the special mode lasts), a sound for every throw, and a
/// catch or miss sound. A catch mostly gets the generic sound; now and then the chef shouts in the selected
/// hero's voice.
/// </summary>
public sealed class GameplayAudioController : Component, IInitOnLoad
{
    /// <summary>A draw of 0..99 at or below this plays the generic catch sound; above it, the hero's shout.</summary>
    public const int GenericCatchMaxDraw = 70;

    public const string GameplayMusicName = "gameplay";
    /// <summary>The fiesta's own tune, used when the game ships one; otherwise the run's tune starts over.</summary>
    public const string SpecialModeMusicName = "fiesta";

    private AudioClip? _gameplayMusic;
    private AudioClip? _specialModeMusic;
    private AudioClipVariants _success = new();
    private AudioClipVariants _successMale = new();
    private AudioClipVariants _successFemale = new();
    private AudioClipVariants _fail = new();
    private AudioClipVariants _throw = new();
    private AudioSource? _music;
    private AudioSource? _throwResultSource;
    private AudioSource? _throwSource;

    public AudioClip? GameplayMusic { get => _gameplayMusic; set => _gameplayMusic = value; }
    public AudioClip? SpecialModeMusic { get => _specialModeMusic; set => _specialModeMusic = value; }
    /// <summary>Generic catch sounds.</summary>
    public AudioClipVariants Success { get => _success; set => _success = value ?? new(); }
    public AudioClipVariants SuccessMale { get => _successMale; set => _successMale = value ?? new(); }
    public AudioClipVariants SuccessFemale { get => _successFemale; set => _successFemale = value ?? new(); }
    /// <summary>Miss sounds.</summary>
    public AudioClipVariants Fail { get => _fail; set => _fail = value ?? new(); }
    public AudioClipVariants Throw { get => _throw; set => _throw = value ?? new(); }
    public AudioSource? Music { get => _music; set => _music = value; }
    /// <summary>Plays catch and miss sounds: one at a time, a new one cuts the last.</summary>
    public AudioSource? ThrowResultSource { get => _throwResultSource; set => _throwResultSource = value; }
    public AudioSource? ThrowSource { get => _throwSource; set => _throwSource = value; }

    /// <summary>The catch sound's draw; the runtime's generator unless set.</summary>
    public Random? RandomSource { get; set; }

    private Random Rng => RandomSource ?? Runtime.Random;

    /// <summary>The controller with its three players and the shipped sounds, under <paramref name="parent"/>.</summary>
    public static GameplayAudioController Create(GameObject? parent = null)
    {
        var go = new GameObject("Gameplay Audio", parent?.Transform);
        var music = Source(go, "Music", AudioGroup.Music, loop: true);
        var result = Source(go, "Throw Result", AudioGroup.Sfx, loop: false);
        var thrown = Source(go, "Throw", AudioGroup.Sfx, loop: false);
        var gameplayMusic = Art.Music(GameplayMusicName);
        var fiesta = Runtime.Current.Resources.SoundPath("Music/" + SpecialModeMusicName + ".ogg");
        // Set before the component joins the object: under a live parent it is enabled, and starts the music, at once.
        var c = new GameplayAudioController
        {
            _music = music,
            _throwResultSource = result,
            _throwSource = thrown,
            _gameplayMusic = gameplayMusic,
            _specialModeMusic = File.Exists(fiesta) ? Art.Music(SpecialModeMusicName) : gameplayMusic,
            _success = Variants("catch", 3),
            _successMale = Variants("shout_male", 4),
            _successFemale = Variants("shout_female", 4),
            _fail = Variants("miss", 2),
            _throw = Variants("throw", 3),
        };
        go.AddComponent(c);
        return c;
    }

    private static AudioSource Source(GameObject parent, string name, AudioGroup group, bool loop)
    {
        var source = new GameObject(name, parent.Transform).AddComponent<AudioSource>();
        source.Group = group;
        source.Loop = loop;
        return source;
    }

    private static AudioClipVariants Variants(string name, int count)
    {
        var clips = new AudioClip?[count];
        for (int i = 0; i < count; i++) clips[i] = Art.Sound($"Gameplay/{name}_{i}");
        return new AudioClipVariants(clips);
    }

    public void InitOnLoad()
    {
        PubSub.Subscribe<TrayGotFoodEvent>(_ => OnSuccess());
        PubSub.Subscribe<FailEvent>(_ => OnFailed());
        PubSub.Subscribe<ThrowEvent>(_ => OnThrew());
        PubSub.Subscribe<StartSpecialModeEvent>(_ => OnSpecialModeStarted());
        PubSub.Subscribe<EndSpecialModeEvent>(_ => OnSpecialModeEnded());
    }

    protected override void OnEnable() => PlayMusic(_gameplayMusic);

    protected override void OnDisable() => _music?.Stop();

    public void OnSpecialModeStarted()
    {
        // An event that arrives after the run's view was left must not start music over the menu.
        if (GameObject.ActiveInHierarchy) PlayMusic(_specialModeMusic);
    }

    public void OnSpecialModeEnded()
    {
        if (GameObject.ActiveInHierarchy) PlayMusic(_gameplayMusic);
    }

    public void OnSuccess()
    {
        int r = Rng.Next(0, 100);
        AudioClipVariants variants = r <= GenericCatchMaxDraw ? _success
            : SelectedHeroIsMale ? _successMale : _successFemale;
        Play(_throwResultSource, variants);
    }

    public void OnFailed() => Play(_throwResultSource, _fail);

    public void OnThrew() => Play(_throwSource, _throw);

    private void PlayMusic(AudioClip? clip)
    {
        if (_music == null)
        {
            Log.Error($"{this}: no music player set");
            return;
        }
        _music.Clip = clip;
        _music.Play();
    }

    // Always plays, even with no clip: the source then falls silent, so a stale sound never outlives its event.
    private void Play(AudioSource? source, AudioClipVariants variants)
    {
        if (source == null)
        {
            Log.Error($"{this}: no sound player set");
            return;
        }
        source.Clip = variants.RandomClip;
        source.Play();
    }

    // No hero found (a stored selection that matches none) sounds like the default chef, a man.
    private static bool SelectedHeroIsMale => HeroesSystem.SelectedHero?.Male ?? true;
}
