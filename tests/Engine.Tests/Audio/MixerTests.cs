/*
 * Checks how AudioMixer turns decibel settings into the volume a voice is given: source volume
 * times group gain times master gain. The conversion is tested alone; the other tests set
 * parameters by name through an AudioFixture and read the result from the backend voice or the
 * mixer. A new setting acts at once, so no frame has to run between SetFloat and the check.
 */
using TrayToss.Engine;

namespace TrayToss.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The gain is 10^(dB/20), so -20 dB gives 0.1 and 6 dB about 1.995. From -80 dB down, and for
    /// NaN, it is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.0001f)]
    [InlineData(6f, 1.995f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_become_a_linear_gain(float db, float linear) =>
        Assert.Equal(linear, AudioMixer.DbToLinear(db), 3);

    /// <summary>
    /// Second row: 0.5 x 10^(-6/20) = 0.2506. Fifth row: 0.8 x 0.1 x 0.501 = 0.0401. The fourth row
    /// mutes the other group to show that it has no say.
    /// </summary>
    public static TheoryData<float, AudioGroup, float, float, float, float> Routes => new()
    {
        // source volume, group, its group's dB, the other group's dB, master dB, heard
        { 1f, AudioGroup.Sfx, 0f, 0f, 0f, 1f },
        { 0.5f, AudioGroup.Sfx, -6f, 0f, 0f, 0.2506f },
        { 1f, AudioGroup.Music, -80f, 0f, 0f, 0f },
        { 1f, AudioGroup.Music, 0f, -80f, 0f, 1f },
        { 0.8f, AudioGroup.Music, -20f, 0f, -6f, 0.0401f },
        { 1f, AudioGroup.Sfx, 0f, 0f, -80f, 0f },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_playing_sound_is_heard_at_its_volume_times_its_group_times_the_master(float volume, AudioGroup group, float groupDb, float otherDb, float masterDb, float heard)
    {
        using var f = new AudioFixture();
        var source = f.Source(group: group);
        source.Clip = f.Clip("tune", 2f);
        source.Volume = volume;
        source.Play();

        // Set after the sound started: a change reaches what is already playing.
        f.Mixer.SetFloat(group == AudioGroup.Music ? AudioMixer.MusicVolume : AudioMixer.SfxVolume, groupDb);
        f.Mixer.SetFloat(group == AudioGroup.Music ? AudioMixer.SfxVolume : AudioMixer.MusicVolume, otherDb);
        f.Mixer.SetFloat(AudioMixer.MasterVolume, masterDb);

        Assert.Equal(heard, f.VoiceOf(source).Volume, 3);
        Assert.Equal(heard, f.Mixer.EffectiveVolume(source), 3);
    }

    [Fact]
    public void Unmuting_restores_the_volume_of_a_sound_that_kept_playing()
    {
        using var f = new AudioFixture();
        var source = f.Source(group: AudioGroup.Music);
        source.Clip = f.Clip("tune", 2f, stream: true);
        source.Play();
        f.Mixer.SetFloat(AudioMixer.MasterVolume, -80f);
        // Muting leaves the source playing at volume 0; half a second of the 2 s clip leaves it
        // time to be heard again.
        f.Run(0.5f);
        Assert.Equal(0f, f.VoiceOf(source).Volume);
        Assert.True(source.IsPlaying);

        f.Mixer.SetFloat(AudioMixer.MasterVolume, 0f);
        Assert.Equal(1f, f.VoiceOf(source).Volume);
    }

    [Fact]
    public void Parameters_start_at_zero_and_unknown_names_are_refused()
    {
        using var f = new AudioFixture();
        foreach (var name in AudioMixer.ParameterNames)
        {
            Assert.True(f.Mixer.GetFloat(name, out var db));
            Assert.Equal(0f, db);
        }

        Assert.False(f.Mixer.GetFloat("Voice_Volume", out _));
        Assert.False(f.Mixer.SetFloat("Voice_Volume", -10f));
        Assert.False(f.Mixer.SetFloat("Voice_Volume", -20f));
        // Three refused calls leave one log line.
        Assert.Single(f.LogLines, l => l.Contains("Voice_Volume"));
    }

    [Theory]
    [InlineData(-300f, true, -80f)]
    [InlineData(50f, true, 20f)]
    [InlineData(float.NaN, false, -12f)]
    [InlineData(float.NegativeInfinity, false, -12f)]
    public void Out_of_range_values_are_clamped_and_non_numbers_keep_the_old_value(float set, bool accepted, float expected)
    {
        using var f = new AudioFixture();
        // Starting from -12 tells a kept value from the default 0 and from the limits -80 and 20.
        f.Mixer.SetFloat(AudioMixer.SfxVolume, -12f);
        Assert.Equal(accepted, f.Mixer.SetFloat(AudioMixer.SfxVolume, set));
        f.Mixer.GetFloat(AudioMixer.SfxVolume, out var db);
        Assert.Equal(expected, db);
    }
}
