/*
 * Runs the SDK's downloader against a local content server that can be told to stall, break off or
 * send too much. A test asks for a file, then steps frames until the completion event has filled
 * _done, and checks the result, the log and sometimes the frame times. Completions arrive while
 * frames are stepped, so a test that merely waited without stepping would see none. The second
 * class closes the runtime at successive moments of a download instead.
 */
using TrayToss.ContentServer;
using TrayToss.TestKit;
using static TrayToss.Vantro.Tests.SdkRig;
using Data = vantro.VantroDataDownloader.DownloadedData;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>Downloads against a real server that misbehaves: each settles within its bounds while frames keep coming.</summary>
[Collection(nameof(WallClockFigures))]
public sealed class DownloadTests : IAsyncLifetime
{
    private readonly TempDataDir _dir = new("vantro-download");
    private ServedFolder _cdn = null!;
    private SdkRig _rig = null!;
    /// <summary>
    /// Frame and thread are noted at the moment of delivery, since they could not be told
    /// afterwards.
    /// </summary>
    private readonly List<(Data Data, long Frame, bool MainThread)> _done = new();

    /// <summary>
    /// The order matters: the rig needs the server's address, and the handler is added once the rig
    /// has configured the SDK. The one-second timeout and the 1 MiB limit keep the failing cases
    /// short.
    /// </summary>
    public async Task InitializeAsync()
    {
        _cdn = await ServedFolder.StartAsync();
        _cdn.Put("promo/a.png", new byte[5000]);
        _rig = new SdkRig(_dir, _cdn.Address, o => o with { DownloadTimeout = TimeSpan.FromSeconds(1), MaxContentFileBytes = 1 << 20 });
        Sdk.DataDownloader.OnDataDownloadCompleted += d =>
            _done.Add((d, _rig.Runtime.Time.FrameCount, _rig.Runtime.MainThread.IsMainThread));
    }

