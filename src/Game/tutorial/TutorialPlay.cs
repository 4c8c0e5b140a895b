using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The first-run intro over the gameplay screen; it blocks throwing until dismissed.</summary>
public sealed partial class TutorialPlay : Component
{
    /// <summary>The first arcade tutorial is finished; decides the first screen.</summary>
    public static bool PlayTutorialDone
    {
        get => SecurePrefs.GetBool(PrefKeys.Secure.PlayTutorialDone);
        set => SecurePrefs.SetBool(PrefKeys.Secure.PlayTutorialDone, value);
    }

    /// <summary>Dismisses the intro for good.</summary>
    public void Done()
    {
        PlayTutorialDone = true;
        GameObject.SetActive(false);
    }
}
