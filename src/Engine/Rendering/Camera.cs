using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// An orthographic camera. <see cref="OrthographicSize"/> is half the visible height in world units;
/// the visible width follows the screen's aspect. Screen coordinates are window pixels, y down;
/// a screen point's z is its depth in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    protected internal override void OnEnable()
    {
        Runtime.MainCamera ??= this;
    }

    protected internal override void OnDisable()
    {
        if (Runtime.MainCamera == this) Runtime.MainCamera = null;
    }

    /// <summary>World units per screen pixel at the given screen height.</summary>
    public float UnitsPerPixel(Vector2 screen) => screen.Y <= 0 ? 0 : OrthographicSize * 2f / screen.Y;

    public Vector3 ScreenToWorld(Vector3 screenPoint) => ScreenToWorld(screenPoint, Runtime.ScreenSize);

    public Vector3 ScreenToWorld(Vector3 screenPoint, Vector2 screen)
    {
        float upp = UnitsPerPixel(screen);
        var cam = Transform.Position;
        return new Vector3(
            cam.X + (screenPoint.X - screen.X * 0.5f) * upp,
            cam.Y + (screen.Y * 0.5f - screenPoint.Y) * upp,
            cam.Z + screenPoint.Z);
    }

    public Vector3 WorldToScreen(Vector3 worldPoint) => WorldToScreen(worldPoint, Runtime.ScreenSize);

    public Vector3 WorldToScreen(Vector3 worldPoint, Vector2 screen)
    {
        float upp = UnitsPerPixel(screen);
        var cam = Transform.Position;
        if (upp == 0) return new Vector3(screen.X * 0.5f, screen.Y * 0.5f, worldPoint.Z - cam.Z);
        return new Vector3(
            screen.X * 0.5f + (worldPoint.X - cam.X) / upp,
            screen.Y * 0.5f - (worldPoint.Y - cam.Y) / upp,
            worldPoint.Z - cam.Z);
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth(Vector2 screen) => screen.Y <= 0 ? 0 : OrthographicSize * screen.X / screen.Y;

    /// <summary>
    /// The smallest orthographic size that shows the whole of <paramref name="area"/> (world width and height) on a
    /// screen of <paramref name="screen"/> pixels: the height fits a wider screen, the width a taller one.
    /// </summary>
    public static float OrthographicSizeToFit(Vector2 area, Vector2 screen)
    {
        float halfHeight = MathF.Max(0f, area.Y) * 0.5f;
        if (!(screen.X > 0) || !(screen.Y > 0)) return halfHeight;
        float aspect = screen.X / screen.Y;
        return MathF.Max(halfHeight, MathF.Max(0f, area.X) * 0.5f / aspect);
    }
}
