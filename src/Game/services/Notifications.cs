using TrayToss.Engine;
using TrayToss.Platform;

namespace TrayToss.Game;

/// <summary>
/// The daily reminder to come back and claim the restaurants' money. It is first scheduled after the first claim;
/// from then on every start cancels it and schedules it anew, so it fires shortly after each start and then every
/// day at that time while the game runs. A reminder that fell due while the game was closed is therefore shown at
/// the next start.
/// </summary>
public sealed class Notifications : Component
{
    public const string NotificationPref = PrefKeys.Plain.Notifications;
    public const long FireAfterSeconds = 5;
    public const long DailySeconds = 24 * 60 * 60;
    public const string TitleKey = "notification title";
    public const string BodyKey = "notification body";

    private sealed class Statics
    {
        public Notifications? Instance;
    }

    private static readonly RuntimeLocal<Statics> State = new(() => new Statics());

    private bool _scheduled;
    private long _dueUtc;

    /// <summary>Where a due reminder goes: the desktop's notification service (or the log); tests listen here.</summary>
    public Action<string, string> Send { get; set; } = (title, body) => DesktopNotifications.Show("TrayToss", title, body);

    /// <summary>When the scheduled reminder fires next, in UTC seconds; 0 when none is scheduled.</summary>
    public long DueUtcSeconds => _scheduled ? _dueUtc : 0;

    /// <summary>Reminders shown in this process.</summary>
    public long Shown { get; private set; }

    public static Notifications? Instance => State.Value.Instance;

    protected override void Awake() => State.Value.Instance = this;

    protected override void Start()
    {
        if (Prefs.GetInt(NotificationPref) != 0) ScheduleNotification();
    }

    protected override void OnDestroy()
    {
        var s = State.Value;
        if (s.Instance == this) s.Instance = null;
    }

    /// <summary>Cancels the reminder there is and schedules it a few seconds from now, then daily.</summary>
    public void ScheduleNotification()
    {
        _dueUtc = WallClock.UtcSeconds + FireAfterSeconds;
        _scheduled = true;
        Log.Info($"Reminder scheduled for {DateTimeOffset.FromUnixTimeSeconds(_dueUtc):yyyy-MM-dd HH:mm:ss}Z, then daily");
        if (Prefs.GetInt(NotificationPref) == 0)
        {
            Prefs.SetInt(NotificationPref, 1);
            Prefs.Save();
        }
    }

    protected override void Update()
    {
        if (!_scheduled) return;
        long now = WallClock.UtcSeconds;
        if (now < _dueUtc) return;
        // A clock that jumped days ahead shows one reminder, not one per missed day.
        long missed = (now - _dueUtc) / DailySeconds;
        _dueUtc += (missed + 1) * DailySeconds;
        Shown++;
        Send(LocalizationSystem.GetTextValue(TitleKey), LocalizationSystem.GetTextValue(BodyKey));
    }

    /// <summary>Whether the reminder was scheduled in this process.</summary>
    public static bool HasScheduled() => Instance?._scheduled ?? false;

    public static void Schedule()
    {
        var instance = Instance;
        if (instance == null)
        {
            Log.Info("Notifications: no reminder in this scene; nothing scheduled");
            return;
        }
        instance.ScheduleNotification();
    }
}
