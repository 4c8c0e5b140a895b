/*
 * Boots the game at several window sizes, starts a run and measures where the word strip lands on
 * screen. The HUD rectangles are read once, after the run has settled; then each word of six
 * letters or more is set in turn and its rectangle compared with the window, the HUD and the menu
 * board. Misses are gathered in a list, so a failing size reports its words together.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Letters;

/// <summary>
/// The word strip at every window shape the game is played in, with the widest words it has: the letters stay on
/// screen and clear of the experience bar and its label, the gold, the pause button and the kitchen's menu board.
/// </summary>
public sealed class WordStripLayoutTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 }, { 540, 1170 }, { 720, 720 }, { 1280, 720 }, { 1900, 600 }, { 1080, 1920 },
    };

    /// <summary>
    /// The comparisons are strict, so rectangles that share an edge do not meet: one ending at x =
    /// 10 and one starting there give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Meet(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Six_letters_keep_clear_of_the_hud_and_the_menu_board(int width, int height)
    {
        using var game = GameKit.Boot(size: new Vector2(width, height), draw: false, beforeStart: () =>
        {
            // Both tutorials are marked done before the start, so that the test reaches an
            // ordinary run.
            TutorialPlay.PlayTutorialDone = true;
            TutorialJivvy.JivvyTutorialDone = true;
        });
        game.StepUntil(() => Game.MasterCanvas?.FindVisibleCanvases().Count > 0, 600, "the first screen");
        game.Main.Show(GameScreens.Gameplay);
        var gameplay = GameKit.Canvas(game.Main, GameScreens.Gameplay);
        game.StepUntil(() => GameKit.Settled(gameplay) && LettersController.CurrentWord != null, 300, "the run");

        var letters = game.Runtime.FindObjectOfType<LettersController>()!;
        var strip = game.Runtime.FindObjectOfType<WordStrip>()!;
        var kitchen = game.Runtime.FindObjectOfType<Kitchen>()!;
        var hud = new[] { "Experience", "Experience/Next", "Pause", "Gold" }
            .ToDictionary(p => p, p => game.Runtime.Find("UI/Gameplay/" + p)!.GetComponent<RectTransform>()!.ScreenRect);
        var failures = new List<string>();
        foreach (var word in letters.Words.Where(w => w.Letters.Length >= 6))
        {
            letters.SetWord(word, overwriteState: false);
            // Two frames give the strip time to lay out the new word before it is measured.
            game.Step(2);
            var onScreen = strip.WordOnScreen();
            var shown = $"{word.StringWord} at {onScreen}";
            // Reported by itself, because an empty rectangle could pass the overlap checks below.
            if (onScreen.Width <= 0) failures.Add($"{shown}: no letters on screen");
            if (onScreen.X < 0 || onScreen.Right > width || onScreen.Y < 0 || onScreen.Bottom > height) failures.Add($"{shown}: off the window");
            foreach (var (name, rect) in hud)
                if (Meet(onScreen, rect)) failures.Add($"{shown}: over {name} at {rect}");
            var board = kitchen.MenuBoardOnScreen(Game.MainCamera!);
            if (Meet(onScreen, board)) failures.Add($"{shown}: over the menu board at {board}");
            // Still a word to read, not a smudge.
            if (onScreen.Height < height * 0.04f) failures.Add($"{shown}: letters {onScreen.Height:0} px tall");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Empty(game.Errors);
    }
}
