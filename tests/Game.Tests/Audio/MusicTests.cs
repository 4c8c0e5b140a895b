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

    private NullAudio.Voice Voice(MenuMusicController c) => NullAudio.VoiceOf(c.AudioSource!.CurrentHandle!);

    [Fact]
    public void PlayingTheSameTuneTwiceDoesNotRestartIt()
    {
        var c = Controller();
        c.PlayWorking();
        Step(30);
        c.PlayWorking();

        var voice = Voice(c);
        Assert.Equal(1, voice.Starts);
        Assert.Equal(0, voice.CutOffs);
        Assert.Equal(0.5f, voice.Position, 2);
    }

    [Fact]
    public void SwitchingTunesStartsTheOtherFromItsBeginningAndLoopsIt()
    {
        var c = Controller();
        c.PlayMenuMusic();
        Step(30);
        c.PlayWorking();

        Assert.Same(_working, c.AudioSource!.Clip);
        Assert.Equal(0f, Voice(c).Position);
        Step(150); // longer than the tune
        Assert.True(c.AudioSource.IsPlaying);
        Assert.Equal(1, Voice(c).Loops);
        Assert.Equal(AudioGroup.Music, c.AudioSource.Group);
    }

    [Fact]
    public void ATuneThatEndedIsStartedAgain()
    {
        var c = Controller();
        c.PlayMenuMusic();
        c.AudioSource!.Loop = false;
        Step(150);
        Assert.False(c.AudioSource.IsPlaying);

        c.PlayMenuMusic();
        Assert.True(c.AudioSource.IsPlaying);
        Assert.Equal(2, Voice(c).Starts);
    }

    [Fact]
    public void DuringARunTheStreetsCallsChangeNothing()
    {
        var c = Controller();
        c.PlayMenuMusic();
        bool running = true;
        MenuMusicController.IsRunPlaying = () => running;

        c.PlayWorking();
        c.PlayMenuMusic();
        Assert.Same(_menu, c.AudioSource!.Clip);
        Assert.Equal(1, Voice(c).Starts);

        c.StopPlaying();
        c.PlayMenuMusic();
        Assert.False(c.AudioSource.IsPlaying);

        running = false;
        c.PlayWorking();
        Assert.True(c.AudioSource.IsPlaying);
        Assert.Same(_working, c.AudioSource.Clip);
    }

    [Fact]
    public void StopPlayingSilencesThePlayer()
    {
        var c = Controller();
        c.PlayWorking();
        c.StopPlaying();
        Assert.False(c.AudioSource!.IsPlaying);
        Assert.Empty(Backend.Playing);
    }

    [Fact]
    public void InstanceIsTheFirstActiveControllerAndIsKept()
    {
        Assert.Null(MenuMusicController.Instance);
        Controller("hidden", active: false);
        var first = Controller("first");
        Controller("second");

        Assert.Same(first, MenuMusicController.Instance);
        first.GameObject.SetActive(false);
        Assert.Same(first, MenuMusicController.Instance);
    }

    [Fact]
    public void AControllerWithoutAPlayerLogsAndPlaysNothing()
    {
        var c = Add("bare").AddComponent<MenuMusicController>();
        c.MenuMusic = _menu;
        c.PlayMenuMusic();
        c.StopPlaying();
        Assert.Empty(Backend.Voices);
        Assert.Contains(LogLines, l => l.StartsWith("[error]") && l.Contains("no music player"));
    }
}
