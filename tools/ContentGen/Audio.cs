/*
 * Synthesises and finishes mono sound held as float arrays, with full scale at 1. The noise source
 * and pitch helper supply raw material, and the filter, fade and gain methods then change the
 * caller's array in place. Lufs only measures: it filters a copy and returns a loudness figure.
 * Ogg is the last step; it has Wav pack the samples, runs sox on a temporary file and patches the
 * result so equal input gives equal bytes. Times, filter coefficients and the WAV header are all
 * worked out from the one Rate.
 */
using System.Diagnostics;

namespace TrayToss.ContentGen;

/// <summary>Small sound tools: a seeded noise source, filters, WAV writing, loudness and the OGG step.</summary>
public static class Audio
{
    public const int Rate = 44100;

    /// <summary>xorshift32: our own generator so the noise never changes with the runtime's.</summary>
    public sealed class Noise(uint seed)
    {
        /// <summary>
        /// Zero is swapped for another seed because xorshift maps zero to itself and would give the
        /// same value for good. From a non-zero state it never reaches zero.
        /// </summary>
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            // The order and sizes of the three shifts fix the sequence, so changing one changes
            // the noise for every seed.
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // Maps the 32-bit state onto -1 to 1.
            return (_s / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>
    /// Rounds to the nearest whole sample: 0.4 s gives 17640, and 1.5 ms gives 66.15, so 66.
    /// </summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Equal temperament from A at 440 Hz: note 81 is twelve steps above 69 and gives 880.
    /// Fractional notes give the pitches in between.
    /// </summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Removes DC with a gentle high-pass (about 20 Hz) so no sound sits off the centre line.</summary>
    public static void DcBlock(float[] x, double cutoff = 20)
    {
        // r is the share of the last output that is kept; at 20 Hz it is about 0.997, so a
        // constant offset dies away slowly while audible tones pass.
        double r = Math.Exp(-2 * Math.PI * cutoff / Rate), prevIn = 0, prevOut = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - prevIn + r * prevOut;
            // The raw input has to be saved before x[i] is overwritten below, since the next step
            // needs the unfiltered value.
            prevIn = x[i];
            prevOut = y;
            x[i] = (float)y;
        }
    }

