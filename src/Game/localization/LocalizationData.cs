using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The texts of one language: a data asset from the "Localization" folder.</summary>
public partial class LocalizationData
{
    public SystemLanguage Language = SystemLanguage.English;
}
