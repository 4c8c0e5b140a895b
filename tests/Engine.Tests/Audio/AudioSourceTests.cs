/*
 * Checks how an AudioSource starts, restarts, pauses, loops and falls silent, with the silent
 * backend's voices as evidence. A test builds its own AudioFixture and moves time forward with
 * f.Run, so nothing depends on the wall clock. VoiceOf reads the source's current handle, so a
 * test that destroys the source, changes its clip or disposes the runtime takes the voice
 * beforehand and inspects it afterwards. Run rounds up to whole frames of 1/60 s, so clip lengths
 * leave room around the moments checked.
 */
using TrayToss.Engine;

namespace TrayToss.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Playing_another_clip_cuts_off_the_one_still_playing()
    {
        using var f = new AudioFixture();
        var source = f.Source();
        var first = f.Clip("first", 1f);
        var second = f.Clip("second", 1f);

        source.Clip = first;
        source.Play();
        var firstVoice = f.VoiceOf(source);
        f.Run(0.5f);
        source.Clip = second;
        source.Play();

        Assert.False(firstVoice.IsPlaying);
        Assert.Equal(1, firstVoice.CutOffs);
        Assert.True(source.IsPlaying);
        Assert.Single(f.Backend.Playing);
        Assert.EndsWith("second.wav", f.Backend.Playing.Single().Path);
    }

    [Fact]
    public void Playing_the_same_clip_again_starts_it_over()
    {
        using var f = new AudioFixture();
        var source = f.Source();
        source.Clip = f.Clip("shout", 1f);
        source.Play();
        f.Run(0.5f);
        source.Play();

        var voice = f.VoiceOf(source);
        // The voice is looked up after the restart and still counts both starts, so playing the
        // same clip again reuses the loaded sound.
        Assert.Equal(2, voice.Starts);
        Assert.Equal(1, voice.CutOffs);
        Assert.Equal(0f, voice.Position);
        f.Run(0.9f);
        Assert.True(source.IsPlaying); // a second from the restart, not from the first start
    }

    [Fact]
    public void A_sound_ends_after_its_length_unless_it_loops()
    {
        using var f = new AudioFixture();
        var once = f.Source("once");
        once.Clip = f.Clip("short", 0.25f);
        var looped = f.Source("looped");
        looped.Clip = once.Clip;
        looped.Loop = true;
        once.Play();
        looped.Play();

        f.Run(0.2f);
        Assert.True(once.IsPlaying);
        f.Run(0.1f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        f.Run(0.5f);
        Assert.True(looped.IsPlaying);
        // At least 0.2 + 0.1 + 0.5 = 0.8 s have run, so the 0.25 s clip has wrapped at 0.25, 0.5
        // and 0.75 s; a fourth wrap would need 1 s.
        Assert.Equal(3, f.VoiceOf(looped).Loops);
        // Each source has its own copy of the clip.
        Assert.NotSame(once.CurrentHandle, looped.CurrentHandle);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void A_streamed_clip_honours_looping(bool loop, int loops)
    {
        using var f = new AudioFixture();
        var music = f.Source("music", AudioGroup.Music);
        music.Clip = f.Clip("tune", 0.5f, stream: true);
        music.Loop = loop;
        music.Play();

        // The 0.5 s tune wraps at 0.5, 1.0 and 1.5 s when it loops, which gives 3; without looping
        // it stops at 0.5 s with no wrap.
        f.Run(1.6f);

        Assert.True(f.VoiceOf(music).Stream);
        Assert.Equal(loop, music.IsPlaying);
        Assert.Equal(loops, f.VoiceOf(music).Loops);
    }

    [Fact]
    public void Turning_loop_off_while_playing_lets_the_sound_end()
    {
        using var f = new AudioFixture();
        var music = f.Source("music", AudioGroup.Music);
        music.Clip = f.Clip("tune", 0.5f, stream: true);
        music.Loop = true;
        music.Play();
        f.Run(0.7f);
        // At about 0.7 s the sound is 0.2 s into its second pass, so 0.3 s remain and the next 0.4
        // s reach the end.
        music.Loop = false;
        f.Run(0.4f);
        Assert.False(music.IsPlaying);
    }

    /// <summary>
    /// Each name selects a case of the switch below; one without a case would leave the sound
    /// playing and fail the test.
    /// </summary>
    public static TheoryData<string> Silencers => new() { "deactivate parent", "deactivate object", "disable source", "destroy object" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void A_source_falls_silent_when_it_stops_being_active(string how)
    {
        using var f = new AudioFixture();
        var parent = new GameObject("parent");
        f.Scene.Add(parent);
        var go = new GameObject("speaker");
        go.SetParent(parent);
        var source = go.AddComponent<AudioSource>();
        // Five seconds and looping: the sound cannot end by itself in the 0.1 s run below.
        source.Clip = f.Clip("tune", 5f);
        source.Loop = true;
        source.Play();
        var voice = f.VoiceOf(source);

        switch (how)
        {
            case "deactivate parent": parent.SetActive(false); break;
            case "deactivate object": go.SetActive(false); break;
            case "disable source": source.Enabled = false; break;
            case "destroy object": GameObject.Destroy(go); break;
        }
        f.Run(0.1f);

        Assert.False(voice.IsPlaying);
        Assert.Empty(f.Backend.Playing);
        // Destroying the object unloads its voice, while deactivating or disabling leaves it
        // loaded.
        Assert.Equal(how == "destroy object", voice.Unloaded);
    }

    [Fact]
    public void An_inactive_source_does_not_play()
    {
        using var f = new AudioFixture();
        var source = f.Source();
        source.Clip = f.Clip("tune", 1f);
        source.GameObject.SetActive(false);
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Empty(f.Backend.Voices);
        Assert.Contains(f.LogLines, l => l.StartsWith("[warning]") && l.Contains("cannot play"));
    }

    private sealed class PlaysChildOnEnable : Component
    {
        public AudioSource? Source;
        protected internal override void OnEnable() => Source?.Play();
    }

    [Fact]
    public void A_parent_starting_a_childs_sound_when_it_is_enabled_is_heard()
    {
        using var f = new AudioFixture();
        var parent = new GameObject("view");
        // The parent starts inactive, so its OnEnable waits for SetActive(true) below. It then
        // plays the child's source while the activation is still under way, which works only if
        // the child already counts as active.
        parent.SetActive(false);
        var child = new GameObject("music");
        child.SetParent(parent);
        var source = child.AddComponent<AudioSource>();
        source.Clip = f.Clip("tune", 1f);
        parent.AddComponent(new PlaysChildOnEnable { Source = source });
        f.Scene.Add(parent);

        parent.SetActive(true);

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_missing_file_is_logged_once_and_plays_nothing()
    {
        using var f = new AudioFixture();
        var clip = new AudioClip("Sounds/nowhere");
        var a = f.Source("a");
        var b = f.Source("b");
        a.Clip = clip;
        b.Clip = clip;

        for (int i = 0; i < 3; i++)
        {
            a.Play();
            b.Play();
            f.Run(Frame);
        }

        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.Empty(f.Backend.Voices);
        // Six attempts by two sources sharing the clip leave one log line, so the failure is
        // remembered beyond a single source.
        Assert.Single(f.LogLines, l => l.Contains("nowhere"));
    }

    private const float Frame = AudioFixture.Frame;

    [Fact]
    public void Playing_without_a_clip_silences_the_source()
    {
        using var f = new AudioFixture();
        var source = f.Source();
        source.Clip = f.Clip("tune", 1f);
        source.Play();
        var voice = f.VoiceOf(source);
        // With the clip cleared, Play has nothing to start but must still stop the old voice.
        source.Clip = null;
        source.Play();

        Assert.False(voice.IsPlaying);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_paused_sound_holds_its_place_and_goes_on_where_it_was()
    {
        using var f = new AudioFixture();
        var source = f.Source();
        source.Clip = f.Clip("tune", 1f);
        source.Play();
        f.Run(0.3f);
        source.Pause();
        float at = f.VoiceOf(source).Position;
        // Two seconds exceed the 1 s clip, so a pause that let time run would lose the sound.
        f.Run(2f);

        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(at, f.VoiceOf(source).Position);
    }

    [Fact]
    public void Disposing_the_runtime_unloads_every_sound()
    {
        // No using here: Dispose is the step under test and has to run before the assertion.
        var f = new AudioFixture();
        var source = f.Source();
        source.Clip = f.Clip("tune", 1f);
        source.Play();
        var voice = f.VoiceOf(source);
        f.Dispose();
        Assert.True(voice.Unloaded);
    }
}
