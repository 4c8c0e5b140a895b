using System.Globalization;
using TrayToss.Engine;
using vantro.Content;

namespace vantro.CrossPromo;

/// <summary>
/// A promotion video with its show budget. The budget and the stamps it was set from live in the plain
/// preferences store under the video's id, so they outlast the session; a new file or description on the
/// server (a higher stamp) gives the promotion a fresh budget.
/// </summary>
public sealed class CrossPromoData
{
    public CrossPromoData(ContentAsset videoAsset)
    {
        VideoAsset = videoAsset;
        long file = FileTimestamp, meta = MetaTimestamp;
        if (file < videoAsset.FileTimestamp || meta < videoAsset.MetaTimestamp || file == 0 || meta == 0)
        {
            ShowCounter = videoAsset.ShowLimit;
            FileTimestamp = videoAsset.FileTimestamp;
            MetaTimestamp = videoAsset.MetaTimestamp;
        }
    }

    public ContentAsset VideoAsset { get; }

    /// <summary>The still picture shown until the video plays; null when the promotion has none.</summary>
    public Texture? StaticFrame { get; set; }

    public string PrefId => VideoAsset.Id;

    /// <summary>Shows left (not shows made).</summary>
    public int ShowCounter
    {
        get => Prefs.GetInt("ShowCounter_" + PrefId, 0);
        set => Prefs.SetInt("ShowCounter_" + PrefId, value);
    }

    public long FileTimestamp
    {
        get => ReadStamp("FileTimestamp_" + PrefId);
        set => Prefs.SetString("FileTimestamp_" + PrefId, value.ToString(CultureInfo.InvariantCulture));
    }

    public long MetaTimestamp
    {
        get => ReadStamp("MetaTimestamp_" + PrefId);
        set => Prefs.SetString("MetaTimestamp_" + PrefId, value.ToString(CultureInfo.InvariantCulture));
    }

    // Stamps are 64-bit, which the store's integers are not: they are kept as text, and text that is not a number reads as 0.
    private static long ReadStamp(string key) =>
        long.TryParse(Prefs.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;
}
