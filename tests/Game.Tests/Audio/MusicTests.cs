/*
 * Checks how MenuMusicController switches between two tunes on a single AudioSource. Controller
 * wires both together, and Voice reaches the backend's record of starts, cut-offs, loops and
 * position. Each tune lasts 2 seconds at 60 frames a second, so Step(30) stops a quarter of the
 * way in and Step(150) runs half a second past the end.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Audio;

public class MusicTests : AudioTest
{
    private readonly AudioClip _menu;
    private readonly AudioClip _working;

    public MusicTests()
    {
        _menu = Clip("menu");
        _working = Clip("working");
    }

    private MenuMusicController Controller(string name = "music", bool active = true)
    {
        var go = Add(name, active: active);
        var source = go.AddComponent<AudioSource>();
        return go.AddComponent(new MenuMusicController { AudioSource = source, MenuMusic = _menu, WorkingRestaurantMusic = _working });
    }

    /// <summary>
    /// Only valid once something has been played, since the source has no handle to look up before
    /// that.
    /// </summary>
    private NullAudio.Voice Voice(MenuMusicController c) => NullAudio.VoiceOf(c.AudioSource!.CurrentHandle!);

    [Fact]
    public void Playing_the_same_tune_twice_does_not_restart_it()
    {
        var c = Controller();
        c.PlayWorking();
        Step(30);
        c.PlayWorking();

        var voice = Voice(c);
        // One start, no cut-off and a position of 0.5 after 30 frames together show that the
        // second call left the voice running.
        Assert.Equal(1, voice.Starts);
        Assert.Equal(0, voice.CutOffs);
        Assert.Equal(0.5f, voice.Position, 2);
    }

    [Fact]
    public void Switching_tunes_starts_the_other_from_its_beginning_and_loops_it()
    {
        var c = Controller();
        c.PlayMenuMusic();
        Step(30);
        c.PlayWorking();

        Assert.Same(_working, c.AudioSource!.Clip);
        // No frame has run since the switch, so any position other than 0 would have been carried
        // over from the first tune.
        Assert.Equal(0f, Voice(c).Position);
        Step(150); // longer than the tune
        Assert.True(c.AudioSource.IsPlaying);
        Assert.Equal(1, Voice(c).Loops);
        Assert.Equal(AudioGroup.Music, c.AudioSource.Group);
    }

    [Fact]
    public void A_tune_that_ended_is_started_again()
    {
        var c = Controller();
        c.PlayMenuMusic();
        // Looping is turned off after the tune starts, so that it can end within the 150 frames.
        c.AudioSource!.Loop = false;
        Step(150);
        Assert.False(c.AudioSource.IsPlaying);

        c.PlayMenuMusic();
        Assert.True(c.AudioSource.IsPlaying);
        Assert.Equal(2, Voice(c).Starts);
    }

    [Fact]
    public void During_a_run_the_streets_calls_change_nothing()
    {
        var c = Controller();
        c.PlayMenuMusic();
        bool running = true;
        // The delegate captures the local variable, so setting running to false later ends the run
        // without assigning it again.
        MenuMusicController.IsRunPlaying = () => running;

        c.PlayWorking();
        c.PlayMenuMusic();
        Assert.Same(_menu, c.AudioSource!.Clip);
        Assert.Equal(1, Voice(c).Starts);

        c.StopPlaying();
        // Stopping works during a run but starting does not, so the player stays silent until the
        // run is over.
        c.PlayMenuMusic();
        Assert.False(c.AudioSource.IsPlaying);

        running = false;
        c.PlayWorking();
        Assert.True(c.AudioSource.IsPlaying);
        Assert.Same(_working, c.AudioSource.Clip);
    }

    [Fact]
    public void Stop_playing_silences_the_player()
    {
        var c = Controller();
        c.PlayWorking();
        c.StopPlaying();
        Assert.False(c.AudioSource!.IsPlaying);
        Assert.Empty(Backend.Playing);
    }

    [Fact]
    public void Instance_is_the_first_active_controller_and_is_kept()
    {
        Assert.Null(MenuMusicController.Instance);
        // An inactive controller does not claim Instance, though it comes first. The one that does
        // claim it keeps it even after being switched off.
        Controller("hidden", active: false);
        var first = Controller("first");
        Controller("second");

        Assert.Same(first, MenuMusicController.Instance);
        first.GameObject.SetActive(false);
        Assert.Same(first, MenuMusicController.Instance);
    }

    [Fact]
    public void A_controller_without_a_player_logs_and_plays_nothing()
    {
        var c = Add("bare").AddComponent<MenuMusicController>();
        c.MenuMusic = _menu;
        c.PlayMenuMusic();
        c.StopPlaying();
        Assert.Empty(Backend.Voices);
        Assert.Contains(LogLines, l => l.StartsWith("[error]") && l.Contains("no music player"));
    }
}
