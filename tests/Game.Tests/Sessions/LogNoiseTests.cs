/*
 * Guards the log against needless lines by booting a game and searching what it wrote. Progress
 * lines may appear at debug level only, and a language change may not complain about labels that
 * are missing because their screens were never shown.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Sessions;

/// <summary>What a plain session writes to the log: nothing that needs no one's attention.</summary>
public sealed class LogNoiseTests
{
    [Fact]
    public void The_loading_bar_reports_its_progress_at_debug_level_only()
    {
        using var game = GameKit.Started();
        Assert.DoesNotContain(game.Log, l => l.EndsWith(" progress") && !l.StartsWith("[debug]"));

        // The second game proves that the progress lines exist at all; without it the check above
        // would also pass if they were renamed.
        using var debug = GameKit.Started(logLevel: LogLevel.Debug);
        Assert.Contains(debug.Log, l => l.StartsWith("[debug]") && l.EndsWith(" progress"));
    }

    [Fact]
    public void A_language_change_logs_nothing_for_labels_of_screens_not_shown_yet()
    {
        using var game = GameKit.Started();
        // Lines from the start are skipped, so only those written after the language change count.
        int before = game.Log.Count;
        LocalizationSystem.Next();
        game.Step();
        Assert.DoesNotContain(game.Log.Skip(before), l => l.Contains(LocalizedUIText.MissingLabelError));
    }
}
