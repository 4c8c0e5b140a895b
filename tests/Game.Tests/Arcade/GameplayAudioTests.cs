/*
 * Runs the gameplay audio controller on a real runtime with a silent backend and checks which clip
 * each audio source plays. The constructor makes the runtime, a scene and the view object; Build
 * then stores the hero, creates the controller on the view and steps one frame, so a test must
 * call it before it uses the controller. Tests publish gameplay events through PubSub and read the
 * sources straight afterwards, mostly without a step, so the controller has to react inside the
 * publish call. Playing and Voice turn a source's state into something to compare.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The run's audio as the game builds it, with the shipped sounds, on the silent backend.</summary>
public sealed class GameplayAudioTests : IDisposable
{
    private readonly TempDataDir _dataDir = new("gameplayaudio");
    private readonly List<string> _log = new();
    private readonly Runtime _rt;
    private readonly Scene _scene;
    private readonly GameObject _view;
    private GameplayAudioController _audio = null!;

    public GameplayAudioTests()
    {
        // Log lines are captured in _log because a sound that is missing or fails to load shows
        // there, and a test below searches for such lines.
        _rt = new Runtime(new RuntimeOptions { DataDir = _dataDir.Path, LogFile = null, Seed = 3, LogCapture = _log, Console = TextWriter.Null });
        _scene = _rt.Scenes.CreateScene("Main");
        _view = new GameObject("Gameplay View");
        _scene.Add(_view);
    }

    /// <summary>
    /// The order matters: the hero is stored before HeroesSystem.Initialize, the view gets its
    /// active state before the controller is created on it, and the scripted draws are in place
    /// before InitOnLoad and the first frame.
    /// </summary>
    private GameplayAudioController Build(string hero = "chef", bool viewActive = true, params int[] draws)
    {
        SecurePrefs.SetString(PrefKeys.Secure.SelectedHero, hero);
        HeroesSystem.Initialize();
        _view.SetActive(viewActive);
        _audio = GameplayAudioController.Create(_view);
        _audio.RandomSource = new ScriptedRandom(draws);
        _audio.InitOnLoad();
        Step();
        return _audio;
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _rt.Step(1f / 60f);
    }

    /// <summary>
    /// Needs a source that has a current handle, so call it only after something has been played on
    /// it.
    /// </summary>
    private static NullAudio.Voice Voice(AudioSource source) => NullAudio.VoiceOf(source.CurrentHandle!);

    /// <summary>
    /// Gives null for a stopped source even when it still holds a clip, so a null result means that
    /// nothing sounds, not that no clip is set.
    /// </summary>
    private static string? Playing(AudioSource source) => source.IsPlaying ? source.Clip?.Name : null;

    /// <summary>
    /// The catch rows sit on both sides of the limit: a draw of 70 still gives the generic catch
    /// sound, 71 gives the hero's shout, and 99 is the top of the range. Each voice is tried with
    /// two heroes, chef and bruno for male, lucia and mei for female.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Sounds => new()
    {
        // hero, event, the 0..99 draw, source, clip family
        { "chef", "throw", 0, "throw", "throw_" },
        { "mei", "fail", 0, "result", "miss_" },
        { "chef", "catch", 0, "result", "catch_" },
        { "mei", "catch", 70, "result", "catch_" },
        { "chef", "catch", 71, "result", "shout_male_" },
        { "bruno", "catch", 99, "result", "shout_male_" },
        { "lucia", "catch", 71, "result", "shout_female_" },
        { "mei", "catch", 99, "result", "shout_female_" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_event_plays_its_sound_on_its_own_source(string hero, string evt, int draw, string source, string family)
    {
        var audio = Build(hero, draws: draw);
        switch (evt)
        {
            case "throw": PubSub.Publish(ThrowEvent.Empty); break;
            case "fail": PubSub.Publish(new FailEvent(null!)); break;
            default: PubSub.Publish(new TrayGotFoodEvent(null!, -1)); break;
        }
        var (played, silent) = source == "throw"
            ? (audio.ThrowSource!, audio.ThrowResultSource!)
            : (audio.ThrowResultSource!, audio.ThrowSource!);
        // Only the family prefix is checked, so the test holds whichever variant of the family is
        // picked.
        Assert.StartsWith(family, Playing(played));
        Assert.Equal(AudioGroup.Sfx, played.Group);
        Assert.False(played.Loop);
        Assert.Null(Playing(silent));
        Assert.Equal("gameplay", Playing(audio.Music!));
    }

    [Fact]
    public void A_selection_that_matches_no_hero_shouts_in_the_default_chefs_voice()
    {
        // A draw of 80 is above 70, so the catch must shout, and the voice then shows which hero
        // was fallen back on.
        var audio = Build("nobody", draws: 80);
        PubSub.Publish(new TrayGotFoodEvent(null!, -1));
        Assert.StartsWith("shout_male_", Playing(audio.ThrowResultSource!));
    }

    [Fact]
    public void Every_shipped_variant_is_reachable_and_loads()
    {
        var audio = Build();
        var families = new[] { audio.Success, audio.SuccessMale, audio.SuccessFemale, audio.Fail, audio.Throw };
        // The counts follow the order of the array above: 3 generic catches, 4 male shouts, 4
        // female shouts, 2 misses and 3 throws, 16 clips together.
        Assert.Equal(new[] { 3, 4, 4, 2, 3 }, families.Select(f => f.Clips.Length));
        foreach (var clip in families.SelectMany(f => f.Clips))
        {
            // One source plays the clips in turn, whatever family they belong to, since only
            // loading and starting are tested here.
            audio.ThrowSource!.Clip = clip;
            audio.ThrowSource.Play();
            Assert.True(audio.ThrowSource.IsPlaying, $"{clip} does not play");
        }
        Assert.DoesNotContain(_log, l => l.Contains("Sound not found") || l.Contains("does not load"));
    }

    [Fact]
    public void A_catch_cuts_off_the_miss_sound_but_leaves_the_throw_sound_alone()
    {
        var audio = Build(draws: [10, 10]);
        PubSub.Publish(ThrowEvent.Empty);
        PubSub.Publish(new FailEvent(null!));
        // The handle is kept before the catch, because afterwards the source plays another clip
        // and the miss could no longer be looked up through it.
        var miss = audio.ThrowResultSource!.CurrentHandle!;
        PubSub.Publish(new TrayGotFoodEvent(null!, -1));

        Assert.StartsWith("catch_", Playing(audio.ThrowResultSource));
        Assert.False(NullAudio.VoiceOf(miss).IsPlaying);
        Assert.StartsWith("throw_", Playing(audio.ThrowSource!));
    }

    [Fact]
    public void With_no_generic_catch_sounds_the_generic_draw_silences_the_source()
    {
        var audio = Build(draws: [10]);
        // A draw of 10 picks the generic family, which is now empty. The miss is played first so
        // that the test can tell a silenced source from one that was never used.
        audio.Success = new AudioClipVariants();
        PubSub.Publish(new FailEvent(null!));
        Assert.NotNull(Playing(audio.ThrowResultSource!));

        PubSub.Publish(new TrayGotFoodEvent(null!, -1));
        Assert.Null(audio.ThrowResultSource!.Clip);
        Assert.False(audio.ThrowResultSource.IsPlaying);
    }

    [Fact]
    public void The_music_plays_in_a_loop_while_the_view_is_on_and_stops_with_it()
    {
        var audio = Build();
        var music = audio.Music!;
        Assert.Equal("gameplay", Playing(music));
        Assert.True(music.Loop);
        Assert.Equal(AudioGroup.Music, music.Group);
        Assert.True(Voice(music).Stream);

        // No frame is stepped between switching the view and the checks, so the music has to
        // follow the view's active state at once.
        _view.SetActive(false);
        Assert.False(music.IsPlaying);
        _view.SetActive(true);
        Assert.Equal("gameplay", Playing(music));
    }

    [Fact]
    public void The_special_mode_switches_the_music_at_once_and_its_end_restarts_the_run_tune_from_the_top()
    {
        var audio = Build();
        var music = audio.Music!;
        // Two seconds of play move the tune away from its start, so that a position of zero later
        // can only come from a restart.
        Step(120);
        // A separate clip object, though on the run tune's file: Assert.Same compares references
        // and can still tell the two apart.
        var fiesta = new AudioClip("Music/gameplay.ogg", stream: true);
        audio.SpecialModeMusic = fiesta;

        PubSub.Publish(StartSpecialModeEvent.Empty);
        Assert.Same(fiesta, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, Voice(music).Position);
        Step(60);

        PubSub.Publish(EndSpecialModeEvent.Empty);
        Assert.Same(audio.GameplayMusic, music.Clip);
        var voice = Voice(music);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0f, voice.Position);
        // The source has begun three tunes by now, but two starts are expected on this voice: the
        // run tune at build and its restart here. The fiesta start is not among them.
        Assert.Equal(2, voice.Starts);
    }

    [Fact]
    public void Without_a_tune_of_its_own_the_special_mode_starts_the_run_tune_over()
    {
        var audio = Build();
        // The game ships a fiesta tune; a build without one falls back to the run's tune.
        audio.SpecialModeMusic = audio.GameplayMusic;
        Step(30);
        PubSub.Publish(StartSpecialModeEvent.Empty);
        var voice = Voice(audio.Music!);
        Assert.True(voice.IsPlaying);
        // With one clip for both modes, the first start is the one at build and the second comes
        // from the event, which must restart the tune although it is already playing.
        Assert.Equal(2, voice.Starts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Special_mode_events_after_the_view_was_left_start_no_music(bool start)
    {
        var audio = Build();
        // The view goes off before the event is published, so a handler that still reacts would
        // bring the music back on a hidden view.
        _view.SetActive(false);
        if (start) PubSub.Publish(StartSpecialModeEvent.Empty);
        else PubSub.Publish(EndSpecialModeEvent.Empty);
        Step();
        Assert.False(audio.Music!.IsPlaying);
        // Counts across the whole runtime, so a sound started on another source would be noticed
        // too.
        Assert.Equal(0, _rt.Audio.SoundingCount);
    }

    [Fact]
    public void A_view_built_switched_off_plays_nothing_until_it_is_shown()
    {
        var audio = Build(viewActive: false);
        Assert.False(audio.Music!.IsPlaying);
        _view.SetActive(true);
        Assert.Equal("gameplay", Playing(audio.Music));
    }

    public void Dispose()
    {
        // The runtime works in the temporary directory, so it is shut down before the directory is
        // removed.
        _rt.Dispose();
        _dataDir.Dispose();
    }
}
