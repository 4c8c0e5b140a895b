/*
 * Synthesises the run's short sound effects and has the shouts spoken by external tools, then
 * writes the lot as WAV files. Effects are computed sample by sample into float arrays, pass
 * through Finish and are encoded. Voice takes another path: Run starts espeak-ng and then sox on
 * files in a temporary folder, and the result is read back, trimmed and levelled. The effects use
 * fixed noise seeds.
 */
using System.Diagnostics;
using System.Globalization;

namespace TrayToss.ContentGen;

/// <summary>
/// The arcade run's one-shots: whooshes, plate clinks, soft splats, a level-up jingle, a coin chime, and the
/// chef's shouts, spoken by espeak-ng and brightened with sox (both needed on the generating machine only).
/// </summary>
public static class GameplaySounds
{
    private const string Dir = "Sounds/Gameplay/";
    /// <summary>
    /// The position becomes the file number for both voices, so shout_male_2 and shout_female_2 say
    /// the same word.
    /// </summary>
    private static readonly string[] Shouts = { "Nice!", "Yes!", "Great!", "Wow!" };

    public static void Generate(Output o)
    {
        for (int i = 0; i < 3; i++)
        {
            o.Bytes($"{Dir}throw_{i}.wav", Audio.Wav(Finish(Whoosh(i), -5)));
            // Two semitones up per variant: pitch factors 1, 1.122 and 1.26 put the base partial
            // near 1250, 1403 and 1575 Hz.
            o.Bytes($"{Dir}catch_{i}.wav", Audio.Wav(Finish(Clink(Math.Pow(2, i * 2 / 12.0), (uint)(40 + i)), -4)));
        }
        for (int i = 0; i < 2; i++) o.Bytes($"{Dir}miss_{i}.wav", Audio.Wav(Finish(Splat(i), -4)));
        o.Bytes($"{Dir}levelup.wav", Audio.Wav(Finish(LevelUp(), -4)));
        o.Bytes($"{Dir}coin.wav", Audio.Wav(Finish(Coin(), -4)));

        for (int i = 0; i < Shouts.Length; i++)
        {
            o.Bytes($"{Dir}shout_male_{i}.wav", Audio.Wav(Voice(Shouts[i], male: true)));
            o.Bytes($"{Dir}shout_female_{i}.wav", Audio.Wav(Voice(Shouts[i], male: false)));
        }
        o.Bytes($"{Dir}fail_male_0.wav", Audio.Wav(Voice("Oh no!", male: true, cheerful: false)));
        o.Bytes($"{Dir}fail_female_0.wav", Audio.Wav(Voice("Oh no!", male: false, cheerful: false)));
    }

    /// <summary>
    /// Works in place and returns the same array so that calls can be nested. The level is set
    /// last, because removing the offset and fading can both change the peak.
    /// </summary>
    private static float[] Finish(float[] x, double peakDb)
    {
        Audio.DcBlock(x);
        Audio.Fade(x, 2, 20);
        Audio.NormalizePeak(x, peakDb);
        return x;
    }

