namespace TrayToss.Platform.Ads;

/// <summary>
/// The desktop's Unity Ads: placements load by themselves once the SDK starts, and a show reports Finished,
/// Skipped or Failed through its result callback.
/// </summary>
public sealed class UnityAdsStandIn : AdNetworkStandIn
{
    private readonly HashSet<string> _placements = new(StringComparer.Ordinal);

    public UnityAdsStandIn() : base("Unity Ads") { }

    /// <summary>The placements the SDK keeps loaded (the account's; the game uses "video" and "rewardedVideo").</summary>
    public void Initialize(IEnumerable<string> placements)
    {
        foreach (var p in placements)
            if (_placements.Add(p)) LoadSlot(p);
    }

    public bool IsReady(string placementId)
    {
        if (!_placements.Contains(placementId)) return false;
        return SlotReady(placementId);
    }

    /// <summary>Shows the placement; the result comes in a later frame, Failed when nothing could be shown.</summary>
    public void Show(string placementId, Action<AdResult> resultCallback)
    {
        var kind = placementId == "rewardedVideo" ? AdKind.Rewarded : AdKind.Interstitial;
        bool started = _placements.Contains(placementId) && PlaySlot(placementId, kind, result =>
        {
            LoadSlot(placementId); // the SDK loads the next one by itself
            resultCallback(result);
        });
        if (!started)
        {
            if (_placements.Contains(placementId)) LoadSlot(placementId);
            TrayToss.Engine.Runtime.Current.MainThread.Post(() => resultCallback(AdResult.Failed), Title + " ad result");
        }
    }
}
