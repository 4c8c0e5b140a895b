using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace TrayToss.Engine;

/// <summary>Why the data directory cannot be used.</summary>
public enum DataDirectoryProblem
{
    /// <summary>The path cannot hold saves (empty, a file, a system folder, too long, not writable).</summary>
    Unusable,
    /// <summary>Another copy of the game holds the directory's lock.</summary>
    InUse,
    /// <summary>A save file is there but cannot be read (permissions, a disk error, a pipe or device).</summary>
    Unreadable,
}

/// <summary>The data directory or a file in it cannot be used; the message is one line for the player.</summary>
public sealed class DataDirectoryException(DataDirectoryProblem problem, string message) : Exception(message)
{
    public DataDirectoryProblem Problem { get; } = problem;
}

/// <summary>Where the player's saves live, and the checks that a path can hold them.</summary>
public static class DataDirectory
{
    public enum Platform { Linux, Windows, MacOS }

    /// <summary>Room left for the longest name the stores put in the directory.</summary>
    private const int RoomForNames = 96;
    private const int MaxNameBytes = 255;

    public static Platform Current =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>The platform's place for <paramref name="gameName"/>'s saves.</summary>
    /// <exception cref="DataDirectoryException">No usable home or application-data folder.</exception>
    public static string Default(string gameName, Func<string, string?>? env = null) =>
        Default(gameName, Current, env ?? Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    public static string Default(string gameName, Platform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string> folder)
    {
        switch (platform)
        {
            case Platform.Windows:
                var appData = folder(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrEmpty(appData)) appData = folder(Environment.SpecialFolder.ApplicationData);
                if (string.IsNullOrEmpty(appData) || !Path.IsPathFullyQualified(appData))
                    throw Unusable("no application-data folder was found; give the data directory with --data-dir");
                return Path.Combine(appData, gameName);
            case Platform.MacOS:
                return Path.Combine(Home(env), "Library", "Application Support", gameName);
            default:
                var xdg = env("XDG_DATA_HOME");
                // The XDG rules ignore a relative XDG_DATA_HOME.
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, gameName);
                return Path.Combine(Home(env), ".local", "share", gameName);
        }
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        // A relative or missing HOME would put the saves wherever the game happened to be started.
        if (string.IsNullOrEmpty(home)) throw Unusable("HOME is not set, so there is no place for saves; give the data directory with --data-dir");
        if (!Path.IsPathRooted(home)) throw Unusable($"HOME ({home}) is not an absolute path, so there is no place for saves; give the data directory with --data-dir");
        return home;
    }

    /// <summary>Checks that <paramref name="path"/> can hold saves and creates it; the full path.</summary>
    /// <exception cref="DataDirectoryException">It cannot (one line saying why).</exception>
    public static string Prepare(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw Unusable("the data directory is an empty path");
        if (path.Contains('\0')) throw Unusable("the data directory contains a NUL character");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or System.Security.SecurityException)
        {
            throw Unusable($"the data directory {path} is not a usable path ({e.Message})");
        }
        full = Path.TrimEndingDirectorySeparator(full);
        if (!OperatingSystem.IsWindows())
        {
            int limit = (OperatingSystem.IsMacOS() ? 1024 : 4096) - RoomForNames;
            if (Encoding.UTF8.GetByteCount(full) > limit)
                throw Unusable($"the data directory path is too long ({Encoding.UTF8.GetByteCount(full)} bytes; at most {limit})");
            foreach (var part in full.Split('/'))
                if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
                    throw Unusable($"the data directory has a name too long for the file system: {part[..Math.Min(40, part.Length)]}...");
            foreach (var system in new[] { "/proc", "/sys", "/dev" })
                if (full == system || full.StartsWith(system + "/", StringComparison.Ordinal))
                    throw Unusable($"the data directory {full} is under {system}, which cannot hold saves");
        }
        if (File.Exists(full)) throw Unusable($"the data directory {full} is a file, not a directory");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Unusable($"the data directory {full} cannot be created ({e.Message})");
        }
        return full;
    }

    internal static DataDirectoryException Unusable(string message) => new(DataDirectoryProblem.Unusable, message);
}

