namespace TrayToss.ContentGen;

/// <summary>
/// The street's one-shots: a coin picked up, a restaurant upgraded, a restaurant bought, money claimed. Built from
/// the same bell, marimba and noise voices as the other sounds, peaks at -4 dBFS. Each line the generator prints
/// gives its length, peak and loudness, for checking by numbers.
/// </summary>
public static class StreetSounds
{
    private const string Dir = "Sounds/Street/";

    public static void Generate(Output o)
    {
        Save(o, "coin_collect", CoinCollect());
        Save(o, "upgrade", Upgrade());
        Save(o, "unlock", Unlock());
        Save(o, "claim", Claim());
        StreetMusic.Generate(o);
    }

    private static void Save(Output o, string name, float[] x)
    {
        Audio.DcBlock(x);
        Audio.Fade(x, 1.5, 25);
        Audio.NormalizePeak(x, -4);
        Console.WriteLine($"street sound {name}: {x.Length / (double)Audio.Rate:0.00} s, peak {20 * Math.Log10(Audio.Peak(x)):0.0} dBFS, " +
                          $"rms {Rms(x):0.0} dBFS, {Audio.Lufs(Padded(x)):0.0} LUFS");
        o.Bytes($"{Dir}{name}.wav", Audio.Wav(x));
    }

    /// <summary>Loudness needs 0.4 s blocks; a shorter sound is measured padded with silence.</summary>
    private static float[] Padded(float[] x) => x.Length >= Audio.Samples(0.4) ? x : x.Concat(new float[Audio.Samples(0.4) - x.Length]).ToArray();

    internal static double Rms(float[] x) => 10 * Math.Log10(Math.Max(1e-12, x.Sum(v => (double)v * v) / Math.Max(1, x.Length)));

    /// <summary>A struck metal bell: a fundamental and inharmonic partials that die away faster the higher they are.</summary>
    private static void Bell(float[] x, double at, double f, double amp, double decay, double shimmer = 0)
    {
        var partials = new (double Ratio, double Amp, double Decay)[] { (1, 1, 1), (2.76, 0.42, 0.45), (5.4, 0.2, 0.22), (8.93, 0.08, 0.1) };
        // Partials near the top of the band would fold back down as harsh whistles: leave them out.
        partials = partials.Where(p => f * p.Ratio < 16000).ToArray();
        int s = Audio.Samples(at);
        for (int i = s; i < x.Length; i++)
        {
            double t = (i - s) / (double)Audio.Rate, v = 0;
            foreach (var (ratio, pa, pd) in partials)
                v += pa * Math.Sin(2 * Math.PI * f * ratio * t) * Math.Exp(-t / (decay * pd));
            if (shimmer > 0) v *= 1 + shimmer * Math.Sin(2 * Math.PI * 9 * t);
            x[i] += (float)(amp * v * (1 - Math.Exp(-t / 0.0008)));
        }
    }

    /// <summary>Three quick bright chimes up a fifth and an octave, the top one ringing with a little shimmer.</summary>
    private static float[] CoinCollect()
    {
        var x = new float[Audio.Samples(0.75)];
        Bell(x, 0.0, Audio.Midi(88), 0.55, 0.07);
        Bell(x, 0.045, Audio.Midi(95), 0.6, 0.09);
        Bell(x, 0.09, Audio.Midi(100), 0.75, 0.14, 0.15);
        return x;
    }

    /// <summary>A brass-like voice: many harmonics whose top opens at the attack and closes as the note sounds.</summary>
    private static void Brass(float[] x, double at, double f, double length, double amp)
    {
        int s = Audio.Samples(at), n = Audio.Samples(length + 0.25);
        double phase = 0;
        for (int i = 0; i < n && s + i < x.Length; i++)
        {
            double t = i / (double)Audio.Rate;
            // A small rise into the note, as a player's lips settle.
            phase += 2 * Math.PI * f * (1 - 0.02 * Math.Exp(-t / 0.03)) / Audio.Rate;
            double bright = 2 + 9 * Math.Exp(-t / 0.12) + 2 * Math.Exp(-t / 0.6);
            double v = 0;
            for (int h = 1; h <= 14; h++)
            {
                double roll = Math.Exp(-(h - 1) / bright);
                v += roll / h * Math.Sin(h * phase);
            }
            double env = Math.Min(1, t / 0.018) * (t < length ? 1 - 0.25 * t / length : 0.75 * Math.Exp(-(t - length) / 0.08));
            x[s + i] += (float)(amp * env * v);
        }
    }

