/*
 * Shows a level as a row of images, switching each between a lit and a locked sprite.
 */
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The upgrades view's stars: one lit per upgrade level reached.</summary>
public sealed class UpgradeLevelView : Component
{
    private Image[] _stars = Array.Empty<Image>();
    private Sprite? _starLocked, _startUnlocked;

    public Image[] Stars { get => _stars; set => _stars = value ?? Array.Empty<Image>(); }
    public Sprite? StarLocked { get => _starLocked; set => _starLocked = value; }
    public Sprite? StartUnlocked { get => _startUnlocked; set => _startUnlocked = value; }

    public void SetLevel(int lvl)
    {
        // With three stars, level 2 lights indexes 0 and 1, level 5 is clamped to all three, and a
        // negative level lights none.
        int n = Math.Clamp(lvl, 0, _stars.Length);
        for (int i = 0; i < _stars.Length; i++)
            if (_stars[i] != null) _stars[i].Sprite = i < n ? _startUnlocked : _starLocked;
    }
}
