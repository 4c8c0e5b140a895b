/*
 * Drives the LettersController with PubSub events and frames, and checks that its views of a word
 * agree: the letters still to collect, the spawned letters, and the stored word with its flags. A
 * run start sets a word, a collected letter sets its flag and brings the next announcement, and
 * the end of the special mode replaces a finished word. Rigs made in one test use the same data
 * dir, so a second rig acts as the next launch. Published events are checked at once, while saved
 * flags are replayed on the first frame, so those tests step before they look.
 */
using System.Reflection;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Letters;

/// <summary>The current word: drawn at a run start, saved as it is collected, restored at the next launch, replaced after the special mode.</summary>
public sealed class LettersControllerTests : IDisposable
{
    private readonly TempDataDir _dataDir = new("letters");
    private readonly List<LettersRig> _rigs = new();

    /// <summary>
    /// Keeps the rig in the list so that Dispose can close it. The beforeBuild action runs when the
    /// runtime exists but the controller does not, which is the moment to save a word for the
    /// controller to find.
    /// </summary>
    private LettersRig Rig(bool withRun = false, int seed = 5, Action? beforeBuild = null)
    {
        var rig = new LettersRig(_dataDir.Path, withRun, seed, beforeBuild);
        _rigs.Add(rig);
        return rig;
    }

    public void Dispose()
    {
        foreach (var rig in _rigs) rig.Dispose();
        _dataDir.Dispose();
    }

    [Fact]
    public void The_words_are_food_words_of_four_to_eight_capitals_with_both_pictures()
    {
        var rig = Rig();
        Assert.True(rig.Controller.Words.Count >= 10);
        foreach (var word in rig.Controller.Words)
        {
            Assert.InRange(word.Letters.Length, 4, 8);
            Assert.Equal(word.StringWord, new string(word.Letters.Select(l => l.Character).ToArray()));
            Assert.All(word.Letters, l =>
            {
                Assert.NotNull(l.Stroke);
                Assert.NotNull(l.Fill);
                Assert.Equal(l.Stroke!.Region.Width, l.Fill!.Region.Width);
            });
        }
    }

    [Fact]
    public void Clearing_the_collected_letters_clears_every_kept_flag_up_to_the_last()
    {
        Rig();
        // Sets the flags up to the longest word's last index, with no word drawn, so a clear that
        // went by the current word's length would leave some behind.
        for (int i = 0; i < LettersController.MaxWordLength; i++) LettersController.SetLetterCollected(i);
        LettersController.ClearCollectedLettersState();
        Assert.All(Enumerable.Range(0, 12), i => Assert.False(LettersController.IsLetterCollected(i), $"flag {i}"));
    }

    [Fact]
    public void First_launch_has_no_word_until_a_run_starts_then_one_is_set_saved_and_announced()
    {
        var rig = Rig();
        rig.Step();
        Assert.Null(LettersController.CurrentWord);

        // No frame is stepped between the event and the checks: the word has to be set, saved and
        // announced inside Publish.
        PubSub.Publish(GameStartEvent.Empty);

        var word = rig.CurrentWord;
        Assert.Equal(word.StringWord, LettersController.Word);
        Assert.Same(word, Assert.Single(rig.Of<WordSetEvent>()).NewWord);
        Assert.Contains(rig.LastAnnounced!, word.Letters);
        Assert.Equal(word.Letters.Length, rig.Controller.SpawnedLetters.Count);
        Assert.All(rig.Controller.SpawnedLetters, l => Assert.False(l.Fill));
        // Laid out left to right, each after the one before.
        var xs = rig.Controller.SpawnedLetters.Select(l => l.GetComponent<RectTransform>()!.AnchoredPosition.X).ToList();
        Assert.Equal(LettersController.FirstLetterX, xs[0]);
        Assert.Equal(xs.OrderBy(x => x), xs);

        // The next run start keeps the word in progress.
        PubSub.Publish(GameStartEvent.Empty);
        Assert.Same(word, rig.CurrentWord);
        Assert.Single(rig.Of<WordSetEvent>());
    }