    /// <summary>
    /// The runtime is closed before the server and the directory it uses.
    /// </summary>
    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _cdn.DisposeAsync();
        _dir.Dispose();
    }

    [Fact]
    public void A_file_arrives_on_the_main_thread_in_a_later_frame()
    {
        // The frame number is taken before the call, so a delivery in the same frame would fail
        // the later comparison.
        long asked = _rig.Runtime.Time.FrameCount;
        Sdk.DataDownloader.Download("a", _cdn.Address + "/promo/a.png");
        Assert.Empty(_done); // never within the call
        _rig.StepUntil(() => _done.Count == 1, what: "the download");

        var (data, frame, main) = _done[0];
        Assert.Equal(("a", true, 5000), (data.DataId, data.Success, data.Data!.Length));
        Assert.True(main);
        Assert.True(frame > asked);
        Assert.Contains(Line("info", "Downloading from: " + _cdn.Address + "/promo/a.png"), _rig.Log);
        Assert.Equal(0, Sdk.DataDownloader.Running);
    }

    /// <summary>
    /// The second value is how the logged reason must begin. It is empty where the connection
    /// breaks, so there any reason is accepted.
    /// </summary>
    public static TheoryData<string, string> Misbehaving => new()
    {
        { "hang", "no complete answer within 1 s" },
        { "slow=3", "no complete answer within 1 s" },
        { "drop", "" },
        { "status=500", "HTTP 500" },
        { "status=404", "HTTP 404" },
        { "endless", "the body is longer than the limit of 1048576 bytes" },
        { "body=2147483648", "the body is longer than the limit of 1048576 bytes" }, // 2 GB, announced
        { "cut=100", "" },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void A_server_that_misbehaves_fails_the_download_in_bounded_time(string rule, string reason)
    {
        _cdn.Server.Rules.Add("promo/*", Misbehaviour.Parse(rule));
        Sdk.DataDownloader.Download("a", _cdn.Address + "/promo/a.png");
        // Four seconds leave room above the one-second download timeout, yet a download that never
        // settles still fails the test.
        _rig.StepUntil(() => _done.Count == 1, seconds: 4, what: rule);

        var data = _done[0].Data;
        Assert.Equal(("a", false, (byte[]?)null), (data.DataId, data.Success, data.Data));
        // A failure is logged once: Single rejects a second problem line.
        Assert.StartsWith(Line("warning", "error occurred while downloading: " + reason), Assert.Single(_rig.Problems));
        // The bound applies to the longest single frame, so a download that blocked the main
        // thread would show here even if it settled in time.
        Assert.True(_rig.LongestFrame < TimeSpan.FromMilliseconds(50), $"a frame took {_rig.LongestFrame.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void A_body_over_its_announced_limit_is_refused_before_it_is_read()
    {
        // One byte over the limit, 1048577 against 1048576, to test the exact edge.
        _cdn.Put("promo/big.png", new byte[(1 << 20) + 1]);
        Sdk.DataDownloader.Download("big", _cdn.Address + "/promo/big.png", maxBytes: 1 << 20);
        _rig.StepUntil(() => _done.Count == 1);
        Assert.False(_done[0].Data.Success);
        Assert.Equal(Line("warning", "error occurred while downloading: the body is longer than the limit of 1048576 bytes"), Assert.Single(_rig.Problems));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Only_http_addresses_are_fetched(string url)
    {
        // A refused address takes the same path as a failed download: no exception, a completion
        // with Success false, and one log line.
        Sdk.DataDownloader.Download("x", url);
        _rig.StepUntil(() => _done.Count == 1);
        Assert.False(_done[0].Data.Success);
        Assert.Contains("is not an http or https address", Assert.Single(_rig.Problems));
    }

    [Fact]
    public void Downloads_run_side_by_side_and_each_is_told_to_every_subscriber()
    {
        // The delay of 0.3 stays below the one-second timeout, so this download succeeds but
        // finishes last although it was asked for first.
        _cdn.Server.Rules.Add("promo/slow.png", Misbehaviour.Parse("slow=0.3"));
        _cdn.Put("promo/slow.png", new byte[10]);
        Sdk.DataDownloader.Download("slow", _cdn.Address + "/promo/slow.png");
        Sdk.DataDownloader.Download("a", _cdn.Address + "/promo/a.png");
        // The same id and address again: the two requests are not merged, and each gets its own
        // completion.
        Sdk.DataDownloader.Download("a", _cdn.Address + "/promo/a.png");
        _rig.StepUntil(() => _done.Count == 3);
        // The quick ones finish first; the order is the order of finishing.
        Assert.Equal(new[] { "a", "a", "slow" }, _done.Select(d => d.Data.DataId));
        Assert.All(_done, d => Assert.True(d.Data.Success));
    }
}

/// <summary>A game that quits while downloads are under way, at every frame of their life.</summary>
public sealed class DownloadQuitTests
{
    [Fact]
    public async Task Quitting_at_any_frame_of_a_download_leaves_nothing_behind()
    {
        await using var cdn = await ServedFolder.StartAsync();
        cdn.Put("a.png", new byte[100]);
        cdn.Server.Rules.Add("a.png", Misbehaviour.Parse("slow=0.1"));
        // With a pause of 15 ms after each step, the last round quits after at least 165 ms. The
        // rounds therefore run from quitting right after the request to quitting after the
        // server's 0.1 s delay.
        for (int quitAt = 0; quitAt < 12; quitAt++)
        {
            using var dir = new TempDataDir("vantro-quit");
            var rig = new SdkRig(dir, cdn.Address);
            int delivered = 0;
            Sdk.DataDownloader.OnDataDownloadCompleted += _ => delivered++;
            Sdk.DataDownloader.Download("a", cdn.Address + "/a.png");
            for (int f = 0; f < quitAt; f++)
            {
                rig.Step();
                Thread.Sleep(15);
            }
            rig.Dispose();
            // Whether the file made it depends on the moment of quitting, so both 0 and 1 are
            // right; a second delivery would not be.
            Assert.InRange(delivered, 0, 1);
            // The log is a plain list and stays readable after the rig is closed. A download cut
            // short may be reported, but no other complaint is accepted.
            Assert.DoesNotContain(rig.Problems, e => !e.Contains("error occurred while downloading", StringComparison.Ordinal));
        }
    }
}
