/*
 * Draws contact sheets of the generated skeletons, so that poses can be checked without starting
 * the game. Tourists lays out one row a skin and one column an animation time, and Upgrade a three
 * by three grid of moments of one effect. Both read the JSON through Load, pose a fresh Skeleton
 * for each cell with the engine, and pass it to DrawSkeleton, which finds the pictures in the path
 * table from Load. Save then writes the sheet as a PNG. The skeleton files and their pictures must
 * have been generated beforehand.
 */
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using TrayToss.Engine;

namespace TrayToss.ContentGen;

/// <summary>
/// For looking: generated skeletons posed by the game's engine at a few times of each animation, drawn from their
/// pictures, one skin a row. The tourist gets a food picture in its icon slot the way the game puts it there.
/// </summary>
public static class TouristsMock
{
    private const float PixelsPerUnit = ChefParts.Scale;

    public static void Tourists(string root, string file)
    {
        if (!Exists(root, "Skeletons/tourist", "tourists")) return;
        var (data, paths) = Load(root, "Skeletons/tourist");
        // Candidates are tried in order; with neither on disk food is null and the icon slot is
        // not drawn.
        var food = FirstExisting(root, "Street/Food/china_0", "Gameplay/Themes/pizzeria/food_0");
        var columns = new List<(string Animation, float Time, bool Flip)>();
        foreach (var t in new[] { 0f, 0.11f, 0.22f, 0.33f }) columns.Add(("chodzenie", t, false));
        foreach (var t in new[] { 0.06f, 0.16f, 1.2f }) columns.Add(("ikona", t, false));
        columns.Add(("ikona", 1.2f, true));
        foreach (var t in new[] { 0f, 0.07f, 0.3f }) columns.Add(("jedzenie", t, false));
        columns.Add(("jedzenie", 0.07f, true));
        const int cellW = 230, cellH = 470, label = 24;
        var skins = data.Skins.ToList();
        // Twelve columns of 230 make the sheet 2760 wide. Each row has a strip of 24 above it for
        // the skin's name, and one more strip at the top holds the column titles.
        using var surface = Draw.Surface(cellW * columns.Count, (cellH + label) * skins.Count + label);
        var c = surface.Canvas;
        c.Clear(new SKColor(0xB8, 0xB8, 0xB8));
        using var font = new SKFont(SKTypeface.Default, 14);
        using var ink = Draw.Fill(SKColors.Black);
        for (int col = 0; col < columns.Count; col++)
        {
            var (anim, time, flip) = columns[col];
            c.DrawText($"{anim} {time:0.00}{(flip ? " flip" : "")}", col * cellW + 6, 16, font, ink);
        }
        for (int row = 0; row < skins.Count; row++)
        {
            c.DrawText(skins[row].Name, 6, label + row * (cellH + label) + 16, font, ink);
            for (int col = 0; col < columns.Count; col++)
            {
                var (anim, time, flip) = columns[col];
                // A new skeleton for each cell keeps one pose from leaking into the next. The
                // order matters: skin and set-up pose first, then the food icon, then the
                // animation on top, and the world transforms last, because DrawSkeleton reads
                // those.
                var skeleton = new Skeleton(data) { FlipX = flip };
                skeleton.SetSkin(skins[row]);
                skeleton.SetToSetupPose();
                if (food != null)
                    // As the game builds it: x 0.2, y -0.05 world units, scale 0.8 (mirrored when facing left), turned 180.
                    skeleton.FindSlot("icon")!.Attachment = new RegionAttachment("icon", null,
                        ContentGen.Tourists.IconDx, ContentGen.Tourists.IconDy, 180, flip ? -0.8f : 0.8f, 0.8f, 128, 128);
                data.FindAnimation(anim)!.Apply(skeleton, time, loop: true);
                skeleton.UpdateWorldTransform();
                // The feet stand in the middle of the cell, 20 pixels above its lower edge: for
                // the first cell that is (115, 474).
                float ox = col * cellW + cellW / 2f, oy = label + row * (cellH + label) + cellH - 20;
                DrawSkeleton(c, root, skeleton, paths, food, ox, oy, 1);
            }
        }
        Save(surface, file);
    }

