/*
 * Feeds random variations of a valid configuration document to the loader and then, if it loads,
 * to the parser. Generate spoils the text or, through Mutate, the parsed tree; the single test
 * sorts each outcome into unread, unparsed or parsed and checks that refusals leave a log line. An
 * exception from either stage would end the test, which is how a crash shows.
 */
using System.Text;
using System.Text.Json.Nodes;
using TrayToss.TestKit;
using vantro.Config;
using Xunit.Abstractions;

namespace TrayToss.Vantro.Tests;

/// <summary>Generated configuration documents through the real reader and parser: none crashes, each refusal says why.</summary>
public sealed class RobustnessTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDataDir _dir = new("vantro-fuzz");
    private SdkRig? _rig;

    public void Dispose()
    {
        _rig?.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Edge cases for fields that are read as numbers or names: blanks, a decimal comma, values
    /// beyond double and long, a control character and text outside ASCII.
    /// </summary>
    private static readonly string[] Texts = { "", " ", "1", "-1", "0.5", "0,5", "1e400", "NaN", "9223372036854775808", "x", "\u0000", "\"", "🍕", "  7  " };

    /// <summary>
    /// Valid documents write their scalars as strings, so the bare numbers, booleans, nulls and
    /// containers here put the wrong kind of value in a field.
    /// </summary>
    private static JsonNode? RandomValue(Random r) => r.Next(6) switch
    {
        0 => JsonValue.Create(Texts[r.Next(Texts.Length)]),
        1 => JsonValue.Create(r.Next()),
        2 => null,
        3 => new JsonArray(JsonValue.Create("a")),
        4 => new JsonObject { ["k"] = "v" },
        _ => JsonValue.Create(r.Next(2) == 0),
    };

    /// <summary>
    /// Walks down from the root through randomly chosen children and changes one place. A scalar or
    /// null child ends the walk; a container is itself replaced one time in three and otherwise
    /// entered. An empty container ends it with no change.
    /// </summary>
    private static void Mutate(JsonNode node, Random r)
    {
        var path = new List<JsonNode> { node };
        while (true)
        {
            var here = path[^1];
            if (here is JsonObject o && o.Count > 0)
            {
                var key = o.Select(kv => kv.Key).ElementAt(r.Next(o.Count));
                if (r.Next(3) == 0 || o[key] is not (JsonObject or JsonArray))
                {
                    // A quarter of the changes to an object remove the key, which tests missing
                    // fields as well as wrong ones. Array elements are only replaced.
                    if (r.Next(4) == 0) o.Remove(key);
                    else o[key] = RandomValue(r);
                    return;
                }
                path.Add(o[key]!);
            }
            else if (here is JsonArray a && a.Count > 0)
            {
                int i = r.Next(a.Count);
                if (r.Next(3) == 0 || a[i] is not (JsonObject or JsonArray))
                {
                    a[i] = RandomValue(r);
                    return;
                }
                path.Add(a[i]!);
            }
            else return;
        }
    }

    private string Generate(Random r, string valid)
    {
        switch (r.Next(5))
        {
            case 0:
                var bytes = new byte[r.Next(0, 300)];
                r.NextBytes(bytes);
                return Encoding.UTF8.GetString(bytes);
            case 1:
                // The cut is always shorter than the document and can be empty, a case the test
                // treats separately.
                return valid[..r.Next(valid.Length)];
            case 2:
                var chars = valid.ToCharArray();
                // Overwrites one to three characters, mostly with JSON punctuation; the 11 in the
                // index is the length of that string and must change with it.
                for (int n = r.Next(1, 4); n > 0; n--) chars[r.Next(chars.Length)] = "{}[]\",:0a \\"[r.Next(11)];
                return new string(chars);
            case 3:
                // Up to 1999 open brackets test deep nesting that is never closed.
                return new string('[', r.Next(1, 2000));
            default:
                var doc = JsonNode.Parse(valid)!;
                for (int n = r.Next(1, 4); n > 0; n--) Mutate(doc, r);
                return doc.ToJsonString();
        }
    }

    [Fact]
    public void Generated_documents_never_crash_and_each_refusal_is_logged()
    {
        _rig = new SdkRig(_dir);
        int rounds = Robustness.Rounds("VANTRO_CONFIG_ROUNDS", 1000);
        // The fixed seed gives the same documents on each run, so a failure can be repeated.
        var random = new Random(5);
        string valid = Docs.Document(new[] { Docs.Content("a", "image", "p/a.png"), Docs.Content("v", "video", "p/v.mp4") },
            Docs.Meta("show_type", "2"), Docs.Meta("applovin", "2")).ToJsonString();
        int unread = 0, unparsed = 0, parsed = 0;
        for (int round = 0; round < rounds; round++)
        {
            string text = Generate(random, valid);
            // Counted anew in each round, so the checks compare only what this document added:
            // exactly one line from the loader, at least one from the parser.
            int errors = _rig.Problems.Count();
            if (!ConfigurationDownloader.LoadJson(text, out var json, doBackup: false))
            {
                // An empty text is refused without a line, as an absent backup is.
                if (text.Length > 0) Assert.True(_rig.Problems.Count() == errors + 1, text);
                unread++;
            }
            else if (!ConfigurationParser.Parse(json, out _))
            {
                Assert.True(_rig.Problems.Count() > errors, text);
                unparsed++;
            }
            else parsed++;
            // Problems scans the whole log each time, so it is emptied now and then; doing so
            // after the round's checks leaves them undisturbed.
            if (round % 500 == 0) _rig.Log.Clear();
        }
        output.WriteLine($"{rounds} documents: {unread} unread, {unparsed} refused by the parser, {parsed} parsed, 0 crashes");
        // Guards the generator itself: if one of the three outcomes never occurred, a part of the
        // path would have gone untested. A very small number of rounds can fail here.
        Assert.True(unread > 0 && unparsed > 0 && parsed > 0);
    }
}
