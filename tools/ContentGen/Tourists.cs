using System.Text.Json;
using SkiaSharp;
using static TrayToss.ContentGen.KeyedSkeleton;

namespace TrayToss.ContentGen;

/// <summary>
/// The street's visitors: part pictures per skin under Skeletons/tourist/&lt;skin&gt;/ and the skeleton
/// Skeletons/tourist.json with the animations "chodzenie" (walk), "ikona" (asking for food with a speech bubble)
/// and "jedzenie" (eating), and the slots "bubble" and "icon" (where the game puts the ordered food's picture).
/// </summary>
public static class Tourists
{
    // Set-up positions relative to the parent; only the icon bone starts turned.
    private static readonly Bone[] Bones =
    {
        new("root", null, 0, 0),
        new("hip", "root", 0, 48),
        new("leg_back", "hip", -13, 0, 0, 40),
        new("leg_front", "hip", 13, 0, 0, 40),
        new("torso", "hip", 0, 0, 0, 70),
        new("backpack", "torso", -43, 36),
        new("head", "torso", 0, 64, 0, 70),
        new("hat", "head", 2, 72, 0, 20),
        new("arm_back", "torso", -28, 50, 0, 34),
        new("hand_back", "arm_back", -6, -34, 0, 10),
        new("arm_front", "torso", 30, 50, 0, 34),
        new("hand_front", "arm_front", 6, -34, 0, 10),
        new("bubble", "torso", TouristsParts.BubbleCentre.X, TouristsParts.BubbleCentre.Y - 48),
        // Turned half round so a food picture placed as the game places it (x 20, y -5, rotation 180, scale 0.8,
        // mirrored when the tourist faces left) stands upright in the middle of the bubble.
        new("icon", "torso", TouristsParts.BubbleCentre.X + IconDx, TouristsParts.BubbleCentre.Y - 48 + IconDy, 180),
    };

    /// <summary>Where the game puts the food picture on the icon bone, in skeleton units.</summary>
    public const float IconDx = 20, IconDy = -5;

    /// <summary>Back to front. The bubble shows only while asking; the icon slot is left empty for the game.</summary>
    private static readonly Slot[] Slots =
    {
        new("shadow", "root", "shadow"),
        new("backpack", "backpack", "backpack"),
        new("arm_back", "arm_back", "arm_back"),
        new("hand_back", "hand_back", "hand_back"),
        new("leg_back", "leg_back", "leg_back"),
        new("leg_front", "leg_front", "leg_front"),
        new("torso", "torso", "torso"),
        new("head", "head", "head"),
        new("face", "head", "face_smile"),
        new("hat", "hat", "hat"),
        new("bubble", "bubble", null),
        new("icon", "icon", null),
        new("arm_front", "arm_front", "arm_front"),
        new("hand_front", "hand_front", "hand_front"),
    };