    /// <summary>Short fades at both ends, so a one-shot starts and stops on silence.</summary>
    public static void Fade(float[] x, double inMs = 1.5, double outMs = 8)
    {
        // The defaults come to 66 samples in and 353 out. The first and last samples are
        // multiplied by zero; in an array shorter than the fades the two ramps overlap and both
        // apply.
        int a = Samples(inMs / 1000), b = Samples(outMs / 1000);
        for (int i = 0; i < a && i < x.Length; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b && i < x.Length; i++) x[x.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>
    /// Max throws on an empty sequence, so an empty array is answered with 0 first.
    /// </summary>
    public static float Peak(float[] x) => x.Length == 0 ? 0 : x.Max(Math.Abs);

    public static void Scale(float[] x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>
    /// Turns dBFS into a linear peak and divides by the present one: -6 gives about 0.501, so a
    /// peak of 0.25 is scaled by about 2. Silence is left alone, which avoids dividing by zero.
    /// </summary>
    public static void NormalizePeak(float[] x, double dbfs)
    {
        float p = Peak(x);
        if (p > 0) Scale(x, (float)(Math.Pow(10, dbfs / 20) / p));
    }

    /// <summary>16-bit PCM mono WAV. Samples are clamped, never wrapped.</summary>
    public static byte[] Wav(float[] x)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = x.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: a 44-byte header less 8 is 36, plus two
        // bytes per sample.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // The limits are symmetric, so 1.5 becomes 32767 and -1.5 becomes -32767.
        foreach (var s in x) w.Write((short)Math.Clamp(Math.Round(s * 32767.0), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Integrated loudness after ITU BS.1770 (K-weighting, 400 ms blocks, absolute and relative gates).</summary>
    public static double Lufs(float[] x)
    {
        var k = new double[x.Length];
        Biquad(x, k, HighShelf(1681.9744509555319, 3.99984385397, 0.7071752369554193));
        // Runs in place, which works because Biquad reads each input before it writes that output.
        Biquad(k, k, HighPass(38.13547087613982, 0.5003270373253953));
        // Blocks of 17640 samples start every 4410, so neighbours overlap by three quarters. Input
        // shorter than one block yields no powers and returns -70.
        int block = Samples(0.4), hop = block / 4;
        var powers = new List<double>();
        for (int s = 0; s + block <= k.Length; s += hop)
        {
            double sum = 0;
            for (int i = s; i < s + block; i++) sum += k[i] * k[i];
            powers.Add(sum / block);
        }
        // The floor of 1e-12 keeps the logarithm finite for digital silence, which comes out near
        // -120.7.
        static double L(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-12));
        var gated = powers.Where(p => L(p) > -70).ToList();
        if (gated.Count == 0) return -70;
        // The relative gate sits 10 below the loudness of the mean power. The loudest block is
        // never under that mean, so the list kept below cannot be empty.
        double rel = L(gated.Average()) - 10;
        var kept = gated.Where(p => L(p) > rel).ToList();
        return L(kept.Average());
    }

    private static (double b0, double b1, double b2, double a1, double a2) HighShelf(double fc, double gainDb, double q)
    {
        // Dividing by 40 rather than 20 makes a the square root of the shelf's amplitude gain, as
        // these formulas expect.
        double a = Math.Pow(10, gainDb / 40), w0 = 2 * Math.PI * fc / Rate, cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q), sa = 2 * Math.Sqrt(a) * alpha;
        double b0 = a * ((a + 1) + (a - 1) * cos + sa), b1 = -2 * a * ((a - 1) + (a + 1) * cos), b2 = a * ((a + 1) + (a - 1) * cos - sa);
        double a0 = (a + 1) - (a - 1) * cos + sa, a1 = 2 * ((a - 1) - (a + 1) * cos), a2 = (a + 1) - (a - 1) * cos - sa;
        // Everything is divided by a0, so Biquad can leave that coefficient out.
        return (b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
    }

    private static (double b0, double b1, double b2, double a1, double a2) HighPass(double fc, double q)
    {
        double w0 = 2 * Math.PI * fc / Rate, cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q), a0 = 1 + alpha;
        // The three b terms sum to zero, so a constant input is cancelled completely.
        return ((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private static void Biquad(IReadOnlyList<float> x, double[] y, (double b0, double b1, double b2, double a1, double a2) c) =>
        Biquad(x.Select(v => (double)v).ToArray(), y, c);

    private static void Biquad(double[] x, double[] y, (double b0, double b1, double b2, double a1, double a2) c)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Each output is built from the current input, the two before it and the last two
            // outputs, all starting from silence.
            double v = x[i], o = c.b0 * v + c.b1 * x1 + c.b2 * x2 - c.a1 * y1 - c.a2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = o;
            y[i] = o;
        }
    }

    /// <summary>
    /// Encodes with sox (needed on the generating machine only). The Ogg stream serial number is random per run,
    /// so it is set to a fixed value and each page's checksum recomputed, which makes the file the same every run.
    /// </summary>
    public static byte[] Ogg(float[] x, int quality)
    {
        // Process id plus a fresh GUID keeps parallel runs and repeated calls out of each other's
        // files.
        var dir = Path.Combine(Path.GetTempPath(), $"contentgen-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "in.wav");
            var ogg = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(wav, Wav(x));
            var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each item as one argument, so a temp path with spaces needs no
            // quoting.
            foreach (var a in new[] { wav, "-C", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), ogg }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("the music needs sox to encode OGG Vorbis (apt-get install -y sox libsox-fmt-all)", e);
            }
            // The error stream is drained before waiting; otherwise sox could block on a full pipe
            // while this side waits for it to exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"sox failed: {err}");
            var bytes = File.ReadAllBytes(ogg);
            FixOggSerial(bytes, 0x54725453);
            return bytes;
        }
        finally { Directory.Delete(dir, true); }
    }

    private static void FixOggSerial(byte[] b, uint serial)
    {
        int pos = 0;
        while (pos + 27 <= b.Length && b[pos] == 'O' && b[pos + 1] == 'g' && b[pos + 2] == 'g' && b[pos + 3] == 'S')
        {
            // A page is a 27-byte header, a table of segment sizes and the segments themselves.
            // Two segments of 255 and 10 bytes give 27 + 2 + 265 = 294.
            int segs = b[pos + 26], len = 27 + segs;
            for (int i = 0; i < segs; i++) len += b[pos + 27 + i];
            BitConverter.TryWriteBytes(b.AsSpan(pos + 14, 4), serial);
            // The checksum covers its own field as zeros, so the field is cleared after the serial
            // is set and before the sum is taken.
            b.AsSpan(pos + 22, 4).Clear();
            BitConverter.TryWriteBytes(b.AsSpan(pos + 22, 4), OggCrc(b.AsSpan(pos, len)));
            pos += len;
        }
        // The walk must land exactly on the end of the data; stopping earlier means something
        // other than a page was met.
        if (pos != b.Length) throw new InvalidDataException("unexpected Ogg page layout from sox");
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(i =>
    {
        // Each entry is the remainder of one byte placed in the top bits and shifted out, highest
        // bit first: entry 0 is 0 and entry 1 is 0x04C11DB7.
        uint r = (uint)i << 24;
        for (int j = 0; j < 8; j++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
        return r;
    }).ToArray();

    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        // Ogg's variant starts from zero and applies no final inversion, so the usual zip-style
        // CRC-32 would not match.
        uint crc = 0;
        foreach (var v in page) crc = (crc << 8) ^ CrcTable[((crc >> 24) & 0xFF) ^ v];
        return crc;
    }
}
