using System.Buffers.Binary;

namespace TrayToss.Engine;

/// <summary>Reads a RIFF/WAVE file's length from its chunk headers, without reading the samples.</summary>
internal static class WavInfo
{
    /// <summary>Seconds of sound, or null when the file is not a WAV whose header can be trusted.</summary>
    public static float? ReadDuration(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadDuration(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static float? ReadDuration(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(s, head)) return null;
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;

        uint byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        // Chunks may come in any order; "fmt " must precede "data" in every writer we know of, but both are looked for.
        for (int guard = 0; guard < 64 && ReadExactly(s, chunk); guard++)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long next = s.Position + size + (size & 1); // chunks are padded to an even length
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadExactly(s, fmt)) return null;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                if (byteRate == 0) return null;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate == 0) return null;
                // A streaming writer may leave the size at its maximum: trust what the file holds.
                long available = Math.Max(0, s.Length - s.Position);
                long bytes = Math.Min(size, available);
                return (float)((double)bytes / byteRate);
            }
            if (next > s.Length) return null;
            s.Position = next;
        }
        return null;
    }

    private static bool ReadExactly(Stream s, Span<byte> buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = s.Read(buffer[read..]);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
