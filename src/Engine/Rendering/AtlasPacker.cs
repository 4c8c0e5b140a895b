namespace TrayToss.Engine;

/// <summary>Where a picture sits in an atlas: its page and its top-left texel there (inside its padding).</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Places pictures, as they are loaded, on atlas pages: each goes into the free space that keeps its page's rows in
/// use lowest (a backend keeps a page's texture only as tall as that), then into the tightest fit, so tall
/// full-screen art and small icons share pages without wasting rows. Every picture gets <see cref="Padding"/> texels
/// of its own on each side, so a backend can fill them with the picture's opposite edge and filtering at the border
/// reads what it read on the picture's own texture. Big pictures are refused and stay on textures of their own. Each
/// page may start with a reserved square (a backend keeps a white patch there to fill rectangles without leaving the page).
/// </summary>
public sealed class AtlasPacker
{
    private readonly List<Page> _pages = new();

    private readonly record struct Box(int X, int Y, int W, int H)
    {
        public int Right => X + W;
        public int Bottom => Y + H;
        public bool Contains(in Box o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;
        public bool Overlaps(in Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    }

    private sealed class Page
    {
        // Maximal free rectangles: every free texel is in at least one, and none is inside another.
        public readonly List<Box> Free = new();
        public int Top; // rows in use
        public int Rows; // rows the page has: all of them until it is sealed

        public Page Copy()
        {
            var c = new Page { Top = Top, Rows = Rows };
            c.Free.AddRange(Free);
            return c;
        }

        /// <summary>A copy that may grow down to <paramref name="height"/> rows: the free space below its rows joins what touched them.</summary>
        public Page Growable(int width, int height)
        {
            var c = Copy();
            if (Rows >= height) return c;
            var free = c.Free;
            for (int i = 0; i < free.Count; i++)
                if (free[i].Bottom == Rows) free[i] = free[i] with { H = height - free[i].Y };
            free.Add(new Box(0, Rows, width, height - Rows));
            DropContained(free);
            return c;
        }
    }

    /// <param name="pageSize">Width of a page in texels (and its height unless <paramref name="pageHeight"/> is given).</param>
    /// <param name="padding">Texels kept free around every picture.</param>
    /// <param name="reserve">Side of the square (padding included) reserved at the top-left of every page; 0 for none.</param>
    /// <param name="pageHeight">Height of a page in texels (the most a page may have); 0 for a square page.</param>
    /// <param name="largestShare">A picture may take at most this fraction of a page (its border included).</param>
    /// <param name="rowStep">
    /// When above 0, a page is only as tall as its pictures need, in steps of this many rows (see <see cref="PageRows"/>):
    /// later pictures fill what is left of those rows first, and a page grows when they do not fit. 0 for pages of the full height.
    /// </param>
    public AtlasPacker(int pageSize = 2048, int padding = 1, int reserve = 0, int pageHeight = 0, double largestShare = 0.25, int rowStep = 0)
    {
        if (rowStep < 0) throw new ArgumentOutOfRangeException(nameof(rowStep));
        RowStep = rowStep;
        if (!(largestShare > 0 && largestShare <= 1)) throw new ArgumentOutOfRangeException(nameof(largestShare));
        LargestShare = largestShare;
        if (pageHeight == 0) pageHeight = pageSize;
        if (pageSize < 1 || pageHeight < 1) throw new ArgumentOutOfRangeException(nameof(pageSize));
        if (padding < 0 || 2 * padding >= Math.Min(pageSize, pageHeight)) throw new ArgumentOutOfRangeException(nameof(padding));
        if (reserve < 0 || reserve > Math.Min(pageSize, pageHeight)) throw new ArgumentOutOfRangeException(nameof(reserve));
        PageSize = pageSize;
        PageHeight = pageHeight;
        Padding = padding;
        Reserve = reserve;
    }

    /// <summary>Width of a page in texels.</summary>
    public int PageSize { get; }
    public int PageHeight { get; }
    public double LargestShare { get; }
    public int Padding { get; }
    public int Reserve { get; }
    public int PageCount => _pages.Count;
    public int RowStep { get; }

    /// <summary>The rows a page has (its texture's height): what its pictures need, in whole steps of <see cref="RowStep"/>.</summary>
    public int PageRows(int page) => _pages[page].Rows;

    /// <summary>
    /// Rows of a page in use (down to the lowest picture's border); at most <see cref="PageRows"/>.
    /// </summary>
    public int UsedHeight(int page) => _pages[page].Top;

    /// <summary>
    /// A picture worth sharing a page: small enough to leave room for others (<see cref="LargestShare"/> of a page at most).
    /// Larger ones cost little as draws of their own, and would waste a page's memory.
    /// </summary>
    public bool Accepts(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        long w = width + 2L * Padding, h = height + 2L * Padding;
        return w <= PageSize && h <= PageHeight - Reserve && w * h <= (long)PageSize * PageHeight * LargestShare;
    }

    /// <summary>Places a picture, opening a page when none has room; false (and nothing placed) when it is not accepted.</summary>
    public bool TryPlace(int width, int height, out AtlasSlot slot)
    {
        slot = default;
        if (!Accepts(width, height)) return false;
        int w = width + 2 * Padding, h = height + 2 * Padding;

        // Where the page's rows in use grow least (none at all on most pages), then the tightest free rectangle,
        // then the earliest page: earlier pages fill before a later one grows.
        int bestPage = -1, bestGrowth = int.MaxValue, bestFit = int.MaxValue;
        Box best = default;
        Page? bestState = null;
        for (int p = 0; p < _pages.Count; p++)
        {
            var trial = Growable(_pages[p]);
            if (Find(trial, w, h) is not { } box) continue;
            int growth = Math.Max(0, box.Bottom - trial.Top);
            int fit = FitOf(trial, box);
            if (growth < bestGrowth || (growth == bestGrowth && fit < bestFit)) (bestPage, bestGrowth, bestFit, best, bestState) = (p, growth, fit, box, trial);
        }
        if (bestPage < 0)
        {
            bestPage = OpenPage();
            bestState = _pages[bestPage];
            best = Find(bestState, w, h)!.Value;
        }
        Take(bestState!, best);
        Seal(bestState!);
        _pages[bestPage] = bestState!;
        slot = new AtlasSlot(bestPage, best.X + Padding, best.Y + Padding, width, height);
        return true;
    }

    // How tightly a box fits the free rectangle it was found in (the smallest side left over).
    private static int FitOf(Page page, Box box)
    {
        int fit = int.MaxValue;
        foreach (var f in page.Free)
            if (f.X == box.X && f.Y == box.Y && f.W >= box.W && f.H >= box.H) fit = Math.Min(fit, Math.Min(f.W - box.W, f.H - box.H));
        return fit;
    }

    /// <summary>
    /// Places pictures drawn together on one page: <paramref name="preferredPage"/> when it takes them all (the page the
    /// rest of their frame is on), else the page that takes them all with the least growth of its rows in use (the
    /// earliest among equals), or a new page. Tallest first, which packs tighter. When they fit on no
    /// page together, or one is not accepted, each is placed on its own as by <see cref="TryPlace"/>.
    /// </summary>
    /// <returns>For each picture, in the order given, its slot, or null when it was not accepted.</returns>
    public AtlasSlot?[] PlaceTogether(IReadOnlyList<(int Width, int Height)> sizes, int preferredPage = -1)
    {
        var slots = new AtlasSlot?[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count).Where(i => Accepts(sizes[i].Width, sizes[i].Height))
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToList();
        if (order.Count == 0) return slots;

        int bestPage = -1, bestGrowth = int.MaxValue;
        Page? bestState = null;
        List<Box>? bestBoxes = null;
        for (int p = 0; p <= _pages.Count; p++)
        {
            var trial = p < _pages.Count ? Growable(_pages[p]) : NewPage();
            int before = p < _pages.Count ? trial.Top : 0;
            var boxes = new List<Box>(order.Count);
            bool all = true;
            foreach (int i in order)
            {
                if (Find(trial, sizes[i].Width + 2 * Padding, sizes[i].Height + 2 * Padding) is not { } box) { all = false; break; }
                Take(trial, box);
                boxes.Add(box);
            }
            if (!all) continue;
            int growth = p == preferredPage ? -1 : trial.Top - before;
            // A new page's rows are all new: it wins only over pages that would grow more than it holds.
            if (growth < bestGrowth)
            {
                (bestPage, bestGrowth, bestState, bestBoxes) = (p, growth, trial, boxes);
            }
        }
        if (bestPage < 0)
        {
            foreach (int i in order)
                if (TryPlace(sizes[i].Width, sizes[i].Height, out var s)) slots[i] = s;
            return slots;
        }
        Seal(bestState!);
        if (bestPage == _pages.Count) _pages.Add(bestState!);
        else _pages[bestPage] = bestState!;
        for (int k = 0; k < order.Count; k++)
        {
            var b = bestBoxes![k];
            slots[order[k]] = new AtlasSlot(bestPage, b.X + Padding, b.Y + Padding, sizes[order[k]].Width, sizes[order[k]].Height);
        }
        return slots;
    }

    /// <summary>
    /// Places pictures all on one page (tallest first), growing its rows if need be; null, and nothing placed, when they
    /// do not all fit there or one is not accepted.
    /// </summary>
    public AtlasSlot[]? PlaceOn(int page, IReadOnlyList<(int Width, int Height)> sizes)
    {
        if (page < 0 || page >= _pages.Count) return null;
        for (int i = 0; i < sizes.Count; i++)
            if (!Accepts(sizes[i].Width, sizes[i].Height)) return null;
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToList();
        var trial = Growable(_pages[page]);
        var slots = new AtlasSlot[sizes.Count];
        foreach (int i in order)
        {
            if (Find(trial, sizes[i].Width + 2 * Padding, sizes[i].Height + 2 * Padding) is not { } box) return null;
            Take(trial, box);
            slots[i] = new AtlasSlot(page, box.X + Padding, box.Y + Padding, sizes[i].Width, sizes[i].Height);
        }
        Seal(trial);
        _pages[page] = trial;
        return slots;
    }

    /// <summary>
    /// Gives a picture's place (its padding included) back to its page, for pictures placed later. The page keeps its rows.
    /// </summary>
    public void Free(AtlasSlot slot)
    {
        if (slot.Page < 0 || slot.Page >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(slot));
        var page = _pages[slot.Page];
        var box = new Box(slot.X - Padding, slot.Y - Padding, slot.Width + 2 * Padding, slot.Height + 2 * Padding);
        if (box.X < 0 || box.Y < 0 || box.Right > PageSize || box.Bottom > page.Rows) throw new ArgumentOutOfRangeException(nameof(slot));
        foreach (var f in page.Free)
            if (f.Overlaps(box)) throw new InvalidOperationException("That place is free already");
        // Free rectangles beside it that share a whole edge with it become one.
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < page.Free.Count; i++)
            {
                var f = page.Free[i];
                Box? joined = f.Y == box.Y && f.H == box.H && (f.Right == box.X || box.Right == f.X) ? new Box(Math.Min(f.X, box.X), f.Y, f.W + box.W, f.H)
                    : f.X == box.X && f.W == box.W && (f.Bottom == box.Y || box.Bottom == f.Y) ? new Box(f.X, Math.Min(f.Y, box.Y), f.W, f.H + box.H)
                    : null;
                if (joined is not { } j) continue;
                page.Free.RemoveAt(i);
                box = j;
                merged = true;
                break;
            }
        }
        page.Free.Add(box);
        DropContained(page.Free);
    }

