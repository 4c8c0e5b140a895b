using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Keeps an object at a fixed offset from the board's bottom-left (x from column 0's left edge, y from the
/// screen's bottom edge), so the hand and the floor follow the board when the window changes.</summary>
public sealed class BoardAnchored : Component
{
    public Board? Board { get; set; }
    public Vector2 Offset { get; set; }

    protected override void OnEnable() => Place();
    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (Board == null) return;
        var a = Board.Anchor;
        var p = new Vector3(Board.LeftEdgeX + Offset.X, a.Y + Offset.Y, a.Z);
        if (Transform.Position != p) Transform.Position = p;
    }
}

/// <summary>
/// Sizes a full-window picture (the kitchen's wall, its props) to the main camera's view height, keeping its
/// proportions, centred on the camera: a window taller than the picture crops its sides, a wider one leaves room
/// beside it (which <see cref="RepeatSideways"/> fills), so the picture is never blown up.
/// </summary>
public sealed class FillViewHeight : Component
{
    public SpriteRenderer? SpriteRenderer { get; set; }
    /// <summary>Width over height of the picture when it has none loaded (the kitchen art is 1080 x 1920).</summary>
    public float Aspect { get; set; } = 1080f / 1920f;
    public float Depth { get; set; }

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null || SpriteRenderer == null) return;
        var sprite = SpriteRenderer.Sprite;
        float aspect = sprite is { Region.Height: > 0 } ? sprite.Region.Width / sprite.Region.Height : Aspect;
        float h = camera.OrthographicSize * 2f;
        var size = new Vector2(h * aspect, h);
        if (SpriteRenderer.Size != size) SpriteRenderer.Size = size;
        var c = camera.Transform.Position;
        var p = new Vector3(c.X, c.Y, Depth);
        if (Transform.Position != p) Transform.Position = p;
    }
}

/// <summary>
/// Repeats a picture left and right of its renderer, the same size and draw order, until the main camera's view is
/// covered: with the picture's side picture (<see cref="Art.Side"/>) when it has one and
/// <see cref="UseSidePicture"/> is set, with the picture itself otherwise (a strip that tiles, like the floor).
/// </summary>
public sealed class RepeatSideways : Component
{
    public SpriteRenderer? SpriteRenderer { get; set; }
    public bool UseSidePicture { get; set; }

    private readonly List<SpriteRenderer> _copies = new();
    private Sprite? _copiesOf;
    private Sprite? _copy;
    // The side picture is a full screen's worth of texels: it is loaded only once a window is wide enough to show it.
    private bool _copyKnown;

    /// <summary>The copies in use: those left of the picture, nearest first, then those right of it.</summary>
    public IEnumerable<SpriteRenderer> Copies => _copies.Where(c => c.GameObject.ActiveSelf);

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null || SpriteRenderer == null) return;
        if (!ReferenceEquals(_copiesOf, SpriteRenderer.Sprite))
        {
            _copiesOf = SpriteRenderer.Sprite;
            _copy = null;
            _copyKnown = false;
        }
        var size = SpriteRenderer.Size ?? _copiesOf?.Size ?? Vector2.Zero;
        var scale = SpriteRenderer.Transform.LossyScale;
        float w = size.X * MathF.Abs(scale.X);
        int left = 0, right = 0;
        if (_copiesOf != null && w > 1e-4f)
        {
            float half = camera.HalfWidth(Runtime.ScreenSize), cx = camera.Transform.Position.X, x = SpriteRenderer.Transform.Position.X;
            left = Count(x - w / 2f - (cx - half), w);
            right = Count(cx + half - (x + w / 2f), w);
        }
        if (left + right > 0 && !_copyKnown)
        {
            _copy = UseSidePicture ? Art.Side(_copiesOf) : _copiesOf;
            _copyKnown = true;
        }
        if (_copy == null) left = right = 0;
        while (_copies.Count < left + right)
        {
            var go = new GameObject($"Copy {_copies.Count}", SpriteRenderer.Transform);
            _copies.Add(go.AddComponent<SpriteRenderer>());
        }
        for (int i = 0; i < _copies.Count; i++)
        {
            var r = _copies[i];
            bool used = i < left + right;
            if (r.GameObject.ActiveSelf != used) r.GameObject.SetActive(used);
            if (!used) continue;
            // Local units: the copies sit under the picture's own object.
            float step = i < left ? -(i + 1) : i - left + 1;
            var local = new Vector3(step * size.X, 0, 0);
            if (r.Transform.LocalPosition != local) r.Transform.LocalPosition = local;
            r.Sprite = _copy;
            if (r.Size != size) r.Size = size;
            r.OrderInLayer = SpriteRenderer.OrderInLayer;
            r.SortingLayer = SpriteRenderer.SortingLayer;
            r.Color = SpriteRenderer.Color;
        }
    }

    private static int Count(float gap, float width) => gap <= 1e-3f ? 0 : (int)MathF.Ceiling(gap / width - 1e-4f);
}
