using System.Text;
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>
/// The special mode's letters and words: for every capital A to Z an outline picture (the letter still to catch)
/// and a filling picture (caught), both the same size so one lies exactly over the other; and the word assets
/// that spell food names with them.
/// </summary>
public static class Letters
{
    public const int Height = 128;
    public const float GlyphSize = 104f;
    /// <summary>How much the font's strokes are fattened on each side, for a chunky, rounded capital.</summary>
    public const float Fatten = 4f;
    private const float Margin = Style.IconOutline + Style.IconShadowDy + 4f;

    /// <summary>Food words that read the same in every language the game speaks.</summary>
    public static readonly string[] Words =
    [
        "TACO", "PIZZA", "SUSHI", "FIESTA", "PASTA", "BURGER", "CURRY", "MANGO", "COOKIE", "DONUT", "WAFFLE", "NACHOS",
    ];

    public static string StrokePath(char c) => $"Gameplay/Letters/{c}_stroke";
    public static string FillPath(char c) => $"Gameplay/Letters/{c}_fill";

    public static void Generate(Output o)
    {
        for (char ch = 'A'; ch <= 'Z'; ch++)
        {
            using var glyph = Glyph(ch, out int width);
            o.Png(StrokePath(ch) + ".png", width, Height, c => DrawStroke(c, glyph));
            o.Png(FillPath(ch) + ".png", width, Height, c => DrawFill(c, glyph));
        }
        foreach (var word in Words)
            o.Bytes($"Gameplay/Words/{word.ToLowerInvariant()}.json", Encoding.UTF8.GetBytes(WordJson(word)));
    }

    // The glyph fattened and centred in a picture as wide as it needs.
    private static SKPath Glyph(char ch, out int width)
    {
        var thin = Draw.Text(ch.ToString(), GlyphSize, 0, 0);
        using var rim = Draw.Stroke(new SKPath(thin), Fatten * 2);
        var fat = Draw.Union([thin, rim]);
        thin.Dispose();
        var b = fat.Bounds;
        width = (int)Math.Ceiling(b.Width + 2 * Margin);
        // The shadow falls below, so the letter sits a little above the middle.
        fat.Offset(width / 2f - b.MidX, Height / 2f - Style.IconShadowDy / 2f - b.MidY);
        return fat;
    }

    // Still to catch: a brown outline around a pale, see-through inside.
    private static void DrawStroke(SKCanvas c, SKPath glyph)
    {
        Draw.Outline(c, glyph, Style.IconOutline);
        Draw.Flat(c, glyph, Palette.Cream.WithAlpha(0x70));
    }

    // Caught: the whole cartoon letter, golden like a coin.
    private static void DrawFill(SKCanvas c, SKPath glyph) =>
        Draw.Icon(c, new Part(glyph, Palette.Butter));

    private static string WordJson(string word)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"StringWord\": \"").Append(word).Append("\",\n  \"Letters\": [\n");
        for (int i = 0; i < word.Length; i++)
        {
            char ch = word[i];
            sb.Append("    { \"Character\": \"").Append(ch).Append("\", \"Stroke\": \"").Append(StrokePath(ch))
              .Append("\", \"Fill\": \"").Append(FillPath(ch)).Append("\" }").Append(i + 1 < word.Length ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
