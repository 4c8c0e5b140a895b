namespace TrayToss.Engine;

/// <summary>A graphics backend that can free a loaded picture's texels before the end, for pictures shown once (a loading screen's).</summary>
public interface IPictureUnloader
{
    /// <summary>Frees the picture's own texture; one already on a shared page keeps its place there. It draws nothing afterwards.</summary>
    void UnloadPicture(Texture texture);
}
