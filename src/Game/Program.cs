/*
 * Passes the command line to GameApp.Run, whose result becomes the process's exit code.
 */
namespace TrayToss.Game;

public static class Program
{
    public static int Main(string[] args) => GameApp.Run(args);
}
