using vantro.Config;
using vantro.Content;

namespace vantro.CrossPromo;

/// <summary>Turns one cached asset into promotion data: a video as it is, a picture as its decoded still.</summary>
public sealed class CrossPromoDataParser
{
    private Action<CrossPromoData?>? _finished = _ => { };

    public event Action<CrossPromoData?> OnFinishedParsing { add => _finished += value; remove => _finished -= value; }

    public void Parse(ContentAsset asset)
    {
        switch (asset.Type)
        {
            case ContentType.Video:
                _finished?.Invoke(new CrossPromoData(asset));
                break;
            case ContentType.Image:
                var still = StillPicture.Decode(asset);
                _finished?.Invoke(still == null ? null : new CrossPromoData(asset) { StaticFrame = still });
                break;
        }
    }
}
