using System.Runtime.InteropServices;
using TrayToss.Engine;

namespace TrayToss.Desktop;

/// <summary>
/// glibc's heap. Freed blocks below the mmap threshold stay in the process (holes between live blocks are never
/// given back on their own), so decoding and uploading pictures leaves megabytes resident that nothing uses.
/// </summary>
internal static class NativeHeap
{
    private static int _unavailable;

    /// <summary>Gives every arena's free pages back to the system; false where the C library has no malloc_trim.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref _unavailable) != 0) return false;
        try
        {
            _ = MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no malloc_trim): its heap keeps what it keeps.
            if (Interlocked.Exchange(ref _unavailable, 1) == 0) Log.Debug($"Native heap: freed memory stays with the C library here ({e.GetType().Name})");
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
