using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// A motion trail: while emitting it remembers where its object was each frame and draws those points as a row of
/// shrinking, fading dots; a point lives <see cref="Time"/> seconds, so tweening the time to 0 wipes the trail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int MaxPoints = 64;

    private readonly Vector2[] _points = new Vector2[MaxPoints];
    private readonly double[] _born = new double[MaxPoints];
    private int _first, _count;

    /// <summary>Seconds a point of the trail lives.</summary>
    public float Time { get; set; } = 0.25f;
    public bool Emitting { get; set; }
    public Sprite? Sprite { get; set; }
    /// <summary>Size of the newest dot in world units.</summary>
    public float Width { get; set; } = 0.45f;
    public Color Color { get; set; } = new(1f, 1f, 1f, 0.55f);

    public int PointCount => _count;

    public void Clear() => _first = _count = 0;

    protected internal override void LateUpdate()
    {
        double now = Runtime.Time.Time;
        float life = MathF.Max(0f, Time);
        while (_count > 0 && now - _born[_first] >= life)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        if (!Emitting || life <= 0f) return;
        if (_count == MaxPoints)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        int at = (_first + _count) % MaxPoints;
        var p = Transform.Position;
        _points[at] = new Vector2(p.X, p.Y);
        _born[at] = now;
        _count++;
    }

    protected internal override void Render(IGraphicsBackend g, in WorldView view)
    {
        var sprite = Sprite;
        if (sprite == null || _count == 0 || Time <= 0f) return;
        double now = Runtime.Time.Time;
        for (int k = 0; k < _count; k++)
        {
            int i = (_first + k) % MaxPoints;
            float f = (float)Math.Clamp((now - _born[i]) / Time, 0, 1);
            float size = Width * (1f - f) * view.PixelsPerUnit;
            if (size < 0.5f) continue;
            var at = view.ToScreen(new Vector3(_points[i], 0));
            var tint = Color with { A = Color.A * (1f - f) };
            g.DrawTexture(sprite.Texture, sprite.Region, new RectF(at.X, at.Y, size, size), new Vector2(size / 2f, size / 2f), 0f, tint);
        }
    }
}
