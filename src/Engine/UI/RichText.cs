using System.Globalization;
using System.Text;

namespace TrayToss.Engine;

/// <summary>A piece of text in one style, or one inline icon.</summary>
internal struct TextSpan
{
    /// <summary>The text; null for an icon.</summary>
    public string? Text;
    /// <summary>The icon's index in the label's sprite sheet; −1 for text.</summary>
    public int Sprite;
    /// <summary>Line height in UI units.</summary>
    public float Size;
    public bool Bold;
    public bool HasColor;
    public Color Color;
}

/// <summary>
/// Rich-text tags: "&lt;color=#RRGGBB[AA]&gt;" (or a colour name), "&lt;b&gt;", "&lt;size=N&gt;" (UI units, or
/// "N%" of the current size), their closing tags, and "&lt;sprite=N&gt;". Anything else between angle brackets
/// stays as text; a closing tag with nothing open is dropped.
/// </summary>
internal static class RichText
{
    private static readonly (string Name, Color Color)[] Names =
    {
        ("white", Color.White), ("black", Color.Black), ("red", new Color(1, 0, 0)), ("green", new Color(0, 0.5f, 0)),
        ("lime", new Color(0, 1, 0)), ("blue", new Color(0, 0, 1)), ("yellow", new Color(1, 0.92f, 0.016f)),
        ("orange", new Color(1, 0.65f, 0)), ("purple", new Color(0.5f, 0, 0.5f)), ("cyan", new Color(0, 1, 1)),
        ("magenta", new Color(1, 0, 1)), ("grey", new Color(0.5f, 0.5f, 0.5f)), ("gray", new Color(0.5f, 0.5f, 0.5f)),
    };

    /// <summary>Splits <paramref name="text"/> into spans; without <paramref name="rich"/> it is one span as it stands.</summary>
    public static void Parse(string text, bool rich, float size, List<TextSpan> spans, StringBuilder scratch)
    {
        spans.Clear();
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) spans.Add(new TextSpan { Text = text, Sprite = -1, Size = size });
            return;
        }

        // Open styles as stacks, so nested tags unwind in order. Parsing happens only when a label's text changes.
        var colors = new Color[16];
        var sizes = new float[16];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0;
        var sb = scratch.Clear();

        TextSpan Style() => new()
        {
            Sprite = -1,
            Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : size,
            Bold = boldDepth > 0,
            HasColor = colorDepth > 0,
            Color = colorDepth > 0 ? colors[colorDepth - 1] : Color.White,
        };

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            int close = ch == '<' ? TagEnd(text, i) : -1;
            if (close < 0)
            {
                sb.Append(ch);
                i++;
                continue;
            }
            var tag = text.AsSpan(i + 1, close - i - 1).Trim();
            var style = Style();
            bool known = true;
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                boldDepth++;
            }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (boldDepth > 0) boldDepth--;
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (colorDepth > 0) colorDepth--;
            }
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (sizeDepth > 0) sizeDepth--;
            }
            else if (Value(tag, "color") is { } colorText && TryColor(colorText, out var color) && colorDepth < colors.Length)
            {
                Flush();
                colors[colorDepth++] = color;
            }
            else if (Value(tag, "size") is { } sizeText && TrySize(sizeText, style.Size, out var newSize) && sizeDepth < sizes.Length)
            {
                Flush();
                sizes[sizeDepth++] = newSize;
            }
            else if (Value(tag, "sprite") is { } spriteText && int.TryParse(spriteText, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                Flush();
                var s = style;
                s.Sprite = index;
                spans.Add(s);
            }
            else known = false;

            if (known) i = close + 1;
            else
            {
                sb.Append(ch);
                i++;
            }

            void Flush()
            {
                if (sb.Length == 0) return;
                var s = style;
                s.Text = sb.ToString();
                spans.Add(s);
                sb.Clear();
            }
        }
        if (sb.Length > 0)
        {
            var s = Style();
            s.Text = sb.ToString();
            spans.Add(s);
        }
        sb.Clear();
    }

    /// <summary>The index of the '&gt;' that closes a tag opened at <paramref name="open"/>; −1 when it is not a tag.</summary>
    private static int TagEnd(string text, int open)
    {
        for (int j = open + 1; j < text.Length && j - open <= 64; j++)
        {
            if (text[j] == '>') return j > open + 1 ? j : -1;
            if (text[j] == '<') return -1;
        }
        return -1;
    }

    /// <summary>The value of "name=value" (quotes allowed); null when the tag has another name.</summary>
    private static string? Value(ReadOnlySpan<char> tag, string name)
    {
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return null;
        var v = rest[1..].Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.Length == 0 ? null : v.ToString();
    }

    public static bool TryColor(string s, out Color color)
    {
        color = Color.White;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s.AsSpan(1);
            if (hex.Length != 6 && hex.Length != 8) return false;
            foreach (var c in hex) if (!char.IsAsciiHexDigit(c)) return false;
            color = Color.FromHex(s);
            return true;
        }
        foreach (var (name, c) in Names)
            if (name.Equals(s, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        return false;
    }

    private static bool TrySize(string s, float current, out float size)
    {
        size = current;
        bool percent = s.EndsWith('%');
        var num = percent ? s[..^1] : s.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? s[..^2] : s;
        if (!float.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v <= 0) return false;
        size = percent ? current * v / 100f : v;
        return size > 0 && size < 100000;
    }
}
