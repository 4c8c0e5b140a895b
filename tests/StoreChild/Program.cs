using TrayToss.Engine;

namespace TrayToss.StoreChild;

/// <summary>
/// Writes one key per frame to a store until it is killed, printing "ack i" once frame i has ended (and so
/// has been committed). The crash tests kill it at random moments and check every acknowledged write.
/// Usage: StoreChild plain|secure DATA_DIR FIRST_INDEX. A data directory that another process holds ends it
/// with exit code 3 and one line, like the game.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || (args[0] != "plain" && args[0] != "secure") || !int.TryParse(args[2], out int first))
        {
            Console.Error.WriteLine("usage: StoreChild plain|secure DATA_DIR FIRST_INDEX");
            return 2;
        }
        bool secure = args[0] == "secure";
        Runtime rt;
        try { rt = new Runtime(new RuntimeOptions { DataDir = args[1], LogFile = null }); }
        catch (DataDirectoryException e)
        {
            Console.Error.WriteLine(e.Message);
            return e.Problem == DataDirectoryProblem.InUse ? 3 : 2;
        }
        using var _ = rt;
        var stdout = Console.Out;
        for (int i = first; ; i++)
        {
            if (secure)
            {
                rt.SecurePrefs.SetInt("k" + i, i);
                rt.SecurePrefs.SetInt("last", i);
            }
            else
            {
                rt.PlainPrefs.SetInt("k" + i, i);
                rt.PlainPrefs.SetInt("last", i);
            }
            rt.Step(1f / 60);
            stdout.WriteLine($"ack {i}");
            stdout.Flush();
        }
    }
}
