namespace TrayToss.ContentGen;

/// <summary>
/// The working restaurant's loop: the menu loop's key, tempo and chords (12 bars at 108 bpm in C major, C, Am, F,
/// G) with the kitchen at work in it: a walking bass on every beat, a fuller kick, sixteenth shakers, a woodblock
/// clave, a pan-lid ting at the end of each four bars, off-beat strums, a pad and a marimba tune of its own.
/// Tails wrap round the loop's end as in the menu loop, so it repeats without a seam.
/// </summary>
public static class StreetMusic
{
    public const double Bpm = Music.Bpm;
    public const int Bars = 12;

    private static readonly int Beat = Audio.Samples(60 / Bpm);
    private static readonly int Eighth = Beat / 2;
    private static readonly int Sixteenth = Beat / 4;
    private static readonly int Length = Beat * 4 * Bars;

    private static readonly int[][] Chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 } };

    // A walking bass, a note a beat: up the chord and a step into the next bar's root.
    private static readonly int[][] Walk =
    {
        new[] { 36, 40, 43, 44 }, new[] { 45, 48, 52, 42 }, new[] { 41, 45, 48, 42 }, new[] { 43, 47, 50, 35 },
    };

    // The lead on an eighth-note grid, -1 for a rest: a chatty phrase, its answer, and a higher last line.
    private static readonly int[][] Lead =
    {
        new[] { 72, -1, 76, 79, -1, 76, 72, -1 }, new[] { 76, -1, 72, 69, -1, 72, 76, -1 },
        new[] { 77, -1, 81, 84, -1, 81, 77, 76 }, new[] { 74, -1, 79, -1, 83, -1, 79, -1 },
        new[] { 72, 76, 79, 84, -1, 79, 76, -1 }, new[] { 76, 81, 84, -1, 81, -1, 76, 72 },
        new[] { 77, -1, 81, -1, 84, 86, 84, 81 }, new[] { 79, -1, 83, 86, -1, 83, 79, -1 },
        new[] { 84, -1, 88, -1, 84, 79, 84, -1 }, new[] { 81, -1, 84, -1, 88, -1, 84, 81 },
        new[] { 81, 84, 89, -1, 88, -1, 84, 81 }, new[] { 83, -1, 79, -1, 74, 77, 79, -1 },
    };

    public static void Generate(Output o)
    {
        var mix = Render();
        Console.WriteLine($"working music: {Length / (double)Audio.Rate:0.00} s loop, {Audio.Lufs(mix):0.0} LUFS, peak {20 * Math.Log10(Audio.Peak(mix)):0.0} dBFS, " +
                          $"seam step {Math.Abs(mix[0] - mix[^1]):0.000}");
        o.Bytes("Music/working.ogg", Audio.Ogg(mix, 4));
    }

    public static float[] Render()
    {
        var lead = new float[Length];
        var dry = new float[Length];
        var noise = new Audio.Noise(1081);

        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % 4];
            int barStart = bar * 4 * Beat;
            for (int e = 0; e < 8; e++)
            {
                int at = barStart + e * Eighth;
                if (Lead[bar][e] >= 0) Music.Marimba(lead, at, Audio.Midi(Lead[bar][e]), 0.28);
                if (e % 2 == 1)
                    for (int n = 0; n < chord.Length; n++)
                        Music.Pluck(dry, at + n * Audio.Samples(0.009), Audio.Midi(chord[n]), 0.075, noise);
            }
            for (int b = 0; b < 4; b++)
            {
                int at = barStart + b * Beat;
                Music.Bass(dry, at, Audio.Midi(Walk[bar % 4][b]), b == 0 ? 0.5 : 0.4);
                if (b % 2 == 0) Music.Kick(dry, at, 0.5);
                else Music.Snap(dry, at, 0.22, noise);
            }
            // A pushed kick on the "and" of four leads into the next bar.
            Music.Kick(dry, barStart + 3 * Beat + Eighth, 0.32);
            // A bass pickup before the next bar, on every second bar.
            if (bar % 2 == 1) Music.Bass(dry, barStart + 3 * Beat + Eighth, Audio.Midi(Walk[bar % 4][3] + 1), 0.22);
            for (int s = 0; s < 16; s++)
                Music.Shaker(dry, barStart + s * Sixteenth, s % 4 == 2 ? 0.07 : s % 2 == 0 ? 0.045 : 0.028, noise);
            // A son clave on the woodblock (three, then two).
            foreach (var pos in new[] { 0, 3, 6, 10, 12 }) Woodblock(dry, barStart + pos * Sixteenth, pos < 8 ? 0.11 : 0.09);
            if (bar % 4 == 3) PanLid(dry, barStart + 3 * Beat + Eighth, 0.12);
            foreach (var n in chord) Music.Pad(dry, barStart, 4 * Beat, Audio.Midi(n), 0.026);
        }

        var echoed = Music.Laps(lead, x => Music.Echo(x, Eighth * 3 / 2, 0.3, 0.25));
        var mix = new float[Length];
        for (int i = 0; i < Length; i++) mix[i] = dry[i] + echoed[i];
        var wet = Music.Laps(mix, Music.Room);
        for (int i = 0; i < Length; i++) mix[i] = mix[i] + 0.2f * wet[i];
        Audio.DcBlock(mix);
        Music.Master(mix);
        // Headroom for the encoder's overshoot, as the run music has.
        Audio.Scale(mix, 0.92f);
        return mix;
    }

    /// <summary>A hollow wooden tock: two damped resonances and a tiny click.</summary>
    private static void Woodblock(float[] buf, int at, double amp)
    {
        int n = Audio.Samples(0.08);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Audio.Rate;
            double v = Math.Sin(2 * Math.PI * 1150 * t) * Math.Exp(-t / 0.018) + 0.4 * Math.Sin(2 * Math.PI * 2640 * t) * Math.Exp(-t / 0.008);
            Music.Add(buf, at, i, amp * v * (1 - Math.Exp(-t / 0.0005)));
        }
    }

    /// <summary>A pan lid tapped with a spoon: a short metallic ting.</summary>
    private static void PanLid(float[] buf, int at, double amp)
    {
        int n = Audio.Samples(0.6);
        foreach (var (ratio, pa, decay) in new[] { (1.0, 1.0, 0.25), (2.31, 0.5, 0.12), (3.87, 0.3, 0.06) })
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Audio.Rate;
                Music.Add(buf, at, i, amp * pa * Math.Sin(2 * Math.PI * 1320 * ratio * t) * Math.Exp(-t / decay) * (1 - Math.Exp(-t / 0.0006)));
            }
    }
}
