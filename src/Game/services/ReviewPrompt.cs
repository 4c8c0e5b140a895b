using TrayToss.Engine;
using TrayToss.Platform;

namespace TrayToss.Game;

/// <summary>The in-app review: our small rating window, which a player who already rated never sees again.</summary>
public static class ReviewPrompt
{
    /// <summary>Shows the rating window unless the player already gave a rating.</summary>
    public static void Request()
    {
        var review = StoreReviewStandIn.Current;
        if (!review.ShouldAsk)
        {
            Log.Info($"Store review: already rated {review.Rating} of 5, not asking again");
            return;
        }
        var overlay = Game.OverlayMasterCanvas;
        if (overlay == null) return;
        overlay.Show(ServicesScreens.RateApp);
    }

    public static void Answer(int stars) => StoreReviewStandIn.Current.Rate(stars);

    public static void Later() => StoreReviewStandIn.Current.Later();
}
