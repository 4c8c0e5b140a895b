namespace TrayToss.Game;

/// <summary>A special-mode word: a data asset from the "Gameplay" folder.</summary>
public partial class Word
{
    /// <summary>The word's text; also the key under which the current word is saved.</summary>
    public string StringWord = "";

    /// <summary>The letters in reading order.</summary>
    public Letter[] Letters = [];

    /// <summary>One letter of a word. Letters are told apart by identity, not by character.</summary>
    public partial class Letter
    {
        public char Character;
    }
}
