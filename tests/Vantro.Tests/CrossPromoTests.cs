/*
 * Drives the promotion code over a real preference store: how many shows each video has left,
 * which video this start picks, its still picture and what a click does. Each test gets a fresh
 * data directory and an SdkRig, whose runtime has to exist before Prefs or a manager is touched.
 * Most tests feed assets to a CrossPromoManager, which sets up the budgets and makes its choice,
 * then read the result through GetPromoData and the stored ShowCounter_ keys. The budget test
 * builds CrossPromoData directly, and the last one uses the parser alone.
 */
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro.Config;
using vantro.Content;
using vantro.CrossPromo;
using vantro.Utils;
using static TrayToss.Vantro.Tests.SdkRig;

namespace TrayToss.Vantro.Tests;

/// <summary>Promotion budgets, the choice of this start's promotion, its still picture and the click, over a real store.</summary>
public sealed class CrossPromoTests : IDisposable
{
    private readonly TempDataDir _dir = new("crosspromo");
    private readonly SdkRig _rig;

    public CrossPromoTests() => _rig = new SdkRig(_dir);

    /// <summary>
    /// The rig goes first: it waits for the content cache writer to finish and closes the runtime,
    /// which still works in the directory that is removed after it.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Two videos made with the defaults share one target, so a click on one would also stop the
    /// other; tests about clicks pass their own. A null target is passed on as null on purpose, and
    /// a validTo of 0 means no expiry.
    /// </summary>
    private static ContentAsset Video(string id, long file = 5, long meta = 5, int limit = 3, long validTo = 0, string? target = "https://example.org/a") =>
        new(id, ContentType.Video, $"promo/{id}.mp4", null, file, meta, target!, limit, validTo);

    /// <summary>
    /// Null bytes stand for a picture without data, an empty array for an empty file. Limit and
    /// expiry are 0, since pictures are looked up by id and not chosen as promotions.
    /// </summary>
    private static ContentAsset Picture(string id, byte[]? bytes, ContentType type = ContentType.Image) =>
        new(id, type, $"promo/{id}.png", bytes, 1, 1, "", 0, 0);

    /// <summary>
    /// The fallback of -1 tells a counter that was never stored from one that was stored as 0.
    /// </summary>
    private static int Counter(string id) => Prefs.GetInt("ShowCounter_" + id, -1);

    // Stored state (absent when null) against the asset's stamps and limit: the budget and stamps afterwards.
    [Theory]
    [InlineData(null, null, null, 5L, 5L, 3, 3, "5", "5")]                   // first sight: the full budget
    [InlineData("5", "5", 1, 5L, 5L, 3, 1, "5", "5")]                        // nothing changed: what is left stays
    [InlineData("5", "5", 1, 6L, 5L, 3, 3, "6", "5")]                        // a new file
    [InlineData("5", "5", 1, 5L, 6L, 4, 4, "5", "6")]                        // a new description, with its new limit
    [InlineData("5", "5", 1, 4L, 4L, 3, 1, "5", "5")]                        // older stamps than stored change nothing
    [InlineData("0", "0", 1, 0L, 0L, 3, 3, "0", "0")]                        // no stamps: a fresh budget at every start
    [InlineData("5", "0", 0, 5L, 5L, 3, 3, "5", "5")]                        // one stamp never stored
    [InlineData("soon", "5", 0, 5L, 5L, 3, 3, "5", "5")]                     // a stamp that is not a number reads as 0
    [InlineData("5000000000", "5000000000", 2, 5_000_000_000L, 5_000_000_000L, 3, 2, "5000000000", "5000000000")] // past 32 bits
    [InlineData("5000000000", "5000000000", 2, 5_000_000_001L, 5_000_000_000L, 3, 3, "5000000001", "5000000000")]
    [InlineData(null, null, null, 5L, 5L, 0, 0, "5", "5")]                   // a limit of 0 is no budget
    public void The_budget_is_reset_when_a_stamp_rises_or_is_missing(string? storedFile, string? storedMeta, int? storedCounter,
        long file, long meta, int limit, int counter, string fileAfter, string metaAfter)
    {
        // A null argument leaves its key absent, which differs from storing "0": the first row has
        // no keys at all, as on a first start.
        if (storedFile != null) Prefs.SetString("FileTimestamp_crosspromo_a", storedFile);
        if (storedMeta != null) Prefs.SetString("MetaTimestamp_crosspromo_a", storedMeta);
        if (storedCounter != null) Prefs.SetInt("ShowCounter_crosspromo_a", storedCounter.Value);

        // Constructing the data is what compares the stamps and writes the store. With "5", "5"
        // and 1 show stored, a file stamp of 6 is higher than 5, so the counter goes back to the
        // limit of 3 and "6" is saved; with a file stamp of 4 the counter stays 1 and "5" is kept.
        var data = new CrossPromoData(Video("crosspromo_a", file, meta, limit));

        // Reading the keys back proves that the result was saved for the next start; the check
        // after it covers the value held by the object.
        Assert.Equal((counter, fileAfter, metaAfter),
            (Prefs.GetInt("ShowCounter_crosspromo_a"), Prefs.GetString("FileTimestamp_crosspromo_a"), Prefs.GetString("MetaTimestamp_crosspromo_a")));
        Assert.Equal(counter, data.ShowCounter);
    }

