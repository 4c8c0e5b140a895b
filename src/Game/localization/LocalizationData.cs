using System.Text.Json.Serialization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The texts of one language: a data asset from the "Localization" folder. The flag and the fonts are
/// named by resource path in the file and resolved when the tables are loaded.
/// </summary>
public partial class LocalizationData
{
    /// <summary>Written as a name ("German") or as its saved code (15).</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<SystemLanguage>))]
    public SystemLanguage Language = SystemLanguage.English;

    [JsonPropertyName("FlagSprite")]
    public string? FlagSpritePath;

    [JsonPropertyName("LocalizedFont")]
    public string? LocalizedFontPath;

    [JsonPropertyName("LocalizedRichFont")]
    public string? LocalizedRichFontPath;

    public List<LocalizedElement> Elements = new();

    [JsonIgnore] public Sprite? FlagSprite;
    [JsonIgnore] public Font? LocalizedFont;
    [JsonIgnore] public Font? LocalizedRichFont;

    /// <summary>The text of the first element with exactly this key, or the key in braces so a missing text is visible on screen.</summary>
    public string GetTextValue(string key)
    {
        var elements = Elements;
        if (elements != null)
        {
            foreach (var element in elements)
            {
                if (element != null && string.Equals(element.Key, key, StringComparison.Ordinal))
                    return element.Value ?? "";
            }
        }
        return "{" + key + "}";
    }

    public override string ToString() => $"LocalizationData({Language}, {Elements?.Count ?? 0} texts)";

    public sealed class LocalizedElement
    {
        public string Key = "";
        /// <summary>May hold line breaks and rich-text tags.</summary>
        public string Value = "";

        public LocalizedElement() { }

        public LocalizedElement(string key, string value)
        {
            Key = key;
            Value = value;
        }
    }
}