    /// <summary>Noise through a resonant band-pass whose centre swoops up and back down, louder in the middle.</summary>
    private static float[] Whoosh(int variant)
    {
        double seconds = 0.26 + 0.04 * variant;
        double low = 380 + 80 * variant, high = 2300 + 500 * variant;
        var x = new float[Audio.Samples(seconds)];
        var noise = new Audio.Noise((uint)(20 + variant));
        double bp = 0, lp = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double u = i / (double)x.Length;
            // The exponent pulls the top of the sweep forward, to about 42% of the length. Variant
            // 0 rises from 380 to 2300 Hz and falls back.
            double f = low + (high - low) * Math.Sin(Math.PI * Math.Pow(u, 0.8));
            double g = 2 * Math.Sin(Math.PI * f / Audio.Rate), q = 0.35;
            double input = noise.Next();
            // A state-variable filter: bp and lp carry over from sample to sample, and each line
            // uses the value just updated, so the order must stay. A smaller q rings more.
            double hp = input - lp - q * bp;
            bp += g * hp;
            lp += g * bp;
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.7)), 2);
            x[i] = (float)(bp * env);
        }
        return x;
    }

    /// <summary>A plate struck lightly: inharmonic partials that ring briefly, over a tiny click.</summary>
    private static float[] Clink(double pitch, uint seed)
    {
        var x = new float[Audio.Samples(0.5)];
        var noise = new Audio.Noise(seed);
        double f0 = 1250 * pitch;
        var partials = new (double Ratio, double Amp, double Decay)[] { (1, 1, 0.16), (2.32, 0.5, 0.09), (4.25, 0.3, 0.05), (6.63, 0.18, 0.025) };
        double prev = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Audio.Rate, v = 0;
            foreach (var (ratio, amp, decay) in partials)
                v += amp * Math.Sin(2 * Math.PI * f0 * ratio * t) * Math.Exp(-t / decay);
            // The difference between neighbouring noise samples drops the lows and leaves a bright
            // tick that dies within a few milliseconds.
            double r = noise.Next(), hp = r - prev;
            prev = r;
            v += 0.5 * hp * Math.Exp(-t / 0.002);
            // A second, lighter tap a moment later: the plate settles on the tray.
            double u = t - 0.055;
            // The test on u is needed: before the second tap u is negative, and the decay would
            // grow above 1 instead of fading.
            if (u > 0) v += 0.35 * Math.Sin(2 * Math.PI * f0 * 1.5 * u) * Math.Exp(-u / 0.08) * (1 - Math.Exp(-u / 0.001));
            x[i] = (float)(v * (1 - Math.Exp(-t / 0.0005)));
        }
        return x;
    }

    /// <summary>A soft thud (a falling sine) with a short squelch of low, dull noise on top.</summary>
    private static float[] Splat(int variant)
    {
        var x = new float[Audio.Samples(0.38)];
        var noise = new Audio.Noise((uint)(60 + variant));
        double phase = 0, lp = 0, lp2 = 0, top = 150 - 25 * variant;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Audio.Rate;
            // The phase is summed step by step because the pitch keeps falling, and the sine stays
            // continuous that way. Variant 0 starts at 202 Hz, is near 107 after 40 ms and settles
            // towards 52.
            phase += 2 * Math.PI * (52 + top * Math.Exp(-t / 0.04)) / Audio.Rate;
            double thud = Math.Sin(phase) * (1 - Math.Exp(-t / 0.002)) * Math.Exp(-t / 0.1);
            lp += 0.12 * (noise.Next() - lp);
            lp2 += 0.2 * (lp - lp2);
            // The last factor swings between 0.4 and 1.6, 30 times a second for variant 0, which
            // makes the noise gurgle.
            double squelch = lp2 * 3.2 * Math.Exp(-t / 0.05) * (1 + 0.6 * Math.Sin(2 * Math.PI * (30 + 10 * variant) * t));
            x[i] = (float)(thud + squelch);
        }
        return x;
    }

    /// <summary>
    /// Adds a struck note to what is already in x, so notes can overlap. It rings to the end of the
    /// buffer, and its upper partials fade sooner than the base.
    /// </summary>
    private static void Bell(float[] x, double at, double f, double amp, double decay)
    {
        int s = Audio.Samples(at);
        for (int i = s; i < x.Length; i++)
        {
            double t = (i - s) / (double)Audio.Rate, w = 2 * Math.PI * f * t;
            double v = Math.Sin(w) * Math.Exp(-t / decay) + 0.3 * Math.Sin(3.93 * w) * Math.Exp(-t / (decay * 0.2)) + 0.12 * Math.Sin(2 * w) * Math.Exp(-t / (decay * 0.5));
            x[i] += (float)(amp * v * (1 - Math.Exp(-t / 0.0015)));
        }
    }

    /// <summary>C major arpeggio up to the octave and a sparkle on top, the same marimba voice as the music.</summary>
    private static float[] LevelUp()
    {
        var x = new float[Audio.Samples(1.3)];
        int[] notes = { 72, 76, 79, 84 };
        // Notes start 85 ms apart. The fourth is louder and longer, and the next line adds two
        // chord notes at 0.255 s, the moment it starts.
        for (int i = 0; i < notes.Length; i++) Bell(x, i * 0.085, Audio.Midi(notes[i]), i == 3 ? 0.8 : 0.6, i == 3 ? 0.45 : 0.22);
        foreach (var n in new[] { 76, 79 }) Bell(x, 0.255, Audio.Midi(n), 0.3, 0.45);
        foreach (var (at, n) in new[] { (0.36, 91), (0.42, 96), (0.48, 100) }) Bell(x, at, Audio.Midi(n), 0.18, 0.12);
        return x;
    }

    /// <summary>Two quick bright notes, a fourth apart, the second ringing out.</summary>
    private static float[] Coin()
    {
        var x = new float[Audio.Samples(0.55)];
        foreach (var (at, f, len) in new[] { (0.0, Audio.Midi(83), 0.075), (0.07, Audio.Midi(88), 0.5) })
        {
            int s = Audio.Samples(at), n = Audio.Samples(len);
            // The second note would last until 0.57 s in a buffer of 0.55 s, so the second
            // condition stops it at the end.
            for (int i = 0; i < n && s + i < x.Length; i++)
            {
                double t = i / (double)Audio.Rate, w = 2 * Math.PI * f * t;
                // The last factor ramps a note down over its final 10 ms, so the short first note
                // does not end in a click.
                double env = (1 - Math.Exp(-t / 0.001)) * Math.Exp(-t / (len < 0.1 ? 0.05 : 0.16)) * Math.Min(1, (n - i) / (double)Audio.Samples(0.01));
                x[s + i] += (float)(env * (Math.Sin(w) + 0.25 * Math.Sin(3 * w) + 0.1 * Math.Sin(5 * w)));
            }
        }
        return x;
    }

    // ---- voices ----

    /// <summary>
    /// espeak-ng speaks the line, sox resamples it to 44.1 kHz (as 32-bit float, so no dither), lifts the pitch a
    /// little and brightens the top; then the silence around it is trimmed and it is normalised like the others.
    /// </summary>
    private static float[] Voice(string text, bool male, bool cheerful = true)
    {
        // Process id and GUID keep parallel runs apart. The finally block removes the folder even
        // when a tool fails.
        var dir = Path.Combine(Path.GetTempPath(), $"contentgen-voice-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var spoken = Path.Combine(dir, "spoken.wav");
            var raw = Path.Combine(dir, "bright.f32");
            Run("espeak-ng", "apt-get install -y espeak-ng",
                "-v", male ? "en+m3" : "en+f3", "-p", male ? "40" : "60", "-s", cheerful ? "175" : "150",
                "-a", "150", "-w", spoken, text);
            Run("sox", "apt-get install -y sox libsox-fmt-all",
                "-R", spoken, "-t", "raw", "-e", "floating-point", "-b", "32", "-c", "1", "-r", Audio.Rate.ToString(CultureInfo.InvariantCulture), raw,
                "highpass", male ? "90" : "140", "pitch", cheerful ? "150" : "60", "equalizer", "3200", "1q", "4", "treble", "3", "6000", "gain", "-6");
            var bytes = File.ReadAllBytes(raw);
            // The raw file has no header, so four bytes make one sample.
            var x = new float[bytes.Length / 4];
            for (int i = 0; i < x.Length; i++) x[i] = BitConverter.ToSingle(bytes, i * 4);
            x = Trim(x, 0.01f);
            Audio.DcBlock(x);
            Audio.Fade(x, 3, 30);
            Audio.NormalizePeak(x, -3);
            return x;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Cuts quiet ends relative to the peak: with a peak of 0.5 and a threshold of 0.01, samples up
    /// to 0.005 count as silence. It keeps 10 ms before and 40 ms after the sound. If nothing
    /// passes the threshold, the array comes back unchanged.
    /// </summary>
    private static float[] Trim(float[] x, float threshold)
    {
        float peak = Audio.Peak(x);
        int a = Array.FindIndex(x, v => Math.Abs(v) > peak * threshold);
        int b = Array.FindLastIndex(x, v => Math.Abs(v) > peak * threshold);
        if (a < 0) return x;
        a = Math.Max(0, a - Audio.Samples(0.01));
        b = Math.Min(x.Length - 1, b + Audio.Samples(0.04));
        return x[a..(b + 1)];
    }

    private static void Run(string tool, string install, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Arguments are passed one by one, so spaces in a path or in the spoken text need no
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"the chef's voice needs {tool} ({install})", e);
        }
        // Both pipes are drained at the same time. Reading one to its end first could hang once
        // the tool fills the other.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err.Result}");
    }
}
