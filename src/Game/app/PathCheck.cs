namespace TrayToss.Game;

/// <summary>Whether a file named on the command line can be read, or written at quit; each problem as one short phrase.</summary>
public static class PathCheck
{
    /// <summary>Null when <paramref name="path"/> is a file that opens for reading.</summary>
    public static string? Readable(string path)
    {
        if (Full(path) is not string full) return $"'{path}' is not a usable file name";
        if (Directory.Exists(full)) return $"{path} is a folder, not a file";
        if (!File.Exists(full))
        {
            var dir = Path.GetDirectoryName(full);
            return dir != null && !Directory.Exists(dir) ? $"{path}: the folder {dir} does not exist" : $"{path} does not exist";
        }
        try
        {
            using var _ = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot read {path}: {e.Message}";
        }
    }

    /// <summary>
    /// Null when <paramref name="path"/> can be written: its folder exists and a file there can be made (or the
    /// file opens for writing). Nothing is left behind and an existing file keeps its contents.
    /// </summary>
    public static string? Writable(string path)
    {
        if (Full(path) is not string full) return $"'{path}' is not a usable file name";
        if (Directory.Exists(full)) return $"{path} is a folder, not a file";
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir)) return $"the folder {dir} does not exist";
        try
        {
            if (File.Exists(full))
            {
                using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
                File.Delete(full);
            }
            return null;
        }
        catch (FileNotFoundException)
        {
            // Some file systems (/proc, say) refuse new files with "no such file".
            return $"cannot write {path}: no file can be made in {dir}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {path}: {e.Message}";
        }
    }

    public static bool Same(string a, string b) =>
        Full(a) is string fa && Full(b) is string fb && string.Equals(fa, fb, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static string? Full(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