    /// <summary>The place on one page that grows its rows in use least, then fits tightest; null when none has room.</summary>
    private static Box? Find(Page page, int w, int h)
    {
        Box? best = null;
        int bestGrowth = int.MaxValue, bestFit = int.MaxValue;
        foreach (var f in page.Free)
        {
            if (f.W < w || f.H < h) continue;
            int growth = Math.Max(0, f.Y + h - page.Top);
            int fit = Math.Min(f.W - w, f.H - h);
            if (growth < bestGrowth || (growth == bestGrowth && fit < bestFit))
            {
                (bestGrowth, bestFit) = (growth, fit);
                best = new Box(f.X, f.Y, w, h);
            }
        }
        return best;
    }

    /// <summary>The reserved square of a page, inside its padding.</summary>
    public AtlasSlot ReservedSlot(int page) => new(page, Padding, Padding, Reserve - 2 * Padding, Reserve - 2 * Padding);

    private static void Take(Page page, Box used)
    {
        var free = page.Free;
        int n = free.Count;
        for (int i = 0; i < n; i++)
        {
            var f = free[i];
            if (!f.Overlaps(used)) continue;
            // What is left of a free rectangle around the taken box: up to four maximal pieces.
            if (used.X > f.X) free.Add(f with { W = used.X - f.X });
            if (used.Right < f.Right) free.Add(new Box(used.Right, f.Y, f.Right - used.Right, f.H));
            if (used.Y > f.Y) free.Add(f with { H = used.Y - f.Y });
            if (used.Bottom < f.Bottom) free.Add(new Box(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
            free[i] = default; // emptied: dropped below
        }
        DropContained(free);
        page.Top = Math.Max(page.Top, used.Bottom);
    }

    // Keeps the free rectangles maximal: empty ones and those inside another (or a copy of an earlier one) go.
    private static void DropContained(List<Box> free)
    {
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            bool drop = f.W <= 0 || f.H <= 0;
            for (int j = 0; !drop && j < free.Count; j++)
                if (j != i && free[j].W > 0 && free[j].H > 0 && free[j].Contains(f) && (free[j] != f || j < i)) drop = true;
            if (drop) free.RemoveAt(i);
        }
    }

    /// <summary>
    /// A page keeps only the rows its pictures need, in whole steps (see <see cref="PageRows"/>); it grows by steps when
    /// later pictures need more, and never shrinks.
    /// </summary>
    private void Seal(Page page)
    {
        if (RowStep == 0) return;
        long rows = Math.Max(1, (page.Top + RowStep - 1) / RowStep) * (long)RowStep;
        page.Rows = (int)Math.Min(PageHeight, rows);
        var free = page.Free;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (f.Y >= page.Rows) free.RemoveAt(i);
            else if (f.Bottom > page.Rows) free[i] = f with { H = page.Rows - f.Y };
        }
    }

    private Page Growable(Page page) => RowStep == 0 ? page.Copy() : page.Growable(PageSize, PageHeight);

    private int OpenPage()
    {
        _pages.Add(NewPage());
        return _pages.Count - 1;
    }

    private Page NewPage()
    {
        var page = new Page { Rows = PageHeight };
        page.Free.Add(new Box(0, 0, PageSize, PageHeight));
        if (Reserve > 0) Take(page, new Box(0, 0, Reserve, Reserve));
        return page;
    }
}
