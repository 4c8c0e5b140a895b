using System.Numerics;
using System.Runtime.CompilerServices;

namespace TrayToss.Engine;

internal enum TweenKind : byte
{
    Position, LocalPosition, PositionAxis, LocalPositionAxis, Scale,
    Color, Alpha, Fill,
    AnchoredPosition, AnchoredAxis, SizeDelta,
    CameraBackground,
    GetSet, Callback,
    PunchPosition, PunchScale, ShakePosition, ShakeScale,
}

/// <summary>
/// One pooled tween. Every kind keeps its values in Vector4s and is applied through a switch, so running
/// and recycling tweens never allocates. <see cref="Version"/> changes whenever the tween dies, which turns
/// every handle to it stale before the object can be reused.
/// </summary>
internal sealed class TweenCore
{
    // Far below a frame, above the rounding of summed float frame times.
    private const double EndTolerance = 1e-6;

    /// <summary>
    /// What a running tween reads and writes every frame, kept in one block so the frame's walk touches few
    /// cache lines; the fields below forward to it.
    /// </summary>
    internal struct HotState
    {
        public double Elapsed;
        public double LoopEnd;
        public Vector4 From, To;
        public float Duration;
        public Ease Ease;
        public TweenKind Kind;
        public bool Alive, Unscaled;
    }

    internal HotState Hot;

    /// <summary>
    /// The target of a started position, local position or scale tween, which <see cref="TweenManager"/> drives
    /// through <see cref="StepWithinLoop"/>; null for every other tween.
    /// </summary>
    internal Transform? DirectTransform;

    internal readonly TweenManager Manager;
    internal int Version;
    internal ref bool Alive => ref Hot.Alive;
    internal ref TweenKind Kind => ref Hot.Kind;

    /// <summary>What the value is written to (Transform, IHasColor, RectTransform, ...).</summary>
    internal object? Target;
    /// <summary>What <see cref="TweenManager.Kill"/> finds it by; null when only its handle reaches it.</summary>
    internal object? Key;
    internal TweenCore? PrevByKey, NextByKey;
    // When either is gone the tween stops quietly.
    internal Transform? OwnerTransform;
    internal Component? OwnerComponent;

    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal Action? Completed;

    internal ref Vector4 From => ref Hot.From;
    internal ref Vector4 To => ref Hot.To;
    internal bool FromSet;     // From() fixed both ends already
    internal int Axis;

    // Punch and shake: the amount, oscillations and where the value rests.
    internal Vector3 Amount, Rest;
    internal int Vibrato;
    internal float Elasticity, Randomness;
    internal bool FadeOut;
    internal int Segment;
    internal float Angle;
    internal Vector3 SegmentFrom, SegmentTo;

    internal float Duration => Hot.Duration;
    internal ref double Elapsed => ref Hot.Elapsed;
    internal double DelayLeft;
    internal int Loops, LoopsDone;    // Loops < 0: endless
    internal ref Ease Ease => ref Hot.Ease;
    internal ref bool Unscaled => ref Hot.Unscaled;
    internal bool Started;

    internal TweenCore(TweenManager manager) => Manager = manager;

    internal bool IsOscillation => Kind >= TweenKind.PunchPosition;

    internal void SetDuration(float duration)
    {
        Hot.Duration = duration;
        // The tolerance must stay below the length of a very short tween, or its loops would never end.
        Hot.LoopEnd = Math.Max(duration - EndTolerance, duration * 0.5);
    }

    internal void Reset()
    {
        Alive = false;
        Target = Key = null;
        PrevByKey = NextByKey = null;
        OwnerTransform = null;
        OwnerComponent = null;
        Getter = null;
        Setter = null;
        Completed = null;
        From = To = default;
        FromSet = false;
        Axis = 0;
        Amount = Rest = SegmentFrom = SegmentTo = default;
        Vibrato = 0;
        Elasticity = Randomness = Angle = 0f;
        FadeOut = false;
        Segment = 0;
        SetDuration(0f);
        DirectTransform = null;
        DelayLeft = Elapsed = 0;
        Loops = 1;
        LoopsDone = 0;
        Ease = Ease.Linear;
        Unscaled = Started = false;
    }

    internal bool OwnerGone => (OwnerTransform != null && OwnerTransform.Destroyed) || (OwnerComponent != null && OwnerComponent.IsDestroyed);

