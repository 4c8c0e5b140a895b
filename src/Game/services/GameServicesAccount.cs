using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The game-services account's settings: the leaderboard and achievement identifiers the console issued, read from
/// Resources/GameServices/account.json by the names the game knows them by. Every identifier has 18 characters and
/// the account's prefix; a file that breaks that is logged once and its identifiers are left empty, so reports go
/// nowhere rather than to the wrong table.
/// </summary>
public sealed class GameServicesAccount
{
    public const string RelativePath = "GameServices/account.json";
    public const int IdLength = 18;

    private static readonly Lazy<GameServicesAccount> Shipped = new(() =>
        Load(Path.Combine(AppContext.BaseDirectory, "Resources", RelativePath)));

    private readonly Dictionary<string, string> _leaderboards;
    private readonly Dictionary<string, string> _achievements;

    private GameServicesAccount(string prefix, Dictionary<string, string> leaderboards, Dictionary<string, string> achievements,
        IReadOnlyList<string> achievementOrder)
    {
        Prefix = prefix;
        _leaderboards = leaderboards;
        _achievements = achievements;
        AchievementKeys = achievementOrder;
    }

    /// <summary>The settings shipped with the game.</summary>
    public static GameServicesAccount Current => Shipped.Value;

    public string Prefix { get; }

    /// <summary>The achievements' names in the order of the file (the order of the achievements screen).</summary>
    public IReadOnlyList<string> AchievementKeys { get; }

    /// <summary>The identifier of a leaderboard by its name; empty when the settings lack it.</summary>
    public string Leaderboard(string name) => _leaderboards.GetValueOrDefault(name, "");

    /// <summary>The identifier of an achievement by its name; empty when the settings lack it.</summary>
    public string Achievement(string key) => _achievements.GetValueOrDefault(key, "");

    /// <summary>The name of the achievement with this identifier, or null.</summary>
    public string? AchievementKeyOf(string id)
    {
        foreach (var (key, value) in _achievements) if (value == id) return key;
        return null;
    }

    public static GameServicesAccount Load(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Error($"Game services settings {path} unusable ({e.Message}); leaderboards and achievements are off");
            return new GameServicesAccount("", new(), new(), Array.Empty<string>());
        }
    }

    /// <summary>Reads the settings; <see cref="InvalidDataException"/> when an identifier breaks the account's form.</summary>
    public static GameServicesAccount Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        string prefix = root.GetProperty("prefix").GetString() ?? "";
        if (prefix.Length != 4) throw new InvalidDataException($"the prefix \"{prefix}\" is not 4 characters");
        var boards = new Dictionary<string, string>();
        foreach (var p in root.GetProperty("leaderboards").EnumerateObject()) boards[p.Name] = Checked(p.Value.GetString(), prefix, p.Name);
        var achievements = new Dictionary<string, string>();
        var order = new List<string>();
        foreach (var a in root.GetProperty("achievements").EnumerateArray())
        {
            string key = a.GetProperty("key").GetString() ?? "";
            if (!achievements.TryAdd(key, Checked(a.GetProperty("id").GetString(), prefix, key)))
                throw new InvalidDataException($"the achievement \"{key}\" is there twice");
            order.Add(key);
        }
        var ids = boards.Values.Concat(achievements.Values).ToList();
        if (ids.Distinct().Count() != ids.Count) throw new InvalidDataException("two entries share an identifier");
        return new GameServicesAccount(prefix, boards, achievements, order);
    }

    private static string Checked(string? id, string prefix, string name)
    {
        if (id == null || id.Length != IdLength || !id.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidDataException($"the identifier of \"{name}\" is not {IdLength} characters starting with {prefix}");
        return id;
    }
}
