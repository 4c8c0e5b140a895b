namespace TrayToss.TestKit;

/// <summary>
/// A fresh directory under the temporary folder that removes itself with everything in it when disposed,
/// also when the test failed or left it read-only.
/// </summary>
public sealed class TempDataDir : IDisposable
{
    public TempDataDir(string what = "test")
    {
        Path = Directory.CreateTempSubdirectory($"traytoss-{what}-").FullName;
    }

    public string Path { get; }

    /// <summary>A path inside the directory.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public override string ToString() => Path;

    public void Dispose()
    {
        if (!Directory.Exists(Path)) return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // A test that took write access away: give it back and try once more.
            MakeWritable(Path);
            try { Directory.Delete(Path, recursive: true); }
            catch (Exception again) when (again is UnauthorizedAccessException or IOException)
            {
                Console.Error.WriteLine($"TempDataDir: could not remove {Path}: {again.Message}");
            }
        }
    }

    private static void MakeWritable(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode all = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            System.IO.File.SetUnixFileMode(dir, all);
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
                System.IO.File.SetUnixFileMode(entry, all);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { }
    }
}
