using System.Text.Json;
using SkiaSharp;
using static TrayToss.ContentGen.Draw;
using static TrayToss.ContentGen.KeyedSkeleton;
using Piece = TrayToss.ContentGen.ChefParts.Piece;

namespace TrayToss.ContentGen;

/// <summary>
/// The upgrade effect played once over a restaurant's building: Skeletons/upgrade.json with the pictures
/// Skeletons/upgrade/{dust,star,sparkle} and one animation, "animation" (1.2 s): a puff of dust rolls out along
/// the ground, stars burst out of the building and tumble away, sparkles wink over it, and all of it fades.
/// Skeleton units as the tourist's (100 a world unit); the origin is the middle of the building's bottom edge,
/// and the building is about 630 wide and 720 tall. Every slot starts see-through, so the set-up pose shows nothing.
/// </summary>
public static class UpgradeEffect
{
    public const float Duration = 1.2f;
    private const string Clear = "#FFFFFF00", Opaque = "#FFFFFFFF";
    private const int Puffs = 9, Stars = 10, Sparkles = 12;

    private static readonly (float X, float Y)[] PuffAt = Enumerable.Range(0, Puffs)
        .Select(i => (-340f + i * 85f, 30f + (i % 2) * 26f)).ToArray();

    public static void Generate(Output o)
    {
        var noise = new Audio.Noise(1202);
        float R(float a, float b) => a + (b - a) * (noise.Next() + 1) / 2;

        var bones = new List<Bone> { new("root", null, 0, 0) };
        var slots = new List<Slot>();
        var anims = new Anim("animation", Duration);

        // Dust along the ground first (drawn at the back), rolling outwards and up as it swells and thins.
        for (int i = 0; i < Puffs; i++)
        {
            var (x, y) = PuffAt[i];
            string name = $"dust_{i}";
            bones.Add(new(name, "root", x, y));
            slots.Add(new(name, name, "dust", Clear));
            float t0 = R(0, 0.08f), side = x == 0 ? 0 : MathF.Sign(x), grow = R(1.1f, 1.45f);
            anims.Scale(name, K(0, 0.25f, 0.25f, Out), K(t0 + 0.5f, grow, grow * 0.92f, Out), K(Duration, grow * 1.1f, grow));
            anims.Move(name, K(0, 0, 0, Out), K(Duration, side * R(50, 110), R(40, 90)));
            anims.Rotate(name, K(0, 0, Out), K(Duration, -side * R(10, 30)));
            anims.Tint(name, (0, Clear, Linear), (t0, Clear, Out), (t0 + 0.06f, Opaque, Linear), (0.45f + t0, Opaque, In), (Duration - 0.05f, Clear, Linear));
        }

        // Stars burst from the middle of the building and fly out in a fan above the ground, spinning.
        for (int i = 0; i < Stars; i++)
        {
            string name = $"star_{i}";
            bones.Add(new(name, "root", 0, 340));
            slots.Add(new(name, name, "star", Clear));
            float angle = (-15 + i * 210f / (Stars - 1)) * MathF.PI / 180, reach = R(330, 470), t0 = R(0.02f, 0.14f);
            float dx = MathF.Cos(angle) * reach, dy = MathF.Sin(angle) * reach * 0.9f;
            float size = R(0.85f, 1.3f), spin = R(140, 300) * (i % 2 == 0 ? 1 : -1);
            anims.Move(name, K(0, 0, 0, Stepped), K(t0, 0, 0, Out), K(t0 + 0.55f, dx, dy, InOut), K(Duration, dx * 1.08f, dy * 1.08f - 60));
            anims.Scale(name, K(0, 0, 0, Stepped), K(t0, 0.2f, 0.2f, Out), K(t0 + 0.16f, size * 1.2f, size * 1.2f, InOut), K(t0 + 0.4f, size, size, In), K(Duration, size * 0.55f, size * 0.55f));
            anims.Rotate(name, K(0, 0, Stepped), K(t0, 0, Out), K(Duration, spin));
            anims.Tint(name, (0, Clear, Stepped), (t0, Opaque, Linear), (0.7f + t0 * 0.5f, Opaque, In), (Duration - 0.04f, Clear, Linear));
        }

        // Sparkles wink on and off over the building, one after another.
        for (int i = 0; i < Sparkles; i++)
        {
            string name = $"sparkle_{i}";
            float x = R(-320, 320), y = R(120, 760);
            bones.Add(new(name, "root", x, y));
            slots.Add(new(name, name, "sparkle", Clear));
            float t0 = 0.12f + i * 0.055f + R(0, 0.05f), life = R(0.26f, 0.36f), size = R(0.9f, 1.5f);
            anims.Scale(name, K(0, 0, 0, Stepped), K(t0, 0, 0, Out), K(t0 + life * 0.4f, size, size, In), K(t0 + life, 0, 0, Stepped), K(Duration, 0, 0));
            anims.Rotate(name, K(0, 0, Stepped), K(t0, 0, Linear), K(t0 + life, 90, Stepped), K(Duration, 90));
            anims.Tint(name, (0, Clear, Stepped), (t0, Opaque, Stepped), (t0 + life, Clear, Stepped), (Duration, Clear, Linear));
        }

        var world = SetupPositions(bones);
        var pictures = new Dictionary<string, (ChefParts.Placed At, string Path)>();
        foreach (var (picture, piece) in new[] { ("dust", Dust()), ("star", Star()), ("sparkle", Sparkle()) })
        {
            var path = "Skeletons/upgrade/" + picture;
            pictures[picture] = (ChefParts.Render(o, path + ".png", piece), path);
        }

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            WriteStart(w, bones, slots);
            w.WriteStartObject("skins");
            w.WriteStartObject("default");
            foreach (var s in slots)
            {
                var (at, path) = pictures[s.Attachment!];
                // Each picture is drawn round its own origin, so it sits centred on its bone.
                var b = world[s.Bone];
                w.WriteStartObject(s.Name);
                WriteAttachment(w, s.Attachment!, path, at with { CenterX = at.CenterX + b.X, CenterY = at.CenterY + b.Y }, b);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
            WriteAnimations(w, new[] { anims });
            w.WriteEndObject();
        }
        SkeletonFile.Save(o, "Skeletons/upgrade.json", ms);
    }

