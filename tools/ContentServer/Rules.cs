using System.Globalization;

namespace TrayToss.ContentServer;

/// <summary>What the server does wrong for the paths a rule matches.</summary>
public sealed record Misbehaviour
{
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Answer with this status and no body.</summary>
    public int? Status { get; init; }
    /// <summary>Close the connection without an answer.</summary>
    public bool Drop { get; init; }
    /// <summary>Accept and never answer.</summary>
    public bool Hang { get; init; }
    /// <summary>Announce the whole body but send only this many bytes, then close.</summary>
    public long? Cut { get; init; }
    /// <summary>Send bytes for ever (no length announced).</summary>
    public bool Endless { get; init; }
    /// <summary>Announce a body of this many bytes and send it, generated as it goes (no file holds it).</summary>
    public long? Body { get; init; }

    /// <summary>Reads "slow=2.5", "status=500", "drop", "hang", "cut=100", "endless", "body=2147483648", joined by commas.</summary>
    /// <exception cref="FormatException">An unknown or malformed action.</exception>
    public static Misbehaviour Parse(string actions)
    {
        var m = new Misbehaviour();
        foreach (var raw in actions.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (name, value) = raw.IndexOf('=') is int eq and >= 0 ? (raw[..eq], raw[(eq + 1)..]) : (raw, "");
            m = name switch
            {
                "slow" => m with { Delay = TimeSpan.FromSeconds(Number(raw, value)) },
                "status" => m with { Status = (int)Whole(raw, value, 100, 599) },
                "drop" => m with { Drop = true },
                "hang" => m with { Hang = true },
                "cut" => m with { Cut = Whole(raw, value, 0, long.MaxValue) },
                "endless" => m with { Endless = true },
                "body" => m with { Body = Whole(raw, value, 0, long.MaxValue) },
                _ => throw new FormatException($"'{raw}' is not an action (slow=S, status=N, drop, hang, cut=BYTES, endless, body=BYTES)"),
            };
        }
        return m;
    }

    private static double Number(string raw, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && d < 3600
            ? d : throw new FormatException($"'{raw}': give seconds from 0 to 3600");

    private static long Whole(string raw, string value, long min, long max) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max
            ? n : throw new FormatException($"'{raw}': give a whole number from {min} to {max}");
}

/// <summary>Rules by path: "PATTERN ACTIONS", where a pattern is a path that may end in "*" (any rest).</summary>
public sealed class RuleSet
{
    private readonly object _gate = new();
    private List<(string Pattern, Misbehaviour What)> _rules = new();

    public void Add(string pattern, Misbehaviour what)
    {
        lock (_gate) _rules = new List<(string, Misbehaviour)>(_rules) { (pattern.TrimStart('/'), what) };
    }

    public void Clear()
    {
        lock (_gate) _rules = new();
    }

    /// <summary>One rule a line, "#" starts a comment.</summary>
    /// <exception cref="FormatException">A malformed line, with its number.</exception>
    public void AddLines(IEnumerable<string> lines)
    {
        int number = 0;
        foreach (var line in lines)
        {
            number++;
            var text = line.Split('#')[0].Trim();
            if (text.Length == 0) continue;
            var parts = text.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw new FormatException($"line {number}: give a path and its actions, as 'cdn/promo/* slow=3'");
            try { Add(parts[0], Misbehaviour.Parse(parts[1])); }
            catch (FormatException e) { throw new FormatException($"line {number}: {e.Message}"); }
        }
    }

    /// <summary>The last rule that matches the path (so a later line overrides an earlier one).</summary>
    public Misbehaviour? For(string path)
    {
        path = path.TrimStart('/');
        List<(string Pattern, Misbehaviour What)> rules;
        lock (_gate) rules = _rules;
        for (int i = rules.Count - 1; i >= 0; i--)
        {
            var p = rules[i].Pattern;
            bool match = p.EndsWith('*') ? path.StartsWith(p[..^1], StringComparison.Ordinal) : path == p;
            if (match) return rules[i].What;
        }
        return null;
    }
}
