using System.Text.Json;

namespace TrayToss.ContentGen;

/// <summary>The chef's four animations, keyed by hand. Rotations are degrees counter-clockwise from the set-up pose.</summary>
internal static class ChefAnimations
{
    private const string In = "easeIn", Out = "easeOut", InOut = "easeInOut", Linear = "linear";

    private readonly record struct Key(float Time, float A, float B = 0, string Curve = InOut);

    private sealed record Anim(string Name, float Duration)
    {
        public readonly List<(string Bone, string Kind, Key[] Keys)> Bones = new();
        public readonly List<(string Slot, string Attachment)> Faces = new();

        public Anim Rotate(string bone, params Key[] keys) { Bones.Add((bone, "rotate", keys)); return this; }
        public Anim Move(string bone, params Key[] keys) { Bones.Add((bone, "translate", keys)); return this; }
        public Anim Scale(string bone, params Key[] keys) { Bones.Add((bone, "scale", keys)); return this; }
        public Anim Face(string attachment) { Faces.Add(("face", attachment)); return this; }
    }

    /// <summary>About where a run turns the front arm to hold the item in the hand (degrees from hanging down).</summary>
    private const float HoldAngle = 125f;

    private static Key K(float t, float a, string curve = InOut) => new(t, a, 0, curve);
    private static Key K(float t, float a, float b, string curve = InOut) => new(t, a, b, curve);

    private static IEnumerable<Anim> All()
    {
        // The release of a throw: the front arm starts raised, where it held the item up and out, snaps forward and
        // follows through down to the side.
        yield return new Anim("trow", 0.4f)
            .Face("face_neutral")
            .Rotate("arm_front", K(0, HoldAngle, Out), K(0.08f, HoldAngle - 30, In), K(0.2f, 45, Out), K(0.28f, 30), K(0.4f, 0))
            .Rotate("hand_front", K(0, 0), K(0.08f, 35, Out), K(0.2f, -15), K(0.4f, 0))
            .Rotate("arm_back", K(0, 0), K(0.1f, 12), K(0.22f, -30), K(0.4f, 0))
            .Rotate("torso", K(0, 0, Out), K(0.1f, -5, In), K(0.2f, 7, Out), K(0.4f, 0))
            .Rotate("head", K(0, 0), K(0.1f, -4), K(0.22f, 6), K(0.4f, 0))
            .Rotate("hat", K(0, 0), K(0.12f, 3), K(0.24f, -5), K(0.4f, 0))
            .Move("hip", K(0, 0, 0), K(0.1f, 0, -3), K(0.2f, 0, 4), K(0.4f, 0, 0));

        // Breathing: the body swells a little, the head rides up, the arms sway.
        yield return new Anim("idle", 1.6f)
            .Scale("torso", K(0, 1, 1), K(0.8f, 1.015f, 1.03f), K(1.6f, 1, 1))
            .Move("head", K(0, 0, 0), K(0.8f, 0, 2.5f), K(1.6f, 0, 0))
            .Rotate("arm_back", K(0, 0), K(0.8f, -3), K(1.6f, 0))
            .Rotate("arm_front", K(0, 0), K(0.8f, 3), K(1.6f, 0))
            .Rotate("hat", K(0, 0), K(0.8f, -1.5f), K(1.6f, 0));

        // A happy hop: up, squash on landing, a smaller hop, arms thrown out, the hat wobbling. The back arm flings
        // less far than the front: at the window's left edge in a run, it would leave the picture.
        yield return new Anim("smile", 0.8f)
            .Face("face_smile")
            .Move("hip", K(0, 0, 0, Out), K(0.18f, 0, 16, In), K(0.34f, 0, 0, Out), K(0.48f, 0, 6, In), K(0.6f, 0, 0), K(0.8f, 0, 0))
            .Scale("torso", K(0, 1, 1), K(0.18f, 0.96f, 1.05f), K(0.34f, 1.06f, 0.93f), K(0.46f, 1, 1), K(0.6f, 1.03f, 0.97f), K(0.8f, 1, 1))
            .Rotate("arm_back", K(0, 0), K(0.18f, -32), K(0.5f, -24), K(0.8f, 0))
            .Rotate("arm_front", K(0, 0), K(0.18f, 55), K(0.5f, 42), K(0.8f, 0))
            .Rotate("hand_back", K(0, 0), K(0.18f, -15), K(0.8f, 0))
            .Rotate("hand_front", K(0, 0), K(0.18f, 15), K(0.8f, 0))
            .Rotate("head", K(0, 0), K(0.2f, 5), K(0.5f, -3), K(0.8f, 0))
            .Rotate("hat", K(0, 0), K(0.2f, -6), K(0.36f, 4), K(0.6f, -2), K(0.8f, 0));

        // A slump: the body sags, the head drops and tilts, the arms hang in, and it stays there.
        yield return new Anim("sad", 0.9f)
            .Face("face_sad")
            .Move("hip", K(0, 0, 0), K(0.3f, 0, -5), K(0.9f, 0, -4))
            .Rotate("torso", K(0, 0), K(0.3f, -4), K(0.9f, -3))
            .Scale("torso", K(0, 1, 1), K(0.3f, 1.03f, 0.95f), K(0.9f, 1.02f, 0.96f))
            .Rotate("head", K(0, 0), K(0.3f, -10), K(0.9f, -8))
            .Move("head", K(0, 0, 0), K(0.3f, 0, -6), K(0.9f, 0, -5))
            .Rotate("arm_back", K(0, 0), K(0.3f, 8), K(0.9f, 6))
            .Rotate("arm_front", K(0, 0), K(0.3f, -8), K(0.9f, -6))
            .Rotate("hat", K(0, 0), K(0.3f, -8), K(0.9f, -7));
    }

    public static void Write(Utf8JsonWriter w)
    {
        foreach (var a in All())
        {
            w.WriteStartObject(a.Name);
            Chef.Num(w, "duration", a.Duration);
            w.WriteStartObject("bones");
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
                            Chef.Num(w, "y", k.B);
                        }
                        if (i + 1 < keys.Length && k.Curve != Linear) w.WriteString("curve", k.Curve);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (a.Faces.Count > 0)
            {
                w.WriteStartObject("slots");
                foreach (var (slot, attachment) in a.Faces)
                {
                    w.WriteStartObject(slot);
                    w.WriteStartArray("attachment");
                    w.WriteStartObject();
                    Chef.Num(w, "time", 0);
                    w.WriteString("name", attachment);
                    w.WriteEndObject();
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
    }
}
