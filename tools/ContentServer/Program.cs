/*
 * Starts the content server from the command line and runs it until shutdown. Options are read
 * first, with rule lines gathered in the order given; the rules are then checked, the server
 * started and the same lines loaded into it. Help and a normal stop return 0, while bad options or
 * rules and file errors print one message and return 2.
 */
using System.Globalization;
using TrayToss.ContentServer;

const string Usage = """
    Usage: ContentServer [options]
      --root DIR     the folder to serve (default: the content folder beside this tool)
      --port N       the loopback port (default 8765; 0 takes a free one)
      --rules FILE   misbehaviour rules, one a line: PATH ACTIONS (PATH may end in *)
      --rule "PATH ACTIONS"   one more rule (repeatable)
    Actions, joined by commas: slow=SECONDS, status=CODE, drop, hang, cut=BYTES, endless, body=BYTES
    """;

string root = Path.Combine(AppContext.BaseDirectory, "content");
int port = 8765;
var ruleLines = new List<string>();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop's own step then skips it. When the value is missing,
        // i hasn't moved and the message still names the option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--root": root = Value(); break;
            case "--port":
                var p = Value();
                // NumberStyles.None refuses signs and spaces, so -1 fails here; 0 passes and asks
                // for a free port.
                if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    throw new FormatException($"--port: '{p}' is not a port number");
                break;
            case "--rules": ruleLines.AddRange(File.ReadAllLines(Value())); break;
            case "--rule": ruleLines.Add(Value()); break;
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new FormatException($"{args[i]} is not an option (see --help)");
        }
    }
    // A throwaway set used only for checking, because the server's own set exists only once it has
    // started.
    var rules = new RuleSet();
    rules.AddLines(ruleLines); // a bad rule stops the server before it listens
    await using var server = await Server.StartAsync(root, port);
    server.Rules.AddLines(ruleLines);
    Console.WriteLine($"ContentServer: serving {Path.GetFullPath(root)} at {server.Address} (Ctrl+C stops)");
    // The host's own console lifetime answers Ctrl+C and SIGTERM.
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("ContentServer: " + e.Message);
    return 2;
}
