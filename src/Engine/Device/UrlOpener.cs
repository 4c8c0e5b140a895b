using System.Diagnostics;

namespace TrayToss.Engine;

/// <summary>Starts the program that shows an address to the player (a browser, usually).</summary>
public interface IUrlLauncher
{
    /// <summary>Hands <paramref name="url"/> to the desktop; false when it could not be started.</summary>
    bool Launch(string url);
}

/// <summary>
/// Opens web addresses with the desktop's own opener. Only absolute http and https addresses leave the game:
/// anything else (a file path, another scheme, a string that starts with a dash) could make the opener run or
/// read something on the player's machine, so it is logged and refused.
/// </summary>
public static class UrlOpener
{
    private sealed class Holder { public IUrlLauncher Launcher = new DesktopUrlLauncher(); }

    // One per runtime, so a test's launcher never sees another test's addresses.
    private static readonly RuntimeLocal<Holder> State = new(() => new Holder());
    private static readonly DesktopUrlLauncher Desktop = new();

    /// <summary>The current runtime's launcher; tests put their own here to see what would have been opened.</summary>
    public static IUrlLauncher Launcher
    {
        get => Runtime.CurrentOrNull is null ? Desktop : State.Value.Launcher;
        set => State.Value.Launcher = value ?? Desktop;
    }

    /// <summary>True when <paramref name="url"/> is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens <paramref name="url"/>; false (with one log line) when it is refused or the opener fails.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"not opening \"{Shorten(url)}\": only http and https addresses are opened");
            return false;
        }
        // The parsed form, so what the opener sees is exactly what was checked.
        var address = new Uri(url!, UriKind.Absolute).AbsoluteUri;
        try
        {
            if (Launcher.Launch(address)) return true;
            Log.Warning($"couldn't open {address}: no opener answered");
        }
        catch (Exception e)
        {
            Log.Warning($"couldn't open {address}: {e.Message}");
        }
        return false;
    }

    private static string Shorten(string? text) =>
        text is null ? "" : text.Length <= 120 ? text : text[..120] + "…";
}

/// <summary>xdg-open on Linux, open on macOS, the shell's file association on Windows; never through a shell.</summary>
public sealed class DesktopUrlLauncher : IUrlLauncher
{
    public bool Launch(string url)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // UseShellExecute hands the address to the registered browser; it is not a command line.
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
        }
        using var process = Process.Start(start);
        if (process is null) return false;
        if (!OperatingSystem.IsWindows())
        {
            // The opener's chatter must not land in the game's terminal; it is read and dropped.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return true;
    }
}