    /// <summary>
    /// The numbers are positions in TACO: 0 and 2 take out T and C and leave AO. With the four
    /// flags set nothing remains, and the replay must start the special mode again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, "AO", false)]
    [InlineData(new int[0], "TACO", false)]
    [InlineData(new[] { 0, 1, 2, 3 }, "", true)] // closed during the special mode
    public void Saved_letters_come_back_at_the_first_frame(int[] collected, string remaining, bool startsMode)
    {
        var rig = Rig(beforeBuild: () => LettersRig.Save("TACO", collected));

        // Set up from the store at once, but the flags replay only on the first frame.
        Assert.Equal("TACO", rig.CurrentWord.StringWord);
        Assert.Equal("TACO", LettersRig.Remaining(rig.Controller));
        rig.Step();

        Assert.Equal(remaining, LettersRig.Remaining(rig.Controller));
        Assert.Equal(collected.Length, rig.Of<LetterCollectedEvent>().Count());
        for (int i = 0; i < 4; i++)
            Assert.Equal(collected.Contains(i), rig.Controller.SpawnedLetters[i].Fill);
        Assert.Equal(startsMode ? 1 : 0, rig.Of<StartSpecialModeEvent>().Count());
        // Five more frames must add no events, because the saved flags are replayed once and not
        // on each frame.
        rig.Step(5);
        Assert.Equal(collected.Length, rig.Of<LetterCollectedEvent>().Count());
    }

    [Fact]
    public void A_saved_word_that_no_longer_exists_is_ignored_until_the_next_run()
    {
        var rig = Rig(beforeBuild: () => LettersRig.Save("LASAGNE", 0));
        rig.Step();
        Assert.Null(LettersController.CurrentWord);
        PubSub.Publish(GameStartEvent.Empty);
        Assert.NotEqual("LASAGNE", LettersController.Word);
        // Flag 0 was saved with the missing word, and the new word must not inherit it as a letter
        // already collected.
        Assert.False(LettersController.IsLetterCollected(0));
    }

    /// <summary>
    /// PIZZA has a Z at indexes 2 and 3. Taking index 3 and then 0 leaves I, Z, A, and the stored
    /// flags have to say which Z went, as the character cannot.
    /// </summary>
    [Fact]
    public void The_word_and_its_flags_survive_a_restart_even_with_a_repeated_character()
    {
        var first = Rig();
        first.Step();
        var pizza = first.WordOf("PIZZA");
        first.Controller.SetWord(pizza, overwriteState: true);
        first.Collect(pizza.Letters[3]); // the second Z
        first.Collect(pizza.Letters[0]);
        Assert.Equal("IZA", LettersRig.Remaining(first.Controller));
        first.Dispose();
        // The first rig was closed by hand to end its launch, so it leaves the list, or Dispose
        // would close it a second time.
        _rigs.Remove(first);

        var second = Rig();
        second.Step();
        Assert.Equal("PIZZA", second.CurrentWord.StringWord);
        Assert.Equal("IZA", LettersRig.Remaining(second.Controller));
        // IZA reads the same whichever Z is left, so the remaining one is compared by reference
        // with the letter at index 2.
        Assert.Same(second.CurrentWord.Letters[2], second.Controller.LettersToCollect[1]);
        Assert.Equal(new[] { true, false, false, true, false }, second.Controller.SpawnedLetters.Select(l => l.Fill));
    }

    [Fact]
    public void Collecting_a_letter_fills_it_announces_another_and_the_last_starts_the_mode()
    {
        var rig = Rig();
        PubSub.Publish(GameStartEvent.Empty);
        var word = rig.CurrentWord;
        int starts = 0;
        PubSub.Subscribe<StartSpecialModeEvent>(_ => starts++);
        int discos = Statistics.DiscosPlayed;

        // Collects in the order of the announcements, not of the word. For a word of four letters,
        // starts reads 0, 0, 0, 1 after the successive turns.
        for (int n = 0; n < word.Letters.Length; n++)
        {
            var next = rig.LastAnnounced!;
            Assert.Contains(next, rig.Controller.LettersToCollect);
            rig.Collect(next);
            Assert.DoesNotContain(next, rig.Controller.LettersToCollect);
            // Looked up by reference, since a repeated character could match the wrong spawned
            // letter.
            Assert.True(rig.Controller.SpawnedLetters.First(l => ReferenceEquals(l.Letter, next)).Fill);
            Assert.Equal(n == word.Letters.Length - 1 ? 1 : 0, starts);
        }
        Assert.Equal(discos + 1, Statistics.DiscosPlayed);
        // The flags stay set once the mode has started, so a launch after closing during the mode
        // can replay them and start it again.
        Assert.All(Enumerable.Range(0, word.Letters.Length), i => Assert.True(LettersController.IsLetterCollected(i)));

        // A stale letter (already counted) changes nothing.
        int announced = rig.Of<NextLetterToCollectEvent>().Count();
        rig.Collect(word.Letters[0]);
        Assert.Equal(1, starts);
        Assert.Equal(announced, rig.Of<NextLetterToCollectEvent>().Count());
    }

