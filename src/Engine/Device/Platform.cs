namespace TrayToss.Engine;

public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
}

/// <summary>What the game runs on.</summary>
public static class Platform
{
    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    /// <summary>False everywhere the game runs: it is a desktop game.</summary>
    public static bool IsAndroid => false;
}
