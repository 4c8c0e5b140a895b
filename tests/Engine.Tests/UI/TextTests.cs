/*
 * Checks the path of a label from markup to drawing: RichText splits the string into styled spans,
 * and UIText wraps, fits, aligns and draws them. Parser tests call RichText directly and compare a
 * short written form of the spans. The others build a label with Label, run a frame and read what
 * UIRecorder wrote down. Expected numbers follow from its fixed letter width, so a change to
 * MeasureText there shifts most of the positions and line breaks here.
 */
using System.Numerics;
using System.Text;

namespace TrayToss.Engine.Tests.UI;

/// <summary>
/// The recorder measures half a size per character: at size 40 a letter is 20 units wide. The canvas scale is 0.5,
/// so window pixels are half the UI units.
/// </summary>
public class TextTests
{
    /// <summary>
    /// The base size of 40 is what percentage sizes are taken from and what Describe treats as the
    /// default, so the two have to change together.
    /// </summary>
    private static List<TextSpan> Parse(string text, bool rich = true)
    {
        var spans = new List<TextSpan>();
        RichText.Parse(text, rich, 40, spans, new StringBuilder());
        return spans;
    }

    /// <summary>
    /// Writes a span as its text followed by what differs from the default, so a plain span is just
    /// its text. A span without text is a sprite. Channels are scaled by 255 and rounded, not cut
    /// off, so that 80 in the markup comes back as 80.
    /// </summary>
    private static string Describe(TextSpan s)
    {
        var d = s.Text ?? $"[sprite {s.Sprite}]";
        if (s.HasColor) d += $" #{(int)MathF.Round(s.Color.R * 255):X2}{(int)MathF.Round(s.Color.G * 255):X2}{(int)MathF.Round(s.Color.B * 255):X2}{(int)MathF.Round(s.Color.A * 255):X2}";
        if (s.Bold) d += " b";
        if (s.Size != 40) d += $" {s.Size}";
        return d;
    }

    /// <summary>
    /// A recognised tag is removed and styles the text after it; an unrecognised one stays as
    /// letters, brackets included. In the "#F00" case the three-digit colour is refused and kept as
    /// text, and its closing tag, now without a partner, is dropped like the stray ones. An
    /// unclosed tag lasts to the end of the string.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=#FF0000>red</color>b", "a|red #FF0000FF|b")]
    [InlineData("<color=#00FF0080>half</color>", "half #00FF0080")]
    [InlineData("<color=white>vantro</color>: hi", "vantro #FFFFFFFF|: hi")]
    [InlineData("+5<sprite=1>", "+5|[sprite 1]")]
    [InlineData("<b>bold <size=20>small</size></b> end", "bold  b|small b 20| end")]
    [InlineData("<size=50%>half</size>", "half 20")]
    [InlineData("<color=#F00><b>x</b></color>", "<color=#F00>|x b")]
    [InlineData("<i>x</i> <foo> 1 < 2 > 0 <>", "<i>x</i> <foo> 1 < 2 > 0 <>")]
    [InlineData("<color=#FF0000>open to the end", "open to the end #FF0000FF")]
    [InlineData("stray</b></color> close", "stray| close")]
    [InlineData("<sprite=x>", "<sprite=x>")]
    public void Rich_text_splits_into_styled_spans_and_keeps_unknown_tags_as_text(string text, string expected)
    {
        Assert.Equal(expected, string.Join("|", Parse(text).Select(Describe)));
    }

    [Fact]
    public void Without_rich_text_tags_are_letters()
    {
        Assert.Equal("<b>x</b>", Describe(Assert.Single(Parse("<b>x</b>", rich: false))));
    }

