namespace TrayToss.Engine;

/// <summary>
/// A graphics backend that can rasterise a font on any thread and upload it later on the drawing thread, the same
/// font either way.
/// </summary>
public interface IFontDecoder
{
    /// <summary>The glyphs and their atlas, in memory only (no GL); null when the file does not load.</summary>
    object? DecodeFont(string path, int baseSize, int[] codepoints);

    /// <summary>On the drawing thread: what <see cref="DecodeFont"/> gave, made a font. A bad one gives the default font.</summary>
    Font UploadFont(string path, int baseSize, object decoded);
}
