using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A full-screen picture drawn at its own proportions. <see cref="Fill.Height"/> gives it the screen's height (a
/// taller screen crops its sides) and repeats its side picture (<see cref="Art.Side"/>) outward to the screen's edges
/// in a wider one; <see cref="Fill.Cover"/> blows it up to cover the screen, for pictures that stand it (rays).
/// </summary>
public sealed class Backdrop : Component
{
    public enum Fill { Height, Cover }

    /// <summary>The picture's size in UI units at scale 1: the screens' reference.</summary>
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    public Fill Mode { get; set; } = Fill.Height;
    public Sprite? Side { get; set; }

    private readonly List<GameObject> _sides = new();

    /// <summary>The side pictures in use.</summary>
    public IEnumerable<GameObject> Sides => _sides.Where(s => s.ActiveSelf);

    /// <summary>A backdrop under <paramref name="parent"/> of the picture at <paramref name="path"/>.</summary>
    public static Backdrop Build(GameObject parent, string path, Fill mode = Fill.Height)
    {
        var go = Ui.Rect("Backdrop", parent, Ui.Center, Vector2.Zero, ReferenceSize);
        var picture = Ui.Picture(go, path);
        var backdrop = go.AddComponent<Backdrop>();
        backdrop.Mode = mode;
        backdrop.Side = mode == Fill.Height ? Art.Side(picture.Sprite) : null;
        return backdrop;
    }

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var rect = GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rect == null || parent == null) return;
        var room = parent.Size;
        if (!(room.X > 0) || !(room.Y > 0)) return;
        float scale = Mode == Fill.Cover
            ? MathF.Max(room.X / ReferenceSize.X, room.Y / ReferenceSize.Y)
            : room.Y / ReferenceSize.Y;
        var s = new Vector3(scale, scale, 1f);
        if (Transform.LocalScale != s) Transform.LocalScale = s;

        float width = ReferenceSize.X * scale;
        int perSide = Side == null ? 0 : (int)MathF.Ceiling(MathF.Max(0f, (room.X - width) / 2f) / width - 1e-4f);
        while (_sides.Count < perSide * 2)
        {
            int i = _sides.Count;
            var side = Ui.Rect($"Side {i}", GameObject, Ui.Center, Vector2.Zero, ReferenceSize);
            var image = side.AddComponent<Image>();
            image.Sprite = Side;
            image.RaycastTarget = false;
            _sides.Add(side);
        }
        for (int i = 0; i < _sides.Count; i++)
        {
            bool used = i < perSide * 2;
            if (_sides[i].ActiveSelf != used) _sides[i].SetActive(used);
            if (!used) continue;
            int step = i / 2 + 1;
            var place = new Vector2((i % 2 == 0 ? -step : step) * ReferenceSize.X, 0);
            var sideRect = _sides[i].GetComponent<RectTransform>()!;
            if (sideRect.AnchoredPosition != place) sideRect.AnchoredPosition = place;
        }
    }
}
