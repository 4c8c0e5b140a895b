/*
 * Builds the chef's files: for each look in ChefLook.All it renders thirteen part pictures, then
 * writes one skeleton JSON holding all the skins. Bones and Slots are the shared tables; the bone
 * positions decide both where arms and hands are drawn and how each picture is attached. Pictures
 * have to be rendered before the JSON is written, because ChefParts.Render returns the placement
 * that the attachment entries need. ChefAnimations fills the animations object through the same
 * writer and formats its numbers with Num.
 */
using System.Text;
using System.Text.Json;

namespace TrayToss.ContentGen;

/// <summary>
/// The chef: part pictures per hero skin under Skeletons/chef/&lt;skin&gt;/ and the skeleton Skeletons/chef.json
/// (bones, slots, seven skins — "default" is the classic chef — and the animations "trow", "idle", "smile", "sad").
/// </summary>
public static class Chef
{
    // Local set-up positions; every bone starts unturned, so a bone's skeleton position is the sum up its chain.
    private static readonly SkeletonFile.Bone[] Bones =
    {
        new("root", null, 0, 0),
        new("hip", "root", 0, 60),
        new("leg_back", "hip", -22, 0, 50),
        new("leg_front", "hip", 22, 0, 50),
        new("torso", "hip", 0, 0, 90),
        new("head", "torso", 0, 90, 80),
        new("hat", "head", 4, 62, 40),
        new("arm_back", "torso", -50, 76, 50),
        new("hand_back", "arm_back", -8, -50, 16),
        new("arm_front", "torso", 52, 76, 50),
        new("hand_front", "arm_front", 8, -50, 16),
    };

    /// <summary>Back to front: slot, bone, set-up attachment.</summary>
    private static readonly (string Slot, string Bone, string Attachment)[] Slots =
    {
        ("shadow", "root", "shadow"),
        ("arm_back", "arm_back", "arm_back"),
        ("hand_back", "hand_back", "hand_back"),
        ("leg_back", "leg_back", "leg_back"),
        ("leg_front", "leg_front", "leg_front"),
        ("torso", "torso", "torso"),
        ("head", "head", "head"),
        ("face", "head", "face_neutral"),
        ("hat", "hat", "hat"),
        ("arm_front", "arm_front", "arm_front"),
        ("hand_front", "hand_front", "hand_front"),
    };

    public static void Generate(Output o)
    {
        var world = SkeletonFile.SetupPositions(Bones);

        var skins = new List<(string Name, List<(string Slot, string Attachment, ChefParts.Placed At, string Path)>)>();
        foreach (var look in ChefLook.All)
        {
            var list = new List<(string, string, ChefParts.Placed, string)>();
            // Renders at once and keeps the placement with a path without ".png", which is what
            // the skeleton entry receives. Skin names have to be unique: two looks with the same
            // name would write to the same picture paths.
            void Add(string slot, string attachment, ChefParts.Piece piece)
            {
                var path = $"Skeletons/chef/{look.Skin}/{attachment}";
                list.Add((slot, attachment, ChefParts.Render(o, path + ".png", piece), path));
            }
            // Positions add up along the chain: arm_back is 60 + 0 + 76 high, so (-50, 136), and
            // hand_back lies at (-58, 86).
            var (bx, by) = world["arm_back"];
            var (hbx, hby) = world["hand_back"];
            var (fx, fy) = world["arm_front"];
            var (hfx, hfy) = world["hand_front"];
            Add("shadow", "shadow", ChefParts.Shadow());
            Add("arm_back", "arm_back", ChefParts.Arm(look, -1, bx, by, hbx, hby));
            Add("hand_back", "hand_back", ChefParts.Hand(look, -1, hbx, hby));
            Add("leg_back", "leg_back", ChefParts.Leg(look, -1));
            Add("leg_front", "leg_front", ChefParts.Leg(look, 1));
            Add("torso", "torso", ChefParts.Torso(look));
            Add("head", "head", ChefParts.Head(look));
            Add("face", "face_neutral", ChefParts.Face(look, ChefParts.Mood.Neutral));
            Add("face", "face_smile", ChefParts.Face(look, ChefParts.Mood.Smile));
            Add("face", "face_sad", ChefParts.Face(look, ChefParts.Mood.Sad));
            Add("hat", "hat", ChefParts.Hat(look));
            Add("arm_front", "arm_front", ChefParts.Arm(look, 1, fx, fy, hfx, hfy));
            Add("hand_front", "hand_front", ChefParts.Hand(look, 1, hfx, hfy));
            skins.Add((look.Skin, list));
        }

        // ToDictionary throws if a slot is listed twice, and a slot given to Add but absent from
        // Slots fails at the lookup below.
        var bone = Slots.ToDictionary(s => s.Slot, s => s.Bone);
        using var ms = new MemoryStream();
        // Disposing the writer at the end of this block flushes its last bytes into ms and leaves
        // the stream open for Save.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            SkeletonFile.WriteStart(w, Bones, Slots);
            w.WriteStartObject("skins");
            // "default" is the classic chef so the skeleton is dressed before any skin is chosen.
            foreach (var (name, list) in new[] { ("default", skins[0].Item2) }.Concat(skins))
            {
                w.WriteStartObject(name);
                // Grouping puts the three face attachments under one "face" property instead of
                // repeating that name in the object.
                foreach (var group in list.GroupBy(a => a.Slot))
                {
                    w.WriteStartObject(group.Key);
                    foreach (var a in group) SkeletonFile.WriteAttachment(w, a.Attachment, a.Path, a.At, world[bone[group.Key]]);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("animations");
            ChefAnimations.Write(w);
            w.WriteEndObject();
            // Closes the root object, which WriteStart leaves open.
            w.WriteEndObject();
        }
        SkeletonFile.Save(o, "Skeletons/chef.json", ms);
    }

    /// <summary>
    /// Rounds after widening to double: 0.08f widens to about 0.0799999982 and is written as 0.08.
    /// NaN or infinity makes WriteNumber throw.
    /// </summary>
    internal static void Num(Utf8JsonWriter w, string name, float v) => w.WriteNumber(name, Math.Round((double)v, 3));
}
