using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The play field of a run: a row of columns standing on the bottom edge of the screen, anchored at its
/// bottom-right corner, with one or two trays under some of them. It lays out a new pair of trays after every
/// catch by the run's points, lights the columns above the trays, places the special mode's letters and shows
/// the points of a catch.
/// </summary>
public sealed class Board : Component, IInitOnLoad
{
    public const float AnchorDepth = 10f;
    public const float ColumnFootBelowEdge = 0.15f;

    private readonly List<Column> _spawnedColumns = new();
    private readonly List<Tray> _spawnedTrays = new();
    // Trays out of play, asleep under the board, for the next layouts.
    private readonly List<Tray> _trayPool = new();
    private readonly List<GameObject> _spawnedLetters = new();
    private RestaurantInsideTheme? _currentTheme;

    /// <summary>Builds one column; its sprite renderer's bounds give the column height.</summary>
    public Func<GameObject>? ColumnTemplate { get; set; }

    /// <summary>Must hold a template of width 1, one of width 2 and one of width 3.</summary>
    public List<TrayTemplate> TrayTemplates { get; set; } = new();

    /// <summary>Builds a collectable letter showing the given letter (the special mode's letters provide it).</summary>
    public Func<Word.Letter, GameObject>? LetterTemplate { get; set; }

    /// <summary>Width of one column in world units.</summary>
    public float ColumnStep { get; set; } = 1.225f;
    /// <summary>Height of a tray above the anchor.</summary>
    public float TrayOffsetY { get; set; } = 1f;
    /// <summary>Height of a letter above the anchor.</summary>
    public float LetterOffsetY { get; set; } = 1.5f;
    /// <summary>The column count the board is laid out for before it has columns (the run asks for this many).</summary>
    public int ExpectedColumns { get; set; } = 8;

    /// <summary>Set by the run; makes the next free layout a single tray.</summary>
    public bool ApplyHardPattern { get; set; }

    /// <summary>The random draws of the layouts; the runtime's generator unless set.</summary>
    public Random? RandomSource { get; set; }

    public int ColumnsNumber => _spawnedColumns.Count;
    public IReadOnlyList<Column> SpawnedColumns => _spawnedColumns;
    public IReadOnlyList<Tray> SpawnedTrays => _spawnedTrays;
    public IReadOnlyList<GameObject> SpawnedLetters => _spawnedLetters;
    public RestaurantInsideTheme? CurrentTheme => _currentTheme;

    private Random Rng => RandomSource ?? Runtime.Random;

    public void InitOnLoad()
    {
        PubSub.Subscribe<ApplyKitchenThemeEvent>(e => OnKitchenThemeApplied((ApplyKitchenThemeEvent)e));
        PubSub.Subscribe<StartSpecialModeEvent>(_ => OnStartedSpecialMode());
        PubSub.Subscribe<EndSpecialModeEvent>(_ => OnFinishedSpecialMode());
    }

    // ---- geometry ----

    /// <summary>The world point of the screen's bottom-right corner, <see cref="AnchorDepth"/> in front of the main camera.</summary>
    public Vector3 Anchor
    {
        get
        {
            var camera = Game.MainCamera ?? Runtime.MainCamera;
            if (camera == null) return Vector3.Zero;
            var screen = Runtime.ScreenSize;
            var corner = camera.ScreenToWorld(new Vector3(screen.X, screen.Y, AnchorDepth));
            // A window wider than a 9:16 phone keeps the play area in a portrait frame at the middle.
            float frameRight = camera.Transform.Position.X + camera.OrthographicSize * PortraitFrameAspect;
            return corner.X > frameRight ? corner with { X = frameRight } : corner;
        }
    }

    /// <summary>Width over height of the widest frame the play area uses.</summary>
    public const float PortraitFrameAspect = 9f / 16f;

    private int LayoutColumns => ColumnsNumber > 0 ? ColumnsNumber : ExpectedColumns;

    /// <summary>World x of the left edge of column 0.</summary>
    public float LeftEdgeX => Anchor.X - LayoutColumns * ColumnStep;

    /// <summary>World x of the middle of a column.</summary>
    public float ColumnCenterX(int index) => LeftEdgeX + (index + 0.5f) * ColumnStep;

    /// <summary>World y of the trays once they have risen.</summary>
    public float TrayY => Anchor.Y + TrayOffsetY;

    // ---- columns ----

