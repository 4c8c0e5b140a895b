using System.Globalization;
using System.Text.Json.Nodes;
using TrayToss.Engine;

namespace TrayToss.Platform;

/// <summary>What the player sees of the game services: drawn by the game, opened by the stand-in.</summary>
public interface IGameServicesScreens
{
    /// <summary>Asks the player to sign in; <paramref name="answer"/> is called once, with true when they accepted.</summary>
    void AskSignIn(Action<bool> answer);
    void ShowLeaderboards();
    void ShowAchievements();
    /// <summary>A short banner: the achievement was just unlocked.</summary>
    void ShowUnlocked(string achievementId);
}

/// <summary>One score reported to a leaderboard.</summary>
public readonly record struct ScoreReport(long Value, string Time);

/// <summary>
/// The desktop's game services: a player account, leaderboards and achievements kept in "game_services.json" in the
/// data directory. Like a phone's, it remembers a player who signed in once, refuses reports while nobody is signed
/// in, and answers every request in a later frame on the main thread.
/// </summary>
public sealed class GameServicesStandIn
{
    public const string FileName = "game_services.json";
    /// <summary>Reports kept per leaderboard, newest last: enough for the screen, bounded for a long life.</summary>
    public const int KeptReports = 10;

    private const string What = "Game services";

    private static readonly RuntimeLocal<GameServicesStandIn> PerRuntime =
        new(() => new GameServicesStandIn(Path.Combine(Runtime.Current.Options.DataDir, FileName)));

    private readonly JsonObject _data;
    private List<Action<bool>>? _waitingForSignIn;

    public GameServicesStandIn(string filePath)
    {
        FilePath = filePath;
        _data = ServiceFile.Load(filePath, What);
    }

    /// <summary>The services of the current runtime, keeping their file in its data directory.</summary>
    public static GameServicesStandIn Current => PerRuntime.Value;

    public string FilePath { get; }

    /// <summary>Where the prompt and the screens are drawn; without them a sign-in is refused.</summary>
    public IGameServicesScreens? Screens { get; set; }

    /// <summary>
    /// Whether the sign-in at start may ask: only a player at a window can answer, never a bot, a script or a
    /// headless run, which would wait for ever. A sign-in the player asks for always asks.
    /// </summary>
    public bool PromptAtStart { get; set; }

    /// <summary>Whether a player is signed in in this process.</summary>
    public bool SignedIn { get; private set; }

    /// <summary>Whether the sign-in prompt is waiting for the player.</summary>
    public bool SignInPending => _waitingForSignIn != null;

    /// <summary>A player who accepted once is signed in again without a prompt, as a phone's account stays on it.</summary>
    public bool RemembersPlayer => _data["player"] is JsonValue;

    /// <summary>
    /// Signs the player in: silently when the account is remembered, else through the prompt. An automatic sign-in
    /// (at start) that may not ask fails, as a platform's silent sign-in does without an account.
    /// </summary>
    public void Authenticate(Action<bool> callback, bool automatic = false)
    {
        if (SignedIn || RemembersPlayer)
        {
            SignedIn = true;
            Answer(callback, true, "game services sign-in");
            return;
        }
        if (_waitingForSignIn != null)
        {
            // A second request while the prompt is open waits for the same answer: one prompt, never two.
            _waitingForSignIn.Add(callback);
            return;
        }
        var screens = Screens;
        if (automatic && !PromptAtStart)
        {
            Log.Info("Game services: no player to ask at start; the automatic sign-in fails");
            Answer(callback, false, "game services sign-in");
            return;
        }
        if (screens == null)
        {
            Log.Info("Game services: no screen to ask the player on; sign-in refused");
            Answer(callback, false, "game services sign-in");
            return;
        }
        _waitingForSignIn = new List<Action<bool>> { callback };
        screens.AskSignIn(OnSignInAnswer);
    }

    private void OnSignInAnswer(bool accepted)
    {
        var waiting = _waitingForSignIn;
        if (waiting == null) return; // a prompt answers once
        _waitingForSignIn = null;
        if (accepted)
        {
            SignedIn = true;
            _data["player"] = "local";
            Save();
        }
        foreach (var callback in waiting) Answer(callback, accepted, "game services sign-in");
    }

    /// <summary>The ids of the unlocked achievements, answered in a later frame.</summary>
    public void LoadAchievements(Action<IReadOnlyList<string>> callback)
    {
        IReadOnlyList<string> ids = SignedIn ? UnlockedIds() : Array.Empty<string>();
        Post(() => callback(ids), "game services achievements");
    }

    public void ReportScore(string table, long value, Action<bool> callback)
    {
        if (!SignedIn || string.IsNullOrEmpty(table))
        {
            Answer(callback, false, "game services score");
            return;
        }
        var boards = Child(_data, "leaderboards");
        var board = Child(boards, table);
        long best = board["best"] is JsonValue b && b.TryGetValue(out long old) ? old : long.MinValue;
        if (value > best) board["best"] = value;
        var reports = board["reports"] as JsonArray ?? new JsonArray();
        board["reports"] = reports;
        reports.Add(new JsonObject { ["value"] = value, ["time"] = Now() });
        while (reports.Count > KeptReports) reports.RemoveAt(0);
        Save();
        Answer(callback, true, "game services score");
    }

    public void ReportProgress(string id, double progress, Action<bool> callback)
    {
        if (!SignedIn || string.IsNullOrEmpty(id) || double.IsNaN(progress))
        {
            Answer(callback, false, "game services achievement");
            return;
        }
        bool unlockedNow = false;
        if (progress >= 100.0 && !IsUnlocked(id))
        {
            Child(_data, "achievements")[id] = Now();
            Save();
            unlockedNow = true;
        }
        Post(() =>
        {
            callback(true);
            if (unlockedNow) Screens?.ShowUnlocked(id);
        }, "game services achievement");
    }

    public void ShowLeaderboards() => Screens?.ShowLeaderboards();

    public void ShowAchievements() => Screens?.ShowAchievements();

    public bool IsUnlocked(string id) => _data["achievements"] is JsonObject a && a.ContainsKey(id);

    /// <summary>The player's best on a leaderboard, or null when nothing was reported there.</summary>
    public long? Best(string table) =>
        _data["leaderboards"]?[table]?["best"] is JsonValue v && v.TryGetValue(out long best) ? best : null;

    /// <summary>The latest reports to a leaderboard, oldest first.</summary>
    public IReadOnlyList<ScoreReport> Reports(string table)
    {
        var list = new List<ScoreReport>();
        if (_data["leaderboards"]?[table]?["reports"] is not JsonArray reports) return list;
        foreach (var r in reports)
        {
            if (r?["value"] is JsonValue v && v.TryGetValue(out long value))
                list.Add(new ScoreReport(value, r["time"] is JsonValue t && t.TryGetValue(out string? time) ? time : ""));
        }
        return list;
    }

    private List<string> UnlockedIds() =>
        _data["achievements"] is JsonObject a ? a.Select(p => p.Key).ToList() : new List<string>();

    private static JsonObject Child(JsonObject parent, string name)
    {
        if (parent[name] is JsonObject child) return child;
        child = new JsonObject();
        parent[name] = child;
        return child;
    }

    private void Save() => ServiceFile.Save(FilePath, _data, What);

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static void Answer(Action<bool> callback, bool result, string name) => Post(() => callback(result), name);

    private static void Post(Action work, string name)
    {
        // Results come in a later frame, as a platform's callbacks do; with no game running there is no one to tell.
        var runtime = Runtime.CurrentOrNull;
        if (runtime != null) runtime.MainThread.Post(work, name);
    }
}