    public static void Generate(Output o)
    {
        var world = SetupPositions(Bones);
        SKPoint At(string bone) => new(world[bone].X, world[bone].Y);

        var skins = new List<(string Name, List<(string Slot, string Attachment, ChefParts.Placed At, string Path)> Parts)>();
        foreach (var look in TouristLook.All)
        {
            var list = new List<(string, string, ChefParts.Placed, string)>();
            void Add(string slot, string attachment, ChefParts.Piece piece, string folder)
            {
                var path = $"Skeletons/tourist/{folder}/{attachment}";
                list.Add((slot, attachment, ChefParts.Render(o, path + ".png", piece), path));
            }
            void Own(string slot, string attachment, ChefParts.Piece piece) => Add(slot, attachment, piece, look.Skin);
            // The shadow and the bubble are the same for everyone: they live in the default skin only, which every
            // other skin falls back to.
            if (look.Skin == "default")
            {
                Add("shadow", "shadow", TouristsParts.Shadow(), "default");
                Add("bubble", "bubble", TouristsParts.Bubble(), "default");
            }
            Own("backpack", "backpack", TouristsParts.Backpack(look));
            Own("arm_back", "arm_back", TouristsParts.Arm(look, -1, At("arm_back"), At("hand_back")));
            Own("hand_back", "hand_back", TouristsParts.Hand(look, -1, At("hand_back")));
            Own("leg_back", "leg_back", TouristsParts.Leg(look, -1));
            Own("leg_front", "leg_front", TouristsParts.Leg(look, 1));
            Own("torso", "torso", TouristsParts.Torso(look));
            Own("head", "head", TouristsParts.Head(look));
            Own("face", "face_smile", TouristsParts.Face(look, TouristsParts.Mouth.Smile));
            Own("face", "face_chew", TouristsParts.Face(look, TouristsParts.Mouth.Chew));
            Own("hat", "hat", TouristsParts.Hat(look));
            Own("arm_front", "arm_front", TouristsParts.Arm(look, 1, At("arm_front"), At("hand_front")));
            Own("hand_front", "hand_front", TouristsParts.Hand(look, 1, At("hand_front")));
            skins.Add((look.Skin, list));
        }

        var bone = Slots.ToDictionary(s => s.Name, s => s.Bone);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            WriteStart(w, Bones, Slots);
            w.WriteStartObject("skins");
            foreach (var (name, list) in skins)
            {
                w.WriteStartObject(name);
                foreach (var group in list.GroupBy(a => a.Slot))
                {
                    w.WriteStartObject(group.Key);
                    foreach (var a in group) WriteAttachment(w, a.Attachment, a.Path, a.At, world[bone[group.Key]]);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            WriteAnimations(w, Animations());
            w.WriteEndObject();
        }
        SkeletonFile.Save(o, "Skeletons/tourist.json", ms);
    }

    // The food held at the mouth while eating, as icon-bone offsets from the bubble: pulled back a little to
    // chew (so the chewing mouth shows) and pushed in for each bite; and its size there.
    private const float ChewX = -7, ChewY = -154, BiteX = -21, BiteY = -148, EatScale = 0.55f;
    // The near arm's turn holding the food under it, and pushing it in.
    private const float HoldArm = 90, BiteArm = 120;

    private static IEnumerable<Anim> Animations()
    {
        // A brisk walk: legs and arms swing opposite, the body bobs up twice a stride and leans into it, the
        // backpack lags. No bubble, no food.
        const float s = 0.44f, h = s / 2, q = s / 4;
        yield return new Anim("chodzenie", s)
            .Rotate("leg_front", K(0, 28), K(h, -28), K(s, 28))
            .Rotate("leg_back", K(0, -28), K(h, 28), K(s, -28))
            .Rotate("arm_front", K(0, -24), K(h, 24), K(s, -24))
            .Rotate("arm_back", K(0, 24), K(h, -24), K(s, 24))
            .Move("hip", K(0, 0, 0, Out), K(q, 0, 5, In), K(h, 0, 0, Out), K(h + q, 0, 5, In), K(s, 0, 0))
            .Rotate("torso", K(0, -4), K(q, -2), K(h, -4), K(h + q, -2), K(s, -4))
            .Rotate("head", K(0, 2), K(q, 0), K(h, 2), K(h + q, 0), K(s, 2))
            .Rotate("backpack", K(0, 0), K(q, 4), K(h, 0), K(h + q, 4), K(s, 0))
            .Rotate("hat", K(0, 0), K(q, -2), K(h, 0), K(h + q, -2), K(s, 0))
            .Scale("bubble", K(0, 0, 0, Stepped))
            .Scale("icon", K(0, 0, 0, Stepped));

        // Asking for food: standing, the bubble pops up over the head with the order in it and bobs; the tourist
        // looks up at it, waves the near hand and breathes. Each loop the bubble swells once more, like asking
        // again, from the size it ends at, so the loop has no seam.
        const float a = 2.4f;
        Key[] pop = { K(0, 1, 1, Out), K(0.14f, 1.16f, 1.16f), K(0.3f, 0.95f, 0.95f), K(0.42f, 1, 1), K(1.4f, 1.03f, 1.03f), K(a, 1, 1) };
        Key[] bob = { K(0, 0, 0), K(1.2f, 0, 5), K(a, 0, 0) };
        yield return new Anim("ikona", a)
            .Show("bubble", (0, "bubble"))
            .Scale("bubble", pop).Scale("icon", pop)
            .Move("bubble", bob).Move("icon", bob)
            .Rotate("head", K(0, 2), K(0.3f, 7), K(1.3f, 4), K(a, 2))
            .Scale("torso", K(0, 1, 1), K(1.2f, 1.015f, 1.03f), K(a, 1, 1))
            .Move("head", K(0, 0, 0), K(1.2f, 0, 2), K(a, 0, 0))
            .Move("hip", K(0, 0, 0, Out), K(0.12f, 0, 3, In), K(0.3f, 0, 0), K(a, 0, 0))
            .Rotate("arm_front", K(0, 12), K(0.3f, 42), K(0.65f, 30), K(1.0f, 42), K(1.5f, 22), K(a, 12))
            .Rotate("hand_front", K(0, 0), K(0.3f, 20), K(0.65f, -5), K(1.0f, 20), K(a, 0))
            .Rotate("arm_back", K(0, -4), K(1.2f, -8), K(a, -4));

        // Eating: the ordered food is held at the mouth; two bites a loop, the mouth chewing between them, the
        // head nodding into each bite.
        const float e = 0.8f;
        yield return new Anim("jedzenie", e)
            .Show("face", (0, "face_smile"), (0.1f, "face_chew"), (0.4f, "face_smile"), (0.5f, "face_chew"))
            .Scale("bubble", K(0, 0, 0, Stepped))
            .Scale("icon", K(0, EatScale, EatScale, Stepped))
            .Move("icon", K(0, ChewX, ChewY, Out), K(0.07f, BiteX, BiteY), K(0.2f, ChewX, ChewY), K(0.4f, ChewX, ChewY, Out),
                K(0.47f, BiteX, BiteY), K(0.6f, ChewX, ChewY), K(e, ChewX, ChewY))
            .Rotate("icon", K(0, 0, Out), K(0.07f, 8), K(0.2f, 0), K(0.4f, 0, Out), K(0.47f, -6), K(0.6f, 0), K(e, 0))
            .Rotate("arm_front", K(0, HoldArm, Out), K(0.07f, BiteArm), K(0.2f, HoldArm), K(0.4f, HoldArm, Out), K(0.47f, BiteArm),
                K(0.6f, HoldArm), K(e, HoldArm))
            .Rotate("hand_front", K(0, 10), K(0.07f, -10), K(0.2f, 10), K(0.4f, 10), K(0.47f, -10), K(0.6f, 10), K(e, 10))
            .Rotate("head", K(0, 0, Out), K(0.07f, -5), K(0.2f, 1), K(0.3f, -1), K(0.4f, 0, Out), K(0.47f, -5), K(0.6f, 1), K(0.7f, -1), K(e, 0))
            .Move("head", K(0, 0, 0), K(0.15f, 0, -1.5f), K(0.25f, 0, 1), K(0.35f, 0, -1.5f), K(0.4f, 0, 0),
                K(0.55f, 0, -1.5f), K(0.65f, 0, 1), K(0.75f, 0, -1.5f), K(e, 0, 0))
            .Scale("torso", K(0, 1, 1), K(0.4f, 1.015f, 1.025f), K(e, 1, 1))
            .Rotate("arm_back", K(0, -6), K(0.4f, -9), K(e, -6));
    }
}
