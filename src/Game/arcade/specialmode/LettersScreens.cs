using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The rectangle of the word strip, where the letters controller lays out the current word. Whatever the window's
/// shape, it keeps the letters clear of the HUD pieces it is given and of the kitchen's menu board: it moves the
/// strip down below what they would cover, and shrinks a word wider than the window.
/// </summary>
public sealed class WordStrip : Component
{
    /// <summary>Window pixels kept between the letters and what they avoid.</summary>
    public const float Margin = 6f;

    /// <summary>The HUD pieces the letters keep off (the experience bar and its label, the pause button).</summary>
    public RectTransform[] Avoid { get; set; } = [];
    public Kitchen? Kitchen { get; set; }

    private readonly List<RectTransform> _letters = new();
    private readonly List<RectTransform> _scratch = new();
    private Vector2 _fittedScreen;
    private int _fittedCount = -1;
    private Transform? _fittedFirst;
    private Vector2 _home = new(float.NaN);

    /// <summary>The union of the letters' rectangles in window pixels; empty with no word.</summary>
    public RectF WordOnScreen()
    {
        CollectLetters();
        return Union(_letters);
    }

    protected override void LateUpdate()
    {
        var t = Transform;
        var first = t.ChildCount > 0 ? t.GetChild(0) : null;
        if (Runtime.ScreenSize == _fittedScreen && t.ChildCount == _fittedCount && first == _fittedFirst) return;
        Fit();
    }

    /// <summary>Lays the strip out again for the window and word of now.</summary>
    public void Fit()
    {
        var t = Transform;
        _fittedScreen = Runtime.ScreenSize;
        _fittedCount = t.ChildCount;
        _fittedFirst = t.ChildCount > 0 ? t.GetChild(0) : null;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        if (float.IsNaN(_home.X)) _home = rect.AnchoredPosition;
        rect.AnchoredPosition = _home;
        t.LocalScale = Vector3.One;
        CollectLetters();
        var word = Union(_letters);
        if (word.Width <= 0 || rect.ScreenRect.Height <= 0) return;
        // Window pixels per unit of the strip's own layout.
        float perUnit = rect.ScreenRect.Height / MathF.Max(1f, rect.Size.Y);
        var screen = Runtime.ScreenSize;
        if (word.Width > screen.X - 2 * Margin)
        {
            float s = (screen.X - 2 * Margin) / word.Width;
            t.LocalScale = new Vector3(s, s, 1f);
            word = Union(_letters);
        }
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        var kitchen = Kitchen != null && !Kitchen.IsDestroyed ? Kitchen : Kitchen = Runtime.FindObjectOfType<Kitchen>();
        var board = camera != null && kitchen != null && kitchen.GameObject.ActiveInHierarchy ? kitchen.MenuBoardOnScreen(camera) : default;
        // Each step clears one thing in the way; moving down never brings back one already cleared above.
        for (int pass = 0; pass < Avoid.Length + 2; pass++)
        {
            float down = 0f;
            foreach (var avoid in Avoid)
                if (avoid != null && !avoid.IsDestroyed && avoid.GameObject.ActiveInHierarchy) down = MathF.Max(down, Below(word, avoid.ScreenRect));
            down = MathF.Max(down, Below(word, board));
            if (down <= 0f) break;
            rect.AnchoredPosition -= new Vector2(0, down / perUnit);
            word = Union(_letters);
        }
    }

    /// <summary>How far down <paramref name="word"/> must move to be clear below <paramref name="other"/>; 0 when they do not meet.</summary>
    private static float Below(RectF word, RectF other)
    {
        if (other.Width <= 0 || other.Height <= 0) return 0f;
        bool meet = word.X < other.Right + Margin && other.X < word.Right + Margin && word.Y < other.Bottom + Margin && other.Y < word.Bottom + Margin;
        return meet ? other.Bottom + Margin - word.Y : 0f;
    }

    private void CollectLetters()
    {
        _letters.Clear();
        _scratch.Clear();
        GameObject.GetComponentsInChildren(false, _scratch);
        foreach (var r in _scratch)
            if (r.GameObject.Name == LetterUI.StrokeName) _letters.Add(r);
    }

    private static RectF Union(List<RectTransform> rects)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in rects)
        {
            var s = r.ScreenRect;
            if (s.Width <= 0 || s.Height <= 0) continue;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.Right); y1 = MathF.Max(y1, s.Bottom);
        }
        return x1 > x0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : default;
    }
}

/// <summary>Puts the letters into the game: the word strip on the "Gameplay" screen and the controller in the arcade world.</summary>
public static class LettersScreens
{
    public const string ControllerName = "Letters";
    public const string RunName = "Run";
    /// <summary>Top of the strip below the top of the screen: under the points ribbon and the gold and experience pills.</summary>
    public const float StripTop = -340f;
    public const float StripHeight = 130f;

    /// <param name="avoid">The HUD pieces the word keeps clear of.</param>
    public static WordStrip BuildWordStrip(UICanvas gameplayScreen, params RectTransform[] avoid)
    {
        // At the top's middle: a wide window's screen is wider than the strip.
        var top = new Vector2(0.5f, 1f);
        var go = Ui.Rect("Word Strip", gameplayScreen.GameObject, top, new Vector2(0, StripTop), new Vector2(1080, StripHeight), top);
        var strip = go.AddComponent<WordStrip>();
        strip.Avoid = avoid;
        return strip;
    }

    /// <summary>
    /// The letters controller, after the run controller in tree order: the run must hear a collected letter before
    /// we announce the next one, or it would erase it. Also makes the board place our letters.
    /// </summary>
    public static LettersController BuildController(GameObject arcadeRoot)
    {
        if (arcadeRoot.Transform.Children.All(c => c.GameObject.Name != RunName))
            Log.Warning("LettersScreens: no run controller under the arcade root yet; build it before the letters");
        var go = new GameObject(ControllerName, arcadeRoot.Transform);
        var controller = go.AddComponent<LettersController>();
        var board = arcadeRoot.GetComponentInChildren<Board>(includeInactive: true);
        if (board != null) board.LetterTemplate = WorldLetter.Build;
        else Log.Warning("LettersScreens: no board under the arcade root; letters keep the plain look");
        return controller;
    }
}
