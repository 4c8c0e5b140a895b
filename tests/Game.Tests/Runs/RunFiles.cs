using System.Text.Json;
using System.Text.RegularExpressions;

namespace TrayToss.Game.Tests.Runs;

/// <summary>Reading what a run left behind: its log, its scene dump and its stores.</summary>
public static partial class RunFiles
{
    public static string TempDir(string what) => Path.Combine(Path.GetTempPath(), $"traytoss-{what}-" + Guid.NewGuid().ToString("N"));

    [GeneratedRegex(@"Autoplay: catch (\d+) \+(\d+) = (\d+) points( \(burning\))?")]
    private static partial Regex CatchLine();

    public readonly record struct Catch(int Number, int Amount, int Points, bool Burning = false);

    /// <summary>The bot's catch lines of a log, in order.</summary>
    public static List<Catch> Catches(IEnumerable<string> logLines)
    {
        var list = new List<Catch>();
        foreach (var line in logLines)
        {
            var m = CatchLine().Match(line);
            if (m.Success) list.Add(new Catch(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), m.Groups[4].Success));
        }
        return list;
    }

    /// <summary>Reads a log another process may still be writing.</summary>
    public static string[] ReadShared(string path)
    {
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

    /// <summary>The secure store through --dump-prefs, as a separate run of the game.</summary>
    public static JsonElement SecureStore(string dataDir)
    {
        var output = new StringWriter();
        Assert.Equal(GameApp.ExitOk, GameApp.Run(["--dump-prefs", "--data-dir", dataDir], output, TextWriter.Null));
        using var doc = JsonDocument.Parse(output.ToString());
        return doc.RootElement.GetProperty("secure").Clone();
    }

    public static int Int(JsonElement store, string key) => store.TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    /// <summary>An object of a scene dump by its path, or null.</summary>
    public static JsonElement? Find(JsonElement dump, string path)
    {
        foreach (var scene in dump.GetProperty("scenes").EnumerateArray())
            foreach (var root in scene.GetProperty("objects").EnumerateArray())
                if (Find(root, path) is { } found) return found;
        return null;

        static JsonElement? Find(JsonElement go, string path)
        {
            var p = go.GetProperty("path").GetString()!;
            if (p == path) return go;
            if (!path.StartsWith(p + "/", StringComparison.Ordinal) || !go.TryGetProperty("children", out var children)) return null;
            foreach (var child in children.EnumerateArray())
                if (Find(child, path) is { } found) return found;
            return null;
        }
    }
}
