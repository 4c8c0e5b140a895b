using vantro.Ads;

namespace TrayToss.Game.Tests.Vantro;

/// <summary>An ad network that shows at once (completing or failing) or refuses, and counts what it was asked.</summary>
public sealed class FakeAdapter : IAdsNetwork, IHasInterstitial, IHasRewardedVideo
{
    public enum Outcome { Refuse, Complete, Fail }

    public Outcome Answer = Outcome.Complete;
    public int Asked;

    public void Initialize() { }

    public bool ShowInterstitial(Action? onCompleted, Action? onFailed) => Show(onCompleted, onFailed);
    public void PreloadInterstitial() { }
    public bool HasInterstitial() => Answer != Outcome.Refuse;

    public bool ShowRewardedVideo(Action? onComplete, Action? onFailed) => Show(onComplete, onFailed);
    public void PreloadRewardedVideos() { }
    public bool HasRewardedVideo() => Answer != Outcome.Refuse;

    private bool Show(Action? onCompleted, Action? onFailed)
    {
        Asked++;
        switch (Answer)
        {
            case Outcome.Complete: onCompleted?.Invoke(); return true;
            case Outcome.Fail: onFailed?.Invoke(); return true;
            default: return false;
        }
    }

    /// <summary>Registers these adapters with the ads manager of the current game and initializes it.</summary>
    public static void Install(params FakeAdapter[] adapters)
    {
        foreach (var a in adapters) AdsManager.AdapterFactories.Add(() => a);
        AdsManager.Initialize();
    }
}
