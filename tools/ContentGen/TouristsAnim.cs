/*
 * Turns bones, slots and hand-keyed animations into the JSON of a skeleton file. A caller
 * describes an animation by chaining calls on Anim, which gathers the tracks in lists, and makes
 * the keys with K. WriteStart opens the root object and writes bones and slots, WriteAttachment
 * places a picture with the help of a bone position such as SetupPositions returns, and
 * WriteAnimations writes the tracks. They write through the Utf8JsonWriter passed in, so the order
 * of calls is the order in the file, and closing the root object is left to the caller.
 */
using System.Text.Json;

namespace TrayToss.ContentGen;

/// <summary>
/// Writing the tourist's and the upgrade effect's skeleton files: bones that may start turned, slots that may start
/// tinted, and animations keyed by hand on bones (rotate, translate, scale) and slots (attachment, colour).
/// </summary>
internal static class KeyedSkeleton
{
    /// <summary>
    /// WriteAnimations leaves Linear out of the file; the other names are written as they stand.
    /// </summary>
    public const string In = "easeIn", Out = "easeOut", InOut = "easeInOut", Linear = "linear", Stepped = "stepped";

    internal readonly record struct Bone(string Name, string? Parent, float X, float Y, float Rotation = 0, float Length = 0);

    internal readonly record struct Slot(string Name, string Bone, string? Attachment, string? Color = null);

    /// <summary>
    /// The track decides what A and B mean: rotate takes A as the angle and ignores B, translate
    /// and scale take them as x and y. Curve belongs to the stretch from this key to the next, so
    /// it is not written for a track's last key.
    /// </summary>
    internal readonly record struct Key(float Time, float A, float B, string Curve);

    /// <summary>
    /// B stays 0, which suits an angle. On a scale track the writer turns that into an even scale,
    /// so K(0.1f, 1.2f) comes out as x 1.2 and y 1.2.
    /// </summary>
    internal static Key K(float t, float a, string curve = InOut) => new(t, a, 0, curve);
    internal static Key K(float t, float a, float b, string curve = InOut) => new(t, a, b, curve);

    internal sealed class Anim(string name, float duration)
    {
        public string Name { get; } = name;
        public float Duration { get; } = duration;
        /// <summary>
        /// Give a bone one track of a kind at most: a second rotate for the same bone would repeat
        /// the property name inside its JSON object. Keys are written in the order given, without
        /// sorting by time.
        /// </summary>
        public readonly List<(string Bone, string Kind, Key[] Keys)> Bones = new();
        public readonly List<(string Slot, (float Time, string? Name)[] Keys)> Attachments = new();
        public readonly List<(string Slot, (float Time, string Color, string Curve)[] Keys)> Colors = new();

        public Anim Rotate(string bone, params Key[] keys) { Bones.Add((bone, "rotate", keys)); return this; }
        public Anim Move(string bone, params Key[] keys) { Bones.Add((bone, "translate", keys)); return this; }
        public Anim Scale(string bone, params Key[] keys) { Bones.Add((bone, "scale", keys)); return this; }
        public Anim Show(string slot, params (float Time, string? Name)[] keys) { Attachments.Add((slot, keys)); return this; }
        public Anim Tint(string slot, params (float Time, string Color, string Curve)[] keys) { Colors.Add((slot, keys)); return this; }
    }

    /// <summary>Each bone's set-up position in skeleton space, following the parents' turns.</summary>
    internal static Dictionary<string, (float X, float Y, float Rotation)> SetupPositions(IReadOnlyList<Bone> bones)
    {
        var world = new Dictionary<string, (float X, float Y, float Rotation)>();
        foreach (var b in bones)
        {
            if (b.Parent == null) { world[b.Name] = (b.X, b.Y, b.Rotation); continue; }
            // The parent must stand earlier in the list than its child, otherwise this lookup
            // throws.
            var p = world[b.Parent];
            // The child's offset is turned by the parent's angle before it is added. With a parent
            // at (10, 20) turned 90 degrees, a child at (5, 0) lands at (10, 25).
            var (s, c) = MathF.SinCos(p.Rotation * MathF.PI / 180);
            world[b.Name] = (p.X + b.X * c - b.Y * s, p.Y + b.X * s + b.Y * c, p.Rotation + b.Rotation);
        }
        return world;
    }

