using System.Text.Json;
using TrayToss.Engine;
using TrayToss.Platform;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Progression;

/// <summary>Game services that remember every report, in order.</summary>
internal sealed class RecordingGameCenter : IGameCenter
{
    public readonly List<(string Table, long Value)> Scores = new();
    public readonly List<string> Progress = new();

    public void Login() { }
    public void ShowLeadersBoards() { }
    public void ShowAchievements() { }
    public void ReportScore(string table, long value) => Scores.Add((table, value));

    public void ReportProgress(string id, double progress)
    {
        Assert.Equal(Achievements.Completed, progress);
        Progress.Add(id);
    }

    public long[] ScoresOf(string table) => Scores.Where(s => s.Table == table).Select(s => s.Value).ToArray();
}

/// <summary>
/// A fresh runtime whose resources live in a temporary folder, with the progression events, the game-services
/// reports, the log and both analytics files at hand.
/// </summary>
public abstract class ProgressionFixture : IDisposable
{
    private readonly TempDataDir _dir = new("econ");
    private Runtime? _rt;

    protected ProgressionFixture()
    {
        Root = _dir.File("Resources");
        Directory.CreateDirectory(Root);
    }

    protected string Root { get; }
    protected string DataDir => _dir.File("data");
    protected List<string> LogLines { get; } = new();

    /// <summary>Every progression event in publishing order, as "Kind value" ("Update 60", "LevelUp 2", "Unlock Lucia").</summary>
    protected List<string> Events { get; } = new();

    internal RecordingGameCenter GameCenter { get; } = new();

    /// <summary>Made on first use, so a test can write its resources first.</summary>
    protected Runtime Rt => _rt ??= MakeRuntime();

    protected IEnumerable<string> Errors => LogLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal));

    private Runtime MakeRuntime()
    {
        var rt = new Runtime(new RuntimeOptions
        {
            DataDir = DataDir,
            ResourceRoot = Root,
            LogFile = null,
            LogCapture = LogLines,
            Console = TextWriter.Null,
        });
        PubSub.Subscribe<GoldUpdateEvent>(e => Events.Add("Gold " + ((GoldUpdateEvent)e).Gold));
        PubSub.Subscribe<ExperienceUpdateEvent>(e => Events.Add("Update " + ((ExperienceUpdateEvent)e).Experience));
        PubSub.Subscribe<ExperienceGainEvent>(e => Events.Add("Gain " + ((ExperienceGainEvent)e).Experience));
        PubSub.Subscribe<LevelUpEvent>(e => Events.Add("LevelUp " + ((LevelUpEvent)e).Level));
        PubSub.Subscribe<HeroUnlockEvent>(e => Events.Add("Unlock " + ((HeroUnlockEvent)e).UnlockedHero.HeroName));
        Statistics.GameCenter = GameCenter;
        return rt;
    }

    /// <summary>Puts the player at a level and experience straight in the store, announcing nothing.</summary>
    protected void SetProgress(int level, int experience)
    {
        _ = Rt;
        SecurePrefs.SetInt(PrefKeys.Secure.Level, level);
        SecurePrefs.SetInt(PrefKeys.Secure.Experience, experience);
    }

    /// <summary>The parsed lines of one of the analytics files; none when it was never written.</summary>
    protected List<JsonElement> Lines(string fileName)
    {
        var path = Path.Combine(DataDir, fileName);
        if (!File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    protected List<JsonElement> AnalyticsLines => Lines(AnalyticsService.FileName);
    protected List<JsonElement> SocialLines => Lines(SocialNetwork.FileName);

    public void Dispose()
    {
        _rt?.Dispose();
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