    /// <summary>Advances by <paramref name="dt"/> seconds; true when the tween has played its last loop.</summary>
    internal bool Advance(float dt, Random random)
    {
        if (DelayLeft > 0)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0) return false;
            dt = (float)-DelayLeft; // the part of the frame after the delay counts
            DelayLeft = 0;
        }
        if (!Started) Begin(random);

        Elapsed += dt;
        double end = Hot.LoopEnd;
        while (Elapsed >= end)
        {
            if (Loops >= 0 && LoopsDone + 1 >= Loops)
            {
                WriteEnd();
                return true;
            }
            if (Duration <= 0f) { Elapsed = 0; WriteEnd(); return false; } // an endless zero-length tween holds its end
            // Wrap every loop this frame passed at once: a tiny endless tween after a stall must not spin here.
            long wraps = Math.Max(1L, (long)(Elapsed / Duration));
            if (Loops >= 0) wraps = Math.Min(wraps, Loops - 1 - LoopsDone);
            Elapsed = Math.Max(0, Elapsed - wraps * (double)Duration);
            if (Loops >= 0) LoopsDone += (int)wraps;
            Restart(random);
        }
        Sample((float)(Elapsed / Duration), random);
        return false;
    }

    /// <summary>
    /// <see cref="Advance"/> for a <see cref="DirectTransform"/> tween that stays inside its loop this frame, with
    /// the same arithmetic; false, changing nothing, when the frame reaches the loop's end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool StepWithinLoop(Transform target, float dt)
    {
        ref var h = ref Hot;
        double elapsed = h.Elapsed + dt;
        if (!(elapsed < h.LoopEnd)) return false;
        h.Elapsed = elapsed;
        float e = Eases.Evaluate(h.Ease, (float)(elapsed / h.Duration));
        var v = h.From + (h.To - h.From) * e;
        var p = new Vector3(v.X, v.Y, v.Z);
        switch (h.Kind)
        {
            case TweenKind.Position: target.Position = p; break;
            case TweenKind.LocalPosition: target.LocalPosition = p; break;
            default: target.LocalScale = p; break;
        }
        return true;
    }

    /// <summary>Takes the start value; runs when the delay is over, or when the tween is jumped to its end before that.</summary>
    internal void Begin(Random random)
    {
        Started = true;
        if (Kind is TweenKind.Position or TweenKind.LocalPosition or TweenKind.Scale
            && Target is Transform t && OwnerTransform == t && OwnerComponent == null)
            DirectTransform = t;
        if (IsOscillation)
        {
            Rest = ReadVector3();
            Restart(random);
        }
        else if (!FromSet)
        {
            From = Read();
        }
    }

    /// <summary>Switches the ends for From(): the current value becomes the end and the given one the start, shown at once.</summary>
    internal void SwapToFrom()
    {
        if (IsOscillation || Started || FromSet) return;
        var to = To;
        To = Read();
        From = to;
        FromSet = true;
        Write(From);
    }

    internal void WriteEnd()
    {
        if (IsOscillation) WriteVector3(Rest);
        else Write(To);
    }

    private void Restart(Random random)
    {
        if (Kind is TweenKind.ShakePosition or TweenKind.ShakeScale)
        {
            Segment = 0;
            Angle = random.NextSingle() * 360f;
            SegmentFrom = Vector3.Zero;
            SegmentTo = ShakeOffset(1, random);
        }
    }

    private void Sample(float t, Random random)
    {
        float e = Eases.Evaluate(Ease, t);
        switch (Kind)
        {
            case TweenKind.PunchPosition:
            case TweenKind.PunchScale:
                WriteVector3(Rest + Amount * PunchWave(e));
                break;
            case TweenKind.ShakePosition:
            case TweenKind.ShakeScale:
                WriteVector3(Rest + ShakeAt(e, random));
                break;
            default:
                Write(From + (To - From) * e);
                break;
        }
    }

    private int HalfWaves => Math.Max(2, (int)MathF.Round(Vibrato * Duration));

    // A sine that decays linearly to nothing; swings against the punch are scaled by the elasticity.
    private float PunchWave(float p)
    {
        float wave = MathF.Sin(MathF.PI * HalfWaves * p);
        if (wave < 0f) wave *= Elasticity;
        return wave * (1f - p);
    }

    // Straight runs between random points, one new point every 1/Vibrato seconds, the last one back at rest.
    private Vector3 ShakeAt(float p, Random random)
    {
        int n = HalfWaves;
        float s = Math.Clamp(p, 0f, 1f) * n;
        int segment = Math.Min((int)s, n - 1);
        if (segment < Segment)
        {
            // Only an ease that goes back (Back, Elastic) gets here: start the walk over from there.
            Segment = segment;
            SegmentFrom = segment == 0 ? Vector3.Zero : ShakeOffset(segment, random);
            SegmentTo = ShakeOffset(segment + 1, random);
        }
        while (Segment < segment)
        {
            Segment++;
            SegmentFrom = SegmentTo;
            SegmentTo = ShakeOffset(Segment + 1, random);
        }
        return Vector3.Lerp(SegmentFrom, SegmentTo, s - segment);
    }

    private Vector3 ShakeOffset(int point, Random random)
    {
        int n = HalfWaves;
        if (point >= n) return Vector3.Zero;
        // Roughly opposite the last direction, turned by up to the randomness either way.
        Angle += 180f + (random.NextSingle() * 2f - 1f) * Randomness;
        float size = FadeOut ? 1f - (float)point / n : 1f;
        var (sin, cos) = MathF.SinCos(Angle * (MathF.PI / 180f));
        return new Vector3(cos * Amount.X, sin * Amount.Y, 0f) * size;
    }

    // ---- reading and writing the driven value ----

    private Vector3 ReadVector3() => Kind is TweenKind.PunchScale or TweenKind.ShakeScale
        ? ((Transform)Target!).LocalScale
        : ((Transform)Target!).LocalPosition;

    private void WriteVector3(Vector3 v)
    {
        if (Kind is TweenKind.PunchScale or TweenKind.ShakeScale) ((Transform)Target!).LocalScale = v;
        else ((Transform)Target!).LocalPosition = v;
    }

    internal Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.Position: return V(((Transform)Target!).Position);
            case TweenKind.LocalPosition: return V(((Transform)Target!).LocalPosition);
            case TweenKind.PositionAxis: return new Vector4(Component(((Transform)Target!).Position, Axis), 0, 0, 0);
            case TweenKind.LocalPositionAxis: return new Vector4(Component(((Transform)Target!).LocalPosition, Axis), 0, 0, 0);
            case TweenKind.Scale: return V(((Transform)Target!).LocalScale);
            case TweenKind.Color: return V(((IHasColor)Target!).Color);
            case TweenKind.Alpha: return new Vector4(((IHasColor)Target!).Color.A, 0, 0, 0);
            case TweenKind.Fill: return new Vector4(((IHasFillAmount)Target!).FillAmount, 0, 0, 0);
            case TweenKind.AnchoredPosition: return V(((RectTransform)Target!).AnchoredPosition);
            case TweenKind.AnchoredAxis:
                var a = ((RectTransform)Target!).AnchoredPosition;
                return new Vector4(Axis == 0 ? a.X : a.Y, 0, 0, 0);
            case TweenKind.SizeDelta: return V(((RectTransform)Target!).SizeDelta);
            case TweenKind.CameraBackground: return V(((Camera)Target!).BackgroundColor);
            case TweenKind.GetSet: return new Vector4(Getter!(), 0, 0, 0);
            default: return From; // Callback: its start is given
        }
    }

    internal void Write(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Position: ((Transform)Target!).Position = V3(v); break;
            case TweenKind.LocalPosition: ((Transform)Target!).LocalPosition = V3(v); break;
            case TweenKind.PositionAxis:
            {
                var t = (Transform)Target!;
                t.Position = WithComponent(t.Position, Axis, v.X);
                break;
            }
            case TweenKind.LocalPositionAxis:
            {
                var t = (Transform)Target!;
                t.LocalPosition = WithComponent(t.LocalPosition, Axis, v.X);
                break;
            }
            case TweenKind.Scale: ((Transform)Target!).LocalScale = V3(v); break;
            case TweenKind.Color: ((IHasColor)Target!).Color = C(v); break;
            case TweenKind.Alpha:
            {
                var c = (IHasColor)Target!;
                c.Color = c.Color.WithAlpha(v.X);
                break;
            }
            case TweenKind.Fill: ((IHasFillAmount)Target!).FillAmount = v.X; break;
            case TweenKind.AnchoredPosition: ((RectTransform)Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchoredAxis:
            {
                var r = (RectTransform)Target!;
                var p = r.AnchoredPosition;
                r.AnchoredPosition = Axis == 0 ? p with { X = v.X } : p with { Y = v.X };
                break;
            }
            case TweenKind.SizeDelta: ((RectTransform)Target!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.CameraBackground: ((Camera)Target!).BackgroundColor = C(v); break;
            case TweenKind.GetSet:
            case TweenKind.Callback:
                Setter!(v.X);
                break;
        }
    }

    internal static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    internal static Vector4 V(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    internal static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
