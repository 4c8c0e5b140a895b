using System.Collections;
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Points for a catch by the number of catches made before it.</summary>
public readonly struct ThrowPointsInfo
{
    public readonly int MinThrows;
    public readonly int Points;

    public ThrowPointsInfo(int minThrows, int points)
    {
        MinThrows = minThrows;
        Points = points;
    }
}

/// <summary>
/// Drives the arcade run: starts it, scores every catch in points, gold and experience, schedules the next item,
/// layout and letter, and on a miss offers a continue or ends the run.
/// </summary>
public sealed class GameplayController : Component, IInitOnLoad
{
    public const float NextItemDelay = 0.75f;
    public const int FireCatchPoints = 3;
    /// <summary>A miss with fewer points ends the run without offering a continue.</summary>
    public const int MinPointsToContinue = 3;
    /// <summary>From these points on, single-tray layouts come now and then.</summary>
    public const int HardPatternFromPoints = 50;
    /// <summary>Catches between two single-tray layouts; more after a continue, so a bought run stays easier.</summary>
    public const int HardPatternEvery = 8, HardPatternEveryAfterContinue = 30;
    /// <summary>A letter hangs over the board after this many catches, drawn from [min, max).</summary>
    public const int LetterAfterCatchesMin = 2, LetterAfterCatchesMax = 5;
    /// <summary>The "+N" pop-up grows and shrinks in this long, and stays this long in between.</summary>
    public const float PopupScaleSeconds = 0.3f, PopupHoldSeconds = 0.75f;

    private sealed class Statics
    {
        public GameplayController? Instance;
        public bool Playing;
    }

    private static readonly RuntimeLocal<Statics> State = new(() => new Statics());

    public ThrowSystem? ThrowSystem;
    public Board? Board;
    /// <summary>The "+N" pop-up over the board (scale 0 while hidden) and its label.</summary>
    public Transform? PointsNotificationParent;
    public TextLabel? PointsLabel;
    /// <summary>The special mode's decorations.</summary>
    public GameObject? DiscoBall, BoomBox, BackgroundOverlaySpecial;
    public TutorialPlay? TutorialPlayRef;
    /// <summary>The splat and shake between a run-ending miss and its screen; the screen comes at once without it.</summary>
    public MissMoment? MissMoment;
    private GoldWidget? _goldWidget;
    private Routine? _failScreen;
    private bool _subscribed;

    private int _points;
    private int _throwsCounter;
    private bool _alreadyUsedContinue;
    private bool _usedContinue;
    private int _hitsToSpawnLetter = -1;
    private Word.Letter? _nextLetterToSpawn;
    private int _throwsToHardPattern;

    private readonly ThrowPointsInfo[] _pointsPerThrow =
    {
        new(0, 1), new(4, 2), new(10, 3), new(18, 4),
    };

    public static GameplayController? Instance => State.Value.Instance;

    /// <summary>True while the arcade view is shown.</summary>
    public static bool Playing => State.Value.Playing;

    /// <summary>False while paused or while the first-run intro is up.</summary>
    public static bool CanThrow
    {
        get
        {
            if (PauseInfo.Paused) return false;
            var tutorial = Instance?.TutorialPlayRef;
            if (tutorial != null && !tutorial.IsDestroyed && tutorial.GameObject.ActiveSelf) return false;
            return !TutorialJivvy.Visible();
        }
    }

    public int Points
    {
        get => _points;
        set
        {
            _points = value;
            PubSub.Publish(new UpdatePointsBoardsEvent(value));
        }
    }

    public int ThrowsCounter => _throwsCounter;

    public int CurrentPointsPerThrow
    {
        get
        {
            int best = -1, points = 0;
            foreach (var info in _pointsPerThrow)
            {
                if (info.MinThrows <= _throwsCounter && info.MinThrows > best)
                {
                    best = info.MinThrows;
                    points = info.Points;
                }
            }
            return points;
        }
    }

    // The letter controller's handler must run after ours. Our objects are created only when first shown, so we
    // subscribe in the start-up pass instead; the run's world comes before every letters component in tree order.
    public void InitOnLoad()
    {
        if (_subscribed) return;
        _subscribed = true;
        PubSub.Subscribe<FailEvent>(e => { if (!IsDestroyed) OnFailed((FailEvent)e); });
        PubSub.Subscribe<TrayGotFoodEvent>(e => { if (!IsDestroyed) OnSuccess((TrayGotFoodEvent)e); });
        PubSub.Subscribe<GameOverAsksForRetryEvent>(_ => { if (!IsDestroyed) OnRetryRequested(); });
        PubSub.Subscribe<ContinueFeedbackEvent>(e => { if (!IsDestroyed) OnContinueViewFeedback((ContinueFeedbackEvent)e); });
        PubSub.Subscribe<LetterCollectedEvent>(_ => { if (!IsDestroyed) OnLetterCollected(); });
        PubSub.Subscribe<NextLetterToCollectEvent>(e => { if (!IsDestroyed) OnNextLetterToCollectNotified((NextLetterToCollectEvent)e); });
        PubSub.Subscribe<StartSpecialModeEvent>(_ => { if (!IsDestroyed) OnSpecialModeStart(); });
        PubSub.Subscribe<EndSpecialModeEvent>(_ => { if (!IsDestroyed) OnSpecialModeEnd(); });
        _goldWidget = Runtime.FindObjectOfType<GoldWidget>(includeInactive: true);
    }

