using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The aim display of a pull: an arrow along the throw that grows with the force, a row of dots trailing behind the
/// hand along the pull, and a few dots along the start of the flight. It is visible exactly on the frames in which
/// <see cref="SetDirectionAndForce"/> was called.
/// </summary>
/// <remarks>
/// Judging where a throw comes down is the game's skill, so the flight dots show only its first stretch on the way
/// up: never more than <see cref="ShownArc"/> of it and never past its top.
/// </remarks>
public sealed class AimHints : Component
{
    public const float ArrowWidthPerForce = 0.2f;
    public const float ArrowLocalX = 0.9f, DotsLocalX = -1.1f;
    public const float DotSpacingMin = 0.2f, DotSpacingMax = 1.3f;
    /// <summary>How far ahead the flight path is worked out, in seconds.</summary>
    public const float PathHorizon = 3f;
    /// <summary>The length of flight the dots show (world units), from the item's edge.</summary>
    public const float ShownArc = 1.7f;
    /// <summary>The flight dots start this far from the hand, outside the item's picture.</summary>
    public const float ShownArcFrom = 0.55f;

    private readonly List<Vector2> _path = new();
    private ThrowSystem? _throwSystem;
    private bool _showHints;

    /// <summary>Holds the arrow and the pull dots; turned along the throw.</summary>
    public Transform? HintsParent { get; set; }
    public Arrow? Arrow { get; set; }
    /// <summary>The hand.</summary>
    public Transform? CenterPoint { get; set; }
    public Transform? DotsParent { get; set; }
    public Transform[] Dots { get; set; } = [];
    /// <summary>Holds the flight path's dots (not turned).</summary>
    public Transform? PathParent { get; set; }
    public Transform[] PathDots { get; set; } = [];
    /// <summary>Gives the height the path ends at (the trays'); a path without it runs its whole horizon.</summary>
    public Board? Board { get; set; }

    public ThrowSystem? ThrowSystem => _throwSystem;
    public bool Visible => HintsParent != null && HintsParent.GameObject.ActiveSelf;


    public void SetThrowSystem(ThrowSystem throwSystem) => _throwSystem = throwSystem;

    public void SetVisibility(bool visible)
    {
        HintsParent?.GameObject.SetActive(visible);
        PathParent?.GameObject.SetActive(visible);
    }

    public void SetDirectionAndForce(Vector2 direction, float force)
    {
        Arrow?.SetWidth(force * ArrowWidthPerForce);
        var center = CenterPoint?.Position ?? Transform.Position;
        if (HintsParent != null)
        {
            HintsParent.Position = center;
            HintsParent.LocalRotation = MathF.Atan2(direction.Y, direction.X) * 57.29578f;
        }
        if (Arrow != null) Arrow.Transform.LocalPosition = new Vector3(ArrowLocalX, 0, 0);
        if (DotsParent != null) DotsParent.LocalPosition = new Vector3(DotsLocalX, 0, 0);
        float max = _throwSystem?.MaxThrowForce ?? 10f;
        float s = DotSpacingMin + (DotSpacingMax - DotSpacingMin) * Math.Clamp(max > 0 ? force / max : 1f, 0f, 1f);
        for (int i = 0; i < Dots.Length; i++)
            if (Dots[i] != null) Dots[i].LocalPosition = new Vector3(-s * i, 0, 0);
        ShowPath(new Vector2(center.X, center.Y), direction, force);
        _showHints = true;
    }

