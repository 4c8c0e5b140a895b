using TrayToss.Engine;
using TrayToss.Platform.Video;

namespace TrayToss.VideoChild;

/// <summary>
/// A program that owns a looping video player and runs until it is killed, so a test can kill it and look for the
/// ffmpeg it left behind. Prints "prepared" once the first frame is in.
/// Usage: VideoChild DATA_DIR URL
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: VideoChild DATA_DIR URL");
            return 2;
        }
        using var runtime = new Runtime(new RuntimeOptions { DataDir = args[0], LogFile = null, Console = TextWriter.Null });
        var player = new VideoPlayer { Looping = true };
        player.Prepared += () => Console.WriteLine("prepared");
        player.ErrorReceived += message => Console.WriteLine("error " + message);
        player.Play(args[1]);
        while (true)
        {
            runtime.Step(1f / 60f);
            Thread.Sleep(5);
        }
    }
}