/// <summary>
/// The exclusive lock of one data directory, held by one running game. It is an OS file lock on ".lock",
/// so the system drops it when the process ends in any way: a killed game never blocks the next start.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";

    private FileStream? _stream;

    private DataDirectoryLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>The full path of the locked directory.</summary>
    public string Path { get; }

    /// <summary>Checks and creates the directory, then locks it; another copy holding it fails with <see cref="DataDirectoryProblem.InUse"/>.</summary>
    /// <exception cref="DataDirectoryException">The directory is unusable or in use; nothing in it was changed.</exception>
    public static DataDirectoryLock Acquire(string dataDir, string gameName)
    {
        string dir = DataDirectory.Prepare(dataDir);
        string lockPath = System.IO.Path.Combine(dir, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows: both end with the process.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataDirectoryException(DataDirectoryProblem.InUse, $"{gameName} is already running with the data directory {dir}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataDirectory.Unusable($"the data directory {dir} cannot be written ({e.Message})");
        }
        var held = new DataDirectoryLock(dir, stream);
        try
        {
            if (!OwnFlock(stream))
                throw new DataDirectoryException(DataDirectoryProblem.InUse, $"{gameName} is already running with the data directory {dir}");
            ProbeWrite(dir);
            StoreFile.RemoveStaleTemporaries(dir);
        }
        catch
        {
            held.Dispose();
            throw;
        }
        return held;
    }

    /// <summary>An open lock file proves little on a read-only directory that already had one.</summary>
    private static void ProbeWrite(string dir)
    {
        string probe = System.IO.Path.Combine(dir, $".probe.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) fs.WriteByte(0);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataDirectory.Unusable($"the data directory {dir} cannot be written ({e.Message})");
        }
    }

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeFileHandle fd, int operation);

    /// <summary>
    /// The exclusive flock taken again by hand: .NET skips its own when DOTNET_SYSTEM_IO_DISABLEFILELOCKING is set.
    /// On the descriptor that already holds it this changes nothing; false when another process holds it.
    /// </summary>
    private static bool OwnFlock(FileStream stream)
    {
        if (OperatingSystem.IsWindows()) return true;
        const int LockExclusive = 2, NoWait = 4;
        try
        {
            if (Flock(stream.SafeFileHandle, LockExclusive | NoWait) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            return errno != (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    private static bool IsLockConflict(IOException e)
    {
        const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);
        if (OperatingSystem.IsWindows()) return e.HResult is SharingViolation or LockViolation;
        // On Unix the HResult is the errno of the failed flock: EWOULDBLOCK.
        return e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);
    }

    public void Dispose()
    {
        var s = Interlocked.Exchange(ref _stream, null);
        s?.Dispose();
    }
}

/// <summary>Reads files without ever waiting on a pipe or a device put where a save should be.</summary>
internal static class SafeFile
{
    private const int MaxBytes = 64 << 20;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>The whole of a regular file.</summary>
    /// <exception cref="IOException">It cannot be read, is not a regular file, or is absurdly large.</exception>
    /// <exception cref="UnauthorizedAccessException">Permission denied.</exception>
    public static byte[] ReadAll(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory, not a file");
        if (OperatingSystem.IsWindows()) return File.ReadAllBytes(path);
        using var stream = OpenNonBlocking(path, write: false);
        if (!stream.CanSeek) throw new IOException("it is a pipe or a device, not a regular file");
        using var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxBytes) throw new IOException($"it is larger than {MaxBytes >> 20} MB");
        }
        return ms.ToArray();
    }

    /// <summary>Whether an existing path is something other than a regular file (a directory, a pipe, a terminal).</summary>
    public static bool IsSpecial(string path)
    {
        if (Directory.Exists(path)) return true;
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return false;
        try
        {
            using var stream = OpenNonBlocking(path, write: false);
            return !stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileStream OpenNonBlocking(string path, bool write)
    {
        bool mac = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
        int nonBlock = mac ? 0x4 : 0x800, closeOnExec = mac ? 0x1000000 : 0x80000;
        int fd;
        try { fd = Open(path, (write ? 1 : 0) | nonBlock | closeOnExec); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStream(path, FileMode.Open, write ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == 13) throw new UnauthorizedAccessException(message);
            throw new IOException(message, errno);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), write ? FileAccess.Write : FileAccess.Read, 1);
    }
}