    /// <summary>
    /// The event is the same in both cases; what differs is whether letters remain. With the word
    /// complete it must draw another and clear the flags, and with one letter collected it must
    /// leave the word and that flag alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_the_special_mode_draws_a_new_word_but_a_failure_outside_it_keeps_the_word_in_progress(bool completed)
    {
        var rig = Rig();
        PubSub.Publish(GameStartEvent.Empty);
        var word = rig.CurrentWord;
        if (completed) foreach (var l in word.Letters) rig.Collect(l);
        else rig.Collect(word.Letters[1]);
        int sets = rig.Of<WordSetEvent>().Count();

        PubSub.Publish(EndSpecialModeEvent.Empty);

        if (completed)
        {
            Assert.Equal(sets + 1, rig.Of<WordSetEvent>().Count());
            var fresh = rig.CurrentWord;
            Assert.Equal(fresh.StringWord, LettersController.Word);
            Assert.Equal(fresh.Letters.Length, rig.Controller.LettersToCollect.Count);
            Assert.All(Enumerable.Range(0, LettersController.MaxWordLength), i => Assert.False(LettersController.IsLetterCollected(i)));
            Assert.Contains(rig.LastAnnounced!, fresh.Letters);
            Assert.All(rig.Controller.SpawnedLetters, l => Assert.False(l.Fill));
            Assert.Equal(fresh.Letters.Length, rig.Controller.SpawnedLetters.Count(l => !l.IsDestroyed));
        }
        else
        {
            Assert.Equal(sets, rig.Of<WordSetEvent>().Count());
            Assert.Same(word, rig.CurrentWord);
            Assert.True(LettersController.IsLetterCollected(1));
        }
    }

    /// <summary>
    /// With a single word left, the draw has to return the object already in use. A controller that
    /// skipped its reset for an unchanged word would keep the old letters collected and fail here.
    /// </summary>
    [Fact]
    public void The_same_word_drawn_again_after_the_mode_still_starts_over()
    {
        var rig = Rig();
        PubSub.Publish(GameStartEvent.Empty);
        var word = rig.CurrentWord;
        // Leave only this word to draw.
        var words = (List<Word>)typeof(LettersController).GetField("_words", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(rig.Controller)!;
        words.RemoveAll(w => w != word);
        foreach (var l in word.Letters) rig.Collect(l);

        PubSub.Publish(EndSpecialModeEvent.Empty);

        Assert.Same(word, rig.CurrentWord);
        Assert.Equal(word.Letters.Length, rig.Controller.LettersToCollect.Count);
        Assert.False(LettersController.IsLetterCollected(0));
    }

    /// <summary>
    /// Checks the order of the two controllers among the children, then that the run holds the
    /// newly announced letter. A run that cleared its letter after the announcement would be left
    /// with none.
    /// </summary>
    [Fact]
    public void The_run_controller_hears_a_collected_letter_before_the_next_one_is_announced()
    {
        var rig = Rig(withRun: true);
        var names = rig.Root.Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.True(names.IndexOf(LettersScreens.RunName) < names.IndexOf(LettersScreens.ControllerName));

        // The run started as the world came up, before the letters were there: the first frame draws the word.
        rig.Step();
        Assert.NotNull(LettersController.CurrentWord);
        Assert.Same(rig.LastAnnounced, NextLetterOfRun(rig.Run!));

        rig.Collect(rig.LastAnnounced!);

        var next = rig.LastAnnounced!;
        Assert.Contains(next, rig.Controller.LettersToCollect);
        Assert.Same(next, NextLetterOfRun(rig.Run!));
    }

    /// <summary>
    /// Reads a private field by name, so a rename there has to be repeated here.
    /// </summary>
    private static Word.Letter? NextLetterOfRun(GameplayController run) =>
        (Word.Letter?)typeof(GameplayController).GetField("_nextLetterToSpawn", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(run);
}
