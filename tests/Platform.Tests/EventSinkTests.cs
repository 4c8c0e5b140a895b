/*
 * Checks that analytics and social events are written as one JSON object per line, and that bad
 * input or an unwritable file gives false and a logged error instead of an exception. The
 * constructor starts a Runtime on a unique temporary directory, and the tests then reach the
 * services through their Current properties, whose files lie in that directory. Parse reads a file
 * back, and _log holds the captured log lines.
 */
using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Platform.Tests;

public sealed class EventSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "traytoss-platform-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    private readonly Runtime _rt;

    public EventSinkTests() =>
        _rt = new Runtime(new RuntimeOptions { DataDir = _dir, LogFile = null, LogCapture = _log, Console = TextWriter.Null });

    public void Dispose()
    {
        _rt.Dispose();
        // Cleanup is best effort: a directory that is missing or still in use raises an
        // IOException, which must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A line that is not complete JSON makes the parse throw, so reading the file also checks its
    /// format. Clone keeps each element usable independently of its document.
    /// </summary>
    private static List<JsonElement> Parse(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// One value for each way of writing. The text holds a newline that would split the record if
    /// left unescaped, 1L &lt;&lt; 40 does not fit an int, 1.5f converts to double exactly, and NaN
    /// has no JSON number, so it is expected as a string.
    /// </summary>
    private static readonly Dictionary<string, object?> Mixed = new()
    {
        ["text"] = "a \"quoted\"\nline",
        ["int"] = 42,
        ["long"] = 1L << 40,
        ["real"] = 1.5f,
        ["nan"] = double.NaN,
        ["flag"] = false,
        ["none"] = null,
        ["other"] = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
    };

    [Fact]
    public void Each_analytics_event_is_one_parsable_line_in_the_data_directory_with_its_values_typed()
    {
        var service = AnalyticsService.Current;
        Assert.Equal(Path.Combine(_dir, "analytics.jsonl"), service.FilePath);

        Assert.True(service.CustomEvent("first", Mixed));
        Assert.True(service.CustomEvent("second"));

        var lines = Parse(service.FilePath);
        Assert.Equal(new[] { "first", "second" }, lines.Select(l => l.GetProperty("event").GetString()));
        Assert.True(DateTime.TryParse(lines[0].GetProperty("time").GetString(), out _));
        var p = lines[0].GetProperty("params");
        Assert.Equal(Mixed.Keys, p.EnumerateObject().Select(e => e.Name));
        Assert.Equal("a \"quoted\"\nline", p.GetProperty("text").GetString());
        Assert.Equal(42, p.GetProperty("int").GetInt32());
        Assert.Equal(1L << 40, p.GetProperty("long").GetInt64());
        Assert.Equal(1.5, p.GetProperty("real").GetDouble());
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        Assert.Equal(JsonValueKind.False, p.GetProperty("flag").ValueKind);
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        Assert.Equal(JsonValueKind.String, p.GetProperty("other").ValueKind);
        // Leaving the parameters out still writes an empty object; GetProperty would throw if the
        // property were absent.
        Assert.Empty(lines[1].GetProperty("params").EnumerateObject());
        Assert.Contains(_log, l => l.StartsWith("[info] Analytics event: first", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a finite number valueToSum is written as JSON null, both for a missing sum and for
    /// infinity, unlike the NaN parameter above, which becomes a string.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2.5f, 2.5)]
    [InlineData(null, null)]
    [InlineData(float.PositiveInfinity, null)]
    public void App_events_carry_their_value_to_sum(float? sum, double? written)
    {
        var sdk = SocialNetwork.Current;
        Assert.Equal(Path.Combine(_dir, "social_events.jsonl"), sdk.FilePath);

        Assert.True(sdk.LogAppEvent("hero_unlock", sum, new Dictionary<string, object?> { ["id"] = "Lucia" }));

        var line = Assert.Single(Parse(sdk.FilePath));
        Assert.Equal("hero_unlock", line.GetProperty("event").GetString());
        var value = line.GetProperty("valueToSum");
        Assert.Equal(written, value.ValueKind == JsonValueKind.Null ? null : value.GetDouble());
        Assert.Equal("Lucia", line.GetProperty("params").GetProperty("id").GetString());
        Assert.Contains(_log, l => l.StartsWith("[info] Social app event: hero_unlock", StringComparison.Ordinal));
    }

    [Fact]
    public void New_events_are_appended_after_what_earlier_sessions_wrote()
    {
        var path = AnalyticsService.Current.FilePath;
        File.WriteAllText(path, "{\"event\":\"old\"}\n");

        // A second service on the same path plays the later session. The old line ends in a
        // newline, so the new event starts on its own line.
        new AnalyticsService(path).CustomEvent("new");

        Assert.Equal(new[] { "old", "new" }, Parse(path).Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_next_event_still_goes_through()
    {
        var blocked = new AnalyticsService(_dir); // a directory, not a file
        var social = new SocialNetwork(_dir);

        Assert.False(blocked.CustomEvent("lost"));
        Assert.False(social.LogAppEvent("lost", 1f));
        // Both services must log, and each error must name the event that was lost.
        Assert.Equal(2, _log.Count(l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("lost", StringComparison.Ordinal)));

        Assert.True(AnalyticsService.Current.CustomEvent("kept"));
        Assert.Single(Parse(AnalyticsService.Current.FilePath));
    }

    [Fact]
    public void An_event_without_a_name_is_dropped()
    {
        Assert.False(AnalyticsService.Current.CustomEvent(""));
        Assert.False(SocialNetwork.Current.LogAppEvent(null!, 1f));
        // Neither file exists, so a rejected event does not even create one, and starting the
        // runtime does not either.
        Assert.False(File.Exists(AnalyticsService.Current.FilePath));
        Assert.False(File.Exists(SocialNetwork.Current.FilePath));
        Assert.Equal(2, _log.Count(l => l.StartsWith("[error]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_runtime_writes_into_its_own_data_directory()
    {
        var first = AnalyticsService.Current;
        var otherDir = _dir + "-other";
        using (new Runtime(new RuntimeOptions { DataDir = otherDir, LogFile = null, Console = TextWriter.Null }))
        {
            Assert.NotSame(first, AnalyticsService.Current);
            Assert.Equal(Path.Combine(otherDir, AnalyticsService.FileName), AnalyticsService.Current.FilePath);
        }
        // Dispose removes just _dir, so the second directory is deleted here, after its runtime
        // has ended. Delete throws on a missing directory, so this also needs that runtime to have
        // created it.
        Directory.Delete(otherDir, recursive: true);
    }
}
