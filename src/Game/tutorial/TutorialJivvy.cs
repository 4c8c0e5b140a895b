using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's introduction, shown the first time the mode starts; throwing waits until it is dismissed.</summary>
public sealed class TutorialJivvy : Component
{
    private static readonly RuntimeLocal<Box> State = new(() => new Box());

    private sealed class Box
    {
        public TutorialJivvy? Instance;
    }

    public static bool JivvyTutorialDone
    {
        get => SecurePrefs.GetBool(PrefKeys.Secure.JivvyTutorialDone);
        set => SecurePrefs.SetBool(PrefKeys.Secure.JivvyTutorialDone, value);
    }

    /// <summary>The scene's intro, inactive ones included; looked up again while there is none.</summary>
    public static TutorialJivvy? Instance
    {
        get
        {
            var box = State.Value;
            if (box.Instance == null || box.Instance.IsDestroyed)
                box.Instance = Runtime.Current?.FindObjectOfType<TutorialJivvy>(includeInactive: true);
            return box.Instance;
        }
    }

    public static void Show() => Instance?.GameObject.SetActive(true);

    public static void Hide() => Instance?.GameObject.SetActive(false);

    public static bool Visible() => Instance is { } intro && intro.GameObject.ActiveSelf;

    public void Done()
    {
        JivvyTutorialDone = true;
        GameObject.SetActive(false);
    }
}
