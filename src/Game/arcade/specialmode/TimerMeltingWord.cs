using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's countdown as the current word draining letter by letter.</summary>
public sealed class TimerMeltingWord : SpecialModeTimer
{
    public TimerWord? TimerWord;
    private bool _wordSubscribed;

    public override void InitOnLoad()
    {
        base.InitOnLoad();
        if (_wordSubscribed) return;
        _wordSubscribed = true;
        PubSub.Subscribe<WordSetEvent>(e => { if (!IsDestroyed) OnWordSet((WordSetEvent)e); });
    }

    private void OnWordSet(WordSetEvent e)
    {
        TimerWord?.SetWord(e.NewWord);
        Log.Info("Setting word!");
    }

    /// <summary>The share of the 8 starting seconds still left; bonus seconds beyond them keep the word full.</summary>
    public static float Fill(float timeLeft) => Math.Clamp(timeLeft * 0.125f, 0f, 1f);

    protected override void ShowTime(float timeLeft) => TimerWord?.SetFill(Fill(timeLeft));
}
