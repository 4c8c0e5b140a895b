using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Once the first screen is at rest, the pictures a run shows in its first frame are decoded on the worker while the
/// player looks at the menu, so pressing Play uploads them rather than decoding them in that frame. What every run
/// draws, and the letters (small, and a dozen of them in the first frame), are uploaded ahead, one picture an idle
/// frame; the kitchens, one of which the run picks, wait packed.
/// </summary>
public static class RunWarmup
{
    /// <summary>The run's template pictures, the same for every kitchen, and every letter a word may spell.</summary>
    public static IEnumerable<string> EveryRun(Runtime runtime)
    {
        foreach (var name in new[] { "column_dark", "food_0", "tray_1", "tray_2", "tray_3" })
            yield return ArcadeBuilder.ThemePicture(ArcadeBuilder.DefaultTheme, name);
        yield return ArcadeBuilder.HintArrowPath;
        var letters = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in runtime.Resources.LoadAll<Word>(LettersController.WordsFolder))
            foreach (var letter in word.Letters ?? [])
                foreach (var path in new[] { letter?.StrokePath, letter?.FillPath })
                    if (!string.IsNullOrEmpty(path) && letters.Add(path)) yield return path;
    }

    /// <summary>The pictures of every kitchen a run may pick.</summary>
    public static IEnumerable<string> SomeRuns() =>
        ThemesDatabase.LoadAllOfType<RestaurantInsideTheme>().SelectMany(theme => theme.RunPicturePaths);

    /// <summary>Starts the decodes: for a screen at rest, never during the loading.</summary>
    public static void Begin(Runtime runtime)
    {
        runtime.MakeCurrent();
        foreach (var path in EveryRun(runtime)) Art.Prefetch(path);
        foreach (var path in SomeRuns()) Art.Park(path);
    }
}
