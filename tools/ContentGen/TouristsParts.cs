/*
 * Draws the tourist as separate pieces that a skeleton can move: shadow, legs, backpack, torso,
 * head, hat, arms, hands, face and speech bubble. A method takes a look, where colours matter, and
 * returns a Piece holding filled shapes in Parts, listed back to front, and often a Details
 * callback for lines and small things. The callback runs later, on a canvas already flipped to y
 * up, so it makes and disposes its own paints and paths. Pieces share one coordinate space, so
 * shapes in different methods must agree: hair, hat and face are placed to fit the head circle.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;
using Piece = TrayToss.ContentGen.ChefParts.Piece;

namespace TrayToss.ContentGen;

/// <summary>
/// The tourist's part pictures, in the chef's way: skeleton units (y up, the feet at the origin, 100 units per world
/// unit, about 205 tall with the hat), facing right, drawn at the chef's 1.2 pixels per unit.
/// </summary>
public static class TouristsParts
{
    /// <summary>The middle of the speech bubble, where the food icon goes.</summary>
    public static readonly SKPoint BubbleCentre = new(56, 274);
    /// <summary>The bubble's body, half its width and height.</summary>
    public const float BubbleHalfW = 70, BubbleHalfH = 62;

    /// <summary>
    /// The coordinates are given with y up, so the "top" is the larger number. Standardized swaps
    /// them: R(-58, 16, 58, -12) gets Top -12 and Bottom 16, a rectangle of positive height.
    /// </summary>
    private static SKRect R(float l, float t, float r, float b) => new SKRect(l, t, r, b).Standardized;

    /// <summary>
    /// The negative y scale turns the skeleton's y up into the picture's y down.
    /// </summary>
    private static readonly SKMatrix ToPixels = SKMatrix.CreateScale(ChefParts.Scale, -ChefParts.Scale);

    /// <summary>An outlined, shaded detail drawn from inside a flipped details canvas, lit from the top as the parts are.</summary>
    private static void Shaded(SKCanvas c, SKPath skeletonPath, SKColor color, float outline, float shade)
    {
        // The path goes to pixel space and the canvas is turned back to match, so the two cancel
        // out in position while Outline and Body work unflipped. Without this the shading would
        // come out upside down. At 1.2 pixels a unit, the point (21, 76) becomes (25.2, -91.2).
        // The outline width has to be scaled by hand for the same reason.
        using var p = Transformed(skeletonPath, ToPixels);
        c.Save();
        c.Concat(ToPixels.Invert());
        Outline(c, p, outline * ChefParts.Scale);
        Body(c, p, color, shade);
        c.Restore();
    }

    /// <summary>
    /// There are no parts to measure, so the Box is stated. It reaches 12 units past the oval at
    /// each side, which leaves the blur room to fade before the picture's edge.
    /// </summary>
    public static Piece Shadow() => new()
    {
        Box = R(-58, 16, 58, -12),
        Details = c =>
        {
            using var p = Fill(Palette.Shadow);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f);
            c.DrawOval(R(-46, 9, 46, -6), p);
        },
    };

    public static Piece Leg(TouristLook l, int side)
    {
        // Side must be -1 or 1, since it is also a factor: the legs stand at x -13 and 13, and
        // their shorts, 26 wide, meet at x 0. The negative side gets darker colours, which keeps
        // the pair apart to the eye.
        float x = side * 13;
        var shorts = side < 0 ? l.Shorts.Dark(0.1f) : l.Shorts;
        var skin = side < 0 ? l.SkinTone.Dark(0.08f) : l.SkinTone;
        var piece = new Piece
        {
            Details = c =>
            {
                using var sock = Line(Palette.White, 4f);
                c.DrawLine(x - 5, 15, x + 5, 15, sock);
                using var shine = Line(Palette.White.WithAlpha(0x90), 2.5f);
                c.DrawArc(R(x + 5 - 10, 13, x + 5 + 10, 3), 200, 50, false, shine);
            },
        };
        piece.Parts.Add(new Part(Segment(x, 30, x, 12, 15), skin));
        piece.Parts.Add(new Part(RoundRect(x - 13, 26, 26, 28, 10), shorts));
        // Shifted 5 forward, so the toe points right, the way the tourist faces. The ellipse's
        // lowest point is 8 - 8 = 0, the ground line.
        piece.Parts.Add(new Part(Ellipse(x + 5, 8, 15, 8), side < 0 ? l.Shoes.Dark(0.1f) : l.Shoes));
        return piece;
    }

    public static Piece Backpack(TouristLook l)
    {
        var piece = new Piece
        {
            Details = c =>
            {
                using var seam = Line(l.Backpack.Dark(0.35f), 2f);
                c.DrawRoundRect(R(-56, 84, -36, 64), 5, 5, seam);
            },
        };
        // The bag reaches from x -62 to -24 and the torso starts at -36, so they overlap by 12
        // units and no gap opens between them.
        piece.Parts.Add(new Part(RoundRect(-62, 54, 38, 58, 14), l.Backpack));
        piece.Parts.Add(new Part(RoundRect(-64, 92, 40, 22, 10), l.Backpack.Dark(0.12f), 0.7f));
        return piece;
    }

    public static Piece Torso(TouristLook l) => new()
    {
        Details = c =>
        {
            // Must stay equal to the ellipse in Parts below: it trims the shirt's pattern to the
            // body's shape.
            using var body = Ellipse(0, 80, 36, 37);
            c.Save();
            c.ClipPath(body, SKClipOperation.Intersect, true);
            if (l.Stripes)
            {
                using var band = Fill(l.ShirtDetail.WithAlpha(0xD0));
                // Bands 6 high, 16 apart: the first covers y 56 to 62, the last 104 to 110. They
                // run wider than the body and the clip cuts the ends.
                for (int i = 0; i < 4; i++) c.DrawRect(R(-40, 62 + i * 16, 40, 56 + i * 16), band);
            }
            if (l.Flowers)
            {
                using var petal = Fill(l.ShirtDetail);
                using var mid = Fill(Palette.Butter);
                foreach (var (fx, fy) in new[] { (-18f, 96f), (8f, 70f), (-6f, 104f), (22f, 96f), (-22f, 62f), (28f, 66f) })
                {
                    for (int k = 0; k < 5; k++)
                    {
                        // Five petals stand 72 degrees apart on a circle of radius 4.2 round the
                        // flower's middle.
                        float a = k * MathF.PI * 2 / 5;
                        c.DrawCircle(fx + 4.2f * MathF.Cos(a), fy + 4.2f * MathF.Sin(a), 3.2f, petal);
                    }
                    c.DrawCircle(fx, fy, 2.2f, mid);
                }
            }
            // The clip has to end here, because the collar, strap and camera cord reach past the
            // body's edge: the right cord starts at (28, 110), where the body is only about 103
            // high.
            c.Restore();
            // The collar.
            using var collar = Line(l.Shirt.Dark(0.35f), 2.2f);
            c.DrawArc(R(-6, 120, 18, 104), 20, 140, false, collar);
            // The backpack's strap over the near shoulder.
            using var strap = new SKPath();
            strap.MoveTo(-14, 114);
            strap.CubicTo(-6, 100, -4, 80, -8, 52);
            // Shaded fills a closed shape, so the strap's centre line is first turned into a band
            // 7 wide.
            using var strapShape = Stroke(strap, 7);
            Shaded(c, strapShape, l.Backpack.Dark(0.15f), 1.2f, 0.5f);
            if (l.Camera)
            {
                // Cords come first: they end at y 84, and the camera, whose top is at 87, then
                // covers their ends.
                using var cord = Line(Palette.Chocolate, 1.8f);
                c.DrawLine(-2, 112, 12, 84, cord);
                c.DrawLine(28, 110, 26, 84, cord);
                using var cam = RoundRect(6, 66, 30, 21, 5);
                Shaded(c, cam, Palette.SteelDark.Dark(0.3f), 1.4f, 0.6f);
                using var top = RoundRect(10, 85, 10, 5, 2);
                Shaded(c, top, Palette.SteelDark.Dark(0.3f), 1.2f, 0.4f);
                using var lens = Circle(21, 76, 7.5f);
                Shaded(c, lens, Palette.Steel, 1.3f, 0.6f);
                using var glass = Fill(Palette.SkyDark);
                c.DrawCircle(21, 76, 4.2f, glass);
                using var glint = Fill(Palette.White);
                c.DrawCircle(19.5f, 77.5f, 1.5f, glint);
            }
        },
        Parts = { new Part(Ellipse(0, 80, 36, 37), l.Shirt) },
    };

    /// <summary>
    /// The hair and the rounded hats are cut from circles built on these, but the face, the ear and
    /// other shapes use plain numbers. Moving or resizing the head means adjusting those by hand
    /// too.
    /// </summary>
    private const float HeadX = 2, HeadY = 146, HeadR = 36;

    public static Piece Head(TouristLook l)
    {
        var piece = new Piece();
        var hair = l.HairColor;
        // These shapes go in before the head, so the head covers their inner side. Short and Bald
        // add nothing behind it.
        switch (l.Hair)
        {
            case TouristHair.Long:
                piece.Parts.Add(new Part(RoundRect(-40, 108, 46, 66, 20), hair));
                break;
            case TouristHair.Ponytail:
                piece.Parts.Add(new Part(Transformed(Ellipse(-40, 136, 11, 24), SKMatrix.CreateRotationDegrees(-20, -40, 136)), hair));
                break;
            case TouristHair.Bun:
                piece.Parts.Add(new Part(Circle(-24, 176, 13), hair));
                break;
            case TouristHair.Curly:
                foreach (var (cx, cy, r) in new[] { (-32f, 156f, 12f), (-34f, 136f, 11f), (-24f, 172f, 12f) })
                    piece.Parts.Add(new Part(Circle(cx, cy, r), hair));
                break;
        }
        piece.Parts.Add(new Part(Circle(-27, 141, 8), l.SkinTone));
        piece.Parts.Add(new Part(Circle(HeadX, HeadY, HeadR), l.SkinTone));
        // HairShape can return null when the path operation fails; the head then simply gets no
        // hair on top.
        if (HairShape(l) is { } cap) piece.Parts.Add(new Part(cap, hair, 0.8f));
        return piece;
    }

    private static SKPath? HairShape(TouristLook l)
    {
        // A circle slightly larger than the head gives the hair some thickness: its top is at 147
        // + 38.5 = 185.5, against 182 for the skull. The hair is this circle cut to the pieces
        // collected below.
        using var head = Circle(HeadX, HeadY + 1, HeadR + 2.5f);
        var bits = new List<SKPath>();
        switch (l.Hair)
        {
            case TouristHair.Bald:
                // A fringe round the back of the head only.
                bits.Add(Ellipse(-26, 148, 10, 14));
                break;
            case TouristHair.Curly:
                bits.Add(RoundRect(-40, 156, 84, 40, 0));
                bits.Add(Ellipse(-24, 146, 11, 16));
                foreach (float cx in new[] { -14f, 4f, 22f }) bits.Add(Circle(cx, 156, 8));
                break;
            default:
                // The box keeps the circle above y 160, which sets the hairline. The side ellipse
                // brings hair down at the back, and the small circle drops a lock to y 153 on the
                // forehead.
                bits.Add(RoundRect(-40, 160, 84, 40, 0));
                bits.Add(Ellipse(-24, 148, 10, 16));
                bits.Add(Circle(14, 162, 9));
                break;
        }
        using var cap = Union(bits);
        // The pieces may go only now, after Union has read them.
        foreach (var b in bits) b.Dispose();
        return head.Op(cap, SKPathOp.Intersect);
    }

    public static Piece Hat(TouristLook l)
    {
        var piece = new Piece { Details = c => HatDetails(c, l) };
        var hat = l.HatColor;
        // A touch larger than the hair circle, so a cap or beanie hides the hair under it: its top
        // is at 148 + 39 = 187, against 185.5.
        using var dome = Circle(HeadX, HeadY + 2, HeadR + 3);
        switch (l.Hat)
        {
            case TouristHat.Cap:
            {
                // Only a cutter, never drawn: it is larger than the dome on three sides, so its
                // lower edge at y 164 alone decides where the cap ends.
                using var top = RoundRect(-50, 164, 110, 60, 0);
                piece.Parts.Add(new Part(dome.Op(top, SKPathOp.Intersect) ?? new SKPath(), hat));
                piece.Parts.Add(new Part(Polygon(6, new SKPoint(20, 170), new SKPoint(66, 162), new SKPoint(68, 154), new SKPoint(22, 160)), hat.Dark(0.12f), 0.6f));
                piece.Parts.Add(new Part(Circle(2, 186, 5), l.HatDetail));
                break;
            }
            case TouristHat.Bucket:
                piece.Parts.Add(new Part(Polygon(8, new SKPoint(-30, 166), new SKPoint(-22, 196), new SKPoint(28, 196), new SKPoint(36, 166)), hat));
                piece.Parts.Add(new Part(Ellipse(3, 164, 50, 10), hat.Dark(0.08f), 0.6f));
                break;
            case TouristHat.SunHat:
            {
                // A round crown standing well up out of the wide brim, with a band round its foot.
                using var top = RoundRect(-50, 168, 110, 60, 0);
                using var crown = Ellipse(3, 176, 31, 24);
                // The brim goes in before the crown, which then stands in front of it, and the
                // band covers the line where they meet.
                piece.Parts.Add(new Part(Ellipse(3, 168, 62, 11), hat.Dark(0.05f), 0.6f));
                piece.Parts.Add(new Part(crown.Op(top, SKPathOp.Intersect) ?? new SKPath(), hat));
                piece.Parts.Add(new Part(RoundRect(-28, 168, 62, 10, 3), l.HatDetail, 0.4f));
                break;
            }
            case TouristHat.Beanie:
            {
                using var top = RoundRect(-50, 160, 110, 60, 0);
                // The bobble reaches from y 180 to 200 and the dome up to 187, so adding it first
                // tucks its lower 7 units under the hat.
                piece.Parts.Add(new Part(Circle(2, 190, 10), l.HatDetail));
                piece.Parts.Add(new Part(dome.Op(top, SKPathOp.Intersect) ?? new SKPath(), hat));
                // Covers y 156 to 172 and with it the straight cut of the dome at 160.
                piece.Parts.Add(new Part(RoundRect(-37, 156, 78, 16, 7), hat.Dark(0.1f), 0.6f));
                break;
            }
            case TouristHat.Visor:
            {
                // Keeps a strip of the hair-sized circle between y 160 and 173, so the hair stays
                // visible above the visor.
                using var band = RoundRect(-50, 160, 110, 13, 0);
                using var ring = Circle(HeadX, HeadY + 1, HeadR + 2.5f);
                piece.Parts.Add(new Part(ring.Op(band, SKPathOp.Intersect) ?? new SKPath(), hat, 0.6f));
                piece.Parts.Add(new Part(Polygon(6, new SKPoint(24, 172), new SKPoint(68, 164), new SKPoint(68, 156), new SKPoint(26, 161)), l.HatDetail, 0.6f));
                break;
            }
        }
        return piece;
    }

    private static void HatDetails(SKCanvas c, TouristLook l)
    {
        switch (l.Hat)
        {
            case TouristHat.Cap:
            {
                using var seam = Line(l.HatColor.Dark(0.3f), 2f);
                c.DrawArc(R(-16, 196, 22, 160), 200, 90, false, seam);
                break;
            }
            case TouristHat.Beanie:
            {
                using var rib = Line(l.HatColor.Dark(0.25f), 1.8f);
                // Six ribs from x -28 to 27 in steps of 11, kept inside the beanie's rolled edge,
                // which spans y 156 to 172.
                for (int i = 0; i < 6; i++) c.DrawLine(-28 + i * 11, 160, -28 + i * 11, 169, rib);
                break;
            }
            case TouristHat.Bucket:
            {
                using var stitch = Line(l.HatDetail, 2f);
                c.DrawLine(-24, 176, 30, 176, stitch);
                break;
            }
        }
    }

    public static Piece Arm(TouristLook l, int side, SKPoint shoulder, SKPoint hand)
    {
        var sleeve = side < 0 ? l.Shirt.Dark(0.1f) : l.Shirt;
        var skin = side < 0 ? l.SkinTone.Dark(0.08f) : l.SkinTone;
        var piece = new Piece();
        // Ends 6 above the hand point. When Hand gets the same point its palm reaches 8 above it,
        // so the wrist is covered.
        piece.Parts.Add(new Part(Segment(shoulder.X, shoulder.Y, hand.X, hand.Y + 6, 17), skin));
        // The sleeve covers 42 percent of the way to the hand: from a shoulder at y 100 to a hand
        // at y 50 it ends at 79. At 25 against 17 it is wider than the arm and hides it.
        float ex = shoulder.X + (hand.X - shoulder.X) * 0.42f, ey = shoulder.Y + (hand.Y - shoulder.Y) * 0.42f;
        piece.Parts.Add(new Part(Segment(shoulder.X, shoulder.Y, ex, ey, 25), sleeve));
        return piece;
    }

    public static Piece Hand(TouristLook l, int side, SKPoint at)
    {
        var tone = side < 0 ? l.SkinTone.Dark(0.08f) : l.SkinTone;
        var piece = new Piece();
        piece.Parts.Add(new Part(Circle(at.X, at.Y - 2, 10), tone));
        // Side is a factor here, so the thumb lies to the right of the palm for 1 and to the left
        // for -1.
        piece.Parts.Add(new Part(Ellipse(at.X + side * 8, at.Y + 2, 4.5f, 6), tone));
        return piece;
    }

    /// <summary>
    /// The choice changes the cheeks and eyes as well as the mouth itself.
    /// </summary>
    public enum Mouth { Smile, Chew }

    /// <summary>
    /// Both expressions use the same Box, so one can replace the other without the face shifting or
    /// changing size.
    /// </summary>
    public static Piece Face(TouristLook l, Mouth mouth) => new()
    {
        Box = R(-20, 172, 46, 114),
        Details = c => FaceDetails(c, l, mouth),
    };

    private static void FaceDetails(SKCanvas c, TouristLook l, Mouth mouth)
    {
        var ink = Palette.Chocolate;
        const float ey = 150;
        // Each pair is an eye's x and its width factor. The left eye is drawn narrower, half-width
        // 4.8 * 0.86 = 4.1, with its height unchanged.
        var eyes = new[] { (6f, 0.86f), (26f, 1f) };
        using (var cheek = Fill(Palette.Pink.WithAlpha(mouth == Mouth.Chew ? (byte)0xC0 : (byte)0x90)))
        {
            cheek.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
            // Chewing pushes the cheeks outwards and down by 2.5; the left one then starts at x
            // -8.5 instead of -6.
            float puff = mouth == Mouth.Chew ? 2.5f : 0;
            c.DrawOval(R(-6 - puff, 140, 8, 130 - puff), cheek);
            c.DrawOval(R(30, 140, 42 + puff, 130 - puff), cheek);
        }
        // Glasses replace eyes, lashes and brows alike, so a chewing tourist in sunglasses shows
        // it only by cheeks and mouth.
        if (l.Sunglasses)
        {
            using var lensL = RoundRect(-4, 143, 19, 14, 6);
            using var lensR = RoundRect(18, 143, 20, 14, 6);
            using var glasses = Union(new[] { lensL, lensR });
            Outline(c, glasses, 1.6f);
            Flat(c, glasses, Palette.Chocolate.Light(0.12f));
            using var glint = Line(Palette.White.WithAlpha(0xB0), 2f);
            c.DrawLine(2, 153, 6, 155, glint);
            c.DrawLine(25, 153, 29, 155, glint);
            using var bridge = Line(ink, 2f);
            // Runs from the left lens back to x -20, the left edge of the Box, as the arm of the
            // glasses.
            c.DrawLine(-4, 152, -20, 150, bridge);
        }
        else
        {
            foreach (var (ex, w) in eyes)
            {
                if (mouth == Mouth.Chew)
                {
                    // Eyes squeezed shut with the pleasure of it.
                    using var arc = Line(ink, 3f);
                    using var p = new SKPath();
                    p.MoveTo(ex - 5 * w, ey);
                    // The control point is 7 above the ends, which lifts the middle of the lid by
                    // half of that, 3.5.
                    p.QuadTo(ex, ey + 7, ex + 5 * w, ey);
                    c.DrawPath(p, arc);
                }
                else
                {
                    using var eye = Fill(ink);
                    c.DrawOval(R(ex - 4.8f * w, ey + 6.5f, ex + 4.8f * w, ey - 6.5f), eye);
                    using var glint = Fill(Palette.White);
                    c.DrawCircle(ex + 1.6f * w, ey + 2.6f, 1.9f, glint);
                }
                if (l.Female)
                {
                    using var lash = Line(ink, 1.8f);
                    float ox = ex + 5 * w;
                    c.DrawLine(ox - 1, ey + 3, ox + 4, ey + 6, lash);
                }
                using var brow = Line(l.HairColor.Dark(0.25f), 2.6f);
                c.DrawLine(ex - 5, ey + 11, ex + 5, ey + 12, brow);
            }
        }

        using (var nose = Ellipse(18, 139, 6.5f, 5.5f)) Shaded(c, nose, l.SkinTone.Dark(0.08f), 1.3f, 0.6f);

        if (mouth == Mouth.Smile)
        {
            using var m = new SKPath();
            m.MoveTo(8, 129);
            // The curve's lowest point is 129 - 0.75 * 13, about 119, and Close draws the straight
            // upper lip at 129.
            m.CubicTo(10, 116, 30, 116, 32, 129);
            m.Close();
            Outline(c, m, 1.4f);
            using (var inside = Fill(Palette.Chocolate.Light(0.15f))) c.DrawPath(m, inside);
            c.Save();
            // Trims tongue and teeth to the mouth: of the tongue's oval, which goes down to y 112,
            // just the top few units show.
            c.ClipPath(m, SKClipOperation.Intersect, true);
            using (var tongue = Fill(Palette.Tomato)) c.DrawOval(R(13, 122, 27, 112), tongue);
            using (var teeth = Fill(Palette.White)) c.DrawRect(R(6, 129, 34, 126), teeth);
            c.Restore();
        }
        else
        {
            // A full mouth, chewing: a wavy closed line and a crumb.
            using var m = Line(ink, 3f);
            using var p = new SKPath();
            p.MoveTo(10, 126);
            p.CubicTo(15, 121, 19, 130, 24, 125);
            p.CubicTo(27, 122, 30, 124, 32, 127);
            c.DrawPath(p, m);
            using var crumb = Fill(Palette.ButterDark);
            c.DrawCircle(35, 120, 2.2f, crumb);
        }
    }

    /// <summary>The speech bubble over the head: a round cream card with a tail pointing down at the head.</summary>
    public static Piece Bubble()
    {
        float cx = BubbleCentre.X, cy = BubbleCentre.Y;
        var piece = new Piece();
        using var body = RoundRect(cx - BubbleHalfW, cy - BubbleHalfH, BubbleHalfW * 2, BubbleHalfH * 2, 52);
        // Relative to the centre this gives (12, 230), (44, 216) and a tip at (10, 200), 12 below
        // the card. The first two points lie inside the card, so Union leaves a single outline
        // with no line across the tail's root.
        using var tail = Polygon(5, new SKPoint(cx - 44, cy - 44), new SKPoint(cx - 12, cy - 58), new SKPoint(cx - 46, cy - 74));
        piece.Parts.Add(new Part(Union(new[] { body, tail }), Palette.White, 0.6f));
        return piece;
    }
}
