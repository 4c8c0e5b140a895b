namespace TrayToss.Engine.Tests.Rendering;

public sealed class AtlasPackerTests
{
    public static TheoryData<int, int, int, int, bool> Sizes => new()
    {
        // page, padding, width, height, placed
        { 64, 1, 10, 10, true },
        { 64, 1, 30, 30, true },   // 32×32 with its border: exactly a quarter of the page
        { 64, 1, 31, 30, false },  // a texel more than a quarter: stays on its own texture
        { 64, 1, 62, 1, true },    // as wide as the page with its border
        { 64, 1, 63, 1, false },   // wider than the page once bordered
        { 64, 0, 64, 1, true },
        { 64, 2, 1, 61, false },   // taller than the page once bordered
        { 64, 1, 0, 5, false },
        { 64, 1, 5, -1, false },
        { 2048, 1, 1080, 1920, false }, // full-screen art
        { 2048, 1, 1080, 200, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_picture_shares_a_page_only_when_it_leaves_room_for_others(int page, int padding, int w, int h, bool placed)
    {
        var packer = new AtlasPacker(page, padding);
        Assert.Equal(placed, packer.TryPlace(w, h, out var slot));
        if (!placed)
        {
            Assert.Equal(0, packer.PageCount); // a refused picture opens no page
            return;
        }
        Assert.Equal((0, padding, padding, w, h), (slot.Page, slot.X, slot.Y, slot.Width, slot.Height));
    }

    [Fact]
    public void A_wide_page_is_filled_to_its_own_height()
    {
        var packer = new AtlasPacker(64, padding: 1, pageHeight: 32);
        Assert.False(packer.TryPlace(1, 31, out _)); // taller than the page once bordered
        Assert.True(packer.TryPlace(30, 14, out var a)); // a quarter of the page with its border
        Assert.True(packer.TryPlace(30, 14, out var b));
        Assert.True(packer.TryPlace(30, 14, out var c));
        Assert.True(packer.TryPlace(30, 14, out var d));
        Assert.Equal([(0, 1), (32, 1), (0, 17), (32, 17)], new[] { a, b, c, d }.Select(s => (s.X - 1, s.Y)));
        Assert.True(packer.TryPlace(30, 14, out var e));
        Assert.Equal(1, e.Page);
    }

    [Fact]
    public void Full_screen_art_stays_alone_on_the_desktop_page()
    {
        var packer = new AtlasPacker(4096, padding: 1, reserve: 4, pageHeight: 2048, largestShare: 1.0 / 8);
        Assert.False(packer.TryPlace(1080, 1920, out _));
        Assert.True(packer.TryPlace(1000, 600, out _)); // the logo
    }

    [Fact]
    public void Neighbours_keep_both_borders_between_them()
    {
        var packer = new AtlasPacker(64, padding: 2);
        packer.TryPlace(10, 8, out var a);
        packer.TryPlace(5, 8, out var b);
        packer.TryPlace(7, 3, out var c); // fits the first shelf's height, so it goes on beside them
        Assert.Equal((2, 2), (a.X, a.Y));
        Assert.Equal((2 + 10 + 2 + 2, 2), (b.X, b.Y));
        Assert.Equal((b.X + 5 + 4, 2), (c.X, c.Y));
    }

    [Fact]
    public void A_full_page_opens_the_next_and_later_small_pictures_still_fill_gaps_in_the_first()
    {
        var packer = new AtlasPacker(16, padding: 1);
        // Four 8×8 bordered squares fill a 16×16 page.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(packer.TryPlace(6, 6, out var s));
            Assert.Equal(0, s.Page);
        }
        Assert.True(packer.TryPlace(6, 6, out var next));
        Assert.Equal((1, 1, 1), (next.Page, next.X, next.Y));
        Assert.Equal(2, packer.PageCount);
    }

    [Fact]
    public void A_shelf_with_room_left_takes_a_later_picture_on_an_earlier_page()
    {
        var packer = new AtlasPacker(16, padding: 0);
        packer.TryPlace(8, 8, out _);
        packer.TryPlace(8, 8, out _); // first shelf full
        packer.TryPlace(8, 8, out _); // second shelf, half full: the page is now out of rows
        packer.TryPlace(8, 8, out var fourth);
        Assert.Equal((0, 8, 8), (fourth.Page, fourth.X, fourth.Y));
        packer.TryPlace(4, 8, out var fifth);
        Assert.Equal(1, fifth.Page);
        packer.TryPlace(4, 4, out var sixth); // goes beside the fifth, not on a new row
        Assert.Equal((1, 4, 0), (sixth.Page, sixth.X, sixth.Y));
    }

    [Fact]
    public void The_reserve_keeps_its_corner_on_every_page()
    {
        var packer = new AtlasPacker(16, padding: 1, reserve: 4);
        var placed = new List<AtlasSlot>();
        while (packer.PageCount < 3 && packer.TryPlace(2, 2, out var s)) placed.Add(s);
        for (int p = 0; p < 3; p++)
        {
            var r = packer.ReservedSlot(p);
            Assert.Equal((p, 1, 1, 2, 2), (r.Page, r.X, r.Y, r.Width, r.Height));
        }
        // Pictures of the reserve's height fill the rest of its row.
        Assert.Equal((0, 5, 1), (placed[0].Page, placed[0].X, placed[0].Y));
        Assert.DoesNotContain(placed, s => s.X < 4 && s.Y < 4);
    }

    [Fact]
    public void Many_pictures_of_mixed_sizes_never_overlap_nor_leave_their_page()
    {
        const int page = 512, pad = 1, reserve = 4;
        var packer = new AtlasPacker(page, pad, reserve);
        var rng = new Random(7);
        var placed = new List<AtlasSlot>();
        for (int i = 0; i < 600; i++)
        {
            int w = rng.Next(1, 200), h = rng.Next(1, 200);
            if (rng.Next(5) == 0) (w, h) = (rng.Next(1, 8), rng.Next(1, 8));
            Assert.True(packer.TryPlace(w, h, out var s));
            Assert.Equal((w, h), (s.Width, s.Height));
            placed.Add(s);
        }
        var taken = new Dictionary<int, List<(int X0, int Y0, int X1, int Y1)>>();
        for (int p = 0; p < packer.PageCount; p++) taken[p] = [(0, 0, reserve, reserve)];
        foreach (var s in placed)
        {
            var box = (X0: s.X - pad, Y0: s.Y - pad, X1: s.X + s.Width + pad, Y1: s.Y + s.Height + pad);
            Assert.True(box.X0 >= 0 && box.Y0 >= 0 && box.X1 <= page && box.Y1 <= page, $"{s} leaves its page");
            foreach (var o in taken[s.Page])
                Assert.False(box.X0 < o.X1 && o.X0 < box.X1 && box.Y0 < o.Y1 && o.Y0 < box.Y1, $"{s} overlaps {o}");
            taken[s.Page].Add(box);
        }
        // Shelves should not waste most of a page: the texels placed fill over half of the pages opened.
        long used = placed.Sum(s => (long)(s.Width + 2 * pad) * (s.Height + 2 * pad));
        Assert.True(used > packer.PageCount * (long)page * page / 2, $"{packer.PageCount} pages for {used} texels");
    }

    [Fact]
    public void A_page_is_as_tall_as_its_pictures_in_whole_steps_fills_those_rows_first_and_grows_before_another_opens()
    {
        var packer = new AtlasPacker(64, padding: 0, largestShare: 1, rowStep: 16);
        var first = packer.PlaceTogether([(20, 20), (20, 10)]);
        Assert.Equal(32, packer.PageRows(0)); // 20 rows: two steps
        // 12 rows are left under the first pictures, and room beside them: what fits stays in those rows.
        var fits = packer.PlaceTogether([(24, 32), (40, 12)]);
        Assert.All(fits, s => Assert.Equal(0, s!.Value.Page));
        Assert.All(fits, s => Assert.True(s!.Value.Y + s.Value.Height <= 32));
        Assert.Equal(32, packer.PageRows(0));
        // Taller than what is left: the page grows by the steps it needs (no new page), and nothing placed moves.
        Assert.True(packer.TryPlace(10, 20, out var tall));
        Assert.Equal(0, tall.Page);
        Assert.Equal((32, 64), (tall.Y, packer.PageRows(0))); // rows 32 to 52: two more steps
        var again = new AtlasPacker(64, padding: 0, largestShare: 1, rowStep: 16);
        Assert.Equal(first, again.PlaceTogether([(20, 20), (20, 10)]));
        // A page never shrinks, nor grows past the full height: what fits on no page even grown opens another.
        Assert.True(packer.TryPlace(64, 40, out var full));
        Assert.Equal(1, full.Page);
        Assert.Equal(64, packer.PageRows(0));
        Assert.Equal(48, packer.PageRows(1));
        Assert.True(packer.TryPlace(64, 16, out var under));
        Assert.Equal((1, 40, 64), (under.Page, under.Y, packer.PageRows(1)));
        // Nothing placed overlaps, grown or not.
        var all = first.Concat(fits).Select(s => s!.Value).Append(tall).ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].X < all[j].X + all[j].Width && all[j].X < all[i].X + all[i].Width
                    && all[i].Y < all[j].Y + all[j].Height && all[j].Y < all[i].Y + all[i].Height, $"{all[i]} overlaps {all[j]}");
    }

    [Fact]
    public void Rows_in_use_follow_the_lowest_picture_and_small_ones_fill_beside_tall_ones_first()
    {
        var packer = new AtlasPacker(64, padding: 1);
        packer.TryPlace(14, 46, out _); // tall: 16×48 with its border
        Assert.Equal(48, packer.UsedHeight(0));
        // Small pictures go beside it rather than below, so the rows in use do not grow.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(packer.TryPlace(14, 14, out var s));
            Assert.True(s.Y + s.Height + 1 <= 48, $"{s} grows the page");
        }
        Assert.Equal(48, packer.UsedHeight(0));
    }

    [Fact]
    public void Pictures_drawn_together_go_on_one_page()
    {
        var packer = new AtlasPacker(64, padding: 1, largestShare: 1);
        Assert.True(packer.TryPlace(62, 40, out _)); // page 0: 22 rows left
        // Together they need more than page 0 has left: all go on a new page, none split off onto page 0.
        var batch = packer.PlaceTogether([(30, 14), (30, 14), (30, 14), (10, 10)]);
        Assert.All(batch, s => Assert.Equal(1, s!.Value.Page));
        // A small batch goes where it costs fewest new rows: mostly beside the last batch (6 rows more), not below the
        // first picture (12).
        int rows0 = packer.UsedHeight(0), rows1 = packer.UsedHeight(1);
        var small = packer.PlaceTogether([(10, 10), (20, 8)]);
        Assert.All(small, s => Assert.Equal(1, s!.Value.Page));
        Assert.Equal((rows0, rows1 + 6), (packer.UsedHeight(0), packer.UsedHeight(1)));
        Assert.Equal(2, packer.PageCount);
    }

    [Fact]
    public void A_batch_goes_on_the_page_its_frame_draws_from_when_it_fits_there()
    {
        var packer = new AtlasPacker(64, padding: 0, largestShare: 1);
        packer.PlaceTogether([(64, 40)]);
        packer.PlaceTogether([(64, 40)]); // page 1
        packer.PlaceTogether([(10, 10)]); // page 0 or 1: both have 24 rows left
        // Fewer new rows on page 0 would not win over the page the rest of the frame is on.
        var slots = packer.PlaceTogether([(20, 20), (20, 20)], preferredPage: 1);
        Assert.All(slots, s => Assert.Equal(1, s!.Value.Page));
        // Too big for the preferred page: the least growth elsewhere, still together.
        var big = packer.PlaceTogether([(64, 30)], preferredPage: 1);
        Assert.Equal(2, big[0]!.Value.Page);
    }

    [Fact]
    public void A_batch_keeps_its_order_and_leaves_out_what_no_page_accepts()
    {
        var packer = new AtlasPacker(64, padding: 1);
        var slots = packer.PlaceTogether([(5, 5), (200, 200), (20, 30), (0, 3)]);
        Assert.Equal((5, 5), (slots[0]!.Value.Width, slots[0]!.Value.Height));
        Assert.Null(slots[1]);
        Assert.Equal((20, 30), (slots[2]!.Value.Width, slots[2]!.Value.Height));
        Assert.Null(slots[3]);
    }

    [Fact]
    public void A_batch_larger_than_a_page_is_placed_picture_by_picture()
    {
        var packer = new AtlasPacker(32, padding: 0);
        var slots = packer.PlaceTogether(Enumerable.Repeat((16, 16), 6).ToList());
        Assert.All(slots, s => Assert.NotNull(s));
        Assert.Equal(2, packer.PageCount);
        Assert.Equal(4, slots.Count(s => s!.Value.Page == 0));
    }

    [Fact]
    public void Batches_of_mixed_sizes_never_overlap_nor_leave_their_page()
    {
        const int page = 512, pad = 1, reserve = 4;
        var packer = new AtlasPacker(page, pad, reserve, largestShare: 1.0 / 6);
        var rng = new Random(11);
        var placed = new List<AtlasSlot>();
        for (int b = 0; b < 40; b++)
        {
            var sizes = Enumerable.Range(0, rng.Next(1, 12)).Select(_ => rng.Next(4) == 0 ? (rng.Next(100, 200), rng.Next(150, 250)) : (rng.Next(1, 60), rng.Next(1, 60))).ToList();
            var slots = packer.PlaceTogether(sizes);
            for (int i = 0; i < sizes.Count; i++)
            {
                Assert.Equal(packer.Accepts(sizes[i].Item1, sizes[i].Item2), slots[i] != null);
                if (slots[i] is { } s) placed.Add(s);
            }
        }
        var taken = new Dictionary<int, List<(int X0, int Y0, int X1, int Y1)>>();
        for (int p = 0; p < packer.PageCount; p++) taken[p] = [(0, 0, reserve, reserve)];
        foreach (var s in placed)
        {
            var box = (X0: s.X - pad, Y0: s.Y - pad, X1: s.X + s.Width + pad, Y1: s.Y + s.Height + pad);
            Assert.True(box.X0 >= 0 && box.Y0 >= 0 && box.X1 <= page && box.Y1 <= packer.UsedHeight(s.Page), $"{s} leaves its page's rows in use");
            foreach (var o in taken[s.Page])
                Assert.False(box.X0 < o.X1 && o.X0 < box.X1 && box.Y0 < o.Y1 && o.Y0 < box.Y1, $"{s} overlaps {o}");
            taken[s.Page].Add(box);
        }
        // Rows in use are what a page costs: they should be mostly full.
        long used = placed.Sum(s => (long)(s.Width + 2 * pad) * (s.Height + 2 * pad));
        long rows = Enumerable.Range(0, packer.PageCount).Sum(p => (long)page * packer.UsedHeight(p));
        Assert.True(used > rows * 0.7, $"{used} texels in {rows}");
    }

    [Fact]
    public void Pictures_moved_onto_one_page_fit_there_or_nothing_changes()
    {
        var packer = new AtlasPacker(64, padding: 1, pageHeight: 64, largestShare: 1, rowStep: 16);
        Assert.True(packer.TryPlace(40, 40, out var big));
        Assert.Equal(48, packer.PageRows(0));
        // Too tall for what is left beside and below: refused, and the page is as it was.
        Assert.Null(packer.PlaceOn(0, [(20, 20), (30, 30)]));
        Assert.Equal((48, 42), (packer.PageRows(0), packer.UsedHeight(0)));
        var slots = packer.PlaceOn(0, [(10, 10), (20, 40)]);
        Assert.NotNull(slots);
        Assert.All(slots, s => Assert.Equal(0, s.Page));
        Assert.Equal((10, 10), (slots[0].Width, slots[0].Height));
        Assert.Null(packer.PlaceOn(1, [(1, 1)])); // no such page
        Assert.NotEqual(big, slots[0]);
    }

    [Fact]
    public void A_freed_place_is_taken_again_and_cannot_be_freed_twice()
    {
        var packer = new AtlasPacker(64, padding: 1, pageHeight: 64, largestShare: 1, rowStep: 16);
        Assert.True(packer.TryPlace(62, 30, out var top));
        Assert.True(packer.TryPlace(62, 30, out var bottom));
        Assert.Equal(64, packer.PageRows(0));
        packer.Free(top);
        Assert.Throws<InvalidOperationException>(() => packer.Free(top));
        // The whole top half again, on the same page: no new page opens.
        Assert.True(packer.TryPlace(62, 30, out var again));
        Assert.Equal((0, top.X, top.Y), (again.Page, again.X, again.Y));
        Assert.Equal(1, packer.PageCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.Free(bottom with { Page = 3 }));
    }

    [Fact]
    public void Places_freed_and_taken_at_random_never_overlap_a_picture_still_there()
    {
        const int page = 256, pad = 1;
        var packer = new AtlasPacker(page, pad, reserve: 4, largestShare: 1.0 / 6, rowStep: 32);
        var rng = new Random(5);
        var live = new List<AtlasSlot>();
        for (int round = 0; round < 400; round++)
        {
            if (live.Count > 0 && rng.Next(3) == 0)
            {
                int k = rng.Next(live.Count);
                packer.Free(live[k]);
                live.RemoveAt(k);
            }
            var sizes = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => (rng.Next(1, 70), rng.Next(1, 70))).ToList();
            var slots = rng.Next(2) == 0 && packer.PageCount > 0 ? packer.PlaceOn(rng.Next(packer.PageCount), sizes) : packer.PlaceTogether(sizes).Select(x => x!.Value).ToArray();
            if (slots != null) live.AddRange(slots);
            foreach (var s in live)
            {
                Assert.True(s.X - pad >= 0 && s.Y - pad >= 0 && s.X + s.Width + pad <= page && s.Y + s.Height + pad <= packer.PageRows(s.Page), $"{s} leaves its page's rows");
                Assert.False(s.X - pad < 4 && s.Y - pad < 4, $"{s} covers the reserve");
                foreach (var o in live)
                {
                    if (o == s || o.Page != s.Page) continue;
                    bool overlap = s.X - pad < o.X + o.Width + pad && o.X - pad < s.X + s.Width + pad && s.Y - pad < o.Y + o.Height + pad && o.Y - pad < s.Y + s.Height + pad;
                    Assert.False(overlap, $"round {round}: {s} overlaps {o}");
                }
            }
        }
    }
}
