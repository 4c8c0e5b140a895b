using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.App;

/// <summary>The data files read on a worker while the window opens.</summary>
public class StartupWarmupTests
{
    private static readonly string ShippedRoot = new RuntimeOptions { DataDir = "unused" }.ResourceRoot;

    [Fact]
    public void Every_file_of_every_data_and_skeleton_folder_the_main_scene_reads_is_read_and_parses()
    {
        int files = StartupWarmup.Folders.Select(f => f.Folder).Append(StartupWarmup.SkeletonsFolder)
            .Sum(folder => Directory.GetFiles(Path.Combine(ShippedRoot, folder), "*.json").Length);
        // A folder renamed or a type that no longer reads its files would leave the work to the loading screen's frames.
        Assert.All(StartupWarmup.Folders, f => Assert.NotEmpty(Directory.GetFiles(Path.Combine(ShippedRoot, f.Folder), "*.json")));
        Assert.Equal(files, StartupWarmup.Read(ShippedRoot));
    }

    [Fact]
    public void Missing_folders_and_broken_files_are_passed_over_without_a_throw()
    {
        using var dir = new TempDataDir("warmup");
        var folder = Path.Combine(dir.Path, StartupWarmup.Folders[0].Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"RestaurantName\": ");
        File.WriteAllText(Path.Combine(folder, "good.json"), "{}");

        Assert.Equal(1, StartupWarmup.Read(dir.Path));
        Assert.Equal(0, StartupWarmup.Read(Path.Combine(dir.Path, "nowhere")));
    }
}