    private void ShowPath(Vector2 start, Vector2 direction, float force)
    {
        if (PathParent == null || PathDots.Length == 0) return;
        var item = _throwSystem?.InHand;
        var body = item?.Rigidbody;
        var velocity = item != null ? item.LaunchVelocity(direction, force) : direction * force * Throwable.ImpulseFactor;
        float stopY = Board != null ? Board.TrayY : float.NegativeInfinity;
        PredictFlight(start, velocity, Runtime.Physics.Gravity * Throwable.ThrownGravityScale,
            body?.LinearDrag ?? 0f, Runtime.Time.FixedDeltaTime, stopY, PathHorizon, _path);
        int shown = 0;
        // The rising part of the flight within the shown arc, each dot the same stretch of arc further on.
        float step = (ShownArc - ShownArcFrom) / Math.Max(1, PathDots.Length - 1);
        float walked = 0f, next = ShownArcFrom;
        var last = start;
        for (int i = 0; i < _path.Count && shown < PathDots.Length; i++)
        {
            var p = _path[i];
            if (p.Y < last.Y) break; // the top of the flight
            float seg = Vector2.Distance(last, p);
            while (shown < PathDots.Length && walked + seg >= next && next <= ShownArc)
            {
                float f = seg > 0f ? (next - walked) / seg : 0f;
                var at = last + (p - last) * f;
                var dot = PathDots[shown++];
                if (dot == null) { next += step; continue; }
                dot.GameObject.SetActive(true);
                dot.Position = new Vector3(at.X, at.Y, PathParent.Position.Z);
                next += step;
            }
            walked += seg;
            last = p;
            if (walked > ShownArc) break;
        }
        for (int k = shown; k < PathDots.Length; k++) PathDots[k]?.GameObject.SetActive(false);
    }

    /// <summary>The world points of the flight dots shown now.</summary>
    public IEnumerable<Vector2> ShownPath()
    {
        if (PathParent == null || !PathParent.GameObject.ActiveSelf) yield break;
        foreach (var dot in PathDots)
            if (dot != null && dot.GameObject.ActiveSelf) yield return new Vector2(dot.Position.X, dot.Position.Y);
    }

    /// <summary>
    /// Steps a thrown item's flight as the physics does (fixed steps, gravity, drag) and fills <paramref name="path"/>
    /// with its positions, up to where it comes down through <paramref name="stopY"/> or the horizon ends.
    /// </summary>
    /// <returns>The point where it crosses <paramref name="stopY"/> on the way down; null when it does not within the horizon.</returns>
    public static Vector2? PredictFlight(Vector2 start, Vector2 velocity, Vector2 gravity, float drag, float dt, float stopY,
        float horizon, List<Vector2> path)
    {
        path.Clear();
        if (!(dt > 0f)) return null;
        var p = start;
        var v = velocity;
        int steps = (int)(horizon / dt);
        for (int i = 0; i < steps; i++)
        {
            v += gravity * dt;
            v *= 1f / (1f + dt * drag);
            var next = p + v * dt;
            if (v.Y < 0 && next.Y <= stopY)
            {
                float f = (p.Y - stopY) / (p.Y - next.Y);
                var landing = p + (next - p) * Math.Clamp(f, 0f, 1f);
                path.Add(landing);
                return landing;
            }
            p = next;
            path.Add(p);
        }
        return null;
    }

    protected override void LateUpdate()
    {
        SetVisibility(_showHints);
        _showHints = false;
    }
}

/// <summary>
/// The aim arrow, pointing along the throw: its head keeps the picture's shape and its shaft stretches, so a weak
/// pull shows a short arrow rather than a squashed one and a strong pull a long one rather than a needle.
/// </summary>
public sealed class Arrow : Component
{
    /// <summary>The shaft (or the whole arrow when there is no head).</summary>
    public SpriteRenderer? SpriteRenderer { get; set; }
    public SpriteRenderer? HeadRenderer { get; set; }
    /// <summary>Across the throw, in world units.</summary>
    public float Height { get; set; } = 0.5f;

    /// <summary>The length asked for: the force's share of the arrow.</summary>
    public float Width { get; private set; }

    /// <summary>The head's length along the throw, from the picture's own proportions.</summary>
    public float HeadLength => HeadRenderer?.Sprite is { } head && head.Region.Width > 0 ? Height * head.Region.Height / head.Region.Width : 0f;

    public void SetWidth(float width)
    {
        Width = width;
        if (SpriteRenderer == null) return;
        float head = HeadLength;
        // The pictures point up; their parents turn them onto the throw, so along is their y.
        float shaft = HeadRenderer == null ? width : MathF.Max(width - head, Height * 0.3f);
        SpriteRenderer.Size = new Vector2(Height, shaft);
        SpriteRenderer.Transform.LocalPosition = new Vector3(shaft / 2f, 0, 0);
        if (HeadRenderer == null) return;
        HeadRenderer.Size = new Vector2(Height, head);
        HeadRenderer.Transform.LocalPosition = new Vector3(shaft + head / 2f, 0, 0);
    }
}