    // A run built outside the start-up pass (tests, tools) still hears its events.
    protected override void Awake() => InitOnLoad();

    protected override void OnEnable()
    {
        var s = State.Value;
        if (s.Instance == null || s.Instance.IsDestroyed) s.Instance = this;
        TutorialPlayRef ??= Runtime.FindObjectOfType<TutorialPlay>(includeInactive: true);
        Board?.Spawn(ArcadeBuilder.Columns);
        Restart();
        s.Playing = true;
        TutorialPlayRef?.GameObject.SetActive(!TutorialPlay.PlayTutorialDone);
        SetDecorations(false);
    }

    protected override void OnDisable()
    {
        StopFailScreen();
        if (ThrowSystem != null) ThrowSystem.ThrowingEnabled = false;
        Board?.CleanUp();
        PubSub.Publish(EndSpecialModeEvent.Empty);
        State.Value.Playing = false;
    }

    protected override void OnDestroy()
    {
        var s = State.Value;
        if (s.Instance == this) s.Instance = null;
    }

    public void Restart()
    {
        StopFailScreen();
        Points = 0;
        _throwsCounter = 0;
        _alreadyUsedContinue = false;
        _usedContinue = false;
        _throwsToHardPattern = 0;
        if (ThrowSystem != null)
        {
            ThrowSystem.ThrowingEnabled = true;
            ThrowSystem.CleanUp();
            ThrowSystem.Restart();
            ThrowSystem.SpawnThrowable();
        }
        Board?.ClearTrays();
        Board?.ClearLetters();
        Board?.SpawnTrays(Points);
        _hitsToSpawnLetter = NextLetterDelay();
        if (PointsNotificationParent != null) PointsNotificationParent.LocalScale = Vector3.Zero;
        if (!RestaurantViewController.UnlockedAnyRestaurant()) _alreadyUsedContinue = true;
        PubSub.Publish(GameStartEvent.Empty);
    }

    public void SetHardPatternCounter() => _throwsToHardPattern = _usedContinue ? HardPatternEveryAfterContinue : HardPatternEvery;

    private void OnSuccess(TrayGotFoodEvent e)
    {
        int amount = e.Food != null && e.Food.IsOnFire ? FireCatchPoints : CurrentPointsPerThrow;
        GoldSystem.GiveGold(amount);
        ShowPointsPopup(amount);
        Board?.ShowPointsLabel(amount, -1);
        if (_goldWidget == null || _goldWidget.IsDestroyed || !_goldWidget.GameObject.ActiveInHierarchy)
            _goldWidget = Runtime.FindObjectOfType<GoldWidget>();
        _goldWidget?.ShowGoldChange(amount, 0);
        Points += amount;
        _throwsCounter++;
        LevelSystem.NotifySuccessfulHit(amount);
        if (Points >= HardPatternFromPoints)
        {
            _throwsToHardPattern--;
            if (_throwsToHardPattern <= 0)
            {
                SetHardPatternCounter();
                if (Board != null) Board.ApplyHardPattern = true;
            }
        }
        StartRoutine(NextItem());
    }

    private int NextLetterDelay() => Runtime.Random.Next(LetterAfterCatchesMin, LetterAfterCatchesMax);

    private void ShowPointsPopup(int amount)
    {
        if (PointsLabel != null) PointsLabel.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        var parent = PointsNotificationParent;
        if (parent == null) return;
        parent.TweenScale(Vector3.One, PopupScaleSeconds).SetEase(Ease.InOutQuad)
            .OnComplete(() => parent.TweenScale(Vector3.Zero, PopupScaleSeconds).SetDelay(PopupHoldSeconds).SetEase(Ease.InOutQuad));
    }

    private IEnumerator NextItem()
    {
        yield return Wait.Seconds(NextItemDelay);
        if (ThrowSystem != null)
        {
            ThrowSystem.CleanUp();
            var item = ThrowSystem.SpawnThrowable();
            if (item != null && SpecialModeController.Activated) item.SetOnFire();
        }
        Board?.ClearTrays();
        Board?.SpawnTrays(Points);

        if (_hitsToSpawnLetter < 0 || SpecialModeController.Activated || _nextLetterToSpawn == null)
        {
            Board?.ClearLetters();
            if (_hitsToSpawnLetter < 0 && _nextLetterToSpawn != null) _hitsToSpawnLetter = NextLetterDelay();
        }
        else
        {
            _hitsToSpawnLetter--;
            if (_hitsToSpawnLetter == 0)
            {
                _hitsToSpawnLetter = -1;
                var columns = Board?.GetWinnableColumns();
                if (columns != null && columns.Count > 0) Board!.SpawnLetter(columns[Runtime.Random.Next(columns.Count)], _nextLetterToSpawn);
            }
        }
    }

