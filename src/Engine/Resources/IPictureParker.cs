namespace TrayToss.Engine;

/// <summary>
/// A graphics backend that can keep a picture decoded ahead in a compact form until it is shown, for pictures that
/// may be shown soon but mostly are not (the kitchens a run may draw, the street's other restaurants).
/// </summary>
public interface IPictureParker
{
    /// <summary>On any thread: what <see cref="IGraphicsBackend.DecodeTexture"/> gave, packed small (its pixels freed).</summary>
    object Park(object decoded);

    /// <summary>On the drawing thread: a parked picture, ready for <see cref="IGraphicsBackend.UploadTexture"/>; null when it does not unpack.</summary>
    object? Unpark(object parked);
}
