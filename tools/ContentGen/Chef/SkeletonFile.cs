using System.Text;
using System.Text.Json;

namespace TrayToss.ContentGen;

/// <summary>What every generated skeleton file shares: its bones, slots, attachments and how it is saved.</summary>
internal static class SkeletonFile
{
    internal readonly record struct Bone(string Name, string? Parent, float X, float Y, float Length = 0);

    /// <summary>Each bone's set-up position in skeleton space: bones start unturned, so it is the sum up the chain.</summary>
    internal static Dictionary<string, (float X, float Y)> SetupPositions(IReadOnlyList<Bone> bones)
    {
        var world = bones.ToDictionary(b => b.Name, b => (b.X, b.Y));
        foreach (var b in bones)
            if (b.Parent != null) world[b.Name] = (world[b.Parent].X + b.X, world[b.Parent].Y + b.Y);
        return world;
    }

    /// <summary>Opens the file's object and writes its scale, bones and slots (back to front).</summary>
    internal static void WriteStart(Utf8JsonWriter w, IReadOnlyList<Bone> bones, IEnumerable<(string Slot, string Bone, string Attachment)> slots)
    {
        w.WriteStartObject();
        w.WriteNumber("pixelsPerUnit", 100);
        w.WriteStartArray("bones");
        foreach (var b in bones)
        {
            w.WriteStartObject();
            w.WriteString("name", b.Name);
            if (b.Parent != null) w.WriteString("parent", b.Parent);
            if (b.X != 0) Chef.Num(w, "x", b.X);
            if (b.Y != 0) Chef.Num(w, "y", b.Y);
            if (b.Length != 0) Chef.Num(w, "length", b.Length);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("slots");
        foreach (var (slot, bone, attachment) in slots)
        {
            w.WriteStartObject();
            w.WriteString("name", slot);
            w.WriteString("bone", bone);
            w.WriteString("attachment", attachment);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>One picture attachment, placed relative to its bone's set-up position.</summary>
    internal static void WriteAttachment(Utf8JsonWriter w, string name, string path, ChefParts.Placed at, (float X, float Y) bone)
    {
        w.WriteStartObject(name);
        w.WriteString("path", path);
        Chef.Num(w, "x", at.CenterX - bone.X);
        Chef.Num(w, "y", at.CenterY - bone.Y);
        Chef.Num(w, "width", at.Width);
        Chef.Num(w, "height", at.Height);
        w.WriteEndObject();
    }

    /// <summary>Writes the file with Unix line ends, the same on every machine.</summary>
    internal static void Save(Output o, string path, MemoryStream json) =>
        o.Bytes(path, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(json.ToArray()).Replace("\r\n", "\n") + "\n"));
}