    // ---- the pictures, centred on the origin (skeleton units, y up) ----

    private static Piece Dust()
    {
        var piece = new Piece
        {
            Details = c =>
            {
                using var curl = Line(Palette.CreamDark.Dark(0.2f), 2.5f);
                c.DrawArc(new SKRect(-30, 6, -6, -18).Standardized, 200, 120, false, curl);
                c.DrawArc(new SKRect(10, 24, 36, 0).Standardized, 190, 110, false, curl);
            },
        };
        using var a = Circle(-36, -8, 30);
        using var b = Circle(0, 10, 40);
        using var d = Circle(38, -6, 30);
        using var e = RoundRect(-64, -38, 128, 40, 20);
        piece.Parts.Add(new Part(Union(new[] { a, b, d, e }), Palette.Cream));
        return piece;
    }

    private static Piece Star()
    {
        var piece = new Piece
        {
            Details = c =>
            {
                using var shine = Fill(Palette.White.WithAlpha(0xC0));
                c.DrawOval(new SKRect(-16, 20, -6, 8).Standardized, shine);
            },
        };
        // Star() takes y-down angles; -90 there is straight down in skeleton units, so turn it to point up.
        piece.Parts.Add(new Part(Draw.Star(0, 0, 36, 17, 5, 6, 90), Palette.Butter));
        return piece;
    }

    private static Piece Sparkle()
    {
        var piece = new Piece
        {
            Details = c =>
            {
                using var glow = Fill(Palette.Butter.WithAlpha(0xE0));
                c.DrawCircle(0, 0, 6, glow);
            },
        };
        piece.Parts.Add(new Part(Draw.Star(0, 0, 28, 7, 4, 2, 90), Palette.White, 0.5f));
        return piece;
    }
}
