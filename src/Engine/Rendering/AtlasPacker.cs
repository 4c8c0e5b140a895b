namespace TrayToss.Engine;

/// <summary>Where a picture sits in an atlas: its page and its top-left texel there (inside its padding).</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Places pictures, as they are loaded, on atlas pages in shelves (rows as tall as their first picture).
/// Every picture gets <see cref="Padding"/> texels of its own on each side, so a backend can fill them with the
/// picture's opposite edge and filtering at the border reads what it read on the picture's own texture.
/// Big pictures are refused and stay on textures of their own. Each page may start with a reserved square
/// (a backend keeps a white patch there to fill rectangles without leaving the page).
/// </summary>
public sealed class AtlasPacker
{
    private readonly List<Page> _pages = new();

    private sealed class Page
    {
        public readonly List<Shelf> Shelves = new();
        public int Top; // the first free row below the shelves
    }

    private sealed class Shelf
    {
        public int Y, Height, Used;
    }

    /// <param name="pageSize">Width of a page in texels (and its height unless <paramref name="pageHeight"/> is given).</param>
    /// <param name="padding">Texels kept free around every picture.</param>
    /// <param name="reserve">Side of the square (padding included) reserved at the top-left of every page; 0 for none.</param>
    /// <param name="pageHeight">Height of a page in texels; 0 for a square page.</param>
    /// <param name="largestShare">A picture may take at most this fraction of a page (its border included).</param>
    public AtlasPacker(int pageSize = 2048, int padding = 1, int reserve = 0, int pageHeight = 0, double largestShare = 0.25)
    {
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

        var (best, bestPage) = BestShelf(w, h);
        if (best == null)
        {
            if (FirstPageWithRoom(h) is not int p)
            {
                // A fresh page may take it on the row it starts with (beside the reserve).
                p = OpenPage();
                (best, bestPage) = BestShelf(w, h);
            }
            if (best == null)
            {
                var page = _pages[p];
                best = new Shelf { Y = page.Top, Height = h, Used = 0 };
                page.Shelves.Add(best);
                page.Top += h;
                bestPage = p;
            }
        }
        slot = new AtlasSlot(bestPage, best.Used + Padding, best.Y + Padding, width, height);
        best.Used += w;
        return true;
    }

    /// <summary>
    /// The lowest shelf that takes the picture (it wastes the least height); none when the only ones would waste
    /// most of their row while a new row still fits somewhere.
    /// </summary>
    private (Shelf?, int) BestShelf(int w, int h)
    {
        Shelf? best = null;
        int bestPage = -1;
        for (int p = 0; p < _pages.Count; p++)
            foreach (var s in _pages[p].Shelves)
                if (s.Height >= h && PageSize - s.Used >= w && (best == null || s.Height < best.Height))
                {
                    best = s;
                    bestPage = p;
                }
        if (best != null && best.Height > 2 * h && FirstPageWithRoom(h) is not null) return (null, -1);
        return (best, bestPage);
    }

    /// <summary>The reserved square of a page, inside its padding.</summary>
    public AtlasSlot ReservedSlot(int page) => new(page, Padding, Padding, Reserve - 2 * Padding, Reserve - 2 * Padding);

    private int? FirstPageWithRoom(int h)
    {
        for (int p = 0; p < _pages.Count; p++)
            if (_pages[p].Top + h <= PageHeight) return p;
        return null;
    }

    private int OpenPage()
    {
        var page = new Page();
        if (Reserve > 0)
        {
            // The reserve is the start of the first shelf, so small pictures fill the rest of its row.
            page.Shelves.Add(new Shelf { Y = 0, Height = Reserve, Used = Reserve });
            page.Top = Reserve;
        }
        _pages.Add(page);
        return _pages.Count - 1;
    }
}