    public static void Upgrade(string root, string file)
    {
        if (!Exists(root, "Skeletons/upgrade", "upgrade")) return;
        var (data, paths) = Load(root, "Skeletons/upgrade");
        var building = FirstExisting(root, "Street/Buildings/lucky_wok_2", "Backgrounds/menu");
        var anim = data.FindAnimation("animation")!;
        // Nine times fill the three by three grid; the last is the animation's own length, to show
        // how it ends.
        var times = new[] { 0f, 0.1f, 0.2f, 0.35f, 0.5f, 0.7f, 0.9f, 1.1f, anim.Duration };
        const float scale = 0.5f; // half the design screen's size, so a row fits
        int cellW = (int)(1000 * scale), cellH = (int)(1000 * scale);
        using var surface = Draw.Surface(cellW * 3, (cellH + 24) * 3);
        var c = surface.Canvas;
        c.Clear(new SKColor(0x6E, 0xC6, 0xF0));
        using var font = new SKFont(SKTypeface.Default, 14);
        using var ink = Draw.Fill(SKColors.Black);
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < times.Length; i++)
        {
            // Column is the remainder and row the quotient by 3. Index 5 goes to column 2, row 1,
            // with its origin at (1250, 994).
            float ox = (i % 3) * cellW + cellW / 2f, oy = (i / 3) * (cellH + 24) + cellH - 30;
            c.DrawText($"{times[i]:0.00} s", (i % 3) * cellW + 6, (i / 3) * (cellH + 24) + 16, font, ink);
            if (building != null && building.Contains("Buildings"))
            {
                using var img = SKImage.FromEncodedData(Path.Combine(root, building + ".png"));
                // The building is shrunk by the same factor as the skeleton and stands with its
                // lower edge on the skeleton's origin, so the effect keeps its true size against
                // it.
                float w = img.Width * scale, h = img.Height * scale;
                c.DrawImage(img, SKRect.Create(ox - w / 2, oy - h, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            }
            var skeleton = new Skeleton(data);
            skeleton.SetToSetupPose();
            anim.Apply(skeleton, times[i], loop: false);
            skeleton.UpdateWorldTransform();
            // DrawSkeleton multiplies by PixelsPerUnit, so dividing here cancels it and one
            // skeleton unit becomes half a pixel.
            DrawSkeleton(c, root, skeleton, paths, null, ox, oy, scale / PixelsPerUnit);
        }
        Save(surface, file);
    }

    private static bool Exists(string root, string path, string group)
    {
        if (File.Exists(Path.Combine(root, path + ".json"))) return true;
        Console.Error.WriteLine($"mock: no {path}.json under {root}; generate it first (--only {group})");
        return false;
    }

    /// <summary>
    /// Gives the path without ".png", or null when none of the pictures is there.
    /// </summary>
    private static string? FirstExisting(string root, params string[] pictures) =>
        pictures.FirstOrDefault(p => File.Exists(Path.Combine(root, p + ".png")));

    /// <summary>The skeleton with no pictures (the mock draws them itself) and every skin's attachment paths.</summary>
    private static (SkeletonData, Dictionary<(string Skin, string Slot, string Name), string>) Load(string root, string path)
    {
        var json = File.ReadAllText(Path.Combine(root, path + ".json"));
        var data = SkeletonData.Parse(json, path, null);
        var paths = new Dictionary<(string, string, string), string>();
        // The same text is parsed a second time because the picture paths are wanted by skin, slot
        // and attachment name. An attachment without a "path" property makes this throw.
        using var doc = JsonDocument.Parse(json);
        foreach (var skin in doc.RootElement.GetProperty("skins").EnumerateObject())
            foreach (var slot in skin.Value.EnumerateObject())
                foreach (var a in slot.Value.EnumerateObject())
                    paths[(skin.Name, slot.Name, a.Name)] = a.Value.GetProperty("path").GetString()!;
        return (data, paths);
    }

    private static void DrawSkeleton(SKCanvas c, string root, Skeleton skeleton, Dictionary<(string, string, string), string> paths,
        string? icon, float ox, float oy, float unitScale)
    {
        float px = PixelsPerUnit * unitScale;
        using var sampling = new SKPaint { IsAntialias = true };
        foreach (var slot in skeleton.DrawOrder)
        {
            var a = slot.Attachment;
            // Skips slots that show nothing, either without an attachment or fully transparent.
            if (a == null || slot.Color.A <= 0) continue;
            // The icon slot takes the food picture, as its attachment is made in code and has no
            // path in the file. Other slots look in the current skin first and then in "default".
            string? picture = slot.Name == "icon" ? icon
                : paths.GetValueOrDefault((skeleton.Skin?.Name ?? "default", slot.Name, a.Name))
                  ?? paths.GetValueOrDefault(("default", slot.Name, a.Name));
            if (picture == null) continue;
            var off = a.Offsets.ToArray();
            var bone = slot.Bone;
            Vector2 Corner(int k)
            {
                // Offsets hold x, y pairs in the bone's space; the bone's two by two matrix turns
                // and scales them before its world position is added.
                float lx = off[k * 2], ly = off[k * 2 + 1];
                return new Vector2(bone.A * lx + bone.B * ly + bone.WorldX, bone.C * lx + bone.D * ly + bone.WorldY);
            }
            // Skeleton y is up, the picture's rows go down: top-left, top-right and bottom-left fix the mapping.
            var tl = Corner(3); var tr = Corner(2); var bl = Corner(0);
            using var img = SKImage.FromEncodedData(Path.Combine(root, picture + ".png"));
            // Sends the picture's pixel (0, 0) to the top-left corner, its full width to the
            // top-right and its full height to the bottom-left. Dividing by the picture's size
            // makes its resolution irrelevant: a 100 unit edge at 1.2 pixels a unit is 120 pixels
            // long from any PNG. The minus signs turn y up into y down.
            var m = new SKMatrix(
                (tr.X - tl.X) * px / img.Width, (bl.X - tl.X) * px / img.Height, ox + tl.X * px,
                -(tr.Y - tl.Y) * px / img.Width, -(bl.Y - tl.Y) * px / img.Height, oy - tl.Y * px,
                0, 0, 1);
            c.Save();
            c.Concat(m);
            using var paint = new SKPaint { IsAntialias = true, ColorFilter = Tint(slot.Color) };
            c.DrawImage(img, SKRect.Create(img.Width, img.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            c.Restore();
        }
    }

    /// <summary>
    /// Returns null for plain opaque white, so no filter is applied. Otherwise each channel is
    /// multiplied by its own factor: green 0.5 halves the green and leaves the rest.
    /// </summary>
    private static SKColorFilter? Tint(TrayToss.Engine.Color col) =>
        col.R >= 1 && col.G >= 1 && col.B >= 1 && col.A >= 1 ? null
            : SKColorFilter.CreateColorMatrix(new[]
            {
                col.R, 0, 0, 0, 0,
                0, col.G, 0, 0, 0,
                0, 0, col.B, 0, 0,
                0, 0, 0, col.A, 0,
            });

    /// <summary>
    /// Replaces an existing file; the folder has to exist already.
    /// </summary>
    private static void Save(SKSurface surface, string file)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"mock: {file}");
    }
}