    /// <summary>A rising fanfare: three quick brass notes up the C major chord into a held chord, a marimba run on top.</summary>
    private static float[] Upgrade()
    {
        var x = new float[Audio.Samples(1.45)];
        var notes = new[] { (0.0, 67), (0.09, 72), (0.18, 76) };
        foreach (var (at, n) in notes) Brass(x, at, Audio.Midi(n), 0.08, 0.32);
        foreach (var n in new[] { 72, 76, 79, 84 }) Brass(x, 0.27, Audio.Midi(n), 0.75, 0.2);
        var lead = new float[x.Length];
        foreach (var (at, n) in new[] { (0.27, 84), (0.33, 88), (0.39, 91), (0.45, 96) })
            Music.Marimba(lead, Audio.Samples(at), Audio.Midi(n), 0.22);
        // Marimba writes round the buffer like a loop does: keep its tails from wrapping onto the start.
        for (int i = 0; i < Audio.Samples(0.25); i++) lead[i] = 0;
        for (int i = 0; i < x.Length; i++) x[i] += lead[i];
        // A soft cymbal swell into the chord.
        var noise = new Audio.Noise(301);
        double prev = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Audio.Rate, r = noise.Next(), hp = r - prev;
            prev = r;
            double env = t < 0.27 ? Math.Pow(t / 0.27, 3) : Math.Exp(-(t - 0.27) / 0.35);
            x[i] += (float)(0.035 * hp * env);
        }
        return x;
    }

    /// <summary>
    /// A shop's door bell (two jingling dings), then the cash register: a key's clack, the drawer sliding out with a
    /// thump, and its bright "ching".
    /// </summary>
    private static float[] Unlock()
    {
        var x = new float[Audio.Samples(1.5)];
        Bell(x, 0.0, 1568, 0.5, 0.35, 0.25);
        Bell(x, 0.11, 1976, 0.45, 0.4, 0.25);
        var noise = new Audio.Noise(302);
        // The key: a short, dry clack.
        Click(x, 0.42, 0.7, 0.012, 2600, noise);
        Click(x, 0.445, 0.35, 0.02, 900, noise);
        // The drawer: rolling noise, low and rising, ending in a thump.
        double lp = 0, bp = 0, soft = 0;
        int a = Audio.Samples(0.47), b = Audio.Samples(0.66);
        for (int i = a; i < b; i++)
        {
            double u = (i - a) / (double)(b - a);
            double f = 300 + 500 * u, g = 2 * Math.Sin(Math.PI * f / Audio.Rate);
            double hp = noise.Next() - lp - 0.5 * bp;
            bp += g * hp;
            lp += g * bp;
            soft += 0.15 * (bp - soft);
            x[i] += (float)(1.2 * soft * Math.Sin(Math.PI * u) * (1 + 0.5 * Math.Sin(2 * Math.PI * 40 * u)));
        }
        Thump(x, 0.66, 0.5);
        // The ching: a bright bell with a sharp strike.
        Bell(x, 0.68, 2093, 0.75, 0.45, 0.1);
        Bell(x, 0.68, 3136, 0.3, 0.3);
        return x;
    }

    private static void Click(float[] x, double at, double amp, double decay, double tone, Audio.Noise noise)
    {
        int s = Audio.Samples(at);
        double prev = 0;
        for (int i = s; i < x.Length && i < s + Audio.Samples(decay * 8); i++)
        {
            double t = (i - s) / (double)Audio.Rate, r = noise.Next(), hp = r - prev;
            prev = r;
            x[i] += (float)(amp * (0.6 * hp + 0.6 * Math.Sin(2 * Math.PI * tone * t)) * Math.Exp(-t / decay));
        }
    }

    private static void Thump(float[] x, double at, double amp)
    {
        int s = Audio.Samples(at);
        double phase = 0;
        for (int i = s; i < x.Length && i < s + Audio.Samples(0.2); i++)
        {
            double t = (i - s) / (double)Audio.Rate;
            phase += 2 * Math.PI * (70 + 120 * Math.Exp(-t / 0.015)) / Audio.Rate;
            x[i] += (float)(amp * Math.Sin(phase) * (1 - Math.Exp(-t / 0.001)) * Math.Exp(-t / 0.05));
        }
    }

    /// <summary>
    /// Coins pouring: a few dozen small clinks, thick in the middle and thinning out, each a tiny coin's inharmonic
    /// ring, over a soft clatter; the last coin spins down and settles.
    /// </summary>
    private static float[] Claim()
    {
        var x = new float[Audio.Samples(1.7)];
        var noise = new Audio.Noise(303);
        float Rand() => (noise.Next() + 1) / 2;
        double time = 0;
        for (int k = 0; k < 40 && time < 1.05; k++)
        {
            // Gaps short in the middle of the pour, longer at its ends.
            double u = time / 1.05, gap = 0.012 + 0.05 * Math.Pow(Math.Abs(u - 0.4) * 1.6, 2) + 0.018 * Rand();
            double f = 2300 + 2200 * Rand(), amp = 0.25 + 0.35 * Rand() * (1 - 0.5 * u);
            CoinClink(x, time, f, amp, 0.035 + 0.05 * Rand());
            time += gap;
        }
        // The last coin rings on as it settles.
        CoinClink(x, 1.12, 3400, 0.45, 0.18);
        double prev = 0, lp = 0;
        for (int i = 0; i < Audio.Samples(1.15); i++)
        {
            double t = i / (double)Audio.Rate, r = noise.Next(), hp = r - prev;
            prev = r;
            lp += 0.3 * (hp - lp);
            x[i] += (float)(0.05 * lp * Math.Sin(Math.PI * t / 1.15));
        }
        return x;
    }

    private static void CoinClink(float[] x, double at, double f, double amp, double decay)
    {
        int s = Audio.Samples(at);
        for (int i = s; i < x.Length && i < s + Audio.Samples(decay * 6); i++)
        {
            double t = (i - s) / (double)Audio.Rate, w = 2 * Math.PI * f * t;
            double v = Math.Sin(w) * Math.Exp(-t / decay) + 0.5 * Math.Sin(2.4 * w) * Math.Exp(-t / (decay * 0.6)) + 0.25 * Math.Sin(3.9 * w) * Math.Exp(-t / (decay * 0.35));
            x[i] += (float)(amp * v * (1 - Math.Exp(-t / 0.0004)));
        }
    }
}
