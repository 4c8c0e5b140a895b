namespace TrayToss.ContentGen;

/// <summary>
/// The arcade run's loop: 12 bars at 128 bpm in C major (C, G, Am, F), the menu loop's instruments played
/// busier: a kick on every beat, a driving octave bass, off-beat strums, a marimba lead and sixteenth shakers.
/// Tails wrap around the loop's end as in the menu loop, so it repeats without a seam.
/// </summary>
public static class GameplayMusic
{
    public const double Bpm = 128;
    public const int Bars = 12;

    private static readonly int Beat = Audio.Samples(60 / Bpm);
    private static readonly int Eighth = Beat / 2;
    private static readonly int Sixteenth = Beat / 4;
    private static readonly int Length = Beat * 4 * Bars;

    private static readonly (int Root, int[] Chord)[] Progression =
    {
        (36, new[] { 60, 64, 67 }), (43, new[] { 59, 62, 67 }), (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }),
    };

    // The lead on an eighth-note grid, -1 for a rest: a hook, its answer, and a higher third phrase.
    private static readonly int[][] Lead =
    {
        new[] { 72, 76, 79, -1, 79, 76, 79, 84 }, new[] { 83, -1, 79, -1, 74, 79, 83, -1 },
        new[] { 84, -1, 81, 76, 81, -1, 76, 72 }, new[] { 77, -1, 81, -1, 84, 81, 77, -1 },
        new[] { 72, 76, 79, -1, 79, 76, 79, 84 }, new[] { 86, -1, 83, -1, 79, 83, 86, -1 },
        new[] { 88, -1, 84, 81, 84, -1, 81, 76 }, new[] { 77, 81, 84, 81, 79, -1, 74, -1 },
        new[] { 84, -1, 88, -1, 91, -1, 88, 84 }, new[] { 86, -1, 83, -1, 79, -1, 83, 86 },
        new[] { 88, 84, 81, 84, 88, -1, 89, 88 }, new[] { 84, -1, 81, -1, 77, 79, 81, 83 },
    };

    private static readonly int[] BassPattern = { 0, 12, 0, 12, 0, 12, 7, 12 };

    public static void Generate(Output o)
    {
        var mix = Render();
        Console.WriteLine($"gameplay music: {Length / (double)Audio.Rate:0.00} s loop, {Audio.Lufs(mix):0.0} LUFS, peak {20 * Math.Log10(Audio.Peak(mix)):0.0} dBFS");
        o.Bytes("Music/gameplay.ogg", Audio.Ogg(mix, 4));
    }

    public static float[] Render()
    {
        var lead = new float[Length];
        var dry = new float[Length];
        var noise = new Audio.Noise(128);

        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, chord) = Progression[bar % 4];
            int barStart = bar * 4 * Beat;
            for (int e = 0; e < 8; e++)
            {
                int at = barStart + e * Eighth;
                if (Lead[bar][e] >= 0) Music.Marimba(lead, at, Audio.Midi(Lead[bar][e]), 0.3);
                Music.Bass(dry, at, Audio.Midi(root + BassPattern[e]), e % 2 == 0 ? 0.48 : 0.3);
                if (e % 2 == 1)
                    for (int n = 0; n < chord.Length; n++)
                        Music.Pluck(dry, at + n * Audio.Samples(0.008), Audio.Midi(chord[n]), 0.08, noise);
            }
            for (int s = 0; s < 16; s++)
                Music.Shaker(dry, barStart + s * Sixteenth, s % 4 == 2 ? 0.075 : s % 2 == 0 ? 0.045 : 0.03, noise);
            for (int b = 0; b < 4; b++)
            {
                int at = barStart + b * Beat;
                Music.Kick(dry, at, 0.5);
                if (b % 2 == 1) Music.Snap(dry, at, 0.24, noise);
            }
            // The last bar of each four lifts into the next with a quick snap fill.
            if (bar % 4 == 3)
                for (int k = 0; k < 3; k++) Music.Snap(dry, barStart + 3 * Beat + Eighth + k * Sixteenth, 0.1 + 0.04 * k, noise);
            foreach (var n in chord) Music.Pad(dry, barStart, 4 * Beat, Audio.Midi(n), 0.028);
        }

        var echoed = Music.Laps(lead, x => Music.Echo(x, Eighth * 3 / 2, 0.3, 0.26));
        var mix = new float[Length];
        for (int i = 0; i < Length; i++) mix[i] = dry[i] + echoed[i];
        var wet = Music.Laps(mix, Music.Room);
        for (int i = 0; i < Length; i++) mix[i] = mix[i] + 0.18f * wet[i];
        Audio.DcBlock(mix);
        Music.Master(mix);
        // The busier mix overshoots more in Vorbis than the menu loop; a little headroom keeps the decoded peaks
        // under -0.5 dBFS.
        Audio.Scale(mix, 0.92f);
        return mix;
    }
}
