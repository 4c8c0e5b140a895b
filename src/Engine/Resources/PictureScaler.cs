namespace TrayToss.Engine;

/// <summary>
/// Shrinks RGBA8 pictures by area averaging: every target texel is the mean of the source area it covers, weighted
/// by alpha, so a transparent texel's colour never bleeds into its neighbours and flat colour stays exactly flat.
/// No sharpening filter, so no halos at hard edges.
/// </summary>
public static class PictureScaler
{
    /// <summary>
    /// Writes <paramref name="source"/> (<paramref name="width"/> × <paramref name="height"/>, 4 bytes a texel, rows
    /// top first) shrunk to <paramref name="targetWidth"/> × <paramref name="targetHeight"/> into <paramref name="target"/>.
    /// </summary>
    /// <exception cref="ArgumentException">A target larger than the source, or buffers of the wrong size.</exception>
    public static void Downscale(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int targetWidth, int targetHeight)
    {
        if (width <= 0 || height <= 0 || targetWidth <= 0 || targetHeight <= 0 || targetWidth > width || targetHeight > height)
            throw new ArgumentException($"cannot shrink {width}x{height} to {targetWidth}x{targetHeight}");
        if (source.Length < (long)width * height * 4 || target.Length < (long)targetWidth * targetHeight * 4)
            throw new ArgumentException("buffer too small for the picture");

        var columns = Spans(width, targetWidth);
        var rows = Spans(height, targetHeight);
        unsafe
        {
            fixed (byte* src = source)
            fixed (byte* dst = target)
            {
                var s = (IntPtr)src;
                var d = (IntPtr)dst;
                // Every target row is its own sum, so rows shrink side by side with the same result; big pictures (the
                // loading screen's, before the first frame) take a fraction of the time.
                int bands = Math.Clamp(Environment.ProcessorCount, 1, Math.Max(1, targetHeight / 16));
                if (bands == 1) Rows(s, width, d, targetWidth, columns, rows, 0, targetHeight);
                else
                    Parallel.For(0, bands, band =>
                        Rows(s, width, d, targetWidth, columns, rows, (int)((long)targetHeight * band / bands), (int)((long)targetHeight * (band + 1) / bands)));
            }
        }
    }

    private static unsafe void Rows(IntPtr sourcePixels, int width, IntPtr targetPixels, int targetWidth,
        (int, double)[][] columns, (int, double)[][] rows, int fromRow, int toRow)
    {
        var src = (byte*)sourcePixels;
        var target = (byte*)targetPixels;
        // Premultiplied sums of one target row: colour times alpha, and alpha, each times the area's weight.
        var row = new double[targetWidth * 4];
        var line = new double[targetWidth * 4];
        for (int ty = fromRow; ty < toRow; ty++)
        {
            Array.Clear(row);
            foreach (var (sy, wy) in rows[ty])
            {
                Horizontal(new ReadOnlySpan<byte>(src + (long)sy * width * 4, width * 4), columns, line);
                for (int i = 0; i < row.Length; i++) row[i] += line[i] * wy;
            }
            Finish(row, new Span<byte>(target + (long)ty * targetWidth * 4, targetWidth * 4));
        }
    }

    /// <summary>A target row's premultiplied sums as texels.</summary>
    private static void Finish(double[] row, Span<byte> dst)
    {
        for (int i = 0; i < row.Length; i += 4)
        {
            double a = row[i + 3];
            if (a <= 0)
            {
                dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                continue;
            }
            dst[i] = ToByte(row[i] / a);
            dst[i + 1] = ToByte(row[i + 1] / a);
            dst[i + 2] = ToByte(row[i + 2] / a);
            dst[i + 3] = ToByte(a);
        }
    }

    /// <summary>
    /// The same shrink fed a source row at a time, top first, so a decoder never holds the whole picture: every
    /// target row comes out as soon as its last source row is in, texel for texel what <see cref="Downscale"/> gives.
    /// </summary>
    public sealed class ByRows
    {
        private readonly int _width, _height, _targetWidth, _targetHeight;
        private readonly (int, double)[][] _columns;
        // A source row adds to one target row, or to two where a target row's span ends inside it: the first target
        // row and its share, the share of the next (zero for none), and whether the first ends with this source row.
        private readonly int[] _firstTarget;
        private readonly double[] _firstShare, _nextShare;
        private readonly bool[] _endsFirst, _endsNext;
        // Two target rows are open at most: a source row is never taller than a target row's span.
        private readonly double[][] _sums;
        private readonly double[] _line;
        private int _next;

