namespace TrayToss.Engine;

public enum CurveKind { Linear = 0, Stepped, EaseIn, EaseOut, EaseInOut, Bezier }

/// <summary>
/// How a key moves to the next one. Bezier is CSS-style: (0, 0), (Cx1, Cy1), (Cx2, Cy2), (1, 1), with x as time.
/// </summary>
public readonly record struct Curve(CurveKind Kind, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    public static readonly Curve Linear = new(CurveKind.Linear);
    public static readonly Curve Stepped = new(CurveKind.Stepped);

    /// <summary>The eased fraction of the way to the next key for a time fraction <paramref name="t"/> in [0, 1].</summary>
    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (Kind)
        {
            case CurveKind.Stepped: return t >= 1f ? 1f : 0f;
            case CurveKind.EaseIn: return t * t;
            case CurveKind.EaseOut: return t * (2f - t);
            case CurveKind.EaseInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case CurveKind.Bezier: return BezierY(t);
            default: return t;
        }
    }

    private float BezierY(float x)
    {
        // Find the parameter whose x is the time fraction by bisection: x(s) is monotonic for x controls in [0, 1].
        float lo = 0f, hi = 1f, s = x;
        for (int i = 0; i < 24; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Cubic(s, Cx1, Cx2) < x) lo = s;
            else hi = s;
        }
        return Cubic(s, Cy1, Cy2);
    }

    private static float Cubic(float s, float p1, float p2)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}

/// <summary>One animated property over time. Applied every frame, so it must not allocate.</summary>
public abstract class Timeline
{
    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> (seconds into the animation), <paramref name="alpha"/> of the way
    /// from its current pose; slot timelines (attachment, colour) apply only when <paramref name="slots"/> is set.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha, bool slots);

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 before the first.</summary>
    protected static int KeyAt(float[] times, float time)
    {
        if (times.Length == 0 || time < times[0]) return -1;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>Keys of one or two floats with a curve per key (to the next key).</summary>
public abstract class CurveTimeline : Timeline
{
    protected CurveTimeline(float[] times, float[] values, Curve[] curves, int stride)
    {
        if (values.Length != times.Length * stride || curves.Length != times.Length)
            throw new ArgumentException("keys and values do not match");
        Times = times;
        Values = values;
        Curves = curves;
        Stride = stride;
    }

    public float[] Times { get; }
    public float[] Values { get; }
    public Curve[] Curves { get; }
    public int Stride { get; }

    /// <summary>The keyed value <paramref name="component"/> at <paramref name="time"/>.</summary>
    public float ValueAt(float time, int component)
    {
        int k = KeyAt(Times, time);
        if (k < 0) k = 0;
        float a = Values[k * Stride + component];
        if (k + 1 >= Times.Length) return a;
        float b = Values[(k + 1) * Stride + component];
        float span = Times[k + 1] - Times[k];
        float t = span <= 0 ? 1f : (time - Times[k]) / span;
        return a + (b - a) * Curves[k].Evaluate(t);
    }
}

/// <summary>Degrees added to the bone's set-up rotation.</summary>
public sealed class RotateTimeline(int boneIndex, float[] times, float[] angles, Curve[] curves) : CurveTimeline(times, angles, curves, 1)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha, bool slots)
    {
        var bone = skeleton.Bones[BoneIndex];
        float target = bone.Data.Rotation + ValueAt(time, 0);
        bone.Rotation += (target - bone.Rotation) * alpha;
    }
}

/// <summary>Skeleton units added to the bone's set-up position.</summary>
public sealed class TranslateTimeline(int boneIndex, float[] times, float[] xy, Curve[] curves) : CurveTimeline(times, xy, curves, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha, bool slots)
    {
        var bone = skeleton.Bones[BoneIndex];
        float x = bone.Data.X + ValueAt(time, 0), y = bone.Data.Y + ValueAt(time, 1);
        bone.X += (x - bone.X) * alpha;
        bone.Y += (y - bone.Y) * alpha;
    }
}

/// <summary>Factors multiplied into the bone's set-up scale.</summary>
public sealed class ScaleTimeline(int boneIndex, float[] times, float[] xy, Curve[] curves) : CurveTimeline(times, xy, curves, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha, bool slots)
    {
        var bone = skeleton.Bones[BoneIndex];
        float x = bone.Data.ScaleX * ValueAt(time, 0), y = bone.Data.ScaleY * ValueAt(time, 1);
        bone.ScaleX += (x - bone.ScaleX) * alpha;
        bone.ScaleY += (y - bone.ScaleY) * alpha;
    }
}

/// <summary>RGBA of a slot.</summary>
public sealed class ColorTimeline(int slotIndex, float[] times, float[] rgba, Curve[] curves) : CurveTimeline(times, rgba, curves, 4)
{
    public int SlotIndex { get; } = slotIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha, bool slots)
    {
        if (!slots) return;
        var slot = skeleton.Slots[SlotIndex];
        var target = new Color(ValueAt(time, 0), ValueAt(time, 1), ValueAt(time, 2), ValueAt(time, 3));
        slot.Color = alpha >= 1f ? target : Color.Lerp(slot.Color, target, alpha);
    }
}

/// <summary>Which attachment a slot shows; no interpolation. Before the first key the slot shows its set-up attachment.</summary>
public sealed class AttachmentTimeline : Timeline
{
    public AttachmentTimeline(int slotIndex, float[] times, string?[] names)
    {
        if (times.Length != names.Length) throw new ArgumentException("keys and names do not match");
        SlotIndex = slotIndex;
        Times = times;
        Names = names;
    }

    public int SlotIndex { get; }
    public float[] Times { get; }
    public string?[] Names { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha, bool slots)
    {
        if (!slots) return;
        var slot = skeleton.Slots[SlotIndex];
        int k = KeyAt(Times, time);
        slot.SetAttachment(k < 0 ? slot.Data.Attachment : Names[k]);
    }
}

/// <summary>A named set of timelines with a duration in seconds.</summary>
public sealed class Animation
{
    public Animation(string name, IReadOnlyList<Timeline> timelines, float duration)
    {
        Name = name;
        _timelines = timelines.ToArray();
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        var slots = new SortedSet<int>();
        foreach (var t in _timelines)
        {
            if (t is AttachmentTimeline a) slots.Add(a.SlotIndex);
            else if (t is ColorTimeline c) slots.Add(c.SlotIndex);
        }
        KeyedSlots = slots.ToArray();
    }

    private readonly Timeline[] _timelines;

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<Timeline> Timelines => _timelines;
    /// <summary>Slots whose attachment or colour this animation sets; they go back to set-up when it stops.</summary>
    internal int[] KeyedSlots { get; }

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds (wrapped when looping, held at the end
    /// otherwise), <paramref name="alpha"/> of the way from its current pose.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha = 1f, bool slots = true)
    {
        if (loop && Duration > 0) time %= Duration;
        else if (time > Duration) time = Duration;
        if (time < 0) time = 0;
        foreach (var t in _timelines) t.Apply(skeleton, time, alpha, slots);
    }

    public override string ToString() => $"Animation({Name}, {Duration:0.###} s)";
}
