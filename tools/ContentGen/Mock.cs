/*
 * Composes a 1080 by 1920 menu screen from PNGs already on disk and saves it as one PNG. Make
 * looks up borders in UI/slices.json under root, so the pictures and that file must be written
 * first. Its local functions each load a picture or build a text path, draw it on the shared
 * canvas and dispose of it. Calls paint in order, so a piece must come after whatever it lies on.
 */
using System.Text.Json;
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>For looking: a sample menu screen made of the generated pieces, nine-sliced as the game would.</summary>
public static class Mock
{
    public static void Make(string root, string file)
    {
        using var slices = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "UI/slices.json")));
        var borders = slices.RootElement.GetProperty("borders");
        using var surface = Draw.Surface(1080, 1920);
        var c = surface.Canvas;
        SKImage Img(string rel) => SKImage.FromEncodedData(Path.Combine(root, rel + ".png"));
        void Sliced(string name, float x, float y, float w, float h)
        {
            using var img = Img("UI/" + name);
            var b = borders.GetProperty(name);
            // The part that stretches, in picture pixels. SKRectI wants right and bottom edges,
            // not sizes, so those borders come off the picture's size: 100 px wide with borders of
            // 30 gives 30 to 70.
            var center = new SKRectI(b.GetProperty("left").GetInt32(), b.GetProperty("top").GetInt32(),
                img.Width - b.GetProperty("right").GetInt32(), img.Height - b.GetProperty("bottom").GetInt32());
            c.DrawImageNinePatch(img, center, SKRect.Create(x, y, w, h), SKFilterMode.Linear);
        }
        void Plain(string rel, float x, float y, float scale = 1)
        {
            using var img = Img(rel);
            c.DrawImage(img, SKRect.Create(x, y, img.Width * scale, img.Height * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        void Label(string text, float cx, float cy, float size)
        {
            using var path = Draw.Text(text, size, cx, cy);
            Draw.Outline(c, path, 5);
            Draw.Flat(c, path, Palette.White);
        }
        Plain("Backgrounds/menu", 0, 0);
        Plain("UI/logo", 40, 230);
        Sliced("panel", 140, 860, 800, 700);
        Sliced("ribbon", 190, 800, 700, 176);
        Label("SETTINGS", 540, 870, 56);
        Sliced("button_green", 240, 1020, 600, 152);
        Label("PLAY", 540, 1084, 60);
        Sliced("button_orange_pressed", 240, 1190, 600, 152);
        // 1266 is the middle of this button (1190 + 152 / 2); the green one has its label 12 px
        // above its middle, 1096.
        Label("SHOP", 540, 1266, 60);
        Sliced("bar_bg", 240, 1380, 600, 64);
        // Inset 12 px on each side of the bar, so a full bar would be 576 wide; 380 shows it about
        // two thirds full.
        Sliced("bar_fill", 252, 1392, 380, 40);
        Plain("UI/button_round_orange", 180, 1600);
        Plain("UI/Icons/icon_settings", 200, 1612);
        Plain("UI/button_round_blue", 380, 1600);
        Plain("UI/Icons/icon_music_on", 400, 1612);
        Plain("UI/button_round_red", 580, 1600);
        Plain("UI/Icons/icon_close", 600, 1612);
        Plain("UI/toggle_on", 780, 1620);
        Sliced("pill", 700, 40, 300, 76);
        Plain("UI/Icons/icon_coin", 690, 28, 0.78f);
        Label("1,250", 870, 76, 44);
        Sliced("badge", 300, 1590, 70, 76);
        Plain("UI/Flags/flag_en", 60, 40);
        Plain("UI/inline_icons", 380, 46);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"mock screen: {file}");
    }
}
