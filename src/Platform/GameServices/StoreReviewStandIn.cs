using System.Globalization;
using System.Text.Json.Nodes;
using TrayToss.Engine;

namespace TrayToss.Platform;

/// <summary>
/// The desktop's in-app review: the game shows its own small rating window, and the answer is kept in
/// "store_review.json" in the data directory. A player who gave a rating is not asked again, as a store's own
/// prompt stops asking; "later" leaves the next request free to ask.
/// </summary>
public sealed class StoreReviewStandIn
{
    public const string FileName = "store_review.json";
    private const string What = "Store review";

    private static readonly RuntimeLocal<StoreReviewStandIn> PerRuntime =
        new(() => new StoreReviewStandIn(Path.Combine(Runtime.Current.Options.DataDir, FileName)));

    private readonly JsonObject _data;

    public StoreReviewStandIn(string filePath)
    {
        FilePath = filePath;
        _data = ServiceFile.Load(filePath, What);
    }

    public static StoreReviewStandIn Current => PerRuntime.Value;

    public string FilePath { get; }

    /// <summary>The stars the player gave (1 to 5), or 0 before any rating.</summary>
    public int Rating => _data["rating"] is JsonValue v && v.TryGetValue(out int stars) && stars is >= 1 and <= 5 ? stars : 0;

    /// <summary>Times the player said "later".</summary>
    public long Postponed => _data["later"] is JsonValue v && v.TryGetValue(out long n) ? n : 0;

    /// <summary>Whether a request should show the window.</summary>
    public bool ShouldAsk => Rating == 0;

    public void Rate(int stars)
    {
        if (stars is < 1 or > 5) return;
        _data["rating"] = stars;
        _data["time"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        Log.Info($"Store review: rated {stars} of 5");
        ServiceFile.Save(FilePath, _data, What);
    }

    public void Later()
    {
        _data["later"] = Postponed + 1;
        ServiceFile.Save(FilePath, _data, What);
    }
}