    public void Spawn(int columns)
    {
        if (ColumnTemplate == null)
        {
            Log.Error("Board: no column template; no columns spawned");
            return;
        }
        var a = Anchor;
        float s = ColumnStep;
        for (int i = 0; i < columns; i++)
        {
            var go = Runtime.Instantiate(ColumnTemplate, Transform);
            var column = go.GetComponent<Column>();
            if (column == null)
            {
                Log.Error("Board: the column template has no Column");
                GameObject.Destroy(go);
                return;
            }
            float h = ColumnHeight(column);
            go.Transform.Position = new Vector3(a.X - columns * s + (i + 0.5f) * s, a.Y + h / 2f - ColumnFootBelowEdge, a.Z);
            _spawnedColumns.Add(column);
        }
    }

    private static float ColumnHeight(Column column)
    {
        var r = column.SpriteRenderer;
        if (r == null) return 0f;
        var size = r.Size ?? r.Sprite?.Size ?? Vector2.Zero;
        return size.Y * MathF.Abs(r.Transform.LossyScale.Y);
    }

    public void CleanUp()
    {
        foreach (var c in _spawnedColumns)
            if (c != null) GameObject.Destroy(c.GameObject);
        _spawnedColumns.Clear();
        ClearTrays();
    }

    // ---- trays ----

    public void ClearTrays()
    {
        foreach (var t in _spawnedTrays)
            if (t != null) RecycleTray(t);
        _spawnedTrays.Clear();
    }

    /// <summary>Trays waiting for a later layout.</summary>
    public int PooledTrays => _trayPool.Count;

    private void RecycleTray(Tray tray)
    {
        if (tray.IsDestroyed) return;
        var go = tray.GameObject;
        if (IsDestroyed || tray.Template == null || !TrayTemplates.Contains(tray.Template) || go.Transform.Parent != Transform)
        {
            GameObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        // A caught item still on the tray goes with it, as it always did; it leaves the tray now, so the tray is
        // bare even if it is taken again before the end of the frame.
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            GameObject.Destroy(child);
            child.SetParent(GameObject);
        }
        tray.ResetForReuse();
        _trayPool.Add(tray);
    }

    private GameObject? TakeTray(TrayTemplate template)
    {
        // Oldest first: a layout of the same widths gets back the same trays in the same places.
        for (int i = 0; i < _trayPool.Count; i++)
        {
            var tray = _trayPool[i];
            if (tray.IsDestroyed) { _trayPool.RemoveAt(i--); continue; }
            if (tray.Template != template) continue;
            _trayPool.RemoveAt(i);
            // Made last under the board and woken there: the place and the order a new tray gets.
            tray.Transform.SetAsLastSibling();
            tray.GameObject.SetActive(true);
            return tray.GameObject;
        }
        return null;
    }

    /// <summary>The trays a layout uses at these points, given the 0..99 draw <paramref name="r"/>: (left, right), either may be none.</summary>
    public (TrayTemplate? Left, TrayTemplate? Right) ChooseTrays(int levelProgress, int r, TrayTemplate t1, TrayTemplate t2, TrayTemplate t3)
    {
        switch (levelProgress)
        {
            case 0: return (t3, t3);
            case 1: return r < 50 ? (t3, t2) : (t2, t3);
            case 2: return (t2, t2);
            case 3: return r < 50 ? (t1, t2) : (t2, t1);
            case 10: return (t1, t1);
        }
        if (ApplyHardPattern)
        {
            ApplyHardPattern = false;
            var single = RandomTemplate();
            return r <= 50 ? (null, single) : (single, null);
        }
        var left = RandomTemplate();
        var right = RandomTemplate();
        return (left, right);
    }

    private TrayTemplate RandomTemplate() => TrayTemplates[Range(0, TrayTemplates.Count)];

    /// <summary>A draw from [min, max); min when the range is empty, so an odd board never throws.</summary>
    private int Range(int min, int max) => max > min ? Rng.Next(min, max) : min;

    private TrayTemplate? FirstOfWidth(int width)
    {
        foreach (var t in TrayTemplates)
            if (t != null && t.Width == width) return t;
        return null;
    }

    /// <summary>Lays out a new pair of trays for the run's points.</summary>
    public void SpawnTrays(int levelProgress)
    {
        ClearTrays();
        var t1 = FirstOfWidth(1);
        var t2 = FirstOfWidth(2);
        var t3 = FirstOfWidth(3);
        if (t1 == null || t2 == null || t3 == null)
        {
            Log.Error("Board: the tray templates must include widths 1, 2 and 3; no trays laid out");
            return;
        }
        int n = ColumnsNumber;
        int handIdx = Range(0, TrayTemplates[0].MaxHands);
        int r = Rng.Next(0, 100);
        var (left, right) = ChooseTrays(levelProgress, r, t1, t2, t3);

        int a = left != null ? Range(0, n - 3 - left.Width) : 0;
        int b = 0;
        if (right != null)
        {
            int w = left != null ? left.Width : 1;
            b = Range(a + w, n - right.Width);
        }
        if (left != null) SpawnTray(left, a, handIdx, rightSide: false);
        if (right != null) SpawnTray(right, b, handIdx, rightSide: true);

        foreach (var c in _spawnedColumns) c.Winnable = false;
        if (left != null) MarkWinnable(a, left.Width);
        if (right != null) MarkWinnable(b, right.Width);
        UpdateTheme(_currentTheme);
    }

