using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Applies the player's two sound settings to the mixer, and owns the master mute that silences the game around
/// ad videos. The mute lives only in the mixer: every start begins unmuted.
/// </summary>
public sealed class AudioMixerController : Component
{
    private const float Off = AudioMixer.SilentDb;
    private const float On = 0f;

    private static readonly RuntimeLocal<Slot> _instance = new(() => new Slot());

    private sealed class Slot
    {
        public AudioMixerController? Value;
    }

    private AudioMixer? _audioMixer;

    /// <summary>The mixer driven; the runtime's own when not set.</summary>
    public AudioMixer AudioMixer
    {
        get => _audioMixer ??= Runtime.Audio;
        set => _audioMixer = value;
    }

    /// <summary>The first controller enabled (a destroyed one no longer counts).</summary>
    public static AudioMixerController? Instance
    {
        get
        {
            var c = _instance.Value.Value;
            return c is { IsDestroyed: false } ? c : null;
        }
    }

    // Without a controller in the scene the runtime has only the one mixer anyway, so the settings still apply.
    private static AudioMixer Mixer => Instance?.AudioMixer ?? Runtime.Current.Audio;

    /// <summary>The master mute: true silences everything; reads true only when the master volume is at −80 dB.</summary>
    public static bool Mute
    {
        get => Mixer.GetFloat(AudioMixer.MasterVolume, out var db) && db <= Off;
        set => Mixer.SetFloat(AudioMixer.MasterVolume, value ? Off : On);
    }

    /// <summary>Puts the stored music and effects settings into the mixer.</summary>
    public static void UpdateVolumes()
    {
        var mixer = Mixer;
        mixer.SetFloat(AudioMixer.MusicVolume, SecurePrefs.GetBool(PrefKeys.Secure.MuteMusic) ? Off : On);
        mixer.SetFloat(AudioMixer.SfxVolume, SecurePrefs.GetBool(PrefKeys.Secure.MuteSfx) ? Off : On);
    }

    protected override void OnEnable()
    {
        if (Instance == null) _instance.Value.Value = this;
        UpdateVolumes();
    }

    protected override void Start() => UpdateVolumes();
}
