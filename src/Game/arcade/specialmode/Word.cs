using System.Text.Json.Serialization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>A special-mode word: a data asset from the "Gameplay" folder.</summary>
public partial class Word
{
    /// <summary>The word's text; also the key under which the current word is saved.</summary>
    public string StringWord = "";

    /// <summary>The letters in reading order.</summary>
    public Letter[] Letters = [];

    public override string ToString() => $"Word({StringWord})";

    /// <summary>One letter of a word. Letters are told apart by identity, not by character.</summary>
    public partial class Letter
    {
        public char Character;

        /// <summary>Picture path of the outline, relative to the resource root.</summary>
        [JsonPropertyName("Stroke")] public string? StrokePath;

        /// <summary>Picture path of the filling, relative to the resource root.</summary>
        [JsonPropertyName("Fill")] public string? FillPath;

        private Sprite? _stroke, _fill;

        // Pictures load on first use, so loading the word list at start-up reads no image.
        [JsonIgnore] public Sprite? Stroke { get => _stroke ??= Art.Sprite(StrokePath); set => _stroke = value; }
        [JsonIgnore] public Sprite? Fill { get => _fill ??= Art.Sprite(FillPath); set => _fill = value; }

        public override string ToString() => $"Letter({Character})";
    }
}
