/*
 * Drives the configuration's way from a finished download to a parsed result without any network.
 * The first tests hand ConfigurationDownloader a completion directly and look at the event it
 * raises, the log and the stored backup. The later ones build a document with Docs, turn it into a
 * ConfigurationJson through Read and pass that to ConfigurationParser. They separate faults that
 * refuse the whole configuration (timestamps, network fields) from those that cost a single
 * content entry its numbers.
 */
using System.Globalization;
using System.Text;
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro.Config;
using static TrayToss.Vantro.Tests.SdkRig;
using Data = vantro.VantroDataDownloader.DownloadedData;

namespace TrayToss.Vantro.Tests;

/// <summary>A configuration completion handled with and without a backup, and the document read field by field.</summary>
public sealed class ConfigurationTests : IDisposable
{
    private readonly TempDataDir _dir = new("vantro-config");
    private readonly SdkRig _rig;
    /// <summary>
    /// Collects what the completion event reports, so a test can tell one report from none or
    /// several.
    /// </summary>
    private readonly List<ConfigurationDownloader.DownloadConfigResult> _results = new();

    public ConfigurationTests()
    {
        _rig = new SdkRig(_dir);
        ConfigurationDownloader.OnDownloadConfigCompleted += _results.Add;
    }

    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    private static readonly string Good = Docs.Document(null, Docs.Meta("show_type", "1")).ToJsonString();
    /// <summary>
    /// Valid JSON up to a cut inside the array, so the reader fails only on reaching the end of the
    /// text.
    /// </summary>
    private const string Unreadable = "{\"app_id\": \"x\", \"networks\": [";

