using System.Globalization;
using System.Numerics;
using System.Text;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The bot lives days of a player: a few sessions a day of about twenty minutes in all, each a start of the game,
/// runs and the street, and a quit; between sessions the player is away for hours. Every session is a game of its
/// own over the same data directory, started and quit as a player's is (the lock, the stores read at start and
/// written every frame), so what one session leaves is what the next one finds. The wall clock is simulated: a
/// fixed first morning, moved on by the game time of the session and, for the hours away, by the wall clock's
/// offset. Nothing reads the real clock, so a seed plays the same days to the same table.
/// </summary>
public static class AutoplayDays
{
    /// <summary>The headless host's frame time; the loop draws nothing.</summary>
    public const float FrameTime = 1f / 60f;
    /// <summary>Midnight before the first session, UTC: a Monday.</summary>
    public static readonly DateTimeOffset FirstDay = new(2027, 1, 4, 0, 0, 0, TimeSpan.Zero);
    /// <summary>The most days the bot plays: ten years.</summary>
    public const int MostDays = 3650;
    /// <summary>The bot's notes of the sessions it finished in a data directory, so a killed week goes on where it was.</summary>
    public const string ProgressFile = "autoplay-days.txt";

    /// <summary>A day's sessions: the hour it starts (UTC) and its minutes of play, twenty in all.</summary>
    public static readonly (int Hour, int Minutes)[] Day = [(8, 7), (13, 6), (20, 7)];

    /// <summary>The fewest and most catches of a run: a player's runs are of every length.</summary>
    public const int FewestCatches = 4, MostCatches = 36;

    public const string Legend = "Restaurants lists each restaurant's level in the street's order (- not bought); Bought counts the session's purchases; "
        + "For sale is what everything still to buy for gold would cost (restaurants, their upgrades, heroes).";
    public const string Header = "| Day | Session | Runs | Gold | Level | Restaurants | Heroes | Best score | Bought | For sale |";
    public const string Rule = "|---|---|---|---|---|---|---|---|---|---|";

    /// <summary>One session's summary, as the table shows it.</summary>
    public sealed record Session(int Day, int Index, string Start, int Runs, int Gold, int Level, int[] Restaurants, int Heroes, int HeroesTotal, int Best, int Bought, long ForSale)
    {
        public string Row => string.Create(CultureInfo.InvariantCulture,
            $"| {Day} | {Index} ({Start}) | {Runs} | {Gold} | {Level} | {string.Join(' ', Restaurants.Select(l => l == 0 ? "-" : l.ToString(CultureInfo.InvariantCulture)))} | {Heroes}/{HeroesTotal} | {Best} | {Bought} | {ForSale} |");

