/*
 * Turns PNG bytes into RGBA8 texels along two paths that share the header check, the row
 * unfiltering and the checksum code. The in-memory path (TryDecode, Decode) checks the chunks up
 * to the end chunk, then inflates the joined image data and spreads it pass by pass into a new
 * DecodedImage. The streaming path (TryDecodeInto, DecodeInto, Rows) stops its walk at the first
 * image-data chunk and pulls rows through IdatStream, copying or shrinking each into the caller's
 * buffer. Inner methods return a reason on failure and null on success, which the Try methods turn
 * into a bool and a text. Calls share nothing but static tables that are only read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TrayToss.Engine;

/// <summary>A decoded picture: RGBA8, rows top first.</summary>
public sealed class DecodedImage
{
    /// <summary>
    /// Keeps the array it is given, not a copy. Decode passes a fresh one of width × height × 4
    /// bytes.
    /// </summary>
    public DecodedImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// The texel at (x, y) starts at (y * Width + x) * 4: in a picture 10 wide, (3, 2) starts at
    /// byte 92.
    /// </summary>
    public byte[] Rgba { get; }
}

/// <summary>
/// Decodes PNG pictures from memory in managed code, for pictures that come from outside the game (downloads):
/// a malformed or hostile file never reaches a native decoder. Every colour type, bit depth and interlacing is
/// read; chunk checksums are checked; the size is checked against limits before anything is allocated, and
/// the compressed data is inflated only up to the size the header promises, so a small file that inflates to
/// gigabytes costs no more than an honest one.
/// </summary>
public static class PngDecoder
{
    /// <summary>The widest and tallest picture decoded by default.</summary>
    public const int DefaultMaxSide = 4096;
    /// <summary>The most pixels decoded by default (64 MB of RGBA).</summary>
    public const long DefaultMaxPixels = 4096L * 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Chunk names as their four ASCII letters read big-endian, so a type read from the file
    /// compares directly. Bit 0x20000000 is the lower-case bit of the first letter: set in tRNS
    /// (0x74...), clear in the others, which is what the "needs a chunk" tests look at.
    /// </summary>
    private const uint IHDR = 0x49484452, PLTE = 0x504C5445, IDAT = 0x49444154, IEND = 0x49454E44, TRNS = 0x74524E53;

    /// <summary>
    /// Decodes <paramref name="png"/>; on failure <paramref name="error"/> says why in a few words (no exception
    /// leaves this method for any input).
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, out DecodedImage? image, out string error,
        int maxSide = DefaultMaxSide, long maxPixels = DefaultMaxPixels)
    {
        image = null;
        try
        {
            error = Decode(png, maxSide, maxPixels, out image) ?? "";
            // Decode assigns the image in its last step, so a non-null image and an empty error go
            // together.
            return image != null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or OutOfMemoryException)
        {
            // A deflate stream that breaks off or lies about its lengths.
            image = null;
            // The wording is the same for all the caught types; the exception's name is what tells
            // them apart.
            error = "its image data does not inflate (" + e.GetType().Name + ")";
            return false;
        }
    }

    /// <summary>
    /// Decodes a PNG of 8-bit colour and alpha, not interlaced (what the content generator writes), from
    /// <paramref name="png"/> straight into <paramref name="target"/> at <paramref name="targetWidth"/> ×
    /// <paramref name="targetHeight"/> (at most its own size; smaller is shrunk as <see cref="PictureScaler"/> shrinks,
    /// texel for texel). It goes a row at a time: neither the inflated data nor the full-size picture is ever held,
    /// where a whole-picture decoder holds both at once (16 MB for a 1080 × 1920 picture, to keep 2.4 MB of it).
    /// False, with the reason, for any other kind of PNG or a broken one (no exception leaves for any input); the
    /// target may then be partly written.
    /// </summary>
    public static bool TryDecodeInto(Stream png, Span<byte> target, int targetWidth, int targetHeight, out string error,
        int maxSide = DefaultMaxSide, long maxPixels = DefaultMaxPixels)
    {
        try
        {
            error = DecodeInto(png, target, targetWidth, targetHeight, maxSide, maxPixels) ?? "";
            // An empty text is the success signal here, so a reason returned by DecodeInto or Rows
            // must not be empty.
            return error.Length == 0;
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException is an IOException, so this handler has to stand before the next
            // one, which would otherwise report a short file as data that does not inflate.
            error = "it is cut short";
            return false;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException)
        {
            error = "its image data does not inflate (" + e.GetType().Name + ")";
            return false;
        }
    }

    private static string? DecodeInto(Stream png, Span<byte> target, int targetWidth, int targetHeight, int maxSide, long maxPixels)
    {
        // One buffer serves in turn for the signature, each chunk's length and type, and the 13
        // bytes of the header's body. Length, type and the checksum's start are taken out of it
        // before the body overwrites them.
        Span<byte> head = stackalloc byte[13];
        Span<byte> stored = stackalloc byte[4];
        if (png.ReadAtLeast(head[..8], 8, throwOnEndOfStream: false) < 8 || !head[..8].SequenceEqual(Signature)) return "it is not a PNG picture";
        var header = default(Header);
        bool haveHeader = false;
        while (true)
        {
            if (png.ReadAtLeast(head[..8], 8, throwOnEndOfStream: false) < 8) return "it is cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(head);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
            // The casts of length to int further down rely on this limit.
            if (length > int.MaxValue) return $"its {TypeName(type)} chunk runs past the end";
            if (!haveHeader && type != IHDR) return "it does not start with a header chunk";
            // A chunk's checksum covers its type and body but not its length. It is kept here as a
            // running value, not yet inverted, so the body can be added piece by piece.
            uint crc = CrcAdd(0xFFFFFFFFu, head[4..8]);
            if (type == IDAT)
            {
                if (!haveHeader) return "it has no header";
                // The chunk walk ends here. The stream stands at the first body byte and crc
                // already covers the type, so IdatStream can carry on from the middle of the
                // chunk.
                return Rows(new IdatStream(png, (int)length, crc), header, target, targetWidth, targetHeight);
            }
            if (type == IEND) return "it has no image data";
            if (type == IHDR)
            {
                if (haveHeader) return "it has two header chunks";
                if (length != 13) return "its header chunk has the wrong length";
                png.ReadExactly(head);
                png.ReadExactly(stored);
                // Checked before the fields are read, so a damaged header is reported as damaged
                // and not as an odd size or colour type.
                if ((CrcAdd(crc, head) ^ 0xFFFFFFFFu) != BinaryPrimitives.ReadUInt32BigEndian(stored)) return "its IHDR chunk fails its checksum";
                var problem = ReadHeader(head, maxSide, maxPixels, out header);
                if (problem != null) return problem;
                // Rows counts on this: 4 bytes a pixel, whole bytes a sample, and one pass from
                // top to bottom.
                if (header.ColorType != 6 || header.BitDepth != 8 || header.Interlace != 0) return "it is not 8-bit colour and alpha in rows";
                haveHeader = true;
                continue;
            }
            // An unknown chunk the picture cannot do without (its name starts with a capital) is refused; the
            // palette and transparency mean nothing to colour with alpha.
            if ((type & 0x20000000) == 0 && type is not (PLTE or TRNS)) return $"it needs a chunk this decoder does not know ({TypeName(type)})";
            // The body is not used, but it still has to pass through the checksum and be read over
            // to reach the next chunk.
            crc = Skip(png, (int)length, crc);
            png.ReadExactly(stored);
            if ((crc ^ 0xFFFFFFFFu) != BinaryPrimitives.ReadUInt32BigEndian(stored)) return $"its {TypeName(type)} chunk fails its checksum";
        }
    }

    /// <summary>
    /// Reads over a chunk's body without seeking and returns the running checksum extended by it. A
    /// body of 1200 bytes goes through in pieces of at most 512; a stream that ends early throws,
    /// which TryDecodeInto reports as cut short.
    /// </summary>
    private static uint Skip(Stream png, int length, uint crc)
    {
        Span<byte> buffer = stackalloc byte[512];
        while (length > 0)
        {
            int n = png.Read(buffer[..Math.Min(length, buffer.Length)]);
            if (n == 0) throw new EndOfStreamException();
            crc = CrcAdd(crc, buffer[..n]);
            length -= n;
        }
        return crc;
    }

    private static string? Rows(IdatStream idat, Header header, Span<byte> target, int targetWidth, int targetHeight)
    {
        int w = header.Width, h = header.Height;
        // Shrinking is the only scaling there is, so a target larger than the picture in either
        // direction is refused.
        if (targetWidth < 1 || targetHeight < 1 || targetWidth > w || targetHeight > h) return $"it is {w} x {h}, too small for {targetWidth} x {targetHeight}";
        if (target.Length < (long)targetWidth * targetHeight * 4) return "the target is too small for the picture";
        // Null at full size, when rows are copied as they are. Otherwise ByRows writes a target
        // row once its last source row is in: from 1920 rows to 960, after every second one.
        var shrink = targetWidth < w || targetHeight < h ? new PictureScaler.ByRows(w, h, targetWidth, targetHeight) : null;
        int rowBytes = w * 4;
        // Each row comes with its filter byte in front, hence the extra byte. Two buffers are
        // enough because a filter looks back one row at most.
        var row = new byte[rowBytes + 1];
        var prior = new byte[rowBytes + 1];
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        for (int y = 0; y < h; y++)
        {
            // ReadAtLeast keeps reading until the row is full, since an inflating stream may hand
            // out less than asked for in one call.
            if (z.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length) return "its image data is cut short";
            var texels = row.AsSpan(1);
            // Undone in place before the row is used. The restored row must then stay unchanged,
            // because after the swap it is the prior row that the next one is restored against.
            if (!UnfilterRow(row[0], texels, prior.AsSpan(1), y == 0, 4)) return $"row {y} has an unknown filter {row[0]}";
            if (shrink != null) shrink.Add(texels, target);
            else texels.CopyTo(target.Slice(y * rowBytes, rowBytes));
            (row, prior) = (prior, row);
        }
        return null;
    }

    /// <summary>The image data of consecutive IDAT chunks as one stream, each chunk's checksum checked as it ends.</summary>
    private sealed class IdatStream(Stream png, int remaining, uint crc) : Stream
    {
        /// <summary>
        /// Set once the bytes after the last image-data chunk have been consumed looking for
        /// another one. Later reads must then give 0 without touching the stream, which already
        /// stands past the next chunk's length and type.
        /// </summary>
        private bool _ended;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Bytes 0 to 3 take the finished chunk's stored checksum, 4 to 7 the next chunk's
            // length, 8 to 11 its type.
            Span<byte> next = stackalloc byte[12];
            // A loop and not a single test, because an image-data chunk may be empty: its checksum
            // is checked too and the one after it is opened.
            while (remaining == 0)
            {
                if (_ended) return 0;
                png.ReadExactly(next[..4]);
                if ((crc ^ 0xFFFFFFFFu) != BinaryPrimitives.ReadUInt32BigEndian(next)) throw new InvalidDataException("an IDAT chunk fails its checksum");
                if (png.ReadAtLeast(next[4..], 8, throwOnEndOfStream: false) < 8
                    || BinaryPrimitives.ReadUInt32BigEndian(next[8..]) != IDAT)
                {
                    // Another kind of chunk, or no room for one, ends the image data. The 0 tells
                    // the inflater that no more input comes; Rows fails if it still lacks rows.
                    _ended = true;
                    return 0;
                }
                uint length = BinaryPrimitives.ReadUInt32BigEndian(next[4..]);
                if (length > int.MaxValue) throw new InvalidDataException("an IDAT chunk runs past the end");
                remaining = (int)length;
                // Starts over with the new chunk's type, as DecodeInto does for the first chunk.
                crc = CrcAdd(0xFFFFFFFFu, next[8..12]);
            }
            // Never reads past the current chunk, so the checksum behind it is not taken for
            // compressed data.
            int n = png.Read(buffer[..Math.Min(buffer.Length, remaining)]);
            // The chunk promised more bytes than the stream has; returning 0 instead would look
            // like a proper end of the image data.
            if (n == 0) throw new EndOfStreamException();
            crc = CrcAdd(crc, buffer[..n]);
            remaining -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private struct Header
    {
        public int Width, Height, BitDepth, ColorType, Interlace;
        /// <summary>
        /// Samples a pixel: one for grey and for a palette index, three for colour, two for grey
        /// with alpha. ReadHeader lets no other type than 6 reach the last case.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        /// <summary>
        /// Runs from 1 (one-bit grey or palette) to 64 (16-bit colour with alpha), so the filter
        /// stride runs from 1 to 8 bytes.
        /// </summary>
        public int BitsPerPixel => Channels * BitDepth;
        /// <summary>Bytes between a byte and the one it is filtered against.</summary>
        public int FilterStride => Math.Max(1, BitsPerPixel / 8);
        /// <summary>
        /// Rounded up, because a row starts on a whole byte: 10 pixels of 1 bit take (10 + 7) / 8 =
        /// 2 bytes. The width is a parameter because each interlaced pass has its own.
        /// </summary>
        public long RowBytes(long width) => (width * BitsPerPixel + 7) / 8;
    }

    /// <summary>
    /// Works in three stages: walk and check the chunks up to the end chunk, inflate the image
    /// data, then unfilter and expand each pass. Returns null on success, else the reason with no
    /// image, so a file with a bad chunk is turned down before anything is inflated.
    /// </summary>
    private static string? Decode(ReadOnlySpan<byte> png, int maxSide, long maxPixels, out DecodedImage? image)
    {
        image = null;
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) return "it is not a PNG picture";
        int at = Signature.Length;
        var header = default(Header);
        bool haveHeader = false, ended = false;
        byte[]? palette = null;
        int paletteCount = 0;
        byte[]? alphaTable = null;
        int[]? transparentKey = null;
        // Places in png, not copies; their summed length sizes the one buffer they are joined in
        // later.
        var idat = new List<(int Start, int Length)>();
        long idatBytes = 0;

        while (!ended)
        {
            // The least a chunk takes: 4 bytes each of length, type and checksum.
            if (png.Length - at < 12) return haveHeader ? "it is cut short (no end chunk)" : "it is cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 4)..]);
            // The test above keeps the right-hand side from going negative, so the cast to uint
            // holds. With 40 bytes left, a body may have 28 at most; past this point the slices
            // and int casts stay in range.
            if (length > int.MaxValue || length > (uint)(png.Length - at - 12)) return $"its {TypeName(type)} chunk runs past the end";
            var body = png.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc32(png.Slice(at + 4, 4 + (int)length)) != crc) return $"its {TypeName(type)} chunk fails its checksum";
            int bodyStart = at + 8;
            // Moved on before the switch, so the cases need not do it; the image data uses
            // bodyStart, which still points into this chunk.
            at += 12 + (int)length;

            // Because the header comes first, the cases below can rely on header.ColorType being
            // the picture's own.
            if (!haveHeader && type != IHDR) return "it does not start with a header chunk";
            switch (type)
            {
                case IHDR:
                    if (haveHeader) return "it has two header chunks";
                    if (length != 13) return "its header chunk has the wrong length";
                    var problem = ReadHeader(body, maxSide, maxPixels, out header);
                    if (problem != null) return problem;
                    haveHeader = true;
                    break;
                case PLTE:
                    // Three bytes a colour and at most 256 colours: 12 bytes make 4 entries.
                    if (length % 3 != 0 || length == 0 || length / 3 > 256) return "its palette has the wrong length";
                    if (idat.Count > 0) return "its palette comes after the image data";
                    paletteCount = (int)length / 3;
                    palette = body.ToArray();
                    break;
                case TRNS:
                    // What the chunk means depends on the colour type: alpha values for the first
                    // palette entries, or one grey or one colour that is fully transparent. The
                    // key keeps the file's own sample values, for Expand to compare before it
                    // converts them.
                    if (header.ColorType == 3)
                    {
                        if (palette == null) return "its transparency comes before the palette";
                        if (length > paletteCount) return "its transparency has more entries than the palette";
                        alphaTable = body.ToArray();
                    }
                    else if (header.ColorType == 0 && length == 2)
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    else if (header.ColorType == 2 && length == 6)
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    else if (header.ColorType is 0 or 2) return "its transparency has the wrong length";
                    // Colour types with an alpha channel may not have one; a stray one is harmless and ignored.
                    break;
                case IDAT:
                    idat.Add((bodyStart, (int)length));
                    idatBytes += length;
                    break;
                case IEND:
                    // Bytes after the end chunk are not looked at.
                    ended = true;
                    break;
                default:
                    // An unknown chunk the picture cannot do without (its name starts with a capital) is refused.
                    if ((type & 0x20000000) == 0) return $"it needs a chunk this decoder does not know ({TypeName(type)})";
                    break;
            }
        }
        if (header.ColorType == 3 && palette == null) return "it has no palette";
        if (idat.Count == 0) return "it has no image data";

        // The inflated size the header implies: for each pass, its rows times a filter byte and
        // the row's bytes. An RGBA picture of 5 x 5 at 8 bits gives 5 * 21 = 105, or 111
        // interlaced, where the smaller passes need more filter bytes. Empty passes have no bytes
        // at all.
        long expected = 0;
        foreach (var pass in Passes(header))
            if (pass.Width > 0 && pass.Height > 0) expected += pass.Height * (1 + header.RowBytes(pass.Width));
        if (expected > Array.MaxLength) return "it is too large to decode";

        var raw = new byte[expected];
        // The chunks are cut from one compressed stream at arbitrary places, so they are joined
        // before inflating.
        var compressed = new byte[idatBytes];
        int filled = 0;
        foreach (var (start, len) in idat)
        {
            png.Slice(start, len).CopyTo(compressed.AsSpan(filled));
            filled += len;
        }
        using (var z = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress))
        {
            // Only as much as the header promises is read: whatever else the stream would give stays unread.
            int got = 0;
            // A single read may return only part of the data, so it repeats until raw is full or
            // the stream ends.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) return "its image data is cut short";
                got += n;
            }
        }

        // Bounded by the pixel limit in ReadHeader and not by the inflated size: a one-bit picture
        // takes about 32 times its raw bytes here.
        var rgba = new byte[(long)header.Width * header.Height * 4];
        int offset = 0;
        foreach (var pass in Passes(header))
        {
            // Must skip just the passes that the size sum above left out, or offset would drift
            // from where the next pass starts.
            if (pass.Width == 0 || pass.Height == 0) continue;
            int rowBytes = (int)header.RowBytes(pass.Width);
            // Each pass is unfiltered as a picture of its own: its first row has nothing above it,
            // so the slice must not reach into another pass.
            var problem = Unfilter(raw.AsSpan(offset, pass.Height * (rowBytes + 1)), rowBytes, header.FilterStride);
            if (problem != null) return problem;
            Expand(raw.AsSpan(offset), header, pass, rowBytes, palette, paletteCount, alphaTable, transparentKey, rgba);
            offset += pass.Height * (rowBytes + 1);
        }
        image = new DecodedImage(header.Width, header.Height, rgba);
        return null;
    }

    private static string? ReadHeader(ReadOnlySpan<byte> body, int maxSide, long maxPixels, out Header header)
    {
        header = default;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int depth = body[8], color = body[9], compression = body[10], filter = body[11], interlace = body[12];
        if (w == 0 || h == 0) return "it has no pixels";
        // Tested while the sides are still unsigned, so a huge value cannot turn negative in the
        // int casts below. With the defaults, 4096 x 4096 is exactly the largest accepted.
        if (w > maxSide || h > maxSide || (long)w * h > maxPixels)
            return $"it is {w} x {h}; at most {maxSide} x {maxSide} and {maxPixels} pixels are decoded";
        // The pairs the format allows. Expand relies on them: depths under 8 reach it only as grey
        // or palette indexes.
        bool valid = color switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid) return $"it has an impossible colour type {color} with depth {depth}";
        if (compression != 0 || filter != 0 || interlace > 1) return "its header names a method that does not exist";
        header = new Header { Width = (int)w, Height = (int)h, BitDepth = depth, ColorType = color, Interlace = interlace };
        return null;
    }

    /// <summary>
    /// One pass as a small picture: its pixel (x, y) belongs at (X0 + x * Dx, Y0 + y * Dy) in the
    /// whole one.
    /// </summary>
    private readonly record struct Pass(int X0, int Y0, int Dx, int Dy, int Width, int Height);

    /// <summary>
    /// In the order the passes are stored, which matters because Decode walks the inflated data in
    /// this order. Together they cover each pixel once.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Run twice for a picture, first to sum the size and then to expand; both runs must give the
    /// same passes in the same order.
    /// </summary>
    private static IEnumerable<Pass> Passes(Header h)
    {
        if (h.Interlace == 0)
        {
            yield return new Pass(0, 0, 1, 1, h.Width, h.Height);
            yield break;
        }
        // Width and height round up the number of steps that fit. For the second pass (X0 4, Dx 8)
        // a width of 10 gives (10 - 4 + 7) / 8 = 1, column 4; a width of 4 gives 0, an empty pass.
        foreach (var (x0, y0, dx, dy) in Adam7)
            yield return new Pass(x0, y0, dx, dy, (h.Width - x0 + dx - 1) / dx, (h.Height - y0 + dy - 1) / dy);
    }

    /// <summary>Undoes the row filters in place; each row keeps its leading filter byte.</summary>
    private static string? Unfilter(Span<byte> data, int rowBytes, int bpp)
    {
        int stride = rowBytes + 1;
        int rows = data.Length / stride;
        // From the top down, since a row is restored from the row above in its already restored
        // form.
        for (int y = 0; y < rows; y++)
        {
            var row = data.Slice(y * stride + 1, rowBytes);
            var prior = y == 0 ? default : data.Slice((y - 1) * stride + 1, rowBytes);
            if (!UnfilterRow(data[y * stride], row, prior, y == 0, bpp)) return $"row {y} has an unknown filter {data[y * stride]}";
        }
        return null;
    }

    /// <summary>Undoes one row's filter in place against the unfiltered row above; false for a filter that does not exist.</summary>
    private static bool UnfilterRow(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, bool first, int bpp)
    {
        // Filters store differences modulo 256, so the additions are meant to wrap: 250 + 10
        // restores 4. Where a filter uses the byte to the left, the loop must run left to right,
        // as that byte has to be restored first.
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has nothing to its left, which counts as zero, so its bytes
                // already stand as they should.
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                // In the first row the missing row above counts as zero, so nothing is added.
                if (!first) for (int i = 0; i < row.Length; i++) row[i] += prior[i];
                break;
            case 3:
                if (first)
                    for (int i = bpp; i < row.Length; i++) row[i] += (byte)(row[i - bpp] >> 1);
                else
                {
                    for (int i = 0; i < bpp && i < row.Length; i++) row[i] += (byte)(prior[i] >> 1);
                    // Summed as int before halving, so the carry is kept: (200 + 100) >> 1 = 150.
                    for (int i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + prior[i]) >> 1);
                }
                break;
            case 4:
                if (first)
                    for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; // Paeth with nothing above is Sub
                else
                {
                    // With zeros to the left and above left, the Paeth choice comes down to the
                    // byte above.
                    for (int i = 0; i < bpp && i < row.Length; i++) row[i] += prior[i];
                    for (int i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], prior[i], prior[i - bpp]);
                }
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and above left (c) is nearest to a + b - c, ties
    /// going in that order. For 50, 80 and 60 the estimate is 70 with distances 20, 10 and 10, so
    /// 80 is returned. Another tie order would restore wrong bytes.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes one pass's unfiltered rows into the RGBA picture at the pass's places.</summary>
    private static void Expand(ReadOnlySpan<byte> data, Header h, Pass pass, int rowBytes, byte[]? palette, int paletteCount,
        byte[]? alphaTable, int[]? key, byte[] rgba)
    {
        int stride = rowBytes + 1;
        int depth = h.BitDepth;
        int width = pass.Width;
        // The largest sample at this depth, used to stretch shallow greys to the full range: at 2
        // bits a 2 becomes 2 * 255 / 3 = 170.
        int maxValue = (1 << Math.Min(depth, 8)) - 1;
        for (int y = 0; y < pass.Height; y++)
        {
            var row = data.Slice(y * stride + 1, rowBytes);
            int outY = pass.Y0 + y * pass.Dy;
            long outRow = (long)outY * h.Width * 4;
            // The last interlaced pass also has Dx 1, starts at column 0 and spans the full width,
            // so its rows take this shortcut too.
            if (h.ColorType == 6 && depth == 8 && pass.Dx == 1)
            {
                // What the content generator writes: the row is already the picture's.
                row.CopyTo(rgba.AsSpan((int)outRow, rowBytes));
                continue;
            }
            for (int x = 0; x < width; x++)
            {
                // Spreads the pass's pixels over the picture's row: with X0 4 and Dx 8, x = 1
                // lands in column 12, 48 bytes in.
                long o = outRow + (long)(pass.X0 + x * pass.Dx) * 4;
                byte r, g, b, a = 255;
                switch (h.ColorType)
                {
                    case 0:
                    {
                        int v = depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(row[(x * 2)..]) : depth == 8 ? row[x] : Sample(row, x, depth);
                        // Compared at the file's depth, before the reduction: the 16-bit greys
                        // 0x1234 and 0x1235 both become 0x12, but only the one equal to the key
                        // turns transparent.
                        if (key != null && v == key[0]) a = 0;
                        r = g = b = depth == 16 ? (byte)(v >> 8) : depth == 8 ? (byte)v : (byte)(v * 255 / maxValue);
                        break;
                    }
                    case 3:
                    {
                        // An index is used as it is, not stretched as a shallow grey is.
                        int index = depth == 8 ? row[x] : Sample(row, x, depth);
                        if (index >= paletteCount)
                        {
                            // An index past the palette is a broken file; black keeps the picture readable.
                            r = g = b = 0;
                            break;
                        }
                        // Decode has already refused a palette picture without a palette, so it is
                        // not null here.
                        r = palette![index * 3];
                        g = palette[index * 3 + 1];
                        b = palette[index * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond it stay
                        // opaque.
                        if (alphaTable != null && index < alphaTable.Length) a = alphaTable[index];
                        break;
                    }
                    case 2:
                        if (depth == 8)
                        {
                            r = row[x * 3];
                            g = row[x * 3 + 1];
                            b = row[x * 3 + 2];
                            if (key != null && r == key[0] && g == key[1] && b == key[2]) a = 0;
                        }
                        else
                        {
                            int rr = BinaryPrimitives.ReadUInt16BigEndian(row[(x * 6)..]), gg = BinaryPrimitives.ReadUInt16BigEndian(row[(x * 6 + 2)..]),
                                bb = BinaryPrimitives.ReadUInt16BigEndian(row[(x * 6 + 4)..]);
                            // As with grey, all three samples are compared in full before their
                            // low bytes are dropped.
                            if (key != null && rr == key[0] && gg == key[1] && bb == key[2]) a = 0;
                            r = (byte)(rr >> 8);
                            g = (byte)(gg >> 8);
                            b = (byte)(bb >> 8);
                        }
                        break;
                    case 4:
                        if (depth == 8)
                        {
                            r = g = b = row[x * 2];
                            a = row[x * 2 + 1];
                        }
                        else
                        {
                            // 16-bit samples are stored high byte first, so taking the first byte
                            // of each pair keeps the upper 8 bits; the alpha pair starts at offset
                            // 2.
                            r = g = b = row[x * 4];
                            a = row[x * 4 + 2];
                        }
                        break;
                    default:
                        if (depth == 8)
                        {
                            r = row[x * 4];
                            g = row[x * 4 + 1];
                            b = row[x * 4 + 2];
                            a = row[x * 4 + 3];
                        }
                        else
                        {
                            // Four samples of two bytes each; the even offsets are their high
                            // bytes.
                            r = row[x * 8];
                            g = row[x * 8 + 2];
                            b = row[x * 8 + 4];
                            a = row[x * 8 + 6];
                        }
                        break;
                }
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = a;
            }
        }
    }

    /// <summary>The x-th sample of 1, 2 or 4 bits, the leftmost in the high bits.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        // Depths 1, 2 and 4 divide 8, so a sample never straddles two bytes. At depth 2, x = 5
        // gives bit 10: byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
        int bit = x * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    private static string TypeName(uint type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((type >> (24 - 8 * i)) & 0xFF);
            // The type comes straight from the file, so anything but an ASCII letter becomes a
            // question mark to keep the message readable.
            name[i] = char.IsAsciiLetter(c) ? c : '?';
        }
        return new string(name);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight single-bit steps of the CRC-32 that PNG uses, in its low-bit-first form,
            // worked out once for each byte value so that CrcAdd needs one lookup a byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    internal static uint Crc32(ReadOnlySpan<byte> bytes) => CrcAdd(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Extends a running checksum, so data may arrive in pieces of any size with the same result.
    /// The caller starts with all ones and inverts the final value, as Crc32 does in one go.
    /// </summary>
    private static uint CrcAdd(uint c, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }
}