    [Fact]
    public void Only_promotion_videos_with_shows_left_that_have_not_expired_are_chosen_each_about_as_often()
    {
        var picks = new Dictionary<string, int>();
        // Two of the eight assets qualify, so 60 rounds should give each about 30 picks.
        for (int round = 0; round < 60; round++)
        {
            // Each GetPromoData spends a show and the stamps never change between rounds. Without
            // this clearing, both candidates would use up their 3 shows within six rounds and
            // GetPromoData would then return null.
            Prefs.DeleteAll();
            // Used up, with its stamps unchanged since.
            Prefs.SetInt("ShowCounter_crosspromo_used", 0);
            Prefs.SetString("FileTimestamp_crosspromo_used", "5");
            Prefs.SetString("MetaTimestamp_crosspromo_used", "5");
            int now;
            CrossPromoManager manager;
            // The list is made and read within one second of the clock, so "now" is the same for both.
            do
            {
                // If the second ticks over during the feed, a video valid until now + 1 may
                // already have expired, so the round is repeated with a new manager. No show has
                // been requested at that point, so the repeat finds the budgets untouched.
                now = TimeUtils.NowSeconds();
                manager = new CrossPromoManager();
                manager.FeedWithAssets(new[]
                {
                    Video("crosspromo_open"),
                    Video("crosspromo_nolimit", limit: 0),
                    Video("crosspromo_past", validTo: now - 1),
                    Video("crosspromo_used"),
                    Video("crosspromo_now", validTo: now),
                    Video("crosspromo_later", validTo: now + 1),
                    Video("other_video"),
                    Picture("crosspromo_picture", null),
                });
            }
            while (TimeUtils.NowSeconds() != now);
            Assert.True(manager.Ready);
            var id = manager.GetPromoData()!.VideoAsset.Id;
            picks[id] = picks.GetValueOrDefault(id) + 1;
        }
        // The video whose validTo equals now is missing here: the end second itself already counts
        // as expired. A limit of 0, a spent counter, another id prefix and a picture are ruled out
        // as well.
        Assert.Equal(new[] { "crosspromo_later", "crosspromo_open" }, picks.Keys.Order());
        // The standard deviation for 60 even draws is about 3.9, so 18 to 42 allows roughly three
        // of them on either side of 30.
        Assert.InRange(picks["crosspromo_open"], 18, 42);
    }