        /// <summary>The session's row read back; null for a line that is not one.</summary>
        public static Session? Parse(string line)
        {
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length != 12) return null;
            try
            {
                var session = cells[2].Split(' ', 2);
                var heroes = cells[7].Split('/');
                return new Session(Int(cells[1]), Int(session[0]), session[1].Trim('(', ')'), Int(cells[3]), Int(cells[4]), Int(cells[5]),
                    cells[6].Split(' ').Select(l => l == "-" ? 0 : Int(l)).ToArray(), Int(heroes[0]), Int(heroes[1]), Int(cells[8]), Int(cells[9]),
                    long.Parse(cells[10], NumberStyles.None, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                return null;
            }
        }

        private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The clock of a session: it stands at the session's first second while the game loads, however many frames
    /// that takes, and from the game's first frame on moves with the game time played.
    /// </summary>
    private sealed class SessionClock(Runtime runtime) : TimeProvider
    {
        private long _startTicks = -1;

        public bool Started => _startTicks >= 0;

        public void Start() => _startTicks = runtime.Time.UnscaledTicks;

        public override DateTimeOffset GetUtcNow() => FirstDay + TimeSpan.FromTicks(Started ? runtime.Time.UnscaledTicks - _startTicks : 0);
    }

    /// <summary>The longest the frames wait for a download of the SDK: longer than its own time-out.</summary>
    public static readonly TimeSpan DownloadWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Holds the next frame while a download of the SDK is on its way, until its result is posted: the frame it
    /// lands in then depends on the frames played, not on how busy the machine is. What the ads can show depends on it.
    /// </summary>
    private static void WaitForDownloads(Runtime runtime)
    {
        var downloads = vantro.Vantro.DataDownloader;
        if (downloads.Running == 0) return;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (runtime.MainThread.PendingCount == 0 && waited.Elapsed < DownloadWait) Thread.Sleep(1);
    }

    /// <summary>
    /// Plays the sessions of days 1 to <paramref name="days"/> that the data directory has not seen yet, printing the
    /// table as it goes. Returns the exit code.
    /// </summary>
    public static int Run(CommandLine cl, string dataDir, int days, TextWriter stdout, TextWriter stderr, List<Session>? table = null)
    {
        var progress = Path.Combine(dataDir, ProgressFile);
        var done = ReadProgress(progress, stderr);
        table?.AddRange(done);
        int seed = cl.Seed ?? 1;
        stdout.WriteLine(Legend);
        stdout.WriteLine(Header);
        stdout.WriteLine(Rule);
        foreach (var row in done) stdout.WriteLine(row.Row);
        stdout.Flush();
        for (int n = done.Count; n < days * Day.Length; n++)
        {
            var (session, code) = PlaySession(cl, dataDir, seed, n, stderr);
            if (session == null) return code;
            done.Add(session);
            table?.Add(session);
            // Noted before the row is shown: a session shown is never played again after a kill.
            WriteProgress(progress, done, stderr);
            stdout.WriteLine(session.Row);
            stdout.Flush();
        }
        return GameApp.ExitOk;
    }

    private static (Session?, int) PlaySession(CommandLine cl, string dataDir, int seed, int n, TextWriter stderr)
    {
        int day = n / Day.Length + 1, index = n % Day.Length + 1;
        var (hour, minutes) = Day[n % Day.Length];
        DataDirectoryLock dirLock;
        try
        {
            dirLock = DataDirectoryLock.Acquire(dataDir, GameApp.GameName);
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"{GameApp.GameName}: {e.Message}");
            return (null, e.Problem == DataDirectoryProblem.InUse ? GameApp.ExitAlreadyRunning
                : e.Problem == DataDirectoryProblem.Unreadable ? GameApp.ExitUnreadableSave : GameApp.ExitUsage);
        }
        var size = new Vector2(cl.Width, cl.Height);
        var host = new HeadlessHost(size, FrameTime);
        Runtime? runtime = null;
        try
        {
            runtime = new Runtime(new RuntimeOptions
            {
                DataDir = dataDir,
                GameName = GameApp.GameName,
                HeldLock = dirLock,
                // Each session its own draws, the same for the same seed.
                Seed = unchecked(seed * 7919 + n),
                LogLevel = Logger.ParseLevel(cl.LogLevel),
                LogFile = GameApp.GameName + ".log",
            }, host.Graphics, host.Audio) { ScreenSize = host.ScreenSize };
            var clock = new SessionClock(runtime);
            WallClock.Source = clock;
            WallClock.OffsetSeconds = (long)(day - 1) * 86400 + hour * 3600L;
            string start = string.Create(CultureInfo.InvariantCulture, $"{hour:00}:00");
            Log.Info($"Day {day}, session {index}: the player comes back at {DateTimeOffset.FromUnixTimeSeconds(WallClock.UtcSeconds):yyyy-MM-dd HH:mm} UTC for {minutes} minutes");
            GameApp.StartGame(runtime, cl, player: false);

            // Counted once the game has started: the heroes are read by its start.
            int before = 0;
            var rng = new Random(unchecked(seed * 31 + n));
            int NextCatches() => rng.Next(FewestCatches, MostCatches + 1);
            var bot = new Autoplay(runtime, NextCatches(), street: true, nextCatches: NextCatches);
            host.ReadsRealPointer = false;
            long frames = (long)Math.Round(minutes * 60 / FrameTime), firstFrame = 0;
            long ran = GameLoop.Run(runtime, host, frameInput: (frame, input) =>
            {
                // The loading screen takes as many frames as the machine's workers need; the session starts after it.
                if (!clock.Started)
                {
                    if (Game.Instance is not { Started: true }) return;
                    clock.Start();
                    firstFrame = frame;
                    before = Purchases();
                }
                WaitForDownloads(runtime);
                bot.Apply(frame - firstFrame, input);
                if ((bot.Done || frame - firstFrame >= frames) && !runtime.QuitRequested) runtime.RequestQuit();
            }, draw: false);
            Log.Info($"TrayToss quitting after {ran} frames: the session's time is up");
            if (bot.GaveUp)
            {
                stderr.WriteLine($"{GameApp.GameName}: the bot gave up in day {day}, session {index} (see the log)");
                return (null, GameApp.ExitFailure);
            }
            var restaurants = RestaurantViewController.Restaurants;
            var session = new Session(day, index, start, bot.Runs, GoldSystem.Gold, LevelSystem.Level,
                restaurants.Select(r => r.Unlocked ? r.UpgradeLevel : 0).ToArray(),
                HeroesSystem.UnlockedHeroesNumber, HeroesSystem.Heroes.Count, Statistics.BestScore, Purchases() - before, ForSale());
            Log.Info($"{Autoplay.LogPrefix}day {day}, session {index}: {session.Row}");
            return (session, GameApp.ExitOk);
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"{GameApp.GameName}: {e.Message}");
            return (null, e.Problem == DataDirectoryProblem.Unreadable ? GameApp.ExitUnreadableSave : GameApp.ExitUsage);
        }
        finally
        {
            if (runtime == null) dirLock.Dispose();
            runtime?.Dispose();
            host.Dispose();
        }
    }

