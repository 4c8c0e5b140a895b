using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace TrayToss.Desktop;

/// <summary>What trying to open an X display gave.</summary>
public enum X11Answer { Opened, Refused, NoLibrary, NoAnswer }

/// <summary>
/// Whether a window can open, found out before raylib is called: raylib takes the whole process down when its
/// display does not open. The raylib build we ship draws through X11 only, so a Wayland session needs XWayland's
/// DISPLAY too.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>How long a display (a remote one, say) may take to answer before it counts as unreachable.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>Null when a window can open here; otherwise one line saying why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // Asked again by the host when it opens the window: a display that answered a moment ago is not asked twice.
        lock (Gate)
        {
            if (_checked) return _problem;
            _problem = Problem(Environment.GetEnvironmentVariable, OpenX11, ConnectUnix);
            _checked = true;
            return _problem;
        }
    }

    private static readonly object Gate = new();
    private static bool _checked;
    private static string? _problem;

    /// <summary>
    /// A local display (":0", "unix:0") answers or refuses at once through its socket, so it is opened on the calling
    /// thread; only a display over the network, which can hang in connect, is given a thread and <see cref="Patience"/>.
    /// </summary>
    public static X11Answer OpenX11(string display) =>
        IsLocal(display) ? TryOpenX11(display, threaded: false) : WithPatience(() => TryOpenX11(display, threaded: true), Patience);

    public static bool IsLocal(string display) => display.StartsWith(':') || display.StartsWith("unix:", StringComparison.Ordinal);

    /// <summary>The decision, with the environment and the two probes passed in.</summary>
    public static string? Problem(Func<string, string?> env, Func<string, X11Answer> openX11, Func<string, bool> connectUnix)
    {
        var display = env("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            return openX11(display) switch
            {
                X11Answer.Opened => null,
                X11Answer.NoLibrary => $"cannot open display {display}: the X11 library libX11.so.6 is not installed",
                X11Answer.NoAnswer => $"cannot open display {display}: it did not answer within {Patience.TotalSeconds:0} s",
                _ => $"cannot open display {display}: no X server answers there, or it refuses this user",
            };
        }

        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wayland)) return "no display found (DISPLAY and WAYLAND_DISPLAY are unset)";
        string socket;
        if (Path.IsPathRooted(wayland)) socket = wayland;
        else
        {
            var runtimeDir = env("XDG_RUNTIME_DIR");
            if (string.IsNullOrEmpty(runtimeDir)) return $"cannot open display {wayland}: XDG_RUNTIME_DIR is unset, so its socket cannot be found";
            socket = Path.Combine(runtimeDir, wayland);
        }
        if (!connectUnix(socket)) return $"cannot open display {wayland}: nothing listens at {socket}";
        return $"the Wayland display {wayland} has no X11 display beside it (DISPLAY is unset); the window needs XWayland";
    }

    /// <summary>Opens and closes the X display <paramref name="display"/>, giving up after <paramref name="patience"/>.</summary>
    public static X11Answer OpenX11(string display, TimeSpan patience) => WithPatience(() => TryOpenX11(display, threaded: true), patience);

    /// <summary><paramref name="probe"/> on its own thread, or <see cref="X11Answer.NoAnswer"/> when it takes longer than <paramref name="patience"/>.</summary>
    public static X11Answer WithPatience(Func<X11Answer> probe, TimeSpan patience)
    {
        // A display behind a dead network address can hang in connect for minutes; the thread is left to it.
        var task = Task.Factory.StartNew(probe, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return task.Wait(patience) ? task.Result : X11Answer.NoAnswer;
    }

    private static X11Answer TryOpenX11(string display, bool threaded)
    {
        try
        {
            // A probe on a thread of its own, with GLFW calling Xlib later from the main one: Xlib must know first.
            if (threaded) XInitThreads();
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return X11Answer.Refused;
            // Held open until the window is up: an X server left without clients resets itself, and the
            // window's own connection would wait for that (about 30 ms under Xvfb).
            var earlier = Interlocked.Exchange(ref _probe, handle);
            if (earlier != IntPtr.Zero) XCloseDisplay(earlier);
            return X11Answer.Opened;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return X11Answer.NoLibrary;
        }
    }

    /// <summary>True when something accepts a connection on the unix socket at <paramref name="path"/>.</summary>
    private static IntPtr _probe;

    /// <summary>Closes the probe's connection to the display; the host calls it once its window is open.</summary>
    public static void ReleaseProbe()
    {
        var handle = Interlocked.Exchange(ref _probe, IntPtr.Zero);
        if (handle != IntPtr.Zero) XCloseDisplay(handle);
    }

    public static bool ConnectUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();
}
