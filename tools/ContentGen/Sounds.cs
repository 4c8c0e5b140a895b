/*
 * Synthesises the short interface sounds and saves them as WAV files. Generate has Tap, Pop or
 * Toggle fill a new buffer, passes it through Finish, and hands the encoded bytes to Output. The
 * sounds share no state, and Tap's noise comes from the seed it is given.
 */
namespace TrayToss.ContentGen;

/// <summary>UI one-shots: soft, short and rounded, each a few sine partials under fast envelopes.</summary>
public static class Sounds
{
    public static void Generate(Output o)
    {
        o.Bytes("Sounds/click.wav", Audio.Wav(Finish(Tap(1.0, 0.075, 11))));
        o.Bytes("Sounds/click_back.wav", Audio.Wav(Finish(Tap(0.62, 0.09, 12))));
        o.Bytes("Sounds/open.wav", Audio.Wav(Finish(Pop())));
        o.Bytes("Sounds/toggle.wav", Audio.Wav(Finish(Toggle())));
    }

    /// <summary>
    /// Works in place and returns the same array so that calls can be nested. Peak level is set
    /// last, since the two steps before it can change the peak.
    /// </summary>
    private static float[] Finish(float[] x)
    {
        Audio.DcBlock(x);
        Audio.Fade(x);
        Audio.NormalizePeak(x, -4);
        return x;
    }

    /// <summary>A quick downward chirp (the "tick") over a short woody body, with a breath of noise at the front.</summary>
    private static float[] Tap(double pitch, double seconds, uint seed)
    {
        var x = new float[Audio.Samples(seconds)];
        var noise = new Audio.Noise(seed);
        double phase = 0, body = 0, lp = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Audio.Rate;
            // At pitch 1 the chirp falls from 1600 Hz towards 900; at 0.62, for the back click,
            // from 992 towards 558.
            double f = pitch * (900 + 700 * Math.Exp(-t / 0.008));
            phase += 2 * Math.PI * f / Audio.Rate;
            body += 2 * Math.PI * pitch * 420 / Audio.Rate;
            lp += 0.35 * (noise.Next() - lp);
            // The noise is gone within a few milliseconds, while the body outlasts the chirp (22
            // ms against 14).
            double v = Math.Sin(phase) * Math.Exp(-t / 0.014)
                     + 0.55 * Math.Sin(body) * Math.Exp(-t / 0.022)
                     + 0.25 * lp * Math.Exp(-t / 0.003);
            x[i] = (float)v;
        }
        return x;
    }

    /// <summary>A bubbly upward pop followed by two little bright notes: a window arriving.</summary>
    private static float[] Pop()
    {
        var x = new float[Audio.Samples(0.34)];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Audio.Rate;
            // Rises from 260 to 780 Hz in 70 ms, by equal ratios rather than equal steps, then
            // holds.
            double f = 260 * Math.Pow(3, Math.Min(t / 0.07, 1));
            phase += 2 * Math.PI * f / Audio.Rate;
            double env = (1 - Math.Exp(-t / 0.004)) * Math.Exp(-t / 0.05);
            double v = env * (Math.Sin(phase) + 0.2 * Math.Sin(2 * phase));
            foreach (var (at, note) in new[] { (0.05, 91.0), (0.09, 96.0) })
                if (t >= at)
                {
                    // Each note runs on its own clock, so its sine and envelope both start from
                    // zero and it enters without a click.
                    double u = t - at;
                    v += 0.22 * Math.Sin(2 * Math.PI * Audio.Midi(note) * u) * (1 - Math.Exp(-u / 0.002)) * Math.Exp(-u / 0.06);
                }
            x[i] = (float)v;
        }
        return x;
    }

    /// <summary>Two ticks, high then low, like a small switch flipping.</summary>
    private static float[] Toggle()
    {
        var x = new float[Audio.Samples(0.13)];
        foreach (var (at, f, body) in new[] { (0.0, 1900.0, 760.0), (0.045, 1250.0, 520.0) })
            for (int i = Audio.Samples(at); i < x.Length; i++)
            {
                // Counted from the tick's first sample, so its sines start at exactly zero. The
                // second tick is added over the first one's tail.
                double u = (i - Audio.Samples(at)) / (double)Audio.Rate;
                x[i] += (float)(Math.Sin(2 * Math.PI * f * u) * Math.Exp(-u / 0.007) + 0.6 * Math.Sin(2 * Math.PI * body * u) * Math.Exp(-u / 0.016));
            }
        return x;
    }
}
