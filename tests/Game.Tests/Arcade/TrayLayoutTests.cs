/*
 * Drives SpawnTrays on a board whose columns already stand, then checks the trays, the winnable
 * columns and the pictures that result. Several tests go through Layout, which fixes the random
 * roll and the hard flag first and then reads the tray widths back by side. The others call
 * SpawnTrays themselves or measure where the columns stand. The constructor has to spawn the
 * columns before a test lays out trays, and the test framework builds a new instance for each
 * case, so no layout carries over.
 */
namespace TrayToss.Game.Tests.Arcade;

/// <summary>Which trays a layout uses by the run's points, where they go, and the single-tray hard pattern.</summary>
public sealed class TrayLayoutTests : IDisposable
{
    private readonly ArcadeFixture _f = new();

    public TrayLayoutTests() => _f.Board.Spawn(ArcadeBuilder.Columns);

    public void Dispose() => _f.Dispose();

    private Board Board => _f.Board;

    /// <summary>
    /// The roll and the flag are set before SpawnTrays because the layout depends on both. A side
    /// without a tray comes back as null: Layout(57, 0, hard: true) gives a null Left and the lone
    /// tray's width as Right.
    /// </summary>
    private (int? Left, int? Right) Layout(int points, int r, bool hard = false)
    {
        Board.RandomSource = new ScriptedRandom(r);
        Board.ApplyHardPattern = hard;
        Board.SpawnTrays(points);
        int? left = null, right = null;
        foreach (var t in Board.SpawnedTrays)
        {
            // The left tray is drawn mirrored; the right one is not.
            if (t.SpriteRenderer!.FlipX) left = t.Width;
            else right = t.Width;
        }
        return (left, right);
    }

    /// <summary>
    /// Where the two widths differ, the roll splits at 50: with 1 point, 49 gives 3 and 2 while 50
    /// gives 2 and 3. Where they are equal, both rolls give the same pair.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 3)]
    [InlineData(0, 99, 3, 3)]
    [InlineData(1, 0, 3, 2)]
    [InlineData(1, 49, 3, 2)]
    [InlineData(1, 50, 2, 3)]
    [InlineData(1, 99, 2, 3)]
    [InlineData(2, 20, 2, 2)]
    [InlineData(2, 80, 2, 2)]
    [InlineData(3, 49, 1, 2)]
    [InlineData(3, 50, 2, 1)]
    [InlineData(10, 5, 1, 1)]
    [InlineData(10, 95, 1, 1)]
    public void Points_choose_the_tray_widths(int points, int r, int left, int right)
    {
        Assert.Equal(((int?)left, (int?)right), Layout(points, r));
        // Layout keeps one width per side, so a surplus tray would go unseen without this count.
        Assert.Equal(2, Board.SpawnedTrays.Count);
    }

    /// <summary>
    /// The split is one higher than for two trays: a roll of 50 still puts the tray on the right,
    /// and 51 puts it on the left.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(50, 1)]
    [InlineData(51, 0)]
    [InlineData(99, 0)]
    public void The_hard_pattern_places_one_tray_and_clears_the_flag(int r, int side)
    {
        var theme = ArcadeFixture.Theme("lit", "UI/panel", "UI/badge");
        // The theme must be in place before the layout, since without one the column pictures and
        // hints stay as they were.
        Board.OnKitchenThemeApplied(new ApplyKitchenThemeEvent(theme));

        var (left, right) = Layout(57, r, hard: true);

        Assert.False(Board.ApplyHardPattern);
        Assert.Single(Board.SpawnedTrays);
        Assert.Equal(side == 1, right.HasValue);
        Assert.Equal(side == 0, left.HasValue);
        var tray = Board.SpawnedTrays[0];
        // The columns covered by the tray, so a StartX of 2 and a Width of 3 give 2, 3 and 4.
        var expected = Enumerable.Range(tray.StartX, tray.Width).ToList();
        Assert.Equal(expected, Board.GetWinnableColumns());
        for (int i = 0; i < Board.ColumnsNumber; i++)
        {
            var c = Board.SpawnedColumns[i];
            bool lit = expected.Contains(i);
            Assert.Equal(lit, c.Winnable);
            Assert.Same(lit ? theme.ColumnLight : theme.ColumnDark, c.SpriteRenderer!.Sprite);
            Assert.Equal(lit, c.ShowHints);
        }
    }

    /// <summary>
    /// With these points the request is not used up: two trays appear and the flag stays set. At 4
    /// points the same request yields one tray and clears it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    public void The_hard_pattern_waits_for_a_free_layout(int points)
    {
        Layout(points, 30, hard: true);
        Assert.True(Board.ApplyHardPattern);
        Assert.Equal(2, Board.SpawnedTrays.Count);

        Layout(4, 30, hard: true);
        Assert.False(Board.ApplyHardPattern);
        Assert.Single(Board.SpawnedTrays);
    }

