using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The top of the run screen: the word strip, or the timer during the fiesta.</summary>
public sealed class SpecialModeUI : Component
{
    public GameObject? LettersParent;
    public GameObject? TimerParent;

    protected override void OnEnable() => Hide();

    public void Show()
    {
        LettersParent?.SetActive(false);
        TimerParent?.SetActive(true);
    }

    // Hiding the timer disables it, which is what stops a timeout after the run has already failed.
    public void Hide()
    {
        LettersParent?.SetActive(true);
        TimerParent?.SetActive(false);
    }
}
