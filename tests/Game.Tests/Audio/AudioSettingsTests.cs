/*
 * Follows a mute setting from a click on its switch, through the secure preferences, to the
 * mixer's decibel levels. Switch builds the button with its two faces, and Db from the base class
 * reads the level back. A level of -80 dB counts as muted and 0 dB as full volume. The mixer
 * follows the stored settings only where a test has added an AudioMixerController, while the
 * switch faces work without one.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Audio;

public class AudioSettingsTests : AudioTest
{
    private AudioMuteSwitcher Switch(string key, out GameObject on, out GameObject off)
    {
        var go = Add("switch " + key);
        on = Add("on", go);
        off = Add("off", go);
        // The fields are filled in before the component is attached, because the switch picks its
        // face from ParamName as soon as it is enabled on an active object.
        var s = new AudioMuteSwitcher { On = on, Off = off, ParamName = key };
        go.AddComponent(s);
        return s;
    }

    [Theory]
    [InlineData(PrefKeys.Secure.MuteMusic, AudioMixer.MusicVolume, AudioMixer.SfxVolume)]
    [InlineData(PrefKeys.Secure.MuteSfx, AudioMixer.SfxVolume, AudioMixer.MusicVolume)]
    public void Each_click_flips_the_stored_setting_the_face_and_the_mixer_at_once(string key, string follows, string untouched)
    {
        Add("mixer").AddComponent<AudioMixerController>();
        var s = Switch(key, out var on, out var off);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        s.HandleClick();
        Assert.True(Rt.SecurePrefs.GetBool(key));
        Assert.Equal(-80f, Db(follows));
        Assert.Equal(0f, Db(untouched));
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        s.HandleClick();
        // Unmuting stores false and does not delete the key.
        Assert.True(Rt.SecurePrefs.HasKey(key));
        Assert.False(Rt.SecurePrefs.GetBool(key));
        Assert.Equal(0f, Db(follows));
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void A_switch_shows_the_stored_setting_when_enabled()
    {
        Rt.SecurePrefs.SetBool(PrefKeys.Secure.MuteSfx, true);
        var s = Switch(PrefKeys.Secure.MuteSfx, out var on, out var off);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        s.GameObject.SetActive(false);
        // The setting changes while the switch is inactive, so the right face can only come from
        // reading the store again on enabling.
        Rt.SecurePrefs.SetBool(PrefKeys.Secure.MuteSfx, false);
        s.GameObject.SetActive(true);
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void A_switch_on_a_key_never_written_reads_unmuted_and_creates_the_key_on_its_first_click()
    {
        var s = Switch("MuteVoices", out var on, out _);
        Assert.True(on.ActiveSelf);
        Assert.False(Rt.SecurePrefs.HasKey("MuteVoices"));

        s.HandleClick();

        Assert.True(Rt.SecurePrefs.GetBool("MuteVoices"));
        Assert.False(on.ActiveSelf);
        Assert.Equal(0f, Db(AudioMixer.MusicVolume));
        Assert.Equal(0f, Db(AudioMixer.SfxVolume));
    }

    [Fact]
    public void Muting_the_master_while_music_is_off_then_unmuting_leaves_music_off()
    {
        // Stored before the controller exists, so music is already at -80 dB when the master is
        // muted and must still be there afterwards.
        Rt.SecurePrefs.SetBool(PrefKeys.Secure.MuteMusic, true);
        Add("mixer").AddComponent<AudioMixerController>();
        var music = Add("music").AddComponent<AudioSource>();
        music.Group = AudioGroup.Music;
        music.Clip = Clip("tune");
        music.Play();

        AudioMixerController.Mute = true;
        Assert.True(AudioMixerController.Mute);
        AudioMixerController.Mute = false;

        Assert.False(AudioMixerController.Mute);
        Assert.Equal(0f, Db(AudioMixer.MasterVolume));
        Assert.Equal(-80f, Db(AudioMixer.MusicVolume));
        // The voice is expected at exactly 0, although -80 dB taken as a plain ratio would be
        // 0.0001.
        Assert.Equal(0f, NullAudio.VoiceOf(music.CurrentHandle!).Volume);
    }

    /// <summary>
    /// The floor is inclusive and anything below it counts too: -79.9 is still audible, -80 and
    /// -120 are muted.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-40f, false)]
    [InlineData(-79.9f, false)]
    [InlineData(-80f, true)]
    [InlineData(-120f, true)]
    public void Mute_reads_true_only_when_the_master_is_at_the_floor(float masterDb, bool muted)
    {
        Mixer.SetFloat(AudioMixer.MasterVolume, masterDb);
        Assert.Equal(muted, AudioMixerController.Mute);
    }

    [Fact]
    public void The_controller_applies_the_stored_settings_when_enabled_and_again_on_its_first_frame()
    {
        Rt.SecurePrefs.SetBool(PrefKeys.Secure.MuteSfx, true);
        var first = Add("mixer").AddComponent<AudioMixerController>();
        Assert.Equal(-80f, Db(AudioMixer.SfxVolume));
        Assert.Equal(0f, Db(AudioMixer.MusicVolume));

        // Changed between enabling and the first frame, as start-up code may do.
        Rt.SecurePrefs.SetBool(PrefKeys.Secure.MuteMusic, true);
        Step();
        Assert.Equal(-80f, Db(AudioMixer.MusicVolume));

        Add("second mixer").AddComponent<AudioMixerController>();
        // A later controller does not replace the one that registered first.
        Assert.Same(first, AudioMixerController.Instance);
    }
}
