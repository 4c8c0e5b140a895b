using TrayToss.Platform;

namespace TrayToss.Game;

/// <summary>
/// The game's analytics events. Each one goes to both the engine's analytics service and the social
/// network's app events, with the same name and parameters (and a value to sum of 1 for the latter), so the
/// two dashboards always count the same things.
/// </summary>
public static class Analytics
{
    /// <summary>Sends one event to both sinks; a sink that cannot save it logs why and the game goes on.</summary>
    public static void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        AnalyticsService.Current.CustomEvent(name, parameters);
        SocialNetwork.Current.LogAppEvent(name, 1f, parameters);
    }
}
