using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Reads the game's data files once on a worker while the window opens. The first reading of each kind of file
/// compiles the JSON reader's code for it (the precompiled release has no code for the reader's value-type
/// fields): a hundred milliseconds that would otherwise fall on the loading screen's frames. The results are thrown
/// away; the scenes read the files again, with the code ready.
/// </summary>
public static class StartupWarmup
{
    // As the resource loader reads them: the compiled code differs with the options that shape it.
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    /// <summary>The data folders the main scene reads, with the type each holds.</summary>
    internal static readonly (string Folder, Type Type)[] Folders =
    {
        (RestaurantViewController.RestaurantsFolder, typeof(Restaurant)),
        (LocalizationSystem.LocalizationFolder, typeof(LocalizationData)),
        (HeroesSystem.HeroesFolder, typeof(Hero)),
        (ThemesDatabase.Folder, typeof(Theme)),
        (LettersController.WordsFolder, typeof(Word)),
    };

    /// <summary>
    /// Starts the reading; the task ends when it is done. Nothing it meets (a missing folder, a broken file) goes further
    /// than the task: the scenes' own reading of the same files reports what is wrong with them.
    /// </summary>
    public static Task Begin(string resourceRoot) => Task.Run(() => Read(resourceRoot));

    /// <summary>The skeletons' folder: their reader's code compiles on its first file too (the arcade world reads the chef's).</summary>
    internal const string SkeletonsFolder = "Skeletons";

    /// <summary>The files it read (those that parsed).</summary>
    internal static int Read(string resourceRoot)
    {
        int read = 0;
        foreach (var (folder, type) in Folders)
        {
            string[] files;
            try
            {
                files = Directory.GetFiles(Path.Combine(resourceRoot, folder), "*.json");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { continue; }
            // Every file: one that leaves a field out would leave its code to the main thread.
            foreach (var file in files)
            {
                try
                {
                    if (JsonSerializer.Deserialize(File.ReadAllText(file), type, Json) != null) read++;
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException) { }
            }
        }
        return read + ReadSkeletons(resourceRoot);
    }

    private static int ReadSkeletons(string resourceRoot)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(Path.Combine(resourceRoot, SkeletonsFolder), "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
        int read = 0;
        foreach (var file in files)
        {
            try
            {
                // Without a resource loader no picture is touched: only the bones, skins and animations are read.
                var data = SkeletonData.Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), resources: null);
                if (data.Skins.Count > 0) read++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return read;
    }
}
