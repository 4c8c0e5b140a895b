using TrayToss.Desktop;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The desktop host, kept behind one door so a headless run never loads the native library.</summary>
internal static class Hosts
{
    /// <summary>Null when a window can open; otherwise one line saying why not.</summary>
    public static string? DisplayProblem() => DisplayCheck.Problem();

    public static IHost CreateDesktop(int width, int height, string title, string iconPath) =>
        new DesktopHost(width, height, title: title, iconPath: iconPath);
}