    private void MarkWinnable(int from, int width)
    {
        for (int i = from; i < from + width; i++)
            if (i >= 0 && i < _spawnedColumns.Count) _spawnedColumns[i].Winnable = true;
    }

    /// <summary>Places one tray with its leftmost column at <paramref name="x"/>; the left tray of a layout is the mirrored one.</summary>
    public Tray? SpawnTray(TrayTemplate template, int x, int handIdx, bool rightSide)
    {
        GameObject? go = TakeTray(template);
        if (go == null)
        {
            try { go = Runtime.Instantiate(template.Build, Transform); }
            catch (Exception e)
            {
                Log.Error($"Board: tray template of width {template.Width} failed: {e.Message}");
                return null;
            }
        }
        var tray = go.GetComponent<Tray>();
        if (tray == null)
        {
            Log.Error("Board: the tray template has no Tray");
            GameObject.Destroy(go);
            return null;
        }
        var a = Anchor;
        float s = ColumnStep;
        go.Transform.Position = new Vector3(a.X - ColumnsNumber * s + x * s + tray.Width * s / 2f, a.Y + TrayOffsetY, a.Z);
        if (tray.SpriteRenderer != null) tray.SpriteRenderer.FlipX = !rightSide;
        tray.Template = template;
        tray.StartX = x;
        tray.SetHand(handIdx);
        // Our trays wear the kitchen's tray picture of their width over whatever hand variant they have.
        var skin = _currentTheme?.GetTraySprite(tray.Width);
        if (skin != null && tray.SpriteRenderer != null) tray.SpriteRenderer.Sprite = skin;
        _spawnedTrays.Add(tray);
        return tray;
    }

    /// <summary>Column numbers under the trays, left tray first.</summary>
    public List<int> GetWinnableColumns()
    {
        var result = new List<int>();
        foreach (var t in _spawnedTrays)
            for (int i = t.StartX; i < t.StartX + t.Width; i++) result.Add(i);
        return result;
    }

    // ---- letters ----

    public void SpawnLetter(int columnIndex, Word.Letter letter)
    {
        if (LetterTemplate == null)
        {
            Log.Error("Board: no letter template; letter not placed");
            return;
        }
        GameObject go;
        try { go = Runtime.Instantiate(() => LetterTemplate(letter), Transform); }
        catch (Exception e)
        {
            Log.Error($"Board: letter template failed: {e.Message}");
            return;
        }
        var a = Anchor;
        float s = ColumnStep;
        go.Transform.Position = new Vector3(a.X - ColumnsNumber * s + (columnIndex + 0.5f) * s, a.Y + LetterOffsetY, a.Z);
        var t = go.Transform;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.2f).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            if (!go.IsDestroyed) t.ShakeScale(1f, 0.08f, 10, 90f, fadeOut: true).SetLoops(-1);
        });
        _spawnedLetters.Add(go);
    }

    public void ClearLetters()
    {
        foreach (var go in _spawnedLetters)
        {
            if (go == null || go.IsDestroyed) continue;
            var letter = go;
            Tweens.Kill(letter.Transform);
            letter.Transform.TweenScale(0f, 0.2f).SetEase(Ease.InOutQuad).OnComplete(() => GameObject.Destroy(letter));
        }
        _spawnedLetters.Clear();
    }

    // ---- points, theme, fire ----

    /// <summary>Every column holding the item shows the points; the column argument is not used.</summary>
    public void ShowPointsLabel(int points, int columnIndex)
    {
        foreach (var c in _spawnedColumns)
            if (c.ContainsThrowable) c.ShowPoints(points);
    }

    public void UpdateTheme(RestaurantInsideTheme? theme)
    {
        if (theme == null) return;
        var light = theme.ColumnLight;
        var dark = theme.ColumnDark;
        foreach (var c in _spawnedColumns)
        {
            c.SetSprite(c.Winnable ? light : dark);
            c.ShowHints = c.Winnable;
        }
    }

    public void OnKitchenThemeApplied(ApplyKitchenThemeEvent e)
    {
        _currentTheme = e.theme;
        UpdateTheme(e.theme);
    }

    public void OnStartedSpecialMode()
    {
        foreach (var c in _spawnedColumns) c.SetFire(true);
    }

    public void OnFinishedSpecialMode()
    {
        foreach (var c in _spawnedColumns) c.SetFire(false);
    }
}
