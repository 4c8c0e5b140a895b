using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace TrayToss.Engine;

/// <summary>
/// Asks the processor to start loading an object a few steps ahead of a walk. The frame loops go through
/// components and transforms that lie hundreds of bytes apart on the heap: past a few thousand objects they no
/// longer fit the core's cache, and each object would otherwise wait for memory in turn.
/// </summary>
internal static class Prefetch
{
    /// <summary>How far ahead of the object in hand the loops ask.</summary>
    public const int Ahead = 6;

    /// <summary>
    /// Walks shorter than this fit the core's cache, where the hint only adds work: the loops ask only in longer
    /// ones (a few thousand objects and up).
    /// </summary>
    public const int MinWalk = 2048;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        // A hint only: an address the collector has since moved loads nothing harmful.
        if (Sse.IsSupported && o != null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>The first three cache lines of an object (a transform's local and world fields reach into the third).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object2(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
    }
}
