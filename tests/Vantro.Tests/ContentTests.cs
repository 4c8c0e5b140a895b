/*
 * Runs ContentManager against a local HTTP host and compares what was requested, what the manager
 * holds and what the cache file keeps. Run stands for one start of the game: it builds a manager
 * over the given entries, processes them, steps frames until the content event comes and waits for
 * the cache to be written. Calling it twice in a test gives a second start over the same folder,
 * and the host's request list covers both. Failures and delays are set as rules on the host before
 * the start they should affect.
 */
using TrayToss.ContentServer;
using TrayToss.TestKit;
using vantro.Config;
using vantro.Content;
using static TrayToss.Vantro.Tests.SdkRig;
using Data = vantro.VantroDataDownloader.DownloadedData;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>The content manager against a real content host: what it downloads, refreshes, keeps and drops.</summary>
public sealed class ContentTests : IAsyncLifetime
{
    private readonly TempDataDir _dir = new("vantro-content");
    /// <summary>
    /// Both are set in InitializeAsync, which xUnit awaits before the test; a constructor could not
    /// await the host.
    /// </summary>
    private ServedFolder _cdn = null!;
    private SdkRig _rig = null!;

    public async Task InitializeAsync()
    {
        _cdn = await ServedFolder.StartAsync();
        foreach (var n in new[] { "a", "b", "c" }) _cdn.Put($"promo/{n}.png", System.Text.Encoding.UTF8.GetBytes("picture " + n));
        // The rig needs the host's address, so the host must already be running.
        _rig = new SdkRig(_dir, _cdn.Address);
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _cdn.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>
    /// The file stamp goes last and the meta stamp before it, the reverse of this method's own
    /// parameters. Both are long, so the compiler would not notice a swap.
    /// </summary>
    private static ContentEntry Entry(string name, ContentType type = ContentType.Image, long filets = 1, long metats = 1, int limit = 3) =>
        new(name, type, $"promo/{name}.{(type == ContentType.Video ? "mp4" : "png")}", 0, limit, "https://example.org/" + name, metats, filets);

    /// <summary>Runs a manager over the entries until it is done.</summary>
    private (ContentManager Manager, int Raised, bool RaisedInProcess) Run(params ContentEntry[]? entries)
    {
        var manager = new ContentManager(entries);
        int raised = 0;
        // Subscribed before Process, because the event can be raised inside that call when there
        // is nothing to download.
        manager.OnContentDownloaded += () => raised++;
        manager.Process();
        bool inProcess = raised == 1;
        _rig.StepUntil(() => raised > 0, what: "content downloaded");
        // The next start in the same test reads the cache file, so the write has to be finished
        // before this one returns.
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        return (manager, raised, inProcess);
    }

    /// <summary>
    /// Counts requests since the host started, over all starts in the test, and for .png paths
    /// only.
    /// </summary>
    private int Fetched(string name) => _cdn.Requested.Count(p => p == $"promo/{name}.png");

    [Fact]
    public void New_entries_download_and_are_cached_and_a_second_start_downloads_nothing()
    {
        var (manager, raised, inProcess) = Run(Entry("a"), Entry("b"));
        Assert.Equal((1, false), (raised, inProcess));
        Assert.True(manager.IsReady);
        Assert.True(manager.GetAsset("b", out var b));
        Assert.Equal("picture b", System.Text.Encoding.UTF8.GetString(b.Bytes!));

        var before = File.GetLastWriteTimeUtc(_dir.File("VantroData.dat"));
        var second = Run(Entry("a"), Entry("b"));
        // With both files cached there is nothing to wait for, so the event comes before Process
        // returns.
        Assert.True(second.RaisedInProcess);
        Assert.Equal((1, 1), (Fetched("a"), Fetched("b")));
        Assert.True(File.GetLastWriteTimeUtc(_dir.File("VantroData.dat")) >= before); // rewritten at every start
        Assert.Equal(2, new LocalContent().Assets.Count);
    }

    public static TheoryData<long, long, bool, string> Versions => new()
    {
        // the new entry's file and meta stamps against a cached copy at 5 and 5
        { 6, 5, true, "a newer file downloads" },
        { 4, 9, false, "an older file does not, but its newer description is taken" },
        { 5, 9, false, "a newer description alone refreshes the description and keeps the bytes" },
        { 5, 5, false, "nothing new, nothing changes" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Stamps_decide_between_download_refresh_and_nothing(long filets, long metats, bool downloads, string what)
    {
        Run(Entry("a", filets: 5, metats: 5));
        // The host's bytes change while the cached copy stays, so the bytes found later tell which
        // of the two was used.
        _cdn.Put("promo/a.png", "new picture"u8.ToArray());
        var changed = Entry("a", filets: filets, metats: metats) with { Url = "https://example.org/new", Limit = 7 };
        var (manager, _, _) = Run(changed);

        Assert.True(manager.GetAsset("a", out var a));
        Assert.True(downloads == (Fetched("a") == 2), what);
        Assert.Equal(downloads ? "new picture" : "picture a", System.Text.Encoding.UTF8.GetString(a.Bytes!));
        // A download brings its description along even when the meta stamp is no newer. For 6 and
        // 5, the file downloads and the new address and limit of 7 are taken with it.
        bool refreshed = downloads || metats > 5;
        Assert.Equal(refreshed ? ("https://example.org/new", 7) : ("https://example.org/a", 3), (a.TargetUrl, a.ShowLimit));
    }

    [Fact]
    public void Assets_the_configuration_no_longer_lists_are_dropped()
    {
        Run(Entry("a"), Entry("b"), Entry("c"));
        Assert.Equal(new[] { "b" }, Run(Entry("b")).Manager.GetAllAssets().Select(a => a.Id));
        // A null list counts as listing nothing, so the last asset goes as well, both from memory
        // and from the file.
        Assert.Empty(Run(null).Manager.GetAllAssets());
        Assert.Empty(new LocalContent().Assets);
    }

    [Fact]
    public void Videos_are_cached_as_descriptions_inside_the_call()
    {
        var (manager, raised, inProcess) = Run(Entry("crosspromo_x", ContentType.Video), Entry("crosspromo_y", ContentType.Video));
        // No request is made for a video, so the event comes inside Process.
        Assert.Equal((1, true), (raised, inProcess));
        Assert.All(manager.GetAllAssets(), a => Assert.Null(a.Bytes));
        Assert.Empty(_cdn.Requested);
    }

    [Fact]
    public void One_failing_file_of_three_still_ends_once_after_the_last_and_keeps_the_older_copy()
    {
        Run(Entry("b", filets: 1));
        _cdn.Server.Rules.Add("promo/b.png", Misbehaviour.Parse("status=500"));
        // The delay makes c end last, so an event raised at b's failure would come before c is
        // there.
        _cdn.Server.Rules.Add("promo/c.png", Misbehaviour.Parse("slow=0.3"));
        var (manager, raised, _) = Run(Entry("a"), Entry("b", filets: 2), Entry("c"));

        Assert.Equal(1, raised);
        // The cached b keeps its place at the front; a and c are added behind it.
        Assert.Equal(new[] { "b", "a", "c" }, manager.GetAllAssets().Select(a => a.Id));
        Assert.True(manager.GetAsset("b", out var b));
        Assert.Equal(1, b.FileTimestamp); // tried again at the next start
        Assert.Contains(Line("error", "Failed while downloading file"), _rig.Problems);
    }

    // Completions that belong to others (the configuration's, a second start's, a stranger's failure) come to
    // every subscriber of the SDK's downloader; they must neither end the content's download early nor be looked up.
    [Theory]
    [InlineData("_vantro_config", true)]
    [InlineData("_vantro_config", false)]
    [InlineData("a_stranger", false)]
    public void Only_its_own_downloads_count(string foreignId, bool foreignSuccess)
    {
        // The delay keeps both downloads open while the foreign completions are delivered.
        _cdn.Server.Rules.Add("promo/*", Misbehaviour.Parse("slow=0.4"));
        var manager = new ContentManager(new[] { Entry("a"), Entry("b") });
        int raised = 0;
        manager.OnContentDownloaded += () => raised++;
        manager.Process();
        _rig.Step();

        // Told as the SDK's downloader tells it, to every subscriber at once.
        var stranger = new Data(foreignId, foreignSuccess ? "{}"u8.ToArray() : null, foreignSuccess);
        var downloader = Sdk.DataDownloader;
        // Reads the private field by its name, so renaming _completed breaks this test only when
        // it runs. The delegate is then called twice, as often as there are downloads open: a
        // manager that counted completions without looking at their ids would think itself done.
        var handlers = typeof(vantro.VantroDataDownloader).GetField("_completed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((Action<Data>)handlers.GetValue(downloader)!)(stranger);
        ((Action<Data>)handlers.GetValue(downloader)!)(stranger);

        Assert.Equal(0, raised);
        Assert.Empty(manager.GetAllAssets());
        _rig.StepUntil(() => raised > 0);
        Assert.Equal(2, manager.GetAllAssets().Length);
        // Also shows that a stranger's failure is not logged as a failure of the content.
        Assert.Empty(_rig.Problems);
    }

    [Fact]
    public void An_unknown_asset_is_reported()
    {
        var (manager, _, _) = Run(Entry("a"));
        Assert.False(manager.GetAsset("zzz", out var none));
        // A failed lookup sets the out value to ContentAsset.Empty, so the result alone tells
        // whether the asset was found.
        Assert.Equal(ContentAsset.Empty, none);
        Assert.Equal(Line("error", "Couldn't find an asset: zzz"), Assert.Single(_rig.Problems));
    }
}