    [Fact]
    public void A_promotion_expires_by_the_games_own_clock_so_a_clock_moved_forward_moves_it_too()
    {
        WallClock.Source = new FixedClock(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        var soon = Video("crosspromo_soon", validTo: 1_800_000_000 + 3600);
        var now = new CrossPromoManager();
        now.FeedWithAssets(new[] { soon });
        Assert.True(now.Ready);

        // The video ends 3600 s after the fixed instant; an offset of 7200 s puts the game's clock
        // 3600 s past that end. A second manager then judges the same asset anew.
        WallClock.OffsetSeconds = 2 * 3600;
        var later = new CrossPromoManager();
        later.FeedWithAssets(new[] { soon });
        Assert.False(later.Ready);
    }

    private sealed class FixedClock(DateTimeOffset at) : TimeProvider
    {
        /// <summary>
        /// The instant never advances, so the move in the test comes from OffsetSeconds alone.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => at;
    }

    [Fact]
    public void With_no_promotion_to_show_the_manager_still_reports_and_gives_none()
    {
        var manager = new CrossPromoManager();
        int raised = 0;
        // The event is raised inside FeedWithAssets, so a handler added after that call would miss
        // it.
        manager.OnInitialized += () => raised++;
        // One video has no budget and the other ended in 1970, so nothing is left to choose from.
        manager.FeedWithAssets(new[] { Video("crosspromo_a", limit: 0), Video("crosspromo_b", validTo: 1000) });
        Assert.Equal(1, raised);
        Assert.False(manager.Ready);
        Assert.Null(manager.GetPromoData());
        // The result is 0 and not -1: the budget is stored during the feed even for a video that
        // cannot be chosen.
        Assert.Equal(0, Counter("crosspromo_a"));
    }

    [Fact]
    public void Every_request_for_the_promotion_counts_one_show_of_the_same_choice()
    {
        var manager = new CrossPromoManager();
        manager.FeedWithAssets(new[] { Video("crosspromo_a", limit: 3) });
        var first = manager.GetPromoData();
        var second = manager.GetPromoData();
        Assert.Same(first, second);
        // Two requests take the counter from 3 to 1, although both return the same object.
        Assert.Equal(1, Counter("crosspromo_a"));
    }

    [Fact]
    public void A_click_stops_every_promotion_of_the_same_target_until_its_stamps_change()
    {
        var assets = new[]
        {
            Video("crosspromo_a", target: "https://example.org/x"),
            Video("crosspromo_b", target: "https://example.org/x"),
            Video("crosspromo_c", target: "https://example.org/X"), // another address: text is compared exactly
            Video("crosspromo_d", target: null),
            Video("crosspromo_e", target: null),
        };
        var manager = new CrossPromoManager();
        manager.FeedWithAssets(assets);

        // The clicked data is built here and did not come from the manager, which shows that
        // promotions are matched by the text of their target and not by object.
        manager.CrossPromoAdClicked(new CrossPromoData(assets[1]));
        Assert.Equal(new[] { 0, 0, 3, 3, 3 }, assets.Select(a => Counter(a.Id)));
        // Two null targets count as the same target, so clicking d stops e too.
        manager.CrossPromoAdClicked(new CrossPromoData(assets[3]));
        Assert.Equal(new[] { 0, 0, 3, 0, 0 }, assets.Select(a => Counter(a.Id)));

        // The next start: only c is left; b's file changed on the server, so it has a fresh budget.
        assets[1] = assets[1] with { FileTimestamp = 6 };
        // The zeros were saved, so a new manager still finds a, d and e stopped. For b the new
        // stamp 6 exceeds the stored 5, which brings back its limit of 3.
        var next = new CrossPromoManager();
        next.FeedWithAssets(assets);
        Assert.Equal(new[] { 0, 3, 3, 0, 0 }, assets.Select(a => Counter(a.Id)));

        // A null click is reported as an error line and does not throw.
        manager.CrossPromoAdClicked(null);
        Assert.Contains(Line("error", "Cross Promo Data in CrossPromoAdClicked function is null"), _rig.Log);
    }

    /// <summary>
    /// Each row holds a label, the pictures fed beside the video crosspromo_a, the expected size
    /// (null for no still) and the expected error (null for a quiet log). A missing picture is
    /// quiet, while one that is found but cannot be decoded is logged. In the last row the first
    /// picture with the id decides, and the good second one is not tried. The 5000 x 1 picture is
    /// well below the pixel limit and fails on its width.
    /// </summary>
    public static TheoryData<string, ContentAsset[], (int, int)?, string?> Stills() => new()
    {
        { "a matching picture", [Picture("crosspromostatic_a", TestPng.Filled(10, 6, Color.White))], (10, 6), null },
        { "no picture", [Picture("crosspromostatic_b", TestPng.Filled(10, 6, Color.White))], null, null },
        { "a picture that is not one", [Picture("crosspromostatic_a", "<html>gone</html>"u8.ToArray())], null,
            "Couldn't extract a texture from asset crosspromostatic_a: it is not a PNG picture" },
        { "an empty file", [Picture("crosspromostatic_a", [])], null, "Couldn't extract a texture from asset crosspromostatic_a: it has no bytes" },
        { "a picture too wide", [Picture("crosspromostatic_a", TestPng.Filled(5000, 1, Color.White))], null,
            "Couldn't extract a texture from asset crosspromostatic_a: it is 5000 x 1; at most 4096 x 4096 and 8388608 pixels are decoded" },
        { "the id on a video", [Picture("crosspromostatic_a", TestPng.Filled(10, 6, Color.White), ContentType.Video)], null, null },
        { "the first of two", [Picture("crosspromostatic_a", "x"u8.ToArray()), Picture("crosspromostatic_a", TestPng.Filled(10, 6, Color.White))], null,
            "Couldn't extract a texture from asset crosspromostatic_a: it is not a PNG picture" },
    };

    [Theory]
    [MemberData(nameof(Stills))]
    public void The_promotion_has_the_still_picture_named_after_its_video_when_it_decodes(string what, ContentAsset[] pictures, (int, int)? size, string? error)
    {
        var manager = new CrossPromoManager();
        // The video is the single candidate, so the choice is certain and GetPromoData cannot
        // return null.
        manager.FeedWithAssets(pictures.Prepend(Video("crosspromo_a")).ToArray());
        var frame = manager.GetPromoData()!.StaticFrame;
        // The label is the assertion's message, so a failure names its row.
        Assert.True(size == null ? frame == null : frame != null && (frame.Width, frame.Height) == size, what);
        var problems = _rig.Problems.ToList();
        if (error == null) Assert.Empty(problems);
        else Assert.Equal(new[] { Line("error", error) }, problems);
    }

    [Fact]
    public void The_parser_gives_videos_as_they_are_pictures_decoded_and_nothing_for_other_kinds()
    {
        var parser = new CrossPromoDataParser();
        var results = new List<CrossPromoData?>();
        // Results arrive during Parse, so the handler is added first and the list can be checked
        // right after the calls.
        parser.OnFinishedParsing += results.Add;

        parser.Parse(Video("crosspromo_a"));
        parser.Parse(Picture("crosspromostatic_a", TestPng.Filled(4, 3, Color.Black)));
        parser.Parse(Picture("crosspromostatic_b", "no"u8.ToArray()));
        parser.Parse(Picture("anim", TestPng.Filled(4, 3, Color.Black), ContentType.Gif));
        parser.Parse(Picture("what", null, ContentType.Unknown));

        // Five assets give three results: the video, the decoded picture, and a null for the
        // picture that failed. The Gif and Unknown assets raise no event at all, which differs
        // from reporting null.
        Assert.Equal(3, results.Count);
        Assert.Equal("crosspromo_a", results[0]!.VideoAsset.Id);
        Assert.Null(results[0]!.StaticFrame);
        Assert.Equal((4, 3), (results[1]!.StaticFrame!.Width, results[1]!.StaticFrame!.Height));
        Assert.Null(results[2]);
        Assert.Contains(Line("error", "Couldn't extract a texture from asset crosspromostatic_b: it is not a PNG picture"), _rig.Log);
    }
}