        /// <exception cref="ArgumentException">A target larger than the source.</exception>
        public ByRows(int width, int height, int targetWidth, int targetHeight)
        {
            if (width <= 0 || height <= 0 || targetWidth <= 0 || targetHeight <= 0 || targetWidth > width || targetHeight > height)
                throw new ArgumentException($"cannot shrink {width}x{height} to {targetWidth}x{targetHeight}");
            (_width, _height, _targetWidth, _targetHeight) = (width, height, targetWidth, targetHeight);
            _columns = Spans(width, targetWidth);
            _firstTarget = new int[height];
            Array.Fill(_firstTarget, -1);
            _firstShare = new double[height];
            _nextShare = new double[height];
            _endsFirst = new bool[height];
            _endsNext = new bool[height];
            var rows = Spans(height, targetHeight);
            for (int ty = 0; ty < targetHeight; ty++)
            {
                var span = rows[ty];
                for (int k = 0; k < span.Length; k++)
                {
                    var (sy, share) = span[k];
                    bool last = k == span.Length - 1;
                    if (_firstTarget[sy] < 0)
                    {
                        _firstTarget[sy] = ty;
                        _firstShare[sy] = share;
                        _endsFirst[sy] = last;
                    }
                    else
                    {
                        _nextShare[sy] = share;
                        _endsNext[sy] = last;
                    }
                }
            }
            _sums = [new double[targetWidth * 4], new double[targetWidth * 4]];
            _line = new double[targetWidth * 4];
        }

        /// <summary>Source rows taken so far.</summary>
        public int RowsIn => _next;

        /// <summary>
        /// Takes the next source row (<c>width</c> × 4 bytes) and writes every target row it completes into
        /// <paramref name="target"/> (the whole shrunk picture, <c>targetWidth</c> × <c>targetHeight</c> × 4 bytes).
        /// </summary>
        /// <exception cref="InvalidOperationException">More rows than the picture has.</exception>
        /// <exception cref="ArgumentException">Buffers of the wrong size.</exception>
        public void Add(ReadOnlySpan<byte> sourceRow, Span<byte> target)
        {
            if (_next >= _height) throw new InvalidOperationException($"the picture has {_height} rows");
            if (sourceRow.Length < _width * 4 || target.Length < (long)_targetWidth * _targetHeight * 4)
                throw new ArgumentException("buffer too small for the picture");
            int ty = _firstTarget[_next];
            if (ty >= 0)
            {
                Horizontal(sourceRow, _columns, _line);
                Take(ty, _firstShare[_next], _endsFirst[_next], target);
                if (_nextShare[_next] > 0) Take(ty + 1, _nextShare[_next], _endsNext[_next], target);
            }
            _next++;
        }

        private void Take(int ty, double share, bool ends, Span<byte> target)
        {
            // Added as Downscale adds them: source rows in order, each scaled by its share, onto zero.
            var sum = _sums[ty & 1];
            for (int i = 0; i < sum.Length; i++) sum[i] += _line[i] * share;
            if (!ends) return;
            Finish(sum, target.Slice(ty * _targetWidth * 4, _targetWidth * 4));
            Array.Clear(sum);
        }
    }

    private static void Horizontal(ReadOnlySpan<byte> src, (int, double)[][] columns, double[] line)
    {
        for (int tx = 0; tx < columns.Length; tx++)
        {
            double r = 0, g = 0, b = 0, a = 0;
            foreach (var (sx, w) in columns[tx])
            {
                int i = sx * 4;
                double wa = src[i + 3] * w;
                r += src[i] * wa;
                g += src[i + 1] * wa;
                b += src[i + 2] * wa;
                a += wa;
            }
            int o = tx * 4;
            line[o] = r;
            line[o + 1] = g;
            line[o + 2] = b;
            line[o + 3] = a;
        }
    }

    /// <summary>For every target texel, the source texels it covers and the share of each (the shares add up to one).</summary>
    private static (int, double)[][] Spans(int size, int targetSize)
    {
        var spans = new (int, double)[targetSize][];
        double step = (double)size / targetSize;
        var list = new List<(int, double)>();
        for (int t = 0; t < targetSize; t++)
        {
            double start = t * step, end = Math.Min(size, (t + 1) * step);
            list.Clear();
            for (int s = (int)Math.Floor(start); s < end && s < size; s++)
            {
                double cover = Math.Min(end, s + 1) - Math.Max(start, s);
                if (cover > 1e-9) list.Add((s, cover / step));
            }
            spans[t] = list.ToArray();
        }
        return spans;
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
}