    public static TheoryData<string, string?, string?, bool, string[]> Completions => new()
    {
        // what happened, the body downloaded (null: the download failed), the backup stored, success, the log in order
        { "download failed, backup reads", null, Good, true, new[] { Line("info", "Couldn't download config file, trying to reach a backup") } },
        { "download failed, no backup", null, null, false, new[] { Line("info", "Couldn't download config file, trying to reach a backup") } },
        { "download failed, backup does not read", null, Unreadable, false,
            new[] { Line("info", "Couldn't download config file, trying to reach a backup"), "[error] <color=white>vantro</color>: Expected depth to be zero" } },
        { "download reads", Good, Unreadable, true, Array.Empty<string>() },
        { "downloaded document does not read", Unreadable, Good, false, new[] { "[error] <color=white>vantro</color>: Expected depth to be zero" } },
        { "downloaded bytes are not text", "\u00ff\u00fe\u0000garbage", Good, false, new[] { "[error] <color=white>vantro</color>: " } },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void A_completion_gives_the_download_the_backup_or_nothing(string what, string? body, string? backup, bool success, string[] log)
    {
        // The backup has to be stored before the completion, because a failed download looks for
        // it during that call.
        if (backup != null) ConfigurationBackup.SubmitConfig(backup);
        ConfigurationDownloader.OnDownloadCompleted(new Data(ConfigurationDownloader.ConfigDataId, body == null ? null : Encoding.UTF8.GetBytes(body), body != null));

        var result = Assert.Single(_results);
        Assert.True(success == result.Success, what);
        // Other parts of the engine may log too; only lines with the SDK's tag are counted, and
        // they must match the expected ones in number and order.
        var sdkLines = _rig.Log.Where(l => l.Contains("vantro</color>:", StringComparison.Ordinal)).ToList();
        Assert.Equal(log.Length, sdkLines.Count);
        for (int i = 0; i < log.Length; i++) Assert.StartsWith(log[i], sdkLines[i]);
        // Only a downloaded document that reads replaces the backup.
        string expectedBackup = body == Good ? Good : backup ?? "";
        // With Good downloaded over an unreadable backup, Good is stored. With an unreadable
        // download over Good, Good must survive, or the next failed download would have nothing to
        // fall back on.
        Assert.Equal(expectedBackup, ConfigurationBackup.GetLastSavedConfig());
    }

    [Fact]
    public void A_completion_of_another_download_is_not_the_configuration()
    {
        // The completion is a failed one on purpose: if the id were not checked, it would start
        // the search for a backup and leave a line in the log.
        ConfigurationDownloader.OnDownloadCompleted(new Data("crosspromostatic_a", null, false));
        Assert.Empty(_results);
        Assert.Empty(_rig.Log);
    }

    /// <summary>
    /// Reads with doBackup off, so these tests leave the stored backup alone. The assert makes text
    /// that is not a document fail here, before the parser is blamed.
    /// </summary>
    private static ConfigurationJson Read(string json)
    {
        Assert.True(ConfigurationDownloader.LoadJson(json, out var doc, doBackup: false));
        return doc;
    }

    /// <summary>
    /// The long row of nines exceeds a 64-bit number and 2147483648 is one more than an int holds,
    /// so overflow is refused just like text that is no number.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        // the field, its text, the error line's start
        { "config_ts", "12a", "timestamps parser error: " },
        { "meta_ts", "", "timestamps parser error: " },
        { "adn_ts", "99999999999999999999", "timestamps parser error: " },
        { "network_id", "1.5", "ads network parser error: " },
        { "type_id", "2147483648", "ads network parser error: " },
        { "weight", "half", "ads network parser error: " },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_timestamp_or_network_field_refuses_the_configuration(string field, string text, string error)
    {
        var doc = Docs.Document(null, Docs.Meta("show_type", "1"));
        // Timestamps sit at the top of the document, the other fields in a network. The second
        // network is the one damaged, so the first can show what was read before the fault.
        if (field.EndsWith("_ts", StringComparison.Ordinal)) doc[field] = text;
        else doc["networks"]![1]![field] = text;

        Assert.False(ConfigurationParser.Parse(Read(doc.ToJsonString()), out var configuration));
        Assert.StartsWith(Line("error", error), Assert.Single(_rig.Problems));
        // Parse returns false but still hands out what it had read by then, so callers must go by
        // the result and not by a filled key.
        Assert.Equal(AppKey, configuration.ApplicationKey);
        // The metadata comes last, so a refused configuration reads every key as absent.
        Assert.Null(configuration.Metadata);
        if (!field.EndsWith("_ts", StringComparison.Ordinal))
        {
            Assert.Equal("unity_ads", configuration.AdsNetworks[0].NetworkName);
            // The faulty network stays wholly at its default; none of its readable fields are
            // kept.
            Assert.Equal(default, configuration.AdsNetworks[1]);
        }
    }

    [Fact]
    public void A_malformed_content_number_keeps_the_entry_with_zeros_and_reads_on()
    {
        var bad = Docs.Content("a", "image", "p/a.png", filets: 7, metats: 5);
        bad["limit"] = "many";
        var noLimit = Docs.Content("b", "Image", "p/b.png");
        noLimit.Remove("limit");
        var doc = Docs.Document(new[] { bad, noLimit, Docs.Content("c", "video", "p/c.mp4") });

        // A bad number in the content does not refuse the configuration, unlike one in a timestamp
        // or a network.
        Assert.True(ConfigurationParser.Parse(Read(doc.ToJsonString()), out var configuration));

        Assert.StartsWith(Line("error", "content parse error: "), Assert.Single(_rig.Problems));
        var content = configuration.Content!;
        // One unreadable limit zeroes both stamps too, although 7 and 5 were readable; id, type,
        // path and address survive.
        Assert.Equal(new ContentEntry("a", ContentType.Image, "p/a.png", 0, 0, "https://example.org/x", 0, 0), content[0]);
        // A missing limit reads as 0 and keeps the stamp of 1. Single above shows that it adds no
        // error line. The capital in "Image" makes the type Unknown.
        Assert.Equal((ContentType.Unknown, 0, 1L), (content[1].Type, content[1].Limit, content[1].FileTimestamp));
        Assert.Equal(ContentType.Video, content[2].Type);
    }

    [Fact]
    public void A_document_reads_into_its_configuration()
    {
        var json = Docs.Document(null, Docs.Meta("show_type", "2"), Docs.Meta("show_type", "3"), Docs.Meta("x", " 42 ")).ToJsonString();
        Assert.True(ConfigurationParser.Parse(Read(json), out var c));

        // The four stamps differ, so two fields swapped in the parser would show.
        Assert.Equal((100L, 101L, 102L, 103L), (c.ConfigurationTimestamp, c.AdsNetworksTimestamp, c.ContentTimestamp, c.MetadataTimestamp));
        Assert.Equal(new AdsNetworkInfo(2, 1, "applovin", "interstitial", 0.6), c.AdsNetworks[1]);
        Assert.Null(c.Content);
        // The repeated show_type is kept as an entry of its own, not merged with the first.
        Assert.Equal(3, c.Metadata!.Length);
        Assert.Empty(_rig.Problems);
    }

    // A machine whose number format writes a half as "0,5" must read the document as every other machine does.
    [Theory]
    [InlineData(",", ".")]
    [InlineData(".", ",")]
    public void The_weight_reads_the_same_in_every_number_format(string decimalSeparator, string groupSeparator)
    {
        // InvariantCulture itself is read-only; the clone can be changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        culture.NumberFormat.NumberGroupSeparator = groupSeparator;
        var before = CultureInfo.CurrentCulture;
        // With "." as the group separator, a parser that follows the current culture would skip it
        // and read "0.4" as 4.
        CultureInfo.CurrentCulture = culture;
        try
        {
            Assert.True(ConfigurationParser.Parse(Read(Docs.Document().ToJsonString()), out var c));
            Assert.Equal(new[] { 0.4, 0.6, 0.5, 0.5 }, c.AdsNetworks.Select(n => n.Weight));
        }
        finally
        {
            // Restored even when an assert fails, so that code run later on this thread does not
            // inherit the odd separators.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The match is case-sensitive, and a missing type gives Unknown, not an exception.
    /// </summary>
    [Theory]
    [InlineData("image", ContentType.Image)]
    [InlineData("gif", ContentType.Gif)]
    [InlineData("video", ContentType.Video)]
    [InlineData("Image", ContentType.Unknown)]
    [InlineData(null, ContentType.Unknown)]
    public void Content_types_are_read_exactly(string? text, ContentType type) => Assert.Equal(type, ConfigurationParser.ParseContentType(text));
}
