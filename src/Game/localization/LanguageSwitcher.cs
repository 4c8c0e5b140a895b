/*
 * Each step changes the language through LocalizationSystem, which saves and announces it, then
 * copies the new table's flag onto the image.
 */
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The settings widget that steps through the languages and shows the current one's flag.</summary>
public sealed class LanguageSwitcher : Component
{
    private Image? _flag;

    public Image? Flag
    {
        get => _flag;
        set => _flag = value;
    }

    protected override void OnEnable() => RefreshFlag();

    public void NextLanguage()
    {
        LocalizationSystem.Next();
        // Must follow the step, since this widget does not subscribe to LanguageChangeEvent.
        RefreshFlag();
    }

    public void PrevLanguage()
    {
        LocalizationSystem.Previous();
        RefreshFlag();
    }

    private void RefreshFlag()
    {
        if (_flag == null)
        {
            Log.Error("Language switcher has no flag image");
            return;
        }
        // Null when the table has no loadable flag.
        _flag.Sprite = LocalizationSystem.LanguageFlagSprite;
    }
}
