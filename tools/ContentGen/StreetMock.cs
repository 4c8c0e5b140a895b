/*
 * Composes preview sheets from PNGs and JSON already on disk under a root folder, so the generated
 * pieces must exist first. Make picks the restaurants and levels for a day and a night sheet;
 * Sheet lays the screens side by side on one surface, encodes it and writes the file. Screen
 * paints a single screen from back to front, sky, street, building, tourists and then the UI, with
 * local helpers that load an image for each draw. SkyOf supplies the sky colour from the
 * restaurant data, or null to make Screen use the default.
 */
using System.Text.Json;
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>
/// For looking: sample street screens at 1080 x 1920 built from the generated pieces, three by day in
/// <c>SCREEN.png</c> (a building of each upgrade level) and three by night in <c>SCREEN_night.png</c>. Grey
/// capsules mark where tourists (about two world units tall) stand and walk.
/// </summary>
public static class StreetMock
{
    /// <summary>
    /// With 120 pixels to a world unit, a screen spans 9 by 16 units, and world y = 0 falls at
    /// pixel row 960.
    /// </summary>
    private const int W = 1080, H = 1920;
    /// <summary>Design pixels per world unit at the default portrait window.</summary>
    private const float Unit = 120;

    public static void Make(string root, string file)
    {
        var day = new[] { ("lucky_wok", 1), ("mamma_pizza", 2), ("star_diner", 3) };
        var night = new[] { ("sugar_cloud", 1), ("sushi_taco", 2), ("lucky_wok", 3) };
        Sheet(root, file, day, false);
        // The night sheet goes beside the day one: out/SCREEN.png gives out/SCREEN_night.png. The
        // full path is taken first so that a bare file name also yields a folder.
        Sheet(root, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFileNameWithoutExtension(file) + "_night.png"), night, true);
    }

    /// <summary>
    /// Every screen's position in the array also becomes its selected tab index, so the order of
    /// the screens decides which tab is lit.
    /// </summary>
    private static void Sheet(string root, string file, (string Id, int Level)[] screens, bool night)
    {
        using var surface = Draw.Surface(W * screens.Length, H);
        var c = surface.Canvas;
        for (int i = 0; i < screens.Length; i++)
        {
            c.Save();
            c.Translate(i * W, 0);
            // Set after the translation, so the rectangle is in the screen's own coordinates.
            // Without it, Screen's Clear would wipe the whole sheet and the panel, which overhangs
            // by 30 pixels on both sides, would spill onto the neighbours.
            c.ClipRect(new SKRect(0, 0, W, H));
            Screen(root, c, screens[i].Id, screens[i].Level, night, i);
            c.Restore();
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"mock street: {file}");
    }

    /// <summary>
    /// Tries the matching files in ordinal name order and returns the first colour that parses. A
    /// file that cannot be read as expected is reported and the search goes on; a null or
    /// unparsable colour is passed over silently. A missing folder or no usable match gives null.
    /// </summary>
    private static SKColor? SkyOf(string root, string id, bool night)
    {
        var dir = Path.Combine(root, "Restaurants");
        if (!Directory.Exists(dir)) return null;
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            // Only the end of the name has to match, so a file may carry a prefix before the id.
            if (!Path.GetFileNameWithoutExtension(file).EndsWith(id, StringComparison.Ordinal)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                var hex = doc.RootElement.GetProperty(night ? "BackgroundNight" : "BackgroundDay").GetProperty("SkyColor").GetString();
                if (hex != null && SKColor.TryParse(hex, out var sky)) return sky;
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
            {
                Console.Error.WriteLine($"mock street: no sky colour in {file} ({e.Message})");
            }
        }
        return null;
    }

    private static void Screen(string root, SKCanvas c, string id, int level, bool night, int selected)
    {
        using var slices = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "UI/slices.json")));
        var borders = slices.RootElement.GetProperty("borders");
        // Reads the file anew on every call; the caller owns the image and disposes it.
        SKImage Img(string rel) => SKImage.FromEncodedData(Path.Combine(root, rel + ".png"));
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // Places the image by its top left corner, and scaling grows it right and down from there.
        // The white paint leaves the colours alone and only carries the opacity.
        void Plain(string rel, float x, float y, float scale = 1, byte alpha = 255)
        {
            using var img = Img(rel);
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
            c.DrawImage(img, SKRect.Create(x, y, img.Width * scale, img.Height * scale), sampling, paint);
        }
        void Centred(string rel, float cx, float cy, float scale = 1) 
        {
            using var img = Img(rel);
            c.DrawImage(img, SKRect.Create(cx - img.Width * scale / 2, cy - img.Height * scale / 2, img.Width * scale, img.Height * scale), sampling);
        }
        void Sliced(string rel, float x, float y, float w, float h)
        {
            using var img = Img(rel);
            // Borders are keyed by the bare file name, so "UI/Street/progress_bg" looks up
            // "progress_bg".
            var b = borders.GetProperty(Path.GetFileName(rel));
            var center = new SKRectI(b.GetProperty("left").GetInt32(), b.GetProperty("top").GetInt32(),
                img.Width - b.GetProperty("right").GetInt32(), img.Height - b.GetProperty("bottom").GetInt32());
            // When the top and bottom borders use up the full height, no row is left to stretch. A
            // single middle row is used instead: a height of 90 with borders of 45 and 45 gives
            // rows 45 to 46.
            if (center.Top >= center.Bottom) { center.Top = img.Height / 2; center.Bottom = img.Height / 2 + 1; }
            c.DrawImageNinePatch(img, center, SKRect.Create(x, y, w, h), SKFilterMode.Linear);
        }
        void Label(string text, float cx, float cy, float size, SKColor? fill = null)
        {
            using var path = Draw.Text(text, size, cx, cy);
            // The outline goes down first so the fill covers the part of it that falls inside the
            // letters.
            Draw.Outline(c, path, 5);
            Draw.Flat(c, path, fill ?? Palette.White);
        }

        // The camera's background is the sky: the restaurant's own colour when its data is there.
        c.Clear(SkyOf(root, id, night) ?? (night ? Street.SkyNight : Street.SkyDay));
        if (night)
        {
            // The fixed seed puts the stars in the same places on every run, so two sheets can be
            // compared.
            var noise = new Audio.Noise(11);
            for (int i = 0; i < 26; i++)
            {
                // Maps noise from -1..1 to 0..1, which places the star centres between y = 80 and
                // y = 640.
                float x = noise.Next() * 0.5f + 0.5f, y = noise.Next() * 0.5f + 0.5f;
                Centred("Street/Sky/star", x * W, 80 + y * 560, 0.5f + (i % 3) * 0.25f);
            }
            Centred("Street/Sky/moon", 800, 380);
        }
        else
        {
            Centred("Street/Sky/sun", 800, 380);
            Centred("Street/Sky/cloud_0", 240, 220, 0.9f);
            Centred("Street/Sky/cloud_1", 620, 420, 0.7f);
            Centred("Street/Sky/cloud_2", 130, 560, 0.6f);
        }
        // Painted after the sky so the street covers whatever reaches down behind it.
        Plain(night ? "Street/street_night" : "Street/street_day", 0, 0);

        // The building stands on its bottom edge, centred.
        using (var b = Img($"Street/Buildings/{id}_{level}"))
            c.DrawImage(b, SKRect.Create(W / 2f - b.Width / 2f, Street.BuildingFoot - b.Height, b.Width, b.Height), sampling);
        Plain("UI/Street/board", 36, 150, 0.9f);
        Label("OPEN 1:30", 243, 264, 40);
        Label("120", 243, 318, 40, Palette.Butter);

        // Tourists' places: feet between world y -2 and -3, in front of the building.
        using (var ghost = Draw.Fill(new SKColor(0x60, 0x60, 0x70, 0x70)))
            foreach (var (x, wy) in new[] { (150f, -2.2f), (380f, -2.7f), (700f, -2.4f), (930f, -2.9f) })
            {
                // World y points up and pixel y down, hence the minus: -2.2 gives 960 + 264 =
                // 1224. The capsule rises two units, 240 pixels, from there.
                float foot = H / 2f - wy * Unit;
                c.DrawRoundRect(x - 45, foot - 2 * Unit, 90, 2 * Unit, 45, 45, ghost);
            }

        // The UI panel in the bottom third: the restaurant buttons, the bar and the play button.
        Sliced("UI/panel", -30, 1390, W + 60, 600);
        // The loop below reads the first five ids, so the list must hold at least five.
        string[] ids = StreetBuildings.All.Select(l => l.Id).ToArray();
        string[] backs = { "tab_inactive", "tab_inactive", "tab_new_inactive", "tab_locked", "tab_locked" };
        for (int i = 0; i < 5; i++)
        {
            // Selection overrides the resting look, and the lock below depends on the result, so a
            // selected tab would show no lock.
            string back = i == selected ? "tab_active" : backs[i];
            float x = 40 + i * 204;
            Plain("UI/Street/" + back, x, 1430);
            Centred("UI/Street/tab_icon_" + ids[i], x + StreetUi.TabFaceX, 1430 + StreetUi.TabFaceY);
            if (back == "tab_locked") Centred("UI/Icons/icon_lock", x + 150, 1460, 0.45f);
            else if (i == 0) Plain("UI/Street/status_working", x + 120, 1426);
            else if (i == 1) Plain("UI/Street/status_ready", x + 120, 1426);
        }
        // Only the middle screen shows the claimable state; the glow is drawn first to stay behind
        // the bar.
        if (selected == 1) Sliced("UI/Street/claim_glow", 200 - 30, 1640 - 30, 680, 150);
        Sliced("UI/Street/progress_bg", 200, 1640, 680, 90);
        // The fill is inset by 12 pixels and grows with the level: 200, 400 or 600 wide, within
        // the 656 available.
        Sliced("UI/Street/progress_fill", 212, 1652, level * 200, 66);
        Label("1:05", 540, 1685, 44);
        for (int i = 0; i < 3; i++) Plain(i < level ? "UI/Street/star_on" : "UI/Street/star_off", 430 + i * 76, 1570);
        Sliced("UI/button_green", 330, 1760, 420, 152);
        Label("PLAY", 540, 1824, 60);
        Plain("UI/pill", 690, 40, 2.6f);
        Centred("Street/coin", 735, 88);
        Label("1,250", 890, 88, 48);
    }
}
