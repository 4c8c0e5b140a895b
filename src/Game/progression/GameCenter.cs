using TrayToss.Engine;
using TrayToss.Platform;

namespace TrayToss.Game;

/// <summary>The platform's game services: sign-in, leaderboards and achievements.</summary>
public interface IGameCenter
{
    void Login();
    void ShowLeadersBoards();
    void ShowAchievements();
    void ReportScore(string table, long value);
    /// <summary>The game reports 100 for a completed achievement.</summary>
    void ReportProgress(string id, double progress);
}

/// <summary>Game services that do nothing: what the statistics report to until real services are plugged in.</summary>
public sealed class NullGameCenter : IGameCenter
{
    public static readonly NullGameCenter Instance = new();

    private NullGameCenter() { }

    public void Login() { }
    public void ShowLeadersBoards() { }
    public void ShowAchievements() { }
    public void ReportScore(string table, long value) { }
    public void ReportProgress(string id, double progress) { }
}

/// <summary>Makes the game-services object.</summary>
public static class GameCenterFactory
{
    public const string HostName = "Native Platform";

    /// <summary>Adds the desktop's game services to <paramref name="host"/>, or to an object of their own in the active scene.</summary>
    public static IGameCenter Create(GameObject? host = null)
    {
        if (host == null)
        {
            host = new GameObject(HostName);
            Runtime.Current.Scenes.ActiveScene?.Add(host);
        }
        return host.AddComponent<GameCenterDesktop>();
    }
}

/// <summary>
/// The game services of the desktop, over the stand-in that shows its own prompt and screens. A sign-in that failed,
/// or a pause while nobody was signed in, skips the automatic sign-in at the next start; the leaderboard and
/// achievement buttons always try.
/// </summary>
public sealed class GameCenterDesktop : Component, IGameCenter
{
    public const string AuthenticateSkipKey = PrefKeys.Plain.AndroidAuthenSkip;
    public const int SkipNone = 0, SkipAutomatic = 1, Succeeded = 2;

    private bool _authenticated;

    /// <summary>Whether this process has a signed-in player.</summary>
    public bool Authenticated => _authenticated;

    private static GameServicesStandIn Services => GameServicesStandIn.Current;

    public void Login()
    {
        Log.Info("GameCenter Desktop: game services ready");
        Authenticate(canSkip: true);
    }

    public void Authenticate(bool canSkip)
    {
        if (_authenticated) return;
        if (canSkip && Prefs.GetInt(AuthenticateSkipKey) == SkipAutomatic) return;
        Services.Authenticate(ProcessAuthentication, automatic: canSkip);
    }

    private void ProcessAuthentication(bool success)
    {
        if (success)
        {
            Log.Info("GameCenter Desktop: Authenticated!");
            _authenticated = true;
            Services.LoadAchievements(_ => { });
            Prefs.SetInt(AuthenticateSkipKey, Succeeded);
        }
        else
        {
            Prefs.SetInt(AuthenticateSkipKey, SkipAutomatic);
            Log.Info("GameCenter Desktop: Failed to authenticate!");
        }
        Prefs.Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        Log.Info($"GC Pause app: {(_authenticated ? "True" : "False")}");
        if (!_authenticated)
        {
            Prefs.SetInt(AuthenticateSkipKey, SkipAutomatic);
            Prefs.Save();
        }
    }

    public void ShowLeadersBoards()
    {
        Authenticate(canSkip: false);
        Services.ShowLeaderboards();
    }

    public void ShowAchievements()
    {
        Authenticate(canSkip: false);
        Services.ShowAchievements();
    }

    public void ReportScore(string table, long value)
    {
        try
        {
            Services.ReportScore(table, value, ok =>
                Log.Info("GameCenter Desktop: " + (ok ? "Score submission successful" : "Score submission failed")));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Exception: " + e.Message);
        }
    }

    public void ReportProgress(string id, double progress) =>
        Services.ReportProgress(id, progress, ok => Log.Info($"Report progress result: {(ok ? "success" : "fail")}"));
}
