/*
 * Synthesises the menu tune sample by sample and saves it as an Ogg file. Render walks the bars
 * while the instrument methods add their notes into two loop-long buffers, one for the lead and
 * one for the rest. The lead then gets an echo, the sum gets a room, and Master sets the loudness
 * last. Add wraps the notes' indices and Laps does the same job for the effects. One noise source
 * is shared, so changing the order of calls changes the noise each hit gets.
 */
namespace TrayToss.ContentGen;

/// <summary>
/// The menu loop: 12 bars at 108 bpm in C major (C, Am, F, G three times) with a bouncy bass, a marimba lead,
/// an off-beat plucked strum, a soft pad and light percussion. Every note's tail and every echo wraps around
/// the loop's end, so the last sample leads straight into the first.
/// </summary>
public static class Music
{
    public const double Bpm = 108;
    public const int Bars = 12;
    public const double TargetLufs = -14;

    private static readonly int Beat = Audio.Samples(60 / Bpm);
    private static readonly int Eighth = Beat / 2;
    /// <summary>
    /// Built from the rounded Beat, so the bars fill the buffer exactly: 48 beats of 60 / 108 s,
    /// about 26.7 s. Static fields initialise in textual order, so Beat must stay above the two
    /// fields that use it.
    /// </summary>
    private static readonly int Length = Beat * 4 * Bars;

