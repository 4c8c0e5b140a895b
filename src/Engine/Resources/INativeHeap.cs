namespace TrayToss.Engine;

/// <summary>
/// A graphics backend whose native code decodes and uploads pictures through the C heap, which keeps what it frees
/// for later rather than give it back: asked to, it returns those pages to the system.
/// </summary>
public interface INativeHeap
{
    /// <summary>On any thread, off the drawing one: it may take a millisecond or two.</summary>
    void Trim();
}
