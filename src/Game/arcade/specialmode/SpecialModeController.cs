using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Holds the fiesta's on/off flag and swaps the word strip for the timer while it lasts.</summary>
public sealed class SpecialModeController : Component, IInitOnLoad
{
    private sealed class Statics
    {
        public bool Activated;
    }

    private static readonly RuntimeLocal<Statics> State = new(() => new Statics());

    public SpecialModeUI? SpecialModeUI;
    private bool _subscribed;

    /// <summary>True while the fiesta lasts; new items are set on fire.</summary>
    public static bool Activated
    {
        get => State.Value.Activated;
        private set => State.Value.Activated = value;
    }

    public void InitOnLoad()
    {
        if (_subscribed) return;
        _subscribed = true;
        PubSub.Subscribe<StartSpecialModeEvent>(_ => { if (!IsDestroyed) OnStartedSpecialMode(); });
        PubSub.Subscribe<EndSpecialModeEvent>(_ => { if (!IsDestroyed) OnEndedSpecialMode(); });
        PubSub.Subscribe<SpecialModeTimeoutEvent>(_ => { if (!IsDestroyed) OnTimeout(); });
    }

    private void OnStartedSpecialMode()
    {
        Activated = true;
        SpecialModeUI?.Show();
        // The first fiesta explains itself; the timer and throwing wait for it.
        if (!TutorialJivvy.JivvyTutorialDone) TutorialJivvy.Show();
    }

    // Also heard on every failure outside the fiesta; hiding an already hidden timer is harmless.
    private void OnEndedSpecialMode()
    {
        Activated = false;
        SpecialModeUI?.Hide();
        // Leaving the arcade view ends the fiesta too, so an unanswered intro never waits on the next run.
        TutorialJivvy.Hide();
    }

    private void OnTimeout()
    {
        Activated = false;
        SpecialModeUI?.Hide();
        PubSub.Publish(EndSpecialModeEvent.Empty);
    }
}