    // Root (MIDI) and chord tones of each bar of the four-bar progression.
    private static readonly (int Root, int[] Chord)[] Progression =
    {
        (36, new[] { 60, 64, 67 }), (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }), (43, new[] { 55, 59, 62 }),
    };

    // The lead on an eighth-note grid, -1 for a rest: a phrase, its answer, and a higher closing phrase.
    private static readonly int[][] Lead =
    {
        new[] { 76, -1, 79, -1, 84, -1, 79, 76 }, new[] { 81, -1, 76, -1, 72, -1, 76, -1 },
        new[] { 77, -1, 81, -1, 84, -1, 81, 77 }, new[] { 79, -1, -1, 83, 86, -1, 83, -1 },
        new[] { 76, 79, 76, 72, 76, -1, 79, -1 }, new[] { 81, -1, 84, -1, 83, 81, 76, -1 },
        new[] { 77, 81, 84, 81, 77, -1, 76, 77 }, new[] { 79, -1, 74, -1, 79, 81, 83, -1 },
        new[] { 84, -1, -1, 83, 84, -1, 88, -1 }, new[] { 88, -1, 84, -1, 81, -1, 84, -1 },
        new[] { 81, -1, 84, -1, 89, -1, 88, 86 }, new[] { 86, -1, 83, 79, 74, -1, 77, -1 },
    };

    // Bass on eighths: 0 root, 12 octave, 7 fifth, -1 rest.
    private static readonly int[] BassPattern = { 0, -1, 12, 0, 7, -1, 12, 7 };

    public static void Generate(Output o)
    {
        var mix = Render();
        // Measured on the finished mix, so the line shows how near Master came to TargetLufs.
        Console.WriteLine($"music: {Length / (double)Audio.Rate:0.00} s loop, {Audio.Lufs(mix):0.0} LUFS, peak {20 * Math.Log10(Audio.Peak(mix)):0.0} dBFS");
        o.Bytes("Music/menu.ogg", Audio.Ogg(mix, 4));
    }

    public static float[] Render()
    {
        // Kept apart from the dry buffer because only the lead goes through the echo.
        var lead = new float[Length];
        var dry = new float[Length];
        var noise = new Audio.Noise(108);

        for (int bar = 0; bar < Bars; bar++)
        {
            // The chords repeat every four bars, but Lead is indexed by the bar itself: it needs a
            // row of eight entries for each of the Bars, or the loop runs off its end.
            var (root, chord) = Progression[bar % 4];
            int barStart = bar * 4 * Beat;
            for (int e = 0; e < 8; e++)
            {
                // Counted from the bar's start, so a sample lost when Beat / 2 rounds down cannot
                // build up from bar to bar.
                int at = barStart + e * Eighth;
                if (Lead[bar][e] >= 0) Marimba(lead, at, Audio.Midi(Lead[bar][e]), 0.34);
                // Zero is a note here, the root itself; only negatives rest. In the first bar root
                // 36 with pattern 12 plays note 48. Notes on the beat are louder.
                if (BassPattern[e] >= 0) Bass(dry, at, Audio.Midi(root + BassPattern[e]), e % 2 == 0 ? 0.5 : 0.36);
                // The strum falls on the off-beats, its strings 11 ms apart, so the third chord
                // tone starts 22 ms after the first.
                if (e % 2 == 1)
                    for (int n = 0; n < chord.Length; n++)
                        Pluck(dry, at + n * Audio.Samples(0.011), Audio.Midi(chord[n]), 0.085, noise);
                Shaker(dry, at, e % 2 == 1 ? 0.07 : 0.04, noise);
                Shaker(dry, at + Eighth / 2, 0.03, noise);
            }
            for (int b = 0; b < 4; b++)
            {
                int at = barStart + b * Beat;
                if (b % 2 == 0) Kick(dry, at, 0.55);
                else Snap(dry, at, 0.22, noise);
            }
            // The pad holds for the whole bar and releases into the next one, so neighbouring
            // chords overlap; the last bar's release wraps to the start.
            foreach (var n in chord) Pad(dry, barStart, 4 * Beat, Audio.Midi(n), 0.035);
        }

        // Echo on the lead (a dotted eighth), then a small room on everything; each runs over two laps of the
        // loop and keeps the second, so the loop's start already carries the end's tails.
        var echoed = Laps(lead, x => Echo(x, Eighth * 3 / 2, 0.32, 0.28));
        var mix = new float[Length];
        for (int i = 0; i < Length; i++) mix[i] = dry[i] + echoed[i];
        var wet = Laps(mix, Room);
        // The room was computed from the complete mix beforehand, so adding it in place does not
        // feed back into it.
        for (int i = 0; i < Length; i++) mix[i] = mix[i] + 0.22f * wet[i];
        Audio.DcBlock(mix);
        Master(mix);
        return mix;
    }

    /// <summary>Loudness to the target, with a soft ceiling so peaks round off rather than clip.</summary>
    internal static void Master(float[] x)
    {
        // Each pass starts again from this untouched copy; otherwise the ceiling would squash
        // samples already squashed.
        var src = (float[])x.Clone();
        double gain = 1;
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < x.Length; i++) x[i] = Ceiling((float)(src[i] * gain));
            double lufs = Audio.Lufs(x);
            // The ceiling lowers loudness, so the gain is corrected by what was measured after it:
            // a reading of -17 against -14 multiplies the gain by 10^(3/20), about 1.41.
            gain *= Math.Pow(10, (TargetLufs - lufs) / 20);
        }
        // The last correction has not been applied yet, so the samples are made once more with it.
        for (int i = 0; i < x.Length; i++) x[i] = Ceiling((float)(src[i] * gain));
    }

    /// <summary>
    /// Leaves samples up to 0.6 alone and bends louder ones towards 0.88 with tanh, whose slope of
    /// 1 at zero joins the straight part without a corner. An input of 0.88 comes out near 0.81.
    /// </summary>
    internal static float Ceiling(float v)
    {
        const float knee = 0.6f, top = 0.88f;
        float a = Math.Abs(v);
        if (a <= knee) return v;
        float over = (a - knee) / (top - knee);
        return Math.Sign(v) * (knee + (top - knee) * (float)Math.Tanh(over));
    }

    /// <summary>
    /// The effect must return as many samples as it is given, since the second half is cut out by
    /// the input's length. The input is copied, not changed.
    /// </summary>
    internal static float[] Laps(float[] x, Func<float[], float[]> effect)
    {
        var two = new float[x.Length * 2];
        x.CopyTo(two, 0);
        x.CopyTo(two, x.Length);
        return effect(two)[x.Length..];
    }

    /// <summary>
    /// Adds rather than sets, so notes can overlap. The second modulo handles negative positions,
    /// for which C# gives a negative remainder: in a buffer of 100, 103 lands on 3 and -1 on 99.
    /// </summary>
    internal static void Add(float[] buf, int at, int i, double v) => buf[((at + i) % buf.Length + buf.Length) % buf.Length] += (float)v;

    internal static void Marimba(float[] buf, int at, double f, double amp)
    {
        int n = Audio.Samples(1.2);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Audio.Rate, w = 2 * Math.PI * f * t;
            // The higher the partial, the faster it dies (320, 45 and 12 ms), so the strike is
            // bright and the ring nearly pure.
            double v = Math.Sin(w) * Math.Exp(-t / 0.32) + 0.3 * Math.Sin(3.93 * w) * Math.Exp(-t / 0.045) + 0.06 * Math.Sin(9.2 * w) * Math.Exp(-t / 0.012);
            Add(buf, at, i, amp * v * (1 - Math.Exp(-t / 0.0015)));
        }
    }

    internal static void Bass(float[] buf, int at, double f, double amp)
    {
        int n = Audio.Samples(0.42);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Audio.Rate;
            // The pitch starts 4% sharp and settles, so phase is summed step by step; multiplying
            // time by a changing frequency would bend the pitch wrongly.
            phase += 2 * Math.PI * f * (1 + 0.04 * Math.Exp(-t / 0.015)) / Audio.Rate;
            // After 0.42 s the decay still leaves about 7%, so a straight fade over the last 30 ms
            // avoids a step.
            double env = (1 - Math.Exp(-t / 0.004)) * Math.Exp(-t / 0.16) * Math.Min(1, (n - i) / (double)Audio.Samples(0.03));
            Add(buf, at, i, amp * env * (Math.Sin(phase) + 0.28 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase)));
        }
    }

    /// <summary>Karplus–Strong string: seeded noise in a delay line that softens as it circulates.</summary>
    internal static void Pluck(float[] buf, int at, double f, double amp, Audio.Noise noise)
    {
        // The delay line's length sets the pitch, rounded to whole samples: at 44100 samples a
        // second, 440 Hz would give 100. Two is the least, as the averaging needs a neighbour.
        int period = Math.Max(2, (int)Math.Round(Audio.Rate / f));
        var line = new double[period];
        double lp = 0;
        for (int i = 0; i < period; i++) { lp += 0.5 * (noise.Next() - lp); line[i] = lp; }
        int n = Audio.Samples(0.45);
        for (int i = 0; i < n; i++)
        {
            int k = i % period;
            double v = line[k];
            // Averaging neighbours wears down high partials first, and 0.996 makes the whole
            // string fade.
            line[k] = 0.996 * 0.5 * (v + line[(k + 1) % period]);
            Add(buf, at, i, amp * v * Math.Min(1, (n - i) / (double)Audio.Samples(0.05)));
        }
    }

    internal static void Pad(float[] buf, int at, int length, double f, double amp)
    {
        int attack = Audio.Samples(0.25), release = Audio.Samples(0.35);
        for (int i = 0; i < length + release; i++)
        {
            double t = i / (double)Audio.Rate;
            double env = Math.Min(1, i / (double)attack) * (i < length ? 1 : 1 - (i - length) / (double)release);
            double w = 2 * Math.PI * f * t + 0.02 * Math.Sin(2 * Math.PI * 5 * t);
            Add(buf, at, i, amp * env * (Math.Sin(w) + 0.3 * Math.Sin(2 * w)));
        }
    }

    internal static void Kick(float[] buf, int at, double amp)
    {
        int n = Audio.Samples(0.3);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Audio.Rate;
            // The frequency drops from 138 Hz towards 48 Hz, which gives the thump.
            phase += 2 * Math.PI * (48 + 90 * Math.Exp(-t / 0.03)) / Audio.Rate;
            Add(buf, at, i, amp * Math.Sin(phase) * (1 - Math.Exp(-t / 0.001)) * Math.Exp(-t / 0.11));
        }
    }

    internal static void Snap(float[] buf, int at, double amp, Audio.Noise noise)
    {
        int n = Audio.Samples(0.2);
        double prev = 0;
        for (int i = 0; i < n; i++)
        {
            // The difference between successive noise values weakens the lows, leaving the hiss.
            double t = i / (double)Audio.Rate, r = noise.Next(), hp = r - prev;
            prev = r;
            double v = 0.7 * hp * Math.Exp(-t / 0.045) + 0.5 * Math.Sin(2 * Math.PI * 210 * t) * Math.Exp(-t / 0.03);
            Add(buf, at, i, amp * v * (1 - Math.Exp(-t / 0.001)));
        }
    }

    internal static void Shaker(float[] buf, int at, double amp, Audio.Noise noise)
    {
        int n = Audio.Samples(0.06);
        double prev = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Audio.Rate, r = noise.Next(), hp = r - prev;
            prev = r;
            Add(buf, at, i, amp * hp * (1 - Math.Exp(-t / 0.004)) * Math.Exp(-t / 0.018));
        }
    }

    internal static float[] Echo(float[] x, int delay, double feedback, double mix)
    {
        var y = new float[x.Length];
        var line = new double[delay];
        for (int i = 0; i < x.Length; i++)
        {
            int k = i % delay;
            double d = line[k];
            // The slot is read before it is overwritten, so d is what was stored delay samples
            // ago. With feedback 0.32 and mix 0.28, a single 1 returns as 0.28, then about 0.09.
            line[k] = x[i] + feedback * d;
            y[i] = (float)(x[i] + mix * d);
        }
        return y;
    }

    /// <summary>A small Schroeder room: four combs in parallel, two all-passes in series; wet signal only.</summary>
    internal static float[] Room(float[] x)
    {
        int[] combs = { 1557, 1617, 1491, 1422 };
        var y = new float[x.Length];
        foreach (var len in combs)
        {
            var line = new double[len];
            double damp = 0;
            for (int i = 0; i < x.Length; i++)
            {
                int k = i % len;
                double d = line[k];
                // Smoothing inside the feedback loop makes highs fade sooner than lows.
                damp = d * 0.7 + damp * 0.3;
                line[k] = x[i] + 0.78 * damp;
                y[i] += (float)(d * 0.25);
            }
        }
        foreach (var len in new[] { 225, 556 })
        {
            var line = new double[len];
            for (int i = 0; i < y.Length; i++)
            {
                int k = i % len;
                double d = line[k], v = y[i];
                line[k] = v + 0.5 * d;
                y[i] = (float)(d - 0.5 * v);
            }
        }
        return y;
    }
}
