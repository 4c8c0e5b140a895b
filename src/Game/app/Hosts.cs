using TrayToss.Desktop;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The desktop host, kept behind one door so a headless run never loads the native library.</summary>
internal static class Hosts
{
    public static bool DisplayAvailable() => DesktopHost.DisplayAvailable();

    public static IHost CreateDesktop(int width, int height) => new DesktopHost(width, height);
}
