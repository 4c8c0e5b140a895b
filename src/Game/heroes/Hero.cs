namespace TrayToss.Game;

/// <summary>A chef look: a data asset from the "Heroes" folder.</summary>
public partial class Hero
{
    /// <summary>Shown in the shop; also the identity of the unlock flag.</summary>
    public string HeroName = "Chef";

    /// <summary>Skin applied to the chef's skeleton; also what the selection stores.</summary>
    public string SkinName = "chef";
}
