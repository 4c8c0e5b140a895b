using System.Numerics;

namespace TrayToss.Engine;

/// <summary>Tweens of the current runtime: float tweens and killing by target. The value tweens are extension methods (<see cref="TweenExtensions"/>).</summary>
public static class Tweens
{
    private static TweenManager Manager => Runtime.Current.Tweens;

    /// <summary>
    /// Tweens a float read through <paramref name="getter"/> (when the tween starts) and written through <paramref name="setter"/>.
    /// Give <paramref name="target"/> to make it killable with <see cref="Kill"/> and to stop it when that object is destroyed.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Manager.GetSet(getter, setter, to, duration, target);

    /// <summary>Calls <paramref name="onValue"/> every frame with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue, object? target = null) =>
        Manager.Callback(from, to, duration, onValue, target);

    /// <summary>Stops every tween of <paramref name="target"/>; with <paramref name="complete"/> each jumps to its end and calls its completion.</summary>
    /// <returns>How many tweens were stopped.</returns>
    public static int Kill(object? target, bool complete = false) => Manager.Kill(target, complete);

    /// <summary>Jumps every tween of <paramref name="target"/> to its end, calling the completions.</summary>
    public static int Complete(object? target) => Manager.Kill(target, complete: true);

    public static bool IsTweening(object? target) => Manager.IsTweening(target);
}

/// <summary>Value tweens of transforms, colours, fills, UI rectangles and cameras. Each returns a handle for chaining.</summary>
public static class TweenExtensions
{
    private static TweenManager Manager => Runtime.Current.Tweens;

    // ---- transforms ----

    /// <summary>World position.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 to, float duration) =>
        Manager.Value(TweenKind.Position, transform, TweenCore.V(to), duration);

    public static Tween TweenPositionX(this Transform transform, float to, float duration) =>
        Manager.Value(TweenKind.PositionAxis, transform, new Vector4(to, 0, 0, 0), duration, axis: 0);

    public static Tween TweenPositionY(this Transform transform, float to, float duration) =>
        Manager.Value(TweenKind.PositionAxis, transform, new Vector4(to, 0, 0, 0), duration, axis: 1);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        Manager.Value(TweenKind.LocalPosition, transform, TweenCore.V(to), duration);

    public static Tween TweenLocalX(this Transform transform, float to, float duration) =>
        Manager.Value(TweenKind.LocalPositionAxis, transform, new Vector4(to, 0, 0, 0), duration, axis: 0);

    public static Tween TweenLocalY(this Transform transform, float to, float duration) =>
        Manager.Value(TweenKind.LocalPositionAxis, transform, new Vector4(to, 0, 0, 0), duration, axis: 1);

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        Manager.Value(TweenKind.Scale, transform, TweenCore.V(to), duration);

    /// <summary>Local scale, the same on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        Manager.Value(TweenKind.Scale, transform, TweenCore.V(new Vector3(to)), duration);

    /// <summary>
    /// Swings the local scale by up to <paramref name="punch"/> and back to where it was, exactly.
    /// </summary>
    /// <param name="vibrato">Swings per second (at least two swings in all).</param>
    /// <param name="elasticity">How far (0..1) the swings go the other way, below the start.</param>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager.Oscillation(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity, 0f, false);

    /// <summary>Swings the local position by up to <paramref name="punch"/> and back to where it was, exactly.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager.Oscillation(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity, 0f, false);

    /// <summary>
    /// Jolts the local position to random points in the x-y plane, up to <paramref name="strength"/> away, and
    /// returns it exactly to where it was. The points come from the runtime's random generator.
    /// </summary>
    /// <param name="vibrato">New points per second (at least two in all).</param>
    /// <param name="randomness">Degrees (0..180) by which each jolt may turn away from straight back.</param>
    /// <param name="fadeOut">Shrink the jolts towards the end.</param>
    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Manager.Oscillation(TweenKind.ShakePosition, transform, new Vector3(strength, strength, 0f), duration, vibrato, 1f, randomness, fadeOut);

    /// <summary>As <see cref="ShakePosition(Transform, float, float, int, float, bool)"/> with a strength per axis (x and y).</summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Manager.Oscillation(TweenKind.ShakePosition, transform, new Vector3(strength, 0f), duration, vibrato, 1f, randomness, fadeOut);

    /// <summary>Jolts the local scale's x and y as <see cref="ShakePosition(Transform, float, float, int, float, bool)"/> does the position.</summary>
    public static Tween ShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Manager.Oscillation(TweenKind.ShakeScale, transform, new Vector3(strength, strength, 0f), duration, vibrato, 1f, randomness, fadeOut);

    // ---- colours and fills ----

    /// <summary>Colour, alpha included.</summary>
    public static Tween TweenColor(this IHasColor target, Color to, float duration) =>
        Manager.Value(TweenKind.Color, target, TweenCore.V(to), duration);

    /// <summary>Alpha only; the colour's other channels are left to whoever sets them.</summary>
    public static Tween TweenAlpha(this IHasColor target, float to, float duration) =>
        Manager.Value(TweenKind.Alpha, target, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenFill(this IHasFillAmount target, float to, float duration) =>
        Manager.Value(TweenKind.Fill, target, new Vector4(to, 0, 0, 0), duration);

    // ---- UI rectangles ----

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) =>
        Manager.Value(TweenKind.AnchoredPosition, rect, TweenCore.V(to), duration);

    public static Tween TweenAnchoredX(this RectTransform rect, float to, float duration) =>
        Manager.Value(TweenKind.AnchoredAxis, rect, new Vector4(to, 0, 0, 0), duration, axis: 0);

    public static Tween TweenAnchoredY(this RectTransform rect, float to, float duration) =>
        Manager.Value(TweenKind.AnchoredAxis, rect, new Vector4(to, 0, 0, 0), duration, axis: 1);

    /// <summary>The rectangle's <see cref="RectTransform.SizeDelta"/>.</summary>
    public static Tween TweenSize(this RectTransform rect, Vector2 to, float duration) =>
        Manager.Value(TweenKind.SizeDelta, rect, TweenCore.V(to), duration);

    // ---- cameras ----

    public static Tween TweenBackgroundColor(this Camera camera, Color to, float duration) =>
        Manager.Value(TweenKind.CameraBackground, camera, TweenCore.V(to), duration);
}
