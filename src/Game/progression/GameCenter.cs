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
