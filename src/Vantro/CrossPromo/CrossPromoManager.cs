using vantro.Config;
using vantro.Content;

namespace vantro.CrossPromo;

/// <summary>A promotion of one of the maker's other games: its video asset.</summary>
public sealed class CrossPromoData
{
    public CrossPromoData(ContentAsset videoAsset) => VideoAsset = videoAsset;

    public ContentAsset VideoAsset { get; }
}

/// <summary>
/// Chooses the promotion of this start among the cached promotion videos that are still valid. Show budgets and
/// the promotion's still picture arrive with the promotion window.
/// </summary>
public sealed class CrossPromoManager
{
    public const string VideoPrefix = "crosspromo_";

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
            if (a.ShowLimit > 0 && (a.ValidTo == 0 || a.ValidTo > now)) candidates.Add(a);
        }
        if (candidates.Count > 0) _currentPromoData = new CrossPromoData(candidates.RandomItem());
        _initialized?.Invoke();
    }

    public CrossPromoData? GetPromoData() => _currentPromoData;

    public void CrossPromoAdClicked(CrossPromoData? data)
    {
        if (data == null) Logger.Error("Cross Promo Data in CrossPromoAdClicked function is null");
    }
}
