using System.Text;
using System.Text.Json;
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The fiesta mode: the disco ball and its white glints (tinted in the game), the white festive overlay (tinted
/// and pulsed in the game), the timer frame, the melting word's letter tile and fill, the boom box skeleton
/// (Skeletons/boombox.json with its "animation" bounce) and the fiesta tune Music/fiesta.ogg.
/// </summary>
public static class Fiesta
{
    private const string Folder = "Gameplay/Fiesta/";
    // The ball shows 2.2 x 3.3 world units, at 120 px a unit with the camera's orthographic size 8.
    public const int BallW = 264, BallH = 396;
    // The overlay is stretched over 36 x 18 world units: drawn at half that resolution, it is soft light anyway.
    public const int OverlayW = 2160, OverlayH = 1080;
    public const int TimerW = 360, TimerH = 180, TileW = 96, TileH = 112;

    private const float BallCx = BallW / 2f, BallCy = 262, BallR = 112;

    private static double N01(Audio.Noise n) => (n.Next() + 1) / 2;

    public static void Generate(Output o)
    {
        o.Png(Folder + "disco_ball.png", BallW, BallH, DiscoBall);
        o.Png(Folder + "disco_glints.png", BallW, BallH, Glints);
        o.Png(Folder + "overlay.png", OverlayW, OverlayH, Overlay);
        o.Png(Folder + "timer_frame.png", TimerW, TimerH, TimerFrame);
        o.Png(Folder + "letter_tile.png", TileW, TileH, LetterTile);
        o.Png(Folder + "letter_fill.png", TileW, TileH, LetterFill);
        BoomBox(o);
        FiestaMusic.Generate(o);
    }

    // ---- The disco ball -------------------------------------------------------------------------------------

    private static void DiscoBall(SKCanvas c)
    {
        // The cord it hangs from, then a cap and the ball, outlined as one.
        using (var cord = Line(Palette.Chocolate, 5)) c.DrawLine(BallCx, 0, BallCx, 140, cord);
        var cap = RoundRect(BallCx - 22, BallCy - BallR - 22, 44, 30, 8);
        var ball = Circle(BallCx, BallCy, BallR);
        Object(c, new[] { new Part(cap, Palette.SteelDark), new Part(ball, Palette.Steel) },
            Style.UiOutline - 2, 3, 6, 4);

        // Mirror tiles: rows of latitude and columns that bunch towards the rim, as on a sphere.
        c.Save();
        c.ClipPath(ball, SKClipOperation.Intersect, true);
        var noise = new Audio.Noise(77);
        const int rows = 9, cols = 12;
        for (int r = 0; r < rows; r++)
        {
            double a0 = Math.PI * r / rows - Math.PI / 2, a1 = Math.PI * (r + 1) / rows - Math.PI / 2;
            float y0 = BallCy + BallR * (float)Math.Sin(a0), y1 = BallCy + BallR * (float)Math.Sin(a1);
            double half = Math.Max(Math.Cos(a0), Math.Cos(a1));
            for (int k = 0; k < cols; k++)
            {
                double b0 = Math.PI * k / cols - Math.PI / 2, b1 = Math.PI * (k + 1) / cols - Math.PI / 2;
                float x0 = BallCx + BallR * (float)(half * Math.Sin(b0)), x1 = BallCx + BallR * (float)(half * Math.Sin(b1));
                double v = N01(noise);
                var tone = v < 0.18 ? Palette.SkyPale : v < 0.3 ? Palette.Lilac.Light(0.3f) : v < 0.42 ? Palette.Pink.Light(0.3f) : Palette.Steel.Light((float)(0.1 + 0.3 * v));
                using var tile = Fill(tone);
                c.DrawRoundRect(new SKRect(x0 + 1.5f, y0 + 1.5f, x1 - 1.5f, y1 - 1.5f), 2.5f, 2.5f, tile);
            }
        }
        // The sphere's shading over the tiles: light from the top left, a dark crescent at the bottom right.
        using (var shade = new SKPaint { IsAntialias = true })
        {
            shade.Shader = SKShader.CreateRadialGradient(new SKPoint(BallCx - 40, BallCy - 46), BallR * 1.5f,
                new[] { SKColors.White.WithAlpha(0x50), SKColors.White.WithAlpha(0), Palette.Chocolate.WithAlpha(0x50) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawCircle(BallCx, BallCy, BallR, shade);
        }
        c.Restore();
        using (var shine = Fill(Palette.White.WithAlpha(0xD0)))
        {
            c.DrawOval(new SKRect(BallCx - 70, BallCy - 86, BallCx - 30, BallCy - 62), shine);
            c.DrawCircle(BallCx - 80, BallCy - 44, 7, shine);
        }
    }

    /// <summary>White sparkles over and around the ball; the game tints them, so they flash magenta and cyan.</summary>
    private static void Glints(SKCanvas c)
    {
        (float X, float Y, float R)[] stars =
        {
            (BallCx - 52, BallCy - 58, 26), (BallCx + 58, BallCy - 20, 18), (BallCx + 10, BallCy + 54, 22),
            (BallCx - 70, BallCy + 40, 14), (BallCx + 96, BallCy + 88, 16), (BallCx - 108, BallCy - 96, 14),
            (BallCx + 100, BallCy - 100, 20), (BallCx - 28, BallCy + 108, 12),
        };
        foreach (var (x, y, r) in stars)
        {
            using var glow = new SKPaint { IsAntialias = true };
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 1.3f,
                new[] { SKColors.White.WithAlpha(0xA0), SKColors.White.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, r * 1.3f, glow);
            using var star = Star(x, y, r, r * 0.22f, 4, 1.5f, -90);
            Flat(c, star, Palette.White);
        }
    }

    // ---- The overlay ----------------------------------------------------------------------------------------

    /// <summary>
    /// Light rays fanning down from the top centre and confetti all over, in white at varying strength; the rest
    /// is clear so the kitchen shows through. The portrait screen sees the middle quarter of its width.
    /// </summary>
    private static void Overlay(SKCanvas c)
    {
        var top = new SKPoint(OverlayW / 2f, -40);
        const int rays = 14;
        for (int i = 0; i < rays; i++)
        {
            double mid = Math.PI / 2 + (i - (rays - 1) / 2.0) * 0.2;
            double spread = 0.045;
            float len = OverlayH * 1.25f;
            using var ray = new SKPath();
            ray.MoveTo(top);
            ray.LineTo(top.X + len * (float)Math.Cos(mid - spread), top.Y + len * (float)Math.Sin(mid - spread));
            ray.LineTo(top.X + len * (float)Math.Cos(mid + spread), top.Y + len * (float)Math.Sin(mid + spread));
            ray.Close();
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateRadialGradient(top, len,
                new[] { SKColors.White.WithAlpha(0x90), SKColors.White.WithAlpha(0x38), SKColors.White.WithAlpha(0) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(ray, paint);
        }

        // Confetti: rounded strips, dots and little stars, thickest along the top and the sides.
        var noise = new Audio.Noise(1402);
        for (int i = 0; i < 260; i++)
        {
            float x = (float)(N01(noise) * OverlayW);
            float y = (float)(Math.Pow(N01(noise), 1.4) * OverlayH);
            float size = 8 + (float)N01(noise) * 12;
            byte alpha = (byte)(0x90 + N01(noise) * 0x6F);
            int kind = (int)(N01(noise) * 3);
            float turn = (float)(N01(noise) * 360);
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(turn);
            using var paint = Fill(SKColors.White.WithAlpha(alpha));
            switch (kind)
            {
                case 0: c.DrawRoundRect(new SKRect(-size, -size * 0.35f, size, size * 0.35f), size * 0.3f, size * 0.3f, paint); break;
                case 1: c.DrawCircle(0, 0, size * 0.55f, paint); break;
                default:
                    using (var star = Star(0, 0, size, size * 0.45f, 5, 1.5f)) c.DrawPath(star, paint);
                    break;
            }
            c.Restore();
        }
    }

    // ---- The timer and the letters --------------------------------------------------------------------------

    private static void TimerFrame(SKCanvas c)
    {
        float o = Style.UiOutline, inset = o + 4;
        var plate = RoundRect(inset, inset, TimerW - 2 * inset, TimerH - 2 * inset - Style.UiShadowDy, 56);
        Object(c, new[] { new Part(plate, Palette.Tomato) }, o, 0, Style.UiShadowDy, Style.UiShadowBlur);
        // A darker window for the seconds, ringed with party lights.
        var window = RoundRect(inset + 26, inset + 24, TimerW - 2 * inset - 52, TimerH - 2 * inset - Style.UiShadowDy - 48, 34);
        Outline(c, window, 2, Palette.Chocolate);
        Flat(c, window, Palette.TomatoDark.Dark(0.25f));
        SKColor[] bulbs = { Palette.Butter, Palette.Mint, Palette.Sky, Palette.Pink };
        var r = plate.Bounds;
        int n = 0;
        for (float x = r.Left + 40; x <= r.Right - 39; x += 31)
        {
            Bulb(c, x, r.Top + 12, bulbs[n++ % 4]);
            Bulb(c, x, r.Bottom - 12, bulbs[(n + 1) % 4]);
        }
    }

    private static void Bulb(SKCanvas c, float x, float y, SKColor color)
    {
        using var bulb = Circle(x, y, 6);
        Outline(c, bulb, 1.5f, Palette.Chocolate);
        Flat(c, bulb, color);
        using var shine = Fill(Palette.White.WithAlpha(0xC0));
        c.DrawCircle(x - 2, y - 2, 2, shine);
    }

    private static SKPath TileFace() => RoundRect(8, 6, TileW - 16, TileH - 18, 18);

    private static void LetterTile(SKCanvas c)
    {
        var face = TileFace();
        Object(c, new[] { new Part(face, Palette.Lilac.Dark(0.3f), 0.6f) }, 5, 0, 4, 3);
    }

    /// <summary>The tile's face in bright colour; the game fills it from the bottom as the word melts.</summary>
    private static void LetterFill(SKCanvas c)
    {
        using var face = TileFace();
        Body(c, face, Palette.Orange);
        using var stripe = Fill(Palette.Butter.WithAlpha(0x70));
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        for (int i = -2; i < 6; i++)
        {
            using var band = Polygon(0, new SKPoint(i * 28, TileH), new SKPoint(i * 28 + 12, TileH), new SKPoint(i * 28 + 60, 0), new SKPoint(i * 28 + 48, 0));
            c.DrawPath(band, stripe);
        }
        c.Restore();
    }

    // ---- The boom box ---------------------------------------------------------------------------------------


    // Skeleton units, y up, the root at the bottom of the box; the speakers have their own bones, centred, so
    // they pump about their middles.
    private static readonly SkeletonFile.Bone[] Bones =
    {
        new("root", null, 0, 0),
        new("body", "root", 0, 0),
        new("handle", "body", 0, 140),
        new("antenna", "body", 78, 140),
        new("speaker_left", "body", -64, 64),
        new("speaker_right", "body", 64, 64),
    };

    private static readonly (string Slot, string Bone)[] Slots =
    {
        ("antenna", "antenna"), ("handle", "handle"), ("body", "body"), ("speaker_left", "speaker_left"), ("speaker_right", "speaker_right"),
    };

    private static ChefParts.Piece BodyPiece()
    {
        var piece = new ChefParts.Piece
        {
            Details = c =>
            {
                // The tape deck between the speakers and a row of buttons along the top.
                using var deck = RoundRect(-26, 52, 52, 34, 7);
                Outline(c, deck, 1.5f, Palette.Chocolate);
                Flat(c, deck, Palette.Cream);
                using var reel = Fill(Palette.ChocolateSoft);
                c.DrawCircle(-12, 69, 6, reel);
                c.DrawCircle(12, 69, 6, reel);
                SKColor[] keys = { Palette.Butter, Palette.Mint, Palette.Sky };
                for (int i = 0; i < 3; i++)
                {
                    using var key = RoundRect(-24 + i * 17, 104, 14, 12, 3);
                    Outline(c, key, 1.5f, Palette.Chocolate);
                    Flat(c, key, keys[i]);
                }
                using var dial = Line(Palette.Cream.WithAlpha(0xC0), 3);
                c.DrawLine(-100, 124, 100, 124, dial);
            },
        };
        piece.Parts.Add(new Part(RoundRect(-116, 0, 232, 140, 26), Palette.Tomato));
        return piece;
    }

    private static ChefParts.Piece Speaker(float cx, float cy)
    {
        var piece = new ChefParts.Piece
        {
            Details = c =>
            {
                using var ring = Line(Palette.Chocolate.WithAlpha(0x80), 2);
                c.DrawCircle(cx, cy, 26, ring);
                using var shine = Fill(Palette.White.WithAlpha(0x90));
                c.DrawCircle(cx - 6, cy + 6, 3, shine);
            },
        };
        piece.Parts.Add(new Part(Circle(cx, cy, 46), Palette.Steel));
        piece.Parts.Add(new Part(Circle(cx, cy, 36), Palette.SteelDark.Dark(0.35f), 0.5f));
        piece.Parts.Add(new Part(Circle(cx, cy, 12), Palette.Butter, 0.6f));
        return piece;
    }

    private static ChefParts.Piece Handle()
    {
        var piece = new ChefParts.Piece();
        // Its lower half is behind the body, which covers it.
        using var arc = RoundRect(-74, 100, 148, 82, 24);
        piece.Parts.Add(new Part(Stroke(arc, 14), Palette.SteelDark));
        return piece;
    }

    private static ChefParts.Piece Antenna()
    {
        var piece = new ChefParts.Piece();
        piece.Parts.Add(new Part(Segment(78, 130, 136, 232, 6), Palette.Steel));
        piece.Parts.Add(new Part(Circle(136, 232, 9), Palette.Butter));
        return piece;
    }

    private static void BoomBox(Output o)
    {
        var world = SkeletonFile.SetupPositions(Bones);

        var attachments = new List<(string Slot, ChefParts.Placed At, string Path)>();
        void Add(string slot, ChefParts.Piece piece)
        {
            var path = "Skeletons/boombox/" + slot;
            attachments.Add((slot, ChefParts.Render(o, path + ".png", piece), path));
        }
        Add("antenna", Antenna());
        Add("handle", Handle());
        Add("body", BodyPiece());
        Add("speaker_left", Speaker(-64, 64));
        Add("speaker_right", Speaker(64, 64));

        var bone = Slots.ToDictionary(s => s.Slot, s => s.Bone);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            SkeletonFile.WriteStart(w, Bones, Slots.Select(s => (s.Slot, s.Bone, s.Slot)));
            w.WriteStartObject("skins");
            w.WriteStartObject("default");
            foreach (var (slot, at, path) in attachments)
            {
                w.WriteStartObject(slot);
                SkeletonFile.WriteAttachment(w, slot, path, at, world[bone[slot]]);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartObject("animations");
            WriteBounce(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        SkeletonFile.Save(o, "Skeletons/boombox.json", ms);
    }

    /// <summary>
    /// One beat of the fiesta tune (140 bpm), looped: the box squashes on the beat and springs up, the speakers
    /// thump out, the handle and antenna lag behind.
    /// </summary>
    private static void WriteBounce(Utf8JsonWriter w)
    {
        float d = (float)(60 / FiestaMusic.Bpm);
        (string Bone, string Kind, (float T, float A, float B, string? Curve)[] Keys)[] tracks =
        {
            ("body", "scale", new[] { (0f, 1.06f, 0.92f, (string?)"easeOut"), (0.35f * d, 0.98f, 1.04f, "easeInOut"), (d, 1.06f, 0.92f, null) }),
            ("body", "translate", new[] { (0f, 0f, 0f, (string?)"easeOut"), (0.4f * d, 0f, 10f, "easeIn"), (d, 0f, 0f, null) }),
            ("speaker_left", "scale", new[] { (0f, 1.18f, 1.18f, (string?)"easeOut"), (0.5f * d, 0.96f, 0.96f, "easeIn"), (d, 1.18f, 1.18f, null) }),
            ("speaker_right", "scale", new[] { (0f, 1.18f, 1.18f, (string?)"easeOut"), (0.5f * d, 0.96f, 0.96f, "easeIn"), (d, 1.18f, 1.18f, null) }),
            ("handle", "translate", new[] { (0f, 0f, -4f, (string?)"easeOut"), (0.5f * d, 0f, 4f, "easeInOut"), (d, 0f, -4f, null) }),
            ("antenna", "rotate", new[] { (0f, -6f, 0f, (string?)"easeInOut"), (0.5f * d, 5f, 0f, "easeInOut"), (d, -6f, 0f, null) }),
        };
        w.WriteStartObject("animation");
        Chef.Num(w, "duration", d);
        w.WriteStartObject("bones");
        foreach (var group in tracks.GroupBy(t => t.Bone))
        {
            w.WriteStartObject(group.Key);
            foreach (var (_, kind, keys) in group)
            {
                w.WriteStartArray(kind);
                foreach (var (t, a, b, curve) in keys)
                {
                    w.WriteStartObject();
                    Chef.Num(w, "time", t);
                    if (kind == "rotate") Chef.Num(w, "angle", a);
                    else
                    {
                        Chef.Num(w, "x", a);
                        Chef.Num(w, "y", b);
                    }
                    if (curve != null) w.WriteString("curve", curve);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

/// <summary>
/// The fiesta's tune: 12 bars at 140 bpm in D major (D, A, Bm, G), the gameplay loop's instruments pushed
/// harder: four-on-the-floor kicks with claps on two and four, a bouncing octave bass, off-beat strums, a
/// syncopated marimba hook and running shakers. Tails wrap round the loop's end, so it repeats without a seam.
/// </summary>
public static class FiestaMusic
{
    public const double Bpm = 140;
    public const int Bars = 12;

    private static readonly int Beat = Audio.Samples(60 / Bpm);
    private static readonly int Eighth = Beat / 2;
    private static readonly int Sixteenth = Beat / 4;
    private static readonly int Length = Beat * 4 * Bars;

    private static readonly (int Root, int[] Chord)[] Progression =
    {
        (38, new[] { 62, 66, 69 }), (45, new[] { 61, 64, 69 }), (47, new[] { 62, 66, 71 }), (43, new[] { 62, 67, 71 }),
    };

    // The hook on an eighth-note grid, -1 for a rest; the second four bars answer it higher, the last four climb.
    private static readonly int[][] Lead =
    {
        new[] { 74, -1, 78, 81, -1, 78, 81, 86 }, new[] { 85, -1, 81, -1, 76, 81, 85, -1 },
        new[] { 83, 86, -1, 83, 78, -1, 83, 86 }, new[] { 86, -1, 83, 79, 83, -1, 79, 76 },
        new[] { 74, -1, 78, 81, -1, 78, 81, 86 }, new[] { 88, -1, 85, -1, 81, 85, 88, -1 },
        new[] { 90, 86, -1, 83, 86, -1, 90, 86 }, new[] { 91, -1, 86, 83, 79, 83, 86, -1 },
        new[] { 86, 90, 93, -1, 90, 86, 90, 93 }, new[] { 88, -1, 85, 81, 85, -1, 88, 85 },
        new[] { 86, 83, 78, 83, 86, -1, 90, 86 }, new[] { 91, -1, 88, -1, 86, 85, 83, 81 },
    };

    private static readonly int[] BassPattern = { 0, 12, 0, 12, 7, 12, 0, 12 };

    public static void Generate(Output o)
    {
        var mix = Render();
        Console.WriteLine($"fiesta music: {Length / (double)Audio.Rate:0.00} s loop, {Audio.Lufs(mix):0.0} LUFS, peak {20 * Math.Log10(Audio.Peak(mix)):0.0} dBFS");
        o.Bytes("Music/fiesta.ogg", Audio.Ogg(mix, 4));
    }

    public static float[] Render()
    {
        var lead = new float[Length];
        var dry = new float[Length];
        var noise = new Audio.Noise(140);

        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, chord) = Progression[bar % 4];
            int barStart = bar * 4 * Beat;
            for (int e = 0; e < 8; e++)
            {
                int at = barStart + e * Eighth;
                if (Lead[bar][e] >= 0) Music.Marimba(lead, at, Audio.Midi(Lead[bar][e]), 0.3);
                Music.Bass(dry, at, Audio.Midi(root + BassPattern[e]), e % 2 == 0 ? 0.46 : 0.32);
                if (e % 2 == 1)
                    for (int n = 0; n < chord.Length; n++)
                        Music.Pluck(dry, at + n * Audio.Samples(0.007), Audio.Midi(chord[n]), 0.085, noise);
            }
            for (int s = 0; s < 16; s++)
                Music.Shaker(dry, barStart + s * Sixteenth, s % 4 == 2 ? 0.08 : s % 2 == 0 ? 0.05 : 0.035, noise);
            for (int b = 0; b < 4; b++)
            {
                int at = barStart + b * Beat;
                Music.Kick(dry, at, 0.5);
                if (b % 2 == 1)
                {
                    Music.Snap(dry, at, 0.26, noise);
                    Music.Snap(dry, at + Audio.Samples(0.012), 0.12, noise);
                }
            }
            // Every second bar ends on a snap roll that throws it into the next.
            if (bar % 2 == 1)
                for (int k = 0; k < 4; k++) Music.Snap(dry, barStart + 3 * Beat + k * Sixteenth, 0.07 + 0.035 * k, noise);
            foreach (var n in chord) Music.Pad(dry, barStart, 4 * Beat, Audio.Midi(n), 0.026);
        }

        var echoed = Music.Laps(lead, x => Music.Echo(x, Eighth * 3 / 2, 0.3, 0.24));
        var mix = new float[Length];
        for (int i = 0; i < Length; i++) mix[i] = dry[i] + echoed[i];
        var wet = Music.Laps(mix, Music.Room);
        for (int i = 0; i < Length; i++) mix[i] = mix[i] + 0.16f * wet[i];
        Audio.DcBlock(mix);
        Music.Master(mix);
        // As with the run's loop, a little headroom keeps the decoded Vorbis peaks under -0.5 dBFS.
        Audio.Scale(mix, 0.9f);
        return mix;
    }
}
