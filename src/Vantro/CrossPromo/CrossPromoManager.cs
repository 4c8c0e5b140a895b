using vantro.Config;
using vantro.Content;

namespace vantro.CrossPromo;

/// <summary>
/// Chooses this start's promotion among the cached promotion videos that have shows left and have not expired,
/// with its still picture when the cache has one, and keeps the budgets: each show counts one, and a click stops
/// every promotion of the same target.
/// </summary>
public sealed class CrossPromoManager
{
    public const string VideoPrefix = "crosspromo_";
    public const string StillPrefix = "crosspromostatic_";

    private readonly List<ContentAsset> _assets = new();
    private CrossPromoData? _currentPromoData;
    private Action? _initialized = () => { };

    public event Action OnInitialized { add => _initialized += value; remove => _initialized -= value; }

    public bool Ready => _currentPromoData != null;

    public void FeedWithAssets(ContentAsset[] assets)
    {
        var candidates = new List<ContentAsset>();
        int now = TimeUtils.NowSeconds();
        foreach (var a in assets)
        {
            if (a.Type != ContentType.Video || a.Id == null || !a.Id.StartsWith(VideoPrefix, StringComparison.Ordinal)) continue;
            _assets.Add(a);
            var data = new CrossPromoData(a);
            if (data.ShowCounter > 0 && (a.ValidTo == 0 || a.ValidTo > now)) candidates.Add(a);
        }
        if (candidates.Count > 0)
        {
            var chosen = candidates.RandomItem();
            var current = _currentPromoData = new CrossPromoData(chosen);
            var stillId = StillPrefix + chosen.Id[VideoPrefix.Length..];
            foreach (var a in assets)
            {
                if (a.Id != stillId) continue;
                if (a.Type == ContentType.Image) current.StaticFrame = StillPicture.Decode(a);
                break;
            }
        }
        _initialized?.Invoke();
    }

    /// <summary>This start's promotion, counting one show; null when there is none.</summary>
    public CrossPromoData? GetPromoData()
    {
        var data = _currentPromoData;
        if (data == null) return null;
        data.ShowCounter -= 1;
        return data;
    }

    public void CrossPromoAdClicked(CrossPromoData? crossPromoData)
    {
        if (crossPromoData == null)
        {
            Logger.Error("Cross Promo Data in CrossPromoAdClicked function is null");
            return;
        }
        var target = crossPromoData.VideoAsset.TargetUrl;
        foreach (var a in _assets)
            if (string.Equals(a.TargetUrl, target, StringComparison.Ordinal))
                new CrossPromoData(a).ShowCounter = 0;
    }
}
