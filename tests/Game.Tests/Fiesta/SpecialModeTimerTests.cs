/*
 * Checks the countdown of the special mode, as plain seconds on a label and as a word whose
 * letters drain. The tests drive it through PubSub: a start event begins the countdown, a
 * caught-food event lengthens it, an end event stops it, and running out publishes a timeout. Time
 * passes only when a test steps the runtime, so every duration is simulated and repeatable. Both
 * classes build a small object tree by hand and call InitOnLoad themselves before they publish
 * anything.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;
using Xunit;

namespace TrayToss.Game.Tests.Fiesta;

/// <summary>
/// Covers the controller, the timer and the intro together on one hand-built screen. xUnit makes a
/// new instance for each test case, so the counters start at zero and the constructor acts as the
/// set-up.
/// </summary>
public sealed class SpecialModeTimerTests : RuntimeTest
{
    private readonly Scene _scene;
    private readonly SpecialModeController _controller;
    private readonly Timer _timer;
    private readonly UIText _label, _modifier;
    private readonly GameObject _timerParent, _letters;
    private readonly TutorialJivvy _intro;
    /// <summary>
    /// Counted by the subscriptions made in the constructor, so a test can tell "once" from "at
    /// least once".
    /// </summary>
    private int _timeouts, _ends;

    public SpecialModeTimerTests()
    {
        _scene = Rt.Scenes.CreateScene("t");
        var root = new GameObject("Screen");
        root.AddComponent<RectTransform>();
        _letters = Child(root, "Letters");
        _timerParent = Child(root, "Timer");
        _label = Child(_timerParent, "Seconds").AddComponent<UIText>();
        _modifier = Child(_timerParent, "Bonus").AddComponent<UIText>();
        _timer = _timerParent.AddComponent<Timer>();
        _timer.Label = _label;
        _timer.TimeModifierLabel = _modifier;
        var ui = root.AddComponent<SpecialModeUI>();
        ui.LettersParent = _letters;
        ui.TimerParent = _timerParent;
        _controller = root.AddComponent<SpecialModeController>();
        _controller.SpecialModeUI = ui;
        var introGo = Child(root, "Intro");
        _intro = introGo.AddComponent<TutorialJivvy>();
        // The intro starts hidden, so a test that finds it visible knows that the start event
        // showed it.
        introGo.SetActive(false);
        _scene.Add(root);

        _controller.InitOnLoad();
        _timer.InitOnLoad();
        // Marks the intro as seen, because otherwise the first start would show it and freeze the
        // countdown. Tests about the intro set the flag back to false before they publish the
        // start.
        TutorialJivvy.JivvyTutorialDone = true;
        PubSub.Subscribe<SpecialModeTimeoutEvent>(_ => _timeouts++);
        PubSub.Subscribe<EndSpecialModeEvent>(_ => _ends++);
        Rt.Step(1f / 60);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Steps in slices of 0.05 s, so Run(2f) makes 40 steps. The small margin in the condition
    /// keeps rounding drift in the summed float from adding one step more.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) Rt.Step(0.05f);
    }

    /// <summary>
    /// The 0.5 case settles the rounding rule: .NET's default of half to even would give "0", while
    /// "1" is expected.
    /// </summary>
    [Theory]
    [InlineData(8f, "8")]
    [InlineData(4.6f, "5")]
    [InlineData(0.5f, "1")]
    [InlineData(0.49f, "0")]
    [InlineData(0f, "0")]
    public void Text_rounds_halves_up(float timeLeft, string expected) => Assert.Equal(expected, Timer.Text(timeLeft));

    [Fact]
    public void Without_catches_the_mode_times_out_after_eight_seconds_exactly_once()
    {
        PubSub.Publish(StartSpecialModeEvent.Empty);
        Assert.True(SpecialModeController.Activated);
        Assert.True(_timerParent.ActiveSelf);
        Assert.False(_letters.ActiveSelf);
        Assert.Equal("8", _label.Text);

        // Leaves about 0.2 s of the eight, close enough to the end to catch an early timeout.
        Run(7.8f);
        Assert.Equal(0, _timeouts);
        Assert.True(SpecialModeController.Activated);

        // Runs far past the end, so a timeout that repeated on later frames would raise the count
        // above one. The test publishes no end event itself, so the single one counted follows
        // from the timeout.
        Run(5f);
        Assert.Equal(1, _timeouts);
        Assert.Equal(1, _ends);
        Assert.False(SpecialModeController.Activated);
        Assert.False(_timerParent.ActiveSelf);
        Assert.True(_letters.ActiveSelf);
    }

    [Fact]
    public void Every_catch_adds_three_seconds_and_pops_up_the_bonus()
    {
        PubSub.Publish(StartSpecialModeEvent.Empty);
        PubSub.Publish(new TrayGotFoodEvent());
        PubSub.Publish(new TrayGotFoodEvent());
        // 8 + 3 + 3 = 14. No frame has run since the start, so nothing has been subtracted yet and
        // the pop-up is still at its starting height.
        Assert.Equal(14f, _timer.TimeLeft, 3);
        // The label shows the gain of a single catch, not the sum of both.
        Assert.Equal("+3s", _modifier.Text);
        Assert.Equal(SpecialModeTimer.ModifierFromY, _modifier.GetComponent<RectTransform>()!.AnchoredPosition.Y);

        // Leaves 0.5 s of the 14, which the next run of one second uses up.
        Run(13.5f);
        Assert.Equal(0, _timeouts);
        Run(1f);
        Assert.Equal(1, _timeouts);
    }

    [Fact]
    public void The_intro_freezes_the_timer_until_dismissed()
    {
        TutorialJivvy.JivvyTutorialDone = false;
        PubSub.Publish(StartSpecialModeEvent.Empty);
        Assert.True(TutorialJivvy.Visible());
        Assert.False(GameplayController.CanThrow);

        Run(20f);
        // Compared without a tolerance: while the intro is up, not even one step may be taken off
        // the time.
        Assert.Equal(8f, _timer.TimeLeft);
        Assert.Equal(0, _timeouts);

        _intro.Done();
        Assert.True(TutorialJivvy.JivvyTutorialDone);
        Assert.False(TutorialJivvy.Visible());
        Assert.True(GameplayController.CanThrow);
        Run(2f);
        Assert.Equal(6f, _timer.TimeLeft, 1);
    }

    [Fact]
    public void The_first_start_shows_the_intro_and_later_ones_do_not()
    {
        TutorialJivvy.JivvyTutorialDone = false;
        PubSub.Publish(StartSpecialModeEvent.Empty);
        Assert.True(TutorialJivvy.Visible());
        _intro.Done();
        // Ends the first round, so the second start is a fresh one and only the remembered flag
        // can keep the intro away.
        PubSub.Publish(EndSpecialModeEvent.Empty);
        PubSub.Publish(StartSpecialModeEvent.Empty);
        Assert.False(TutorialJivvy.Visible());
    }

    [Fact]
    public void A_failure_during_the_mode_ends_it_and_no_timeout_follows()
    {
        PubSub.Publish(StartSpecialModeEvent.Empty);
        Run(3f);
        PubSub.Publish(EndSpecialModeEvent.Empty);
        Assert.False(SpecialModeController.Activated);
        Assert.False(_timerParent.ActiveSelf);
        Assert.False(_timer.TimerEnabled);

        // Only 5 s were left, so 20 s would bring the timeout if the timer were still counting.
        // The one end counted is the test's own.
        Run(20f);
        Assert.Equal(0, _timeouts);
        Assert.Equal(1, _ends);
    }

    [Fact]
    public void Hiding_the_timer_clears_the_bonus_pop_up()
    {
        PubSub.Publish(StartSpecialModeEvent.Empty);
        PubSub.Publish(new TrayGotFoodEvent());
        Run(0.3f);
        PubSub.Publish(EndSpecialModeEvent.Empty);
        Assert.Equal(0f, _modifier.Color.A);
        // Transparency alone is not enough, since a tween still running could go on changing the
        // label.
        Assert.False(Tweens.IsTweening(_modifier));
    }
}

public sealed class MeltingWordTests : RuntimeTest
{
    /// <summary>
    /// Seconds left and the expected fill of each letter, first to last. Eight seconds fill five
    /// letters, so 4 s gives 4 / 8 * 5 = 2.5 letters and 7 s gives 4.375. Time gained beyond eight
    /// seconds, as with 14, leaves the word full.
    /// </summary>
    public static TheoryData<float, float[]> Fills => new()
    {
        { 4f, new[] { 1f, 1f, 0.5f, 0f, 0f } },
        { 8f, new[] { 1f, 1f, 1f, 1f, 1f } },
        { 14f, new[] { 1f, 1f, 1f, 1f, 1f } },
        { 0f, new[] { 0f, 0f, 0f, 0f, 0f } },
        { 7f, new[] { 1f, 1f, 1f, 1f, 0.375f } },
    };

    private static Word FiveLetters() => new()
    {
        StringWord = "PIZZA",
        Letters = "PIZZA".Select(c => new Word.Letter { Character = c }).ToArray(),
    };

    /// <summary>
    /// The word is assigned and the tree is in the scene before InitOnLoad runs; the tests publish
    /// their events only after that.
    /// </summary>
    private (TimerMeltingWord Timer, TimerWord Word) Build()
    {
        var scene = Rt.Scenes.CreateScene("t");
        var root = new GameObject("Melting");
        root.AddComponent<RectTransform>();
        var wordGo = new GameObject("Word");
        wordGo.SetParent(root);
        wordGo.AddComponent<RectTransform>();
        var word = wordGo.AddComponent<TimerWord>();
        var timer = root.AddComponent<TimerMeltingWord>();
        timer.TimerWord = word;
        scene.Add(root);
        timer.InitOnLoad();
        return (timer, word);
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_word_drains_from_its_last_letter(float timeLeft, float[] expected)
    {
        var (_, word) = Build();
        word.SetWord(FiveLetters());
        word.SetFill(TimerMeltingWord.Fill(timeLeft));
        // Rounded to four places so that float error in the fractions does not fail an exact
        // comparison.
        Assert.Equal(expected, word.SpawnedLetters.Select(l => MathF.Round(l.Fill.FillAmount, 4)).ToArray());
    }

    [Fact]
    public void The_set_word_is_laid_out_full_and_melts_as_time_runs()
    {
        var (timer, word) = Build();
        PubSub.Publish(new WordSetEvent(FiveLetters()));
        Assert.Equal(5, word.SpawnedLetters.Count);
        Assert.All(word.SpawnedLetters, l => Assert.Equal(1f, l.Fill.FillAmount));
        var xs = word.SpawnedLetters.Select(l => l.Object.GetComponent<RectTransform>()!.AnchoredPosition.X).ToArray();
        Assert.Equal(TimerWord.FirstLetterX, xs[0]);
        Assert.Equal(TimerWord.FirstLetterX + word.SpawnedLetters[0].Width + TimerWord.LetterGap, xs[1]);

        PubSub.Publish(StartSpecialModeEvent.Empty);
        // 80 steps of 0.05 s make 4 s, half of the eight, so two and a half letters stay filled.
        for (int i = 0; i < 80; i++) Rt.Step(0.05f);
        Assert.Equal(4f, timer.TimeLeft, 2);
        var fills = word.SpawnedLetters.Select(l => l.Fill.FillAmount).ToArray();
        Assert.Equal(new[] { 1f, 1f, 0f, 0f }, new[] { fills[0], fills[1], fills[3], fills[4] });
        Assert.Equal(0.5f, fills[2], 2);

        // A new word replaces the old letters instead of adding to them.
        PubSub.Publish(new WordSetEvent(FiveLetters()));
        Rt.Step(0.01f);
        Assert.Equal(5, word.SpawnedLetters.Count);
        // Skips children flagged as destroyed, which may still be listed under the parent.
        Assert.Equal(5, word.Transform.Children.Count(c => !c.GameObject.IsDestroyed));
    }
}
