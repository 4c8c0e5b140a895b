using System.Collections;
using System.Globalization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The loading scene's bar: loads "Main" asynchronously and shows its progress.</summary>
public sealed class LoadingScreen : Component
{
    public const string MainScene = "Main";

    public Image? ProgressFill;

    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        yield return Wait.Seconds(0.5f);
        var load = Runtime.Scenes.LoadAsync(MainScene);
        while (!load.IsDone)
        {
            if (ProgressFill != null) ProgressFill.FillAmount = load.Progress;
            Log.Debug(load.Progress.ToString(CultureInfo.InvariantCulture) + " progress");
            yield return null;
        }
    }
}
