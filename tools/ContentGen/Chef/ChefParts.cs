/*
 * Draws each body part of the chef as its own picture and reports where that picture sits on the
 * skeleton. Builder methods such as Leg, Hat and Face return a Piece, which only describes shapes;
 * nothing is painted until Render gets it. Render scales the parts to pixels, has them outlined
 * and shaded, then runs the Details callback on a canvas flipped to skeleton units. Parts are
 * listed back to front, so the order of the Add calls decides what covers what. Headwear without a
 * case here is left to HeroesLooks, which adds to the same Piece.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The chef's part pictures. Shapes are laid out in skeleton units (y up, the feet at the origin, 100 units per
/// world unit) and drawn at <see cref="Scale"/> pixels per unit, the size they show at on the 1080 x 1920 screen.
/// </summary>
public static class ChefParts
{
    public const float Scale = 1.2f;
    /// <summary>
    /// This and the four constants below are in pixels, applied after the scaling, so a change of
    /// Scale does not resize them.
    /// </summary>
    public const float Outline = 5f;
    public const float Inner = 2.5f;
    public const float ShadowDy = 4f;
    public const float ShadowBlur = 3f;
    /// <summary>
    /// Free border round the shapes, since the outline and the blurred shadow reach past the path
    /// bounds that Render measures.
    /// </summary>
    private const float Margin = 14f;

    /// <summary>One picture: cartoon parts (outlined as one) and details drawn over them in skeleton units.</summary>
    public sealed class Piece
    {
        public List<Part> Parts { get; } = new();
        /// <summary>
        /// Runs during Render, after the parts. What it draws does not widen the picture, so marks
        /// far outside the parts or the Box are cut off.
        /// </summary>
        public Action<SKCanvas>? Details { get; init; }
        /// <summary>Skeleton-unit box (left, bottom, right, top) for a picture of details only.</summary>
        public SKRect? Box { get; init; }
    }

    /// <summary>Where a drawn picture sits in skeleton space: its centre and size in skeleton units.</summary>
    public readonly record struct Placed(float CenterX, float CenterY, float Width, float Height);

    /// <summary>
    /// The negative y scale turns y-up units into y-down pixels: (10, 50) becomes (12, -60).
    /// </summary>
    private static readonly SKMatrix ToPixels = SKMatrix.CreateScale(Scale, -Scale);

    /// <summary>
    /// Box wins over the parts when both are set; a piece needs at least one of them, as parts[0]
    /// throws on an empty list. For Shadow the box maps to -93.6..93.6 by -19.2..14.4 pixels. With
    /// margin and shadow offset the picture starts at (-108, -34) and measures 216 x 67, which
    /// gives a centre of (0, 0.42) and a size of 180 x 55.8 units.
    /// </summary>
    public static Placed Render(Output o, string path, Piece piece)
    {
        // Copies with transformed paths, so the piece itself keeps its skeleton units.
        var parts = piece.Parts.Select(p => p with { Path = Transformed(p.Path, ToPixels) }).ToList();
        SKRect bounds;
        if (piece.Box is { } box) bounds = ToPixels.MapRect(box);
        else
        {
            // Starts from the first part because a union with an empty rectangle at (0, 0) would
            // stretch the picture down to the feet.
            bounds = parts[0].Path.Bounds;
            foreach (var p in parts) bounds.Union(p.Path.Bounds);
        }
        bounds.Inflate(Margin, Margin);
        // Only the bottom grows, as the shadow is shifted downwards in pixel space.
        bounds.Bottom += ShadowDy;
        // Floor and ceiling widen to whole pixels, so no edge is lost, and the placement below
        // uses these rounded values to match the picture exactly.
        int left = (int)MathF.Floor(bounds.Left), top = (int)MathF.Floor(bounds.Top);
        int w = (int)MathF.Ceiling(bounds.Right) - left, h = (int)MathF.Ceiling(bounds.Bottom) - top;
        o.Png(path, w, h, c =>
        {
            c.Translate(-left, -top);
            if (parts.Count > 0) Draw.Object(c, parts, Outline, Inner, ShadowDy, ShadowBlur);
            if (piece.Details != null)
            {
                c.Save();
                // From here the details draw in y-up units, and their line widths are scaled by
                // 1.2 as well.
                c.Concat(ToPixels);
                piece.Details(c);
                c.Restore();
            }
        });
        // The drawing callback uses these paths, so they can go only once o.Png has painted.
        foreach (var p in parts) p.Path.Dispose();
        // Back from pixels to units; the minus sign undoes the flip of y.
        return new Placed((left + w / 2f) / Scale, -(top + h / 2f) / Scale, w / Scale, h / Scale);
    }

    /// <summary>
    /// Callers may give the vertical edges in either order: R(-78, 16, 78, -12) ends up with Top
    /// -12 and Bottom 16, the sorted form Skia expects.
    /// </summary>
    private static SKRect R(float l, float t, float r, float b) => new SKRect(l, t, r, b).Standardized;

    /// <summary>An outlined, shaded detail drawn from inside a flipped details canvas, lit from the top as the parts are.</summary>
    private static void Shaded(SKCanvas c, SKPath skeletonPath, SKColor color, float outline, float shade)
    {
        // The path goes to pixels and the canvas matrix is cancelled by its inverse, so both steps
        // land on the same spot while Body sees an unflipped canvas. This works only where
        // ToPixels is already in force. The outline is given in units and therefore multiplied by
        // Scale.
        using var p = Transformed(skeletonPath, ToPixels);
        c.Save();
        c.Concat(ToPixels.Invert());
        Draw.Outline(c, p, outline * Scale);
        Body(c, p, color, shade);
        c.Restore();
    }

    // ---- the pieces (all coordinates are skeleton units, y up) ----

    public static Piece Shadow() => new()
    {
        Box = R(-78, 16, 78, -12),
        Details = c =>
        {
            // The oval stays 12 units inside the box at the sides and 4 at top and bottom, which,
            // with the margin, leaves room for the blur.
            using var p = Fill(Palette.Shadow);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
            c.DrawOval(R(-66, 12, 66, -8), p);
        },
    };

    /// <summary>
    /// A side of -1 is the back leg and 1 the front; x = side * 22 repeats the offsets of the leg
    /// bones, so the two have to change together.
    /// </summary>
    public static Piece Leg(ChefLook l, int side)
    {
        float x = side * 22;
        var pants = side < 0 ? l.Pants.Dark(0.1f) : l.Pants;
        var piece = new Piece
        {
            Details = c =>
            {
                // A shine on the toe cap.
                using var shine = Line(Palette.White.WithAlpha(0x90), 3f);
                // The canvas is flipped, so angles run counter-clockwise from the right: 20 to 60
                // degrees on the front shoe, mirrored to 120 to 160 on the back one.
                c.DrawArc(R(x + side * 6 - 14, 16, x + side * 6 + 14, 2), side > 0 ? 20 : 120, 40, false, shine);
            },
        };
        piece.Parts.Add(new Part(RoundRect(x - 17, 14, 34, 52, 14), pants));
        // Added after the trouser leg so that the shoe covers its lower end, and shifted 7 units
        // outwards.
        piece.Parts.Add(new Part(Ellipse(x + side * 7, 9, 25, 12), Palette.Chocolate.Light(0.22f)));
        return piece;
    }

    public static Piece Torso(ChefLook l) => new()
    {
        Details = c =>
        {
            // The jacket's overlap and its double row of buttons, turned a little to the right.
            using (var seam = Line(l.Jacket.Dark(0.35f), 2.2f))
            {
                using var s = new SKPath();
                s.MoveTo(14, 140);
                s.CubicTo(18, 110, 18, 80, 14, 50);
                c.DrawPath(s, seam);
            }
            // Columns at x = 2 and 28 stand either side of the seam, with rows at 128, 108 and 88.
            // The dot covers the inner half of the rim's stroke, leaving 0.8 units showing.
            foreach (float bx in new[] { 2f, 28f })
                for (int i = 0; i < 3; i++)
                {
                    float by = 128 - i * 20;
                    using var dot = Fill(l.Buttons);
                    using var rim = Line(Palette.Chocolate, 1.6f);
                    c.DrawCircle(bx, by, 4.4f, rim);
                    c.DrawCircle(bx, by, 4.4f, dot);
                }
            // A null Apron draws nothing. Otherwise the apron comes after the buttons and hides
            // them.
            if (l.Apron is { } apron)
            {
                // A bib apron: the neck strap, the bib, then the skirt round the belly.
                using var strap = Line(apron.Dark(0.15f), 4.5f);
                // The straps start at 134, just under the bib's top edge at 136, so the bib drawn
                // later covers their lower ends.
                c.DrawLine(-14, 134, -4, 148, strap);
                c.DrawLine(36, 134, 26, 148, strap);
                using var bib = RoundRect(-18, 96, 58, 40, 8);
                using var skirt = RoundRect(-50, 48, 106, 58, 22);
                using var ap = Union(new[] { bib, skirt });
                // The same ellipse as the jacket part below; trimming to it keeps the apron from
                // sticking out past the belly. If Op fails and returns null, an untrimmed copy is
                // used.
                using var ellipse = Ellipse(0, 100, 64, 56);
                using var inside = ap.Op(ellipse, SKPathOp.Intersect) ?? new SKPath(ap);
                Shaded(c, inside, apron, 1.6f, 0.8f);
                using var pocket = Line(apron.Dark(0.35f), 2f);
                c.DrawRoundRect(R(0, 88, 26, 70), 6, 6, pocket);
                c.DrawLine(13, 88, 13, 70, pocket);
            }
        },
        Parts =
        {
            new Part(Ellipse(0, 100, 64, 56), l.Jacket),
            new Part(Scarf(), l.Scarf),
        },
    };

    /// <summary>
    /// Band and knot are merged so that they share one outline. The inputs are disposed here and
    /// the result belongs to the caller.
    /// </summary>
    private static SKPath Scarf()
    {
        using var band = Ellipse(5, 150, 30, 9);
        using var knot = Polygon(5, new SKPoint(-4, 150), new SKPoint(18, 150), new SKPoint(12, 126), new SKPoint(2, 130));
        return Union(new[] { band, knot });
    }

    private static SKPath HeadShape() => Circle(4, 186, 42);

    public static Piece Head(ChefLook l)
    {
        var piece = new Piece();
        var hair = l.HairColor;
        // Hair behind the head goes in before the skull, which then covers its inner edge. The
        // turn of -25 degrees swings the ponytail's lower end from (-46, 144) out to about (-58,
        // 147).
        if (l.Hair == Hair.Ponytail)
            piece.Parts.Add(new Part(Transformed(Ellipse(-46, 172, 13, 28), SKMatrix.CreateRotationDegrees(-25, -46, 172)), hair));
        if (l.Hair == Hair.Curly)
            foreach (var (cx, cy, r) in new[] { (-40f, 168f, 14f), (-44f, 190f, 14f), (48f, 170f, 11f), (-34f, 150f, 11f) })
                piece.Parts.Add(new Part(Circle(cx, cy, r), hair));
        // The ear is centred on the skull's left edge at x = -38, so only its outer half shows
        // once the skull covers it.
        piece.Parts.Add(new Part(Circle(-38, 182, 11), l.SkinTone));
        piece.Parts.Add(new Part(HeadShape(), l.SkinTone));
        piece.Parts.Add(new Part(HairShape(l), hair, 0.8f));
        return piece;
    }

    /// <summary>
    /// Joins the bits into a cap and cuts it with a circle slightly larger than the skull, so the
    /// hair stands a little proud of it. The blocks are wider than that circle, which leaves only
    /// their lower edges to form the hairline.
    /// </summary>
    private static SKPath HairShape(ChefLook l)
    {
        using var head = Circle(4, 187, 44.5f);
        var bits = new List<SKPath>();
        switch (l.Hair)
        {
            case Hair.Short:
            case Hair.Ponytail:
                bits.Add(RoundRect(-50, 196, 110, 50, 0));
                bits.Add(Ellipse(-30, 184, 12, 18));
                // These two circles dip to 190 and 191, below the block's edge at 196, and make
                // the fringe.
                bits.Add(Circle(22, 200, 10));
                bits.Add(Circle(4, 201, 10));
                break;
            case Hair.Spiky:
                bits.Add(RoundRect(-50, 200, 110, 50, 0));
                bits.Add(Ellipse(-33, 194, 8, 10));
                break;
            case Hair.Curly:
                bits.Add(RoundRect(-50, 194, 110, 50, 0));
                bits.Add(Ellipse(-32, 182, 13, 20));
                foreach (float cx in new[] { -20f, 0f, 20f, 38f }) bits.Add(Circle(cx, 196, 9));
                break;
            case Hair.Sideburns:
                bits.Add(RoundRect(-50, 206, 110, 50, 0));
                bits.Add(Ellipse(-31, 186, 10, 18));
                bits.Add(Ellipse(42, 186, 6, 14));
                break;
            case Hair.Bob:
                bits.Add(RoundRect(-50, 208, 110, 60, 0));
                bits.Add(RoundRect(-48, 156, 20, 62, 10));
                bits.Add(RoundRect(38, 164, 12, 50, 6));
                foreach (float cx in new[] { -16f, 4f, 24f, 40f }) bits.Add(Circle(cx, 210, 9));
                break;
        }
        using var cap = Union(bits);
        foreach (var b in bits) b.Dispose();
        // A failed Op gives an empty path, so the head is drawn without hair instead of throwing.
        var hair = head.Op(cap, SKPathOp.Intersect) ?? new SKPath();
        if (l.Hair == Hair.Spiky)
        {
            // Spikes join only after the cut: they rise to 248, while the circle ends at 231.5 and
            // would clip them off.
            using var spikes = Polygon(3, new SKPoint(-30, 214), new SKPoint(-26, 240), new SKPoint(-10, 224), new SKPoint(0, 248),
                new SKPoint(12, 226), new SKPoint(30, 244), new SKPoint(30, 222), new SKPoint(46, 232), new SKPoint(40, 210));
            var both = hair.Op(spikes, SKPathOp.Union) ?? new SKPath(hair);
            // Op returned a new path, so the old one is released before the variable is reused.
            hair.Dispose();
            hair = both;
        }
        return hair;
    }

    public static Piece Hat(ChefLook l)
    {
        var piece = new Piece { Details = c => HatDetails(c, l) };
        var hat = l.HatColor;
        switch (l.Headwear)
        {
            case Headwear.Toque:
            case Headwear.TallToque:
            case Headwear.ShortToque:
            {
                var puff = new List<SKPath>();
                if (l.Headwear == Headwear.TallToque)
                {
                    puff.Add(RoundRect(-30, 220, 70, 64, 10));
                    puff.Add(Circle(-16, 284, 19));
                    puff.Add(Circle(10, 292, 22));
                    puff.Add(Circle(32, 282, 18));
                }
                else if (l.Headwear == Headwear.ShortToque)
                {
                    puff.Add(RoundRect(-34, 220, 78, 18, 6));
                    puff.Add(Circle(-18, 236, 16));
                    puff.Add(Circle(6, 242, 19));
                    puff.Add(Circle(30, 236, 16));
                }
                else
                {
                    puff.Add(RoundRect(-34, 220, 78, 26, 8));
                    puff.Add(Circle(-20, 246, 21));
                    puff.Add(Circle(6, 256, 25));
                    puff.Add(Circle(32, 245, 20));
                }
                piece.Parts.Add(new Part(Union(puff), hat));
                foreach (var p in puff) p.Dispose();
                // The band comes after the puff and reaches 228, overlapping the puff's lower edge
                // at 220 so that no gap shows.
                piece.Parts.Add(new Part(RoundRect(-36, 206, 82, 22, 8), hat.Dark(0.06f), 0.7f));
                break;
            }
            case Headwear.Bandana:
            {
                // Slightly larger than the hair circle, so the cloth covers the hair; the block
                // below keeps only what lies above 200.
                using var head = Circle(4, 188, 46);
                using var top = RoundRect(-50, 200, 110, 60, 0);
                piece.Parts.Add(new Part(Polygon(4, new SKPoint(-40, 206), new SKPoint(-66, 214), new SKPoint(-58, 194)), hat.Dark(0.1f)));
                piece.Parts.Add(new Part(Polygon(4, new SKPoint(-40, 204), new SKPoint(-62, 186), new SKPoint(-46, 180)), hat.Dark(0.1f)));
                piece.Parts.Add(new Part(head.Op(top, SKPathOp.Intersect) ?? new SKPath(), hat));
                // Added last to hide the place where both tails meet the cloth.
                piece.Parts.Add(new Part(Circle(-42, 204, 7), hat.Dark(0.05f)));
                break;
            }
            case Headwear.Headband:
            {
                // Shares the hair circle's centre but is one unit wider, so the strip from 202 to
                // 218 lies over the hair.
                using var ring = Circle(4, 187, 45.5f);
                using var band = RoundRect(-50, 202, 110, 16, 0);
                piece.Parts.Add(new Part(Polygon(3, new SKPoint(-40, 212), new SKPoint(-64, 222), new SKPoint(-60, 206)), hat.Dark(0.06f)));
                piece.Parts.Add(new Part(Polygon(3, new SKPoint(-40, 208), new SKPoint(-60, 192), new SKPoint(-52, 186)), hat.Dark(0.06f)));
                piece.Parts.Add(new Part(ring.Op(band, SKPathOp.Intersect) ?? new SKPath(), hat, 0.6f));
                break;
            }
            case Headwear.Buns:
                // The buns take HatColor, not HairColor, so a look with buns has to repeat its
                // hair colour there, as "mei" does.
                piece.Parts.Add(new Part(Circle(-30, 224, 18), l.HatColor));
                piece.Parts.Add(new Part(Circle(38, 224, 18), l.HatColor));
                piece.Parts.Add(new Part(Bow(-20, 210), l.HatDetail));
                piece.Parts.Add(new Part(Bow(28, 210), l.HatDetail));
                break;
            default:
                HeroesLooks.Hat(piece, l);
                break;
        }
        return piece;
    }

    /// <summary>
    /// Two triangles meet with their tips at (x, y), and the knot covers that joint.
    /// </summary>
    private static SKPath Bow(float x, float y)
    {
        using var a = Polygon(3, new SKPoint(x, y), new SKPoint(x - 12, y + 8), new SKPoint(x - 12, y - 8));
        using var b = Polygon(3, new SKPoint(x, y), new SKPoint(x + 12, y + 8), new SKPoint(x + 12, y - 8));
        using var knot = Circle(x, y, 4.5f);
        return Union(new[] { a, b, knot });
    }

    private static void HatDetails(SKCanvas c, ChefLook l)
    {
        switch (l.Headwear)
        {
            case Headwear.Toque:
            case Headwear.TallToque:
            case Headwear.ShortToque:
            {
                // Soft pleats up the puff.
                float topY = l.Headwear switch { Headwear.TallToque => 290, Headwear.ShortToque => 246, _ => 262 };
                using var pleat = Line(l.HatDetail, 2.2f);
                // Pleats lean away from x = 6 and get shorter towards the sides. On a Toque the
                // middle one runs from 230 to 250, while the one at 26 ends at (29, 242).
                foreach (float px in new[] { -14f, 6f, 26f })
                    c.DrawLine(px, 230, px + (px - 6) * 0.15f, topY - 12 - Math.Abs(px - 6) * 0.4f, pleat);
                break;
            }
            case Headwear.Bandana:
            {
                using var dot = Fill(l.HatDetail);
                // The dots are not clipped, so each has to fit inside the cloth: the lowest, at
                // 204, reaches down to 200.8, just above the edge at 200.
                foreach (var (dx, dy) in new[] { (-18f, 216f), (8f, 226f), (30f, 214f), (-4f, 208f), (20f, 206f), (-26f, 204f) })
                    c.DrawCircle(dx, dy, 3.2f, dot);
                break;
            }
            case Headwear.Headband:
            {
                using var sun = Fill(l.HatDetail);
                c.DrawCircle(18, 210, 5.5f, sun);
                break;
            }
            // Buns has no case here either, so HeroesLooks.HatDetails has to accept it along with
            // Beret and Cap.
            default:
                HeroesLooks.HatDetails(c, l);
                break;
        }
    }

    /// <summary>
    /// Shoulder and hand are the bones' set-up positions, which lets the picture turn about the
    /// shoulder bone without a jump.
    /// </summary>
    public static Piece Arm(ChefLook l, int side, float shoulderX, float shoulderY, float handX, float handY)
    {
        var sleeve = side < 0 ? l.Jacket.Dark(0.1f) : l.Jacket;
        var piece = new Piece();
        piece.Parts.Add(new Part(Segment(shoulderX, shoulderY, handX, handY + 10, 29), sleeve));
        // The cuff starts a fifth of the way back to the shoulder. For the front arm, from (52,
        // 136) to (60, 86), that is (58.4, 106).
        float cx = handX + (shoulderX - handX) * 0.2f, cy = handY + 10 + (shoulderY - handY) * 0.2f;
        // The buttons' colour also dyes the cuff, except that SteelDark gives a darker sleeve
        // instead. At 31 against 29 the cuff sits proud of the sleeve.
        piece.Parts.Add(new Part(Segment(cx - 1, cy + 1, handX, handY + 9, 31), l.Buttons == Palette.SteelDark ? sleeve.Dark(0.08f) : l.Buttons));
        return piece;
    }

    public static Piece Hand(ChefLook l, int side, float x, float y)
    {
        var tone = side < 0 ? l.SkinTone.Dark(0.08f) : l.SkinTone;
        var piece = new Piece();
        piece.Parts.Add(new Part(Circle(x, y - 4, 14), tone));
        // The small ellipse lies on the outer side, left for the back hand and right for the front
        // one.
        piece.Parts.Add(new Part(Ellipse(x + side * 12, y + 1, 6, 8), tone));
        return piece;
    }

    public enum Mood { Neutral, Smile, Sad }

    /// <summary>
    /// The fixed box gives all three moods the same size and placement, so swapping the face
    /// attachment during an animation does not shift it.
    /// </summary>
    public static Piece Face(ChefLook l, Mood mood) => new()
    {
        Box = R(-34, 218, 56, 146),
        Details = c => FaceDetails(c, l, mood),
    };

    private static void FaceDetails(SKCanvas c, ChefLook l, Mood mood)
    {
        var ink = Palette.Chocolate;
        // Brows, lashes and eye shapes are measured from ey, so sad lowers them together by 2
        // units.
        float ey = mood == Mood.Sad ? 190 : 192;
        var eyes = new[] { (-8f, 0.88f), (24f, 1f) }; // the far eye is a little narrower
        using var cheek = Fill(Palette.Pink.WithAlpha(mood == Mood.Smile ? (byte)0xB0 : (byte)0x70));
        cheek.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
        c.DrawOval(R(-22, 180, -6, 168), cheek);
        c.DrawOval(R(30, 180, 44, 168), cheek);

        foreach (var (ex, w) in eyes)
        {
            if (mood == Mood.Smile)
            {
                using var arc = Line(ink, 3.4f);
                using var p = new SKPath();
                p.MoveTo(ex - 6 * w, ey - 2);
                // The control point lies above the ends, so the closed eye arches upwards and
                // peaks at 195.5.
                p.QuadTo(ex, ey + 9, ex + 6 * w, ey - 2);
                c.DrawPath(p, arc);
            }
            else
            {
                using var eye = Fill(ink);
                float ry = mood == Mood.Sad ? 6.5f : 7.5f;
                c.DrawOval(R(ex - 5.5f * w, ey + ry, ex + 5.5f * w, ey - ry), eye);
                using var glint = Fill(Palette.White);
                c.DrawCircle(ex + 1.8f * w, ey + 3, 2.1f, glint);
            }
            if (l.Female)
            {
                using var lash = Line(ink, 2f);
                float ox = ex + 6 * w;
                c.DrawLine(ox - 1, ey + 4, ox + 4, ey + 7, lash);
                c.DrawLine(ox - 1, ey + 1, ox + 5, ey + 2, lash);
            }
            // Brows: level, raised when happy, tilted up in the middle when sad.
            using var brow = Line(l.HairColor.Dark(0.2f), 3f);
            float by = ey + (mood == Mood.Smile ? 15 : 13);
            // The test ex < 8 tells the left eye from the right: its brow runs from -3 out to -14,
            // the other from 19 to 30. When sad, the inner ends are at 207 and the outer ones at
            // 201.
            float inner = ex < 8 ? ex + 5 : ex - 5, outer = ex < 8 ? ex - 6 : ex + 6;
            float innerY = mood == Mood.Sad ? by + 4 : by, outerY = mood == Mood.Sad ? by - 2 : by + 1;
            c.DrawLine(inner, innerY, outer, outerY, brow);
        }

        // The nose: a round button, outlined.
        using (var nose = Ellipse(9, 179, 8, 6.5f))
        {
            Shaded(c, nose, l.SkinTone.Dark(0.08f), 1.4f, 0.6f);
        }

        var lip = l.Female ? Palette.TomatoDark : ink;
        switch (mood)
        {
            case Mood.Neutral:
            {
                using var m = Line(lip, 3f);
                using var p = new SKPath();
                p.MoveTo(1, 167);
                // With y up, a control point below the ends bends the mouth into a slight smile;
                // the sad case puts it above them for a frown.
                p.QuadTo(11, 160, 21, 167);
                c.DrawPath(p, m);
                break;
            }
            case Mood.Smile:
            {
                using var mouth = new SKPath();
                mouth.MoveTo(-4, 168);
                mouth.CubicTo(-2, 150, 24, 150, 26, 168);
                mouth.Close();
                Draw.Outline(c, mouth, 1.5f);
                using (var inside = Fill(Palette.Chocolate.Light(0.15f))) c.DrawPath(mouth, inside);
                c.Save();
                // The tongue reaches down to 148 while the mouth ends at 154.5, so the clip trims
                // it. Restore lifts the clip again, otherwise a moustache drawn later would be cut
                // to the mouth.
                c.ClipPath(mouth, SKClipOperation.Intersect, true);
                using (var tongue = Fill(Palette.Tomato)) c.DrawOval(R(2, 160, 20, 148), tongue);
                using (var teeth = Fill(Palette.White)) c.DrawRect(R(-4, 168, 26, 165), teeth);
                c.Restore();
                break;
            }
            case Mood.Sad:
            {
                using var m = Line(lip, 3f);
                using var p = new SKPath();
                p.MoveTo(2, 160);
                p.QuadTo(11, 168, 20, 160);
                c.DrawPath(p, m);
                using var tear = new SKPath();
                tear.MoveTo(32, 188);
                tear.CubicTo(28, 180, 27, 176, 32, 174);
                tear.CubicTo(37, 176, 36, 180, 32, 188);
                Draw.Outline(c, tear, 1.2f, Palette.SkyDark);
                using (var t = Fill(Palette.SkyPale)) c.DrawPath(tear, t);
                break;
            }
        }

        if (l.Moustache)
        {
            // Each lift unit adds 4 degrees to the base of 18: smiling turns the halves by 30 and
            // raises the outer tips, while sad leaves 10 and lets them droop.
            float lift = mood switch { Mood.Smile => 3f, Mood.Sad => -2f, _ => 0f };
            using var left = Transformed(Ellipse(1, 172, 10, 5.5f), SKMatrix.CreateRotationDegrees(-18 - lift * 4, 1, 172));
            using var right = Transformed(Ellipse(18, 172, 10, 5.5f), SKMatrix.CreateRotationDegrees(18 + lift * 4, 18, 172));
            using var stache = Union(new[] { left, right });
            Shaded(c, stache, l.HairColor, 1.5f, 0.6f);
            // The moustache overlaps the nose's lower edge, so the nose is painted again on top;
            // its numbers have to match the first nose.
            using var noseAgain = Ellipse(9, 179, 8, 6.5f);
            Shaded(c, noseAgain, l.SkinTone.Dark(0.08f), 1.4f, 0.6f);
        }
    }
}
