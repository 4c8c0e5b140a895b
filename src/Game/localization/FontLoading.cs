using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Font loading through the resource loader. Stands in until the loader loads fonts itself; an instance
/// method with the same shape takes precedence over this one, so the file can simply go then.
/// </summary>
internal static class FontLoading
{
    public static Font LoadFont(this ResourceLoader resources, string path, int baseSize, IReadOnlyCollection<int> codepoints) =>
        Runtime.Current.Graphics.LoadFont(resources.Resolve(path, ".ttf"), baseSize, codepoints);
}