    private void OnFailed(FailEvent e)
    {
        if (e.Food != null && e.Food.IsOnFire)
        {
            if (ThrowSystem == null) return;
            ThrowSystem.CleanUp();
            var item = ThrowSystem.SpawnThrowable();
            if (item != null && SpecialModeController.Activated) item.SetOnFire();
            return;
        }
        PubSub.Publish(new UpdatePointsBoardsEvent(Points));
        Statistics.ReportScore(Points);
        PubSub.Publish(EndSpecialModeEvent.Empty);
        bool noContinue = Points < MinPointsToContinue || _alreadyUsedContinue || (!Game.AdsDisabled && !vantro.VantroAdsManager.HasRewardedVideo());
        if (!noContinue) _alreadyUsedContinue = true;
        SetDecorations(false);
        StopFailScreen();
        if (MissMoment != null && GameObject.ActiveInHierarchy)
        {
            MissMoment.Play(e.Food);
            _failScreen = StartRoutine(FailScreenAfterMoment(noContinue));
        }
        else ShowFailScreen(noContinue);
    }

    /// <summary>True while a miss's moment plays and its screen is still to come.</summary>
    public bool FailScreenPending => _failScreen != null;

    private IEnumerator FailScreenAfterMoment(bool gameOver)
    {
        // Counted in unpaused frames, as the moment's own clock: a pause holds the screen back as long.
        while (MissMoment != null && MissMoment.Playing) yield return Wait.Frame;
        _failScreen = null;
        ShowFailScreen(gameOver);
    }

    /// <summary>The run's screen is leaving (home from the pause window): a miss's screen still to come stays away.</summary>
    public void CancelFailScreen() => StopFailScreen();

    private void StopFailScreen()
    {
        if (_failScreen != null) StopRoutine(_failScreen);
        _failScreen = null;
        MissMoment?.Stop();
    }

    private void ShowFailScreen(bool gameOver)
    {
        var master = Game.MasterCanvas;
        if (gameOver)
        {
            master?.Show("GameOver", ShowCanvasMode.SingleAsync);
            PubSub.Publish(GameOverEvent.Empty);
        }
        else master?.Show("Continue", ShowCanvasMode.SingleAsync);
    }

    private void OnContinueViewFeedback(ContinueFeedbackEvent e)
    {
        var master = Game.MasterCanvas;
        if (e.Feedback == ContinueFeedback.Continue)
        {
            master?.Show("Gameplay", ShowCanvasMode.SingleAsync);
            if (ThrowSystem != null)
            {
                ThrowSystem.ThrowingEnabled = true;
                ThrowSystem.CleanUp();
                ThrowSystem.SpawnThrowable();
            }
            _usedContinue = true;
        }
        else
        {
            master?.Show("GameOver", ShowCanvasMode.SingleAsync);
            PubSub.Publish(GameOverEvent.Empty);
        }
    }

    private void OnRetryRequested()
    {
        Game.MasterCanvas?.Show("Gameplay", ShowCanvasMode.SingleAsync);
        Restart();
    }

    private void OnNextLetterToCollectNotified(NextLetterToCollectEvent e)
    {
        _hitsToSpawnLetter = NextLetterDelay();
        _nextLetterToSpawn = e.Letter;
    }

    private void OnLetterCollected()
    {
        _hitsToSpawnLetter = -1;
        _nextLetterToSpawn = null;
    }

    private void OnSpecialModeStart()
    {
        SetDecorations(true);
        Analytics.Send("fiesta", new Dictionary<string, object?> { ["points"] = Points });
    }

    private void OnSpecialModeEnd()
    {
        if (ThrowSystem != null)
            foreach (var item in ThrowSystem.SpawnedThrowables)
                if (!item.IsDestroyed && !item.Threw) item.DisableFire();
        SetDecorations(false);
    }

    private void SetDecorations(bool on)
    {
        DiscoBall?.SetActive(on);
        BoomBox?.SetActive(on);
        BackgroundOverlaySpecial?.SetActive(on);
    }
}

/// <summary>Shows the run's points.</summary>
public sealed class PointsCounter : Component, IInitOnLoad
{
    public UIText? Label;

    public void InitOnLoad() => PubSub.Subscribe<UpdatePointsBoardsEvent>(e =>
    {
        if (!IsDestroyed && Label != null) Label.Text = ((UpdatePointsBoardsEvent)e).points.ToString(CultureInfo.InvariantCulture);
    });
}
