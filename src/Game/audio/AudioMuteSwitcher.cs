using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>A settings switch that turns one stored sound setting (music, or effects) on and off.</summary>
public sealed class AudioMuteSwitcher : Component
{
    private GameObject? _on;
    private GameObject? _off;
    private string _paramName = PrefKeys.Secure.MuteMusic;

    /// <summary>The face shown while the sound is on.</summary>
    public GameObject? On { get => _on; set => _on = value; }
    /// <summary>The face shown while the sound is off.</summary>
    public GameObject? Off { get => _off; set => _off = value; }

    /// <summary>The secure-store key toggled: "MuteMusic" or "MuteSfx".</summary>
    public string ParamName
    {
        get => _paramName;
        set => _paramName = value ?? "";
    }

    protected override void OnEnable() => UpdateWidget();

    /// <summary>Shows the face that matches the stored setting; a key never written reads as not muted.</summary>
    public void UpdateWidget()
    {
        bool muted = !string.IsNullOrEmpty(_paramName) && SecurePrefs.GetBool(_paramName);
        _on?.SetActive(!muted);
        _off?.SetActive(muted);
    }

    /// <summary>The switch's button action.</summary>
    public void HandleClick()
    {
        if (string.IsNullOrEmpty(_paramName))
        {
            Log.Error($"{this}: no setting key to toggle");
            return;
        }
        SecurePrefs.SetBool(_paramName, !SecurePrefs.GetBool(_paramName));
        UpdateWidget();
        AudioMixerController.UpdateVolumes();
    }
}