    /// <summary>
    /// Best fit is turned off so that the font size stays as given and positions can be worked out
    /// by hand. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (UIFixture F, UIText T) Label(string text, Vector2 size, float fontSize = 40, TextAnchor align = TextAnchor.UpperLeft)
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var t = f.Text("Label", canvas, size, text, fontSize);
        t.Alignment = align;
        t.BestFit = false;
        return (f, t);
    }

    [Fact]
    public void Words_wrap_inside_the_rectangle_and_lines_step_by_the_line_spacing()
    {
        // 200 x 200 units centred: top-left at (220, 430) in window pixels.
        var (f, t) = Label("aaaa bbbb cccc", new Vector2(200, 200));
        using var _ = f;
        t.LineSpacing = 1.5f;
        f.Frame();
        // Ten letters of 20 units fill the 200 unit line. "aaaa bbbb" takes 180 and fits; adding "
        // cccc" would make 280, so the last word moves down.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, f.G.Texts.Select(x => x.Text));
        Assert.Equal(new Vector2(220, 430), f.G.Texts[0].Position);
        Assert.Equal(new Vector2(220, 460), f.G.Texts[1].Position); // 40 × 1.5 units down
        Assert.All(f.G.Texts, x => Assert.Equal(20, x.Size));
        Assert.Equal(2, t.LineCount);
    }

    /// <summary>
    /// At 20 units a letter, the 100 unit cases hold five letters to a line. An empty line takes up
    /// height but makes no text call, so it is missing from the joined result.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 100, "abcde|fghij")]                 // a word wider than the rectangle breaks between letters
    [InlineData("ab\n\ncd", 400, "ab|cd")]                        // explicit breaks, an empty line between
    [InlineData("一二三四五六七", 100, "一二三四五|六七")]             // no spaces: breaks anywhere
    [InlineData("aa   bb", 400, "aa   bb")]                        // spaces inside a line stay
    [InlineData("aaaa bbbb", 100, "aaaa|bbbb")]                    // the space at the break is dropped
    public void Wrapping_cases(string text, float width, string lines)
    {
        var (f, _) = Label(text, new Vector2(width, 400));
        using var __ = f;
        f.Frame();
        Assert.Equal(lines, string.Join("|", f.G.Texts.Select(x => x.Text)));
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_rectangle()
    {
        // The text needs 280 units in a rectangle of 100; with Wrap off it stays one call, neither
        // broken nor cut.
        var (f, t) = Label("aaaa bbbb cccc", new Vector2(100, 400));
        using var _ = f;
        t.Wrap = false;
        f.Frame();
        Assert.Equal("aaaa bbbb cccc", Assert.Single(f.G.Texts).Text);
    }

    /// <summary>
    /// The rectangle is 100 x 50 pixels and the text 20 x 20, leaving 80 pixels across and 30 down.
    /// Centre and middle use half of that and right and lower the whole, for example 220 + 80 = 300
    /// and 455 + 30 = 485.
    /// </summary>
    [Theory]
    // "ab" at 40 is 40 units wide and 40 tall in a 200 x 100 rectangle whose top-left is at (220, 455) pixels.
    [InlineData(TextAnchor.UpperLeft, 220, 455)]
    [InlineData(TextAnchor.UpperCenter, 260, 455)]
    [InlineData(TextAnchor.UpperRight, 300, 455)]
    [InlineData(TextAnchor.MiddleLeft, 220, 470)]
    [InlineData(TextAnchor.MiddleCenter, 260, 470)]
    [InlineData(TextAnchor.MiddleRight, 300, 470)]
    [InlineData(TextAnchor.LowerLeft, 220, 485)]
    [InlineData(TextAnchor.LowerCenter, 260, 485)]
    [InlineData(TextAnchor.LowerRight, 300, 485)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor align, float x, float y)
    {
        var (f, _) = Label("ab", new Vector2(200, 100), align: align);
        using var __ = f;
        f.Frame();
        Assert.Equal(new Vector2(x, y), Assert.Single(f.G.Texts).Position);
    }

    [Fact]
    public void Best_fit_shrinks_to_the_largest_size_that_fits_and_stops_at_half()
    {
        // 280 units on one line at 40; two lines would need 80 units of height. One line fits at 40 × 200/280.
        var (f, t) = Label("aaaa bbbb cccc", new Vector2(200, 40));
        using var _ = f;
        t.BestFit = true;
        f.Frame();
        // The exact answer is about 28.57. The lower bound leaves a little room for a search that
        // stops just short, while the upper bound allows no more than rounding error.
        Assert.InRange(t.FittedFontSize, 28.4f, 200f / 280f * 40f + 0.001f);
        var drawn = Assert.Single(f.G.Texts);
        Assert.Equal(t.FittedFontSize * 0.5f, drawn.Size, 3);
        // TextSize is in UI units, unlike the drawn size above, which is in pixels and therefore
        // half the fitted size.
        Assert.True(t.TextSize.X <= 200.01f && t.TextSize.Y <= 40.01f);

        t.Text = "a very long text that will never fit into such a small box";
        f.Frame();
        // The 58 characters need 580 units at size 20, so at least three lines in a box with room
        // for two. The size stays at half of 40 and the layout reports the overflow instead of
        // shrinking further.
        Assert.Equal(20, t.FittedFontSize);
        Assert.True(t.Layout.Overflows);

        t.Text = "ok";
        f.Frame();
        // Back at the full size: the fit starts from FontSize for each new text and not from the
        // last fitted value.
        Assert.Equal(40, t.FittedFontSize);
    }

    [Fact]
    public void Rich_runs_draw_in_their_colour_with_the_label_alpha_and_icons_at_the_line_height()
    {
        var (f, t) = Label("+5<sprite=0> <color=#FF0000>hot</color> <b>b</b>", new Vector2(600, 100));
        using var _ = f;
        t.RichText = true;
        t.Color = new Color(1, 1, 1, 0.5f);
        // Twice as wide as tall, so that the icon's width shows whether its proportions are kept
        // when it is scaled to the line height.
        t.InlineSprites = new SpriteSheet(new[] { UIFixture.Sprite("coin", 20, 10) });
        f.Frame();

        // The spaces between runs move the pen but make no call of their own. The bold run appears
        // twice because boldness is made by drawing it again, slightly shifted.
        Assert.Equal(new[] { "text:+5", "coin", "text:hot", "text:b", "text:b" }, f.G.Calls);
        var coin = Assert.Single(f.G.Textures);
        // "+5" is 40 units; the icon is 40 tall and twice as wide; top-left of the label at (120, 455).
        LayoutTests.AssertRect(new RectF(140, 455, 40, 20), coin.Dest);
        // The tag sets the colour and the label's alpha still multiplies it, so full red comes out
        // at half alpha and fading a label fades its coloured runs too.
        Assert.Equal(new Color(1, 0, 0, 0.5f), f.G.Texts[1].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), f.G.Texts[0].Color);
        // "+5", the icon and a space (20 units) come before "hot".
        Assert.Equal(120 + (40 + 80 + 20) * 0.5f, f.G.Texts[1].Position.X, 3);
        // Fake bold: the second copy sits a little to the right.
        Assert.True(f.G.Texts[3].Position.X > f.G.Texts[2].Position.X);
    }

    [Fact]
    public void A_missing_icon_is_skipped_with_one_warning()
    {
        var (f, t) = Label("a<sprite=3>b", new Vector2(600, 100));
        using var _ = f;
        t.RichText = true;
        // Calls are cleared at each draw and show the last frame, but log lines pile up over all
        // three, so a warning repeated per frame would be caught.
        f.Frame(3);
        Assert.Equal(new[] { "text:a", "text:b" }, f.G.Calls);
        Assert.Single(f.LogLines, l => l.Contains("<sprite=3>"));
    }

    [Fact]
    public void The_outline_draws_eight_copies_under_the_letters()
    {
        var (f, t) = Label("ab", new Vector2(200, 100));
        using var _ = f;
        t.OutlineColor = Color.Black;
        t.OutlineWidth = 4;
        f.Frame();
        // Eight outline copies plus the letters themselves. The copies come first in the list, so
        // the fill is painted over them.
        Assert.Equal(9, f.G.Texts.Count);
        Assert.All(f.G.Texts.Take(8), x => Assert.Equal(Color.Black, x.Color));
        Assert.Equal(Color.White, f.G.Texts[8].Color);
        // The width of 4 units is 2 pixels, and one copy lies straight to the right, so the
        // furthest copy is exactly that far from the fill.
        Assert.Equal(2f, f.G.Texts.Max(x => x.Position.X) - f.G.Texts[8].Position.X, 3);
    }

    [Fact]
    public void The_outline_is_round_and_a_second_ring_lies_half_way_in()
    {
        var (f, t) = Label("8", new Vector2(200, 100));
        using var _ = f;
        t.OutlineColor = Color.Black;
        t.OutlineWidth = 4;
        f.Frame();
        var fill = f.G.Texts[^1].Position;
        // Every copy the same width out: square corners a width out on both axes made a stepped rim.
        Assert.All(f.G.Texts.Take(8), x => Assert.Equal(2f, Vector2.Distance(x.Position, fill), 3));

        t.OutlineRings = 2;
        f.Frame();
        Assert.Equal(17, f.G.Texts.Count);
        // Read again because the new frame cleared and refilled the recorded list.
        fill = f.G.Texts[^1].Position;
        var out_ = f.G.Texts.Take(16).Select(x => MathF.Round(Vector2.Distance(x.Position, fill), 3)).ToList();
        // Distances are rounded to three places before being compared exactly, since the diagonal
        // offsets carry rounding error. Counting by distance leaves the order in which the rings
        // are drawn open.
        Assert.Equal(8, out_.Count(d => d == 2f));
        Assert.Equal(8, out_.Count(d => d == 1f));
    }

    [Fact]
    public void Layout_is_kept_until_the_text_or_rectangle_changes_and_a_scale_tween_does_not_redo_it()
    {
        var (f, t) = Label("aaaa bbbb cccc", new Vector2(200, 200));
        using var _ = f;
        f.Frame();
        // A wrapped line is a new string cut out of the label's text, so getting the same instance
        // later shows that the layout was kept; equal letters alone would not.
        var first = f.G.Texts[0].Text;
        t.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Frame();
        Assert.Same(first, f.G.Texts[0].Text);
        // Size 40 at canvas scale 0.5 and local scale 2 is drawn at 40, so the scale is applied
        // when drawing and not through a new layout.
        Assert.Equal(40, f.G.Texts[0].Size);
        // At 400 units wide the 280 units of text fit on one line, so a layout that was wrongly
        // kept would still show two.
        t.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400, 200);
        f.Frame();
        Assert.Equal("aaaa bbbb cccc", Assert.Single(f.G.Texts).Text);
        Assert.Same(t.Text, f.G.Texts[0].Text); // one plain line draws the label's own string
    }
}
