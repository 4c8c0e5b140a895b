namespace TrayToss.Engine;

/// <summary>
/// A loaded picture's texels kept off the GPU until it is first drawn: screens are built hidden, and under a software
/// renderer every texture is process memory. The texels stay as decoded until <see cref="Pack"/> deflates them
/// (on a worker), then only the packed bytes stay. <see cref="Take"/> gives them back once, on the drawing thread.
/// </summary>
public sealed unsafe class ParkedTexels : IDisposable
{
    private readonly object _gate = new();
    private readonly Action<nint>? _free;
    private byte* _raw;
    private readonly int _length;
    private byte[]? _packed;
    private bool _packing, _taken;
    private int _rawUsers;

    private readonly PackTexels _pack;

    /// <summary>Takes over <paramref name="texels"/> (<paramref name="length"/> bytes), freed through <paramref name="free"/> once no longer needed.</summary>
    /// <param name="pack">How the texels are packed (<see cref="PixelPack.Pack"/> unless given).</param>
    public ParkedTexels(nint texels, int length, Action<nint> free, PackTexels? pack = null)
    {
        _pack = pack ?? PixelPack.Pack;
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (texels == 0 && length > 0) throw new ArgumentNullException(nameof(texels));
        _raw = (byte*)texels;
        _length = length;
        _free = free;
    }

    /// <summary>Bytes of the texels.</summary>
    public int Length => _length;

    /// <summary>True once only the packed bytes are kept.</summary>
    public bool IsPacked
    {
        get { lock (_gate) return _packed != null && _raw == null; }
    }

    /// <summary>True once taken or freed: nothing is kept any more.</summary>
    public bool IsTaken
    {
        get { lock (_gate) return _taken; }
    }

    /// <summary>Packed bytes kept (0 before packing).</summary>
    public long PackedBytes
    {
        get { lock (_gate) return _packed?.LongLength ?? 0; }
    }

    /// <summary>
    /// Deflates the texels and frees the decoded ones; on any thread, off the drawing one. Nothing happens once
    /// taken, packed or packing. A take while it packs still reads the decoded texels (both only read them).
    /// </summary>
    public void Pack()
    {
        byte* raw;
        lock (_gate)
        {
            if (_taken || _raw == null || _packed != null || _packing) return;
            _packing = true;
            raw = _raw;
        }
        byte[]? packed = null;
        try { packed = _pack(new ReadOnlySpan<byte>(raw, _length)); }
        finally
        {
            lock (_gate)
            {
                _packing = false;
                if (!_taken && packed != null) _packed = packed;
                if ((_taken || _packed != null) && _rawUsers == 0) FreeRaw();
            }
        }
    }

    /// <summary>
    /// Hands the texels to <paramref name="use"/> once (the decoded ones, or the packed ones unpacked into a
    /// scratch block freed right after); false when already taken, or when the packed bytes do not unpack.
    /// </summary>
    public bool Take(TexelsAction use)
    {
        byte* raw;
        byte[]? packed;
        lock (_gate)
        {
            if (_taken) return false;
            _taken = true;
            raw = _raw;
            packed = _packed;
            _packed = null;
            if (raw != null) _rawUsers++;
        }
        if (raw != null)
        {
            try { use(new ReadOnlySpan<byte>(raw, _length)); }
            finally
            {
                lock (_gate)
                {
                    _rawUsers--;
                    if (!_packing) FreeRaw();
                }
            }
            return true;
        }
        if (packed == null) return false;
        byte* scratch = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, _length));
        try
        {
            var texels = new Span<byte>(scratch, _length);
            if (!PixelPack.Unpack(packed, texels)) return false;
            use(texels);
            return true;
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(scratch); }
    }

    /// <summary>Drops the texels untaken (the picture was freed before it was drawn).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _taken = true;
            _packed = null;
            if (!_packing && _rawUsers == 0) FreeRaw();
        }
    }

    // Under the gate.
    private void FreeRaw()
    {
        if (_raw == null) return;
        _free?.Invoke((nint)_raw);
        _raw = null;
    }
}

/// <summary>Packs texels (see <see cref="PixelPack.Pack"/>).</summary>
public delegate byte[] PackTexels(ReadOnlySpan<byte> texels);

/// <summary>What <see cref="ParkedTexels.Take"/> hands the texels to.</summary>
public delegate void TexelsAction(ReadOnlySpan<byte> texels);
