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
    public const string LettersFolder = "Gameplay/Letters";

    /// <summary>The run's template pictures, the same for every kitchen, and every letter a word may spell.</summary>
    public static IEnumerable<string> EveryRun(Runtime runtime)
    {
        foreach (var name in new[] { "column_dark", "food_0", "tray_1", "tray_2", "tray_3" })
            yield return ArcadeBuilder.ThemePicture(ArcadeBuilder.DefaultTheme, name);
        yield return ArcadeBuilder.HintArrowPath;
        var letters = Path.Combine(runtime.Resources.Root, LettersFolder);
        string[] files;
        try { files = Directory.Exists(letters) ? Directory.GetFiles(letters, "*.png") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Letters' pictures not listed ({letters}): {e.Message}; a run decodes its word's when it starts");
            files = [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) yield return LettersFolder + "/" + Path.GetFileNameWithoutExtension(file);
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
