namespace TrayToss.Platform.Ads;

/// <summary>
/// The desktop's AppLovin: interstitials and rewarded ads preloaded per zone (or a default zone), a banner, and
/// event messages to a named receiver ("LOADEDINTER", "DISPLAYEDREWARDED", "HIDDENREWARDED", ...), each in a
/// later frame on the main thread.
/// </summary>
public sealed class AppLovinStandIn : AdNetworkStandIn
{
    private const string DefaultZone = "";
    private const string InterPrefix = "inter:";
    private const string RewardedPrefix = "rewarded:";

    private Action<string>? _receiver;

    public AppLovinStandIn() : base("AppLovin") { }

    public bool HasSdkKey { get; private set; }
    public bool Initialized { get; private set; }
    /// <summary>Every message sent, in order (the stand-in's own record; the receiver gets them a frame later).</summary>
    public List<string> SentMessages { get; } = new();
    /// <summary>The zone of the last ad shown; "" for the default zone.</summary>
    public string? LastShownZone { get; private set; }

    /// <summary>The account's key; kept only as "set or not", it is never shown or logged.</summary>
    public void SetSdkKey(string key) => HasSdkKey = !string.IsNullOrEmpty(key);

    public void InitializeSdk()
    {
        if (!HasSdkKey) TrayToss.Engine.Log.Warning("AppLovin: no SDK key is set; ads will not load");
        Initialized = true;
    }

    public void SetUnityAdListener(Action<string> receiver) => _receiver = receiver;

    public void PreloadInterstitial(string? zoneId = null) => Preload(InterPrefix, zoneId, "INTER");
    public bool HasPreloadedInterstitial(string? zoneId = null) => SlotReady(InterPrefix + (zoneId ?? DefaultZone));
    public void ShowInterstitial(string? zoneId = null) => Show(InterPrefix, zoneId, AdKind.Interstitial, "INTER");

    public void LoadRewardedInterstitial(string? zoneId = null) => Preload(RewardedPrefix, zoneId, "REWARDED");
    public bool IsIncentInterstitialReady(string? zoneId = null) => SlotReady(RewardedPrefix + (zoneId ?? DefaultZone));
    public void ShowRewardedInterstitial(string? zoneId = null) => Show(RewardedPrefix, zoneId, AdKind.Rewarded, "REWARDED");

    /// <summary>The banner at the SDK's position constants (centre and bottom are the only ones drawn here).</summary>
    public void ShowAd(float x, float y) => ShowBanner();
    public void HideAd() => HideBanner();

    private void Preload(string prefix, string? zone, string what)
    {
        if (!Initialized || !HasSdkKey) return;
        string slot = prefix + (zone ?? DefaultZone);
        if (SlotLoading(slot) || SlotReady(slot)) return;
        LoadSlot(slot);
    }

    private void Show(string prefix, string? zone, AdKind kind, string what)
    {
        string slot = prefix + (zone ?? DefaultZone);
        // The result already comes in a later frame: its messages go straight to the receiver.
        bool started = PlaySlot(slot, kind, result =>
        {
            if (result == AdResult.Skipped && kind == AdKind.Rewarded) Deliver("USERCLOSEDEARLY");
            Deliver("HIDDEN" + what);
        });
        if (started)
        {
            LastShownZone = zone ?? DefaultZone;
            Send("DISPLAYED" + what);
        }
        else Send("DISPLAYFAILED" + what);
    }

    private void Deliver(string message)
    {
        SentMessages.Add(message);
        _receiver?.Invoke(message);
    }

    private void Send(string message)
    {
        SentMessages.Add(message);
        TrayToss.Engine.Runtime.Current.MainThread.Post(() => _receiver?.Invoke(message), "AppLovin message");
    }
}
