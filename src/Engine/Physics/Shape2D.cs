using System.Numerics;

namespace TrayToss.Engine;

/// <summary>A collider's shape in world space for one step: a circle or an oriented box.</summary>
internal struct Shape2D
{
    public bool IsBox;
    public Vector2 Center;
    /// <summary>Circle radius.</summary>
    public float Radius;
    /// <summary>Box half size along its own axes.</summary>
    public Vector2 HalfExtents;
    /// <summary>The box's local x axis in world space (unit); its y axis is the perpendicular.</summary>
    public Vector2 AxisX;
    public Vector2 Min, Max;

    public readonly Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public static Shape2D Circle(Vector2 center, float radius) => new()
    {
        Center = center,
        Radius = radius,
        Min = center - new Vector2(radius),
        Max = center + new Vector2(radius),
    };

    public static Shape2D Box(Vector2 center, Vector2 halfExtents, float rotationDegrees)
    {
        var (s, c) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        var ax = new Vector2(c, s);
        // Half size of the world-aligned bounds of the rotated box.
        var reach = new Vector2(
            halfExtents.X * MathF.Abs(c) + halfExtents.Y * MathF.Abs(s),
            halfExtents.X * MathF.Abs(s) + halfExtents.Y * MathF.Abs(c));
        return new Shape2D
        {
            IsBox = true,
            Center = center,
            HalfExtents = halfExtents,
            AxisX = ax,
            Min = center - reach,
            Max = center + reach,
        };
    }

    /// <summary>Touching counts as overlapping.</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) return false;
        if (!a.IsBox && !b.IsBox)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        return a.IsBox ? BoxCircle(a, b) : BoxCircle(b, a);
    }

    public readonly bool Contains(Vector2 point)
    {
        var d = point - Center;
        if (!IsBox) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= HalfExtents.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= HalfExtents.Y;
    }

    private static bool BoxCircle(in Shape2D box, in Shape2D circle)
    {
        // Closest point of the box to the circle's centre, in the box's own frame.
        var d = circle.Center - box.Center;
        float lx = Vector2.Dot(d, box.AxisX), ly = Vector2.Dot(d, box.AxisY);
        float dx = lx - Math.Clamp(lx, -box.HalfExtents.X, box.HalfExtents.X);
        float dy = ly - Math.Clamp(ly, -box.HalfExtents.Y, box.HalfExtents.Y);
        return dx * dx + dy * dy <= circle.Radius * circle.Radius;
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        var d = b.Center - a.Center;
        return !Separates(a.AxisX, d, a, b) && !Separates(a.AxisY, d, a, b)
            && !Separates(b.AxisX, d, a, b) && !Separates(b.AxisY, d, a, b);
    }

    private static bool Separates(Vector2 axis, Vector2 d, in Shape2D a, in Shape2D b) =>
        MathF.Abs(Vector2.Dot(d, axis)) > Reach(a, axis) + Reach(b, axis);

    private static float Reach(in Shape2D box, Vector2 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector2.Dot(box.AxisX, axis)) + box.HalfExtents.Y * MathF.Abs(Vector2.Dot(box.AxisY, axis));
}