    /// <summary>Everything bought so far: restaurants, their upgrades and heroes, one each.</summary>
    private static int Purchases()
    {
        int n = 0;
        foreach (var r in RestaurantViewController.Restaurants)
            if (r.Unlocked) n += r.UpgradeLevel;
        foreach (var h in HeroesSystem.Heroes)
            if (h.Unlocked && !h.UnlockedByDefault) n++;
        return n;
    }

    /// <summary>What everything still for sale costs: restaurants not bought, the upgrades left, heroes sold for gold.</summary>
    public static long ForSale()
    {
        long gold = 0;
        foreach (var r in RestaurantViewController.Restaurants)
        {
            if (!r.Unlocked) gold += r.Price;
            var levels = r.UpgradesStatistics;
            // An upgrade costs the figure of the level being left; the top level's figure is never paid.
            for (int level = r.Unlocked ? r.UpgradeLevel : 1; level < levels.Count; level++) gold += levels[level - 1].UpgradeCost;
        }
        foreach (var h in HeroesSystem.Heroes)
            if (!h.Unlocked && !h.UnlockForLike) gold += h.CostValue;
        return gold;
    }

    private static List<Session> ReadProgress(string path, TextWriter stderr)
    {
        var rows = new List<Session>();
        if (!File.Exists(path)) return rows;
        try
        {
            foreach (var line in File.ReadAllLines(path))
            {
                if (!line.StartsWith("| ", StringComparison.Ordinal) || line == Header) continue;
                if (Session.Parse(line) is not { } row || row.Day != rows.Count / Day.Length + 1 || row.Index != rows.Count % Day.Length + 1)
                {
                    stderr.WriteLine($"{GameApp.GameName}: {path}: the sessions after {rows.Count} cannot be read; the days go on from there");
                    break;
                }
                rows.Add(row);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{GameApp.GameName}: {path} cannot be read ({e.Message}); the days start again at day 1 on the saved game");
            rows.Clear();
        }
        return rows;
    }

    private static void WriteProgress(string path, List<Session> rows, TextWriter stderr)
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        foreach (var row in rows) text.Append(row.Row).Append('\n');
        var temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = Encoding.UTF8.GetBytes(text.ToString());
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The saved game is the stores'; only the bot's count of sessions is lost, and a restart replays some.
            stderr.WriteLine($"{GameApp.GameName}: {path} cannot be written ({e.Message}); a restart would play these sessions again");
        }
    }
}