    /// <summary>
    /// Leaves the root object open so that more properties can follow the slots.
    /// </summary>
    internal static void WriteStart(Utf8JsonWriter w, IReadOnlyList<Bone> bones, IEnumerable<Slot> slots)
    {
        w.WriteStartObject();
        w.WriteNumber("pixelsPerUnit", 100);
        w.WriteStartArray("bones");
        foreach (var b in bones)
        {
            w.WriteStartObject();
            w.WriteString("name", b.Name);
            if (b.Parent != null) w.WriteString("parent", b.Parent);
            // Zeros are left out, so a reader has to take a missing number as 0.
            if (b.X != 0) Chef.Num(w, "x", b.X);
            if (b.Y != 0) Chef.Num(w, "y", b.Y);
            if (b.Rotation != 0) Chef.Num(w, "rotation", b.Rotation);
            if (b.Length != 0) Chef.Num(w, "length", b.Length);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("slots");
        foreach (var s in slots)
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteString("bone", s.Bone);
            if (s.Attachment != null) w.WriteString("attachment", s.Attachment);
            if (s.Color != null) w.WriteString("color", s.Color);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>A picture attachment: its centre given in skeleton space, written in its (turned) bone's space.</summary>
    internal static void WriteAttachment(Utf8JsonWriter w, string name, string path, ChefParts.Placed at, (float X, float Y, float Rotation) bone)
    {
        // Undoes the turn made in SetupPositions. For a bone at (10, 20) turned 90 degrees, a
        // centre at (10, 25) becomes x 5, y 0 in the bone's space.
        var (s, c) = MathF.SinCos(-bone.Rotation * MathF.PI / 180);
        float dx = at.CenterX - bone.X, dy = at.CenterY - bone.Y;
        w.WriteStartObject(name);
        w.WriteString("path", path);
        Chef.Num(w, "x", dx * c - dy * s);
        Chef.Num(w, "y", dx * s + dy * c);
        // The opposite turn cancels the bone's own, so the picture stands upright in the set-up
        // pose.
        if (bone.Rotation != 0) Chef.Num(w, "rotation", -bone.Rotation);
        Chef.Num(w, "width", at.Width);
        Chef.Num(w, "height", at.Height);
        w.WriteEndObject();
    }

    internal static void WriteAnimations(Utf8JsonWriter w, IEnumerable<Anim> animations)
    {
        w.WriteStartObject("animations");
        foreach (var a in animations)
        {
            w.WriteStartObject(a.Name);
            Chef.Num(w, "duration", a.Duration);
            w.WriteStartObject("bones");
            // Tracks for one bone may have been added far apart; grouping puts them under a single
            // property, which the JSON object needs.
            foreach (var group in a.Bones.GroupBy(b => b.Bone))
            {
                w.WriteStartObject(group.Key);
                foreach (var (_, kind, keys) in group)
                {
                    w.WriteStartArray(kind);
                    for (int i = 0; i < keys.Length; i++)
                    {
                        var k = keys[i];
                        w.WriteStartObject();
                        Chef.Num(w, "time", k.Time);
                        if (kind == "rotate") Chef.Num(w, "angle", k.A);
                        else
                        {
                            Chef.Num(w, "x", k.A);
                            // A scale key with only A set means the same scale both ways. A flat y
                            // of 0 beside a non-zero x therefore can't be expressed; scaling to
                            // nothing takes A 0 as well.
                            Chef.Num(w, "y", kind == "scale" && k.B == 0 && k.A != 0 ? k.A : k.B);
                        }
                        if (i + 1 < keys.Length && k.Curve != Linear) w.WriteString("curve", k.Curve);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (a.Attachments.Count > 0 || a.Colors.Count > 0)
            {
                w.WriteStartObject("slots");
                // A slot with both attachment and colour keys must still get one object, hence the
                // merged list without duplicates.
                var names = a.Attachments.Select(x => x.Slot).Concat(a.Colors.Select(x => x.Slot)).Distinct();
                foreach (var slot in names)
                {
                    w.WriteStartObject(slot);
                    foreach (var (_, keys) in a.Attachments.Where(x => x.Slot == slot))
                    {
                        w.WriteStartArray("attachment");
                        foreach (var (t, name) in keys)
                        {
                            w.WriteStartObject();
                            Chef.Num(w, "time", t);
                            // A null name is written out as JSON null, so a key that shows no
                            // attachment differs from one with the name missing.
                            if (name == null) w.WriteNull("name");
                            else w.WriteString("name", name);
                            w.WriteEndObject();
                        }
                        w.WriteEndArray();
                    }
                    foreach (var (_, keys) in a.Colors.Where(x => x.Slot == slot))
                    {
                        w.WriteStartArray("color");
                        for (int i = 0; i < keys.Length; i++)
                        {
                            var (t, color, curve) = keys[i];
                            w.WriteStartObject();
                            Chef.Num(w, "time", t);
                            w.WriteString("color", color);
                            if (i + 1 < keys.Length && curve != Linear) w.WriteString("curve", curve);
                            w.WriteEndObject();
                        }
                        w.WriteEndArray();
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}