    [Fact]
    public void Random_layouts_stay_on_the_board_in_order()
    {
        int[] points = [0, 1, 2, 3, 4, 7, 10, 25, 60];
        for (int i = 0; i < 400; i++)
        {
            // The flag is set afresh on each pass, so one left over from a layout that could not
            // use it has no effect on the next. Cycles of 5 and 9 share no factor, so 400 passes
            // meet each pairing of flag and points at least 8 times.
            Board.ApplyHardPattern = i % 5 == 0;
            Board.SpawnTrays(points[i % points.Length]);
            var trays = Board.SpawnedTrays;
            Assert.InRange(trays.Count, 1, 2);
            foreach (var t in trays)
            {
                Assert.True(t.StartX >= 0 && t.StartX + t.Width <= Board.ColumnsNumber, $"tray at {t.StartX} width {t.Width}");
                Assert.InRange(t.Width, 1, 3);
            }
            if (trays.Count == 2)
            {
                Assert.True(trays[0].StartX + trays[0].Width - 1 <= 4, "the left tray ends at column 4 or before");
                Assert.True(trays[1].StartX >= trays[0].StartX + trays[0].Width, "the right tray starts after the left one");
            }
            var winnable = Board.GetWinnableColumns();
            for (int c = 0; c < Board.ColumnsNumber; c++) Assert.Equal(winnable.Contains(c), Board.SpawnedColumns[c].Winnable);
        }
        // Old layouts are gone, not stacked up.
        _f.Step();
        Assert.Equal(Board.SpawnedTrays.Count, Board.GetComponentsInChildrenOf<Tray>().Count);
    }

    [Fact]
    public void Trays_sit_under_their_columns()
    {
        Layout(0, 10);
        foreach (var t in Board.SpawnedTrays)
        {
            // Half a step either side of the outer column centres gives the edges of the covered
            // span. Their midpoint is the column's own centre for width 1 and halfway between two
            // centres for width 2.
            float left = Board.ColumnCenterX(t.StartX) - ArcadeBuilder.ColumnStep / 2;
            float right = Board.ColumnCenterX(t.StartX + t.Width - 1) + ArcadeBuilder.ColumnStep / 2;
            Assert.Equal((left + right) / 2, t.Transform.Position.X, 3);
        }
        // They rise from below into place.
        _f.Step();
        Assert.True(Board.SpawnedTrays[0].Transform.Position.Y < Board.TrayY - 2.5f);
        _f.Step(30);
        Assert.Equal(Board.TrayY, Board.SpawnedTrays[0].Transform.Position.Y, 3);
    }

    [Fact]
    public void Without_a_theme_layouts_leave_column_pictures_and_hints_alone()
    {
        var before = Board.SpawnedColumns.Select(c => c.SpriteRenderer!.Sprite).ToList();
        Layout(0, 10);
        Assert.Equal(before, Board.SpawnedColumns.Select(c => c.SpriteRenderer!.Sprite).ToList());
        Assert.All(Board.SpawnedColumns, c => Assert.False(c.ShowHints));
    }

    [Fact]
    public void A_template_list_missing_a_width_lays_out_nothing()
    {
        // Zero points need only width 3, yet nothing is laid out: the whole set of widths is
        // required, not just those the layout would use.
        Board.TrayTemplates.RemoveAll(t => t.Width == 2);
        Board.SpawnTrays(0);
        Assert.Empty(Board.SpawnedTrays);
        Assert.Contains(_f.Log, l => l.Contains("widths 1, 2 and 3"));
    }

    [Fact]
    public void Columns_fill_the_width_to_the_right_edge_and_stand_on_the_bottom()
    {
        var a = Board.Anchor;
        Assert.Equal(4.5f, a.X, 3);
        Assert.Equal(-8f, a.Y, 3);
        var last = Board.SpawnedColumns[^1].Transform.Position;
        // The anchor is the bottom right corner, so the last column's centre lies half a step to
        // its left.
        Assert.Equal(a.X - ArcadeBuilder.ColumnStep / 2, last.X, 3);
        Assert.Equal(a.Y + ArcadeBuilder.ColumnHeight / 2 - 0.15f, last.Y, 3);
        Assert.True(Board.LeftEdgeX > -4.5f, "column 0 is on screen");
    }
}

internal static class BoardTestExtensions
{
    public static List<T> GetComponentsInChildrenOf<T>(this Board board) where T : class =>
        board.GameObject.GetComponentsInChildren<T>();
}
