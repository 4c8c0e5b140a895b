/*
 * Builds the service windows on the overlay once and then fills them from the current account and
 * services state. Build makes a presenter, the windows and the unlock banner, then gives the
 * presenter to GameServicesStandIn, whose requests arrive there as calls to show a screen, ask for
 * sign-in or announce an unlock. The presenter holds a pending sign-in answer and keeps other
 * screens back until it is given. The two list views own no data: they rewrite their labels on
 * opening, on enabling and, for the leaderboards, when the sign-in state changes. The rating
 * window bypasses the presenter and talks to ReviewPrompt directly.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;
using TrayToss.Platform;

namespace TrayToss.Game;

/// <summary>
/// What the player sees of the game services and the store review: the sign-in prompt, the leaderboards, the
/// achievements, the unlock banner and the rating window, all on the overlay master in the game's window style.
/// </summary>
public static class ServicesScreens
{
    /// <summary>
    /// These names are the link between building and showing: a window is created under one of them
    /// and later opened by passing the same one to the overlay's Show.
    /// </summary>
    public const string SignIn = "Sign In";
    public const string Leaderboards = "Leaderboards";
    public const string AchievementsScreen = "Achievements";
    public const string RateApp = "Rate App";
    /// <summary>
    /// The number of rows built, not a limit on achievements: the view pages through whatever keys
    /// the account has, using its own row count. A larger value also needs a taller window, since
    /// rows are 132 apart.
    /// </summary>
    public const int AchievementsPerPage = 10;
    public const string IconFolder = "Achievements/";

    /// <summary>
    /// Anchors are shares of the parent, with y growing upwards, so offsets from Top are negative
    /// to go down and offsets from Bottom are positive to go up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>Builds every screen and hands the stand-ins the game's way of showing them.</summary>
    public static void Build(UIMasterCanvas overlay)
    {
        // The presenter comes first because the sign-in buttons capture it; its views are filled
        // in as they are built.
        var presenter = overlay.GameObject.AddComponent<ServicesPresenter>();
        presenter.Overlay = overlay;
        BuildSignIn(overlay, presenter);
        presenter.Leaderboards = BuildLeaderboards(overlay);
        presenter.Achievements = BuildAchievements(overlay);
        BuildRateApp(overlay);
        presenter.Banner = BuildBanner(overlay);
        // Handed over last, so that a request from the services meets a presenter whose overlay,
        // views and banner are all set.
        GameServicesStandIn.Current.Screens = presenter;
    }

    private static void BuildSignIn(UIMasterCanvas overlay, ServicesPresenter presenter)
    {
        var screen = Ui.Screen(overlay.GameObject, SignIn);
        var panel = Ui.Window(screen, "sign in", new Vector2(900, 820));
        var iconGo = Ui.Rect("Icon", panel, Ui.Center, new Vector2(0, 150), new Vector2(190, 190));
        Ui.Picture(iconGo, IconFolder + "services");
        Ui.Label(panel, "Question", "sign in question", 50, Ui.Ink, Ui.Center, new Vector2(0, -40), new Vector2(760, 190));
        // A yes clears the pending answer before the window is hidden, so the "no" sent by the
        // closing animation below finds nothing to answer.
        Ui.Button(panel, "Accept", "UI/button_green", Bottom, new Vector2(200, 140), new Vector2(340, 170),
            () => presenter.AnswerSignIn(true), labelKey: "sign in", labelSize: 60);
        Ui.Button(panel, "Cancel", "UI/button_red", Bottom, new Vector2(-200, 140), new Vector2(340, 170),
            () => presenter.AnswerSignIn(false), labelKey: "cancel", labelSize: 60, sound: "click_back");
        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
        // Whatever takes the prompt away (Escape, another window) is a "no": the platform never waits for ever.
        screen.OnOutAnimationStart += () => presenter.AnswerSignIn(false);
        // Back only answers; AnswerSignIn itself then hides the overlay or opens the screen that
        // was waiting.
        Ui.OnBack(screen, () => presenter.AnswerSignIn(false));
    }

    private static LeaderboardsView BuildLeaderboards(UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, Leaderboards);
        var panel = Ui.Window(screen, "leaderboards", new Vector2(960, 1400));
        CloseButton(panel, overlay);
        var view = screen.GameObject.AddComponent<LeaderboardsView>();
        var tables = LeaderBoards.All;
        for (int i = 0; i < tables.Count; i++)
        {
            // Rows 300 high at a pitch of 330 leave gaps of 30: the first sits at -300, the second
            // at -630, the third at -960.
            var row = Ui.Rect(tables[i].Name, panel, Top, new Vector2(0, -300 - i * 330), new Vector2(840, 300));
            Ui.Picture(row, "UI/pill");
            var icon = Ui.Rect("Icon", row, Left, new Vector2(95, 0), new Vector2(140, 140));
            // The picture path and the title's text key are both made from the table's name, so a
            // new table needs an Achievements/board_ picture and a "leaderboard" text under that
            // name.
            Ui.Picture(icon, IconFolder + "board_" + tables[i].Name);
            Ui.Label(row, "Title", "leaderboard " + tables[i].Name, 48, Ui.Ink, Left, new Vector2(470, 80), new Vector2(600, 80), TextAnchor.MiddleLeft);
            // No text key here: Refresh writes both score labels, because their content changes
            // while the game runs.
            var best = Ui.Label(row, "Best", null, 60, Ui.Ink, Left, new Vector2(470, 0), new Vector2(600, 80), TextAnchor.MiddleLeft);
            var latest = Ui.Label(row, "Latest", null, 34, Ui.Ink, Left, new Vector2(470, -80), new Vector2(600, 70), TextAnchor.MiddleLeft);
            // The id is kept rather than the name, since scores are looked up by id.
            view.Rows.Add((tables[i].Id, best, latest));
        }
        view.Status = Ui.Label(panel, "Status", null, 40, Ui.Ink, Bottom, new Vector2(0, 110), new Vector2(820, 120));
        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
        // Refilled at each opening, so scores reported since the last one appear.
        screen.OnInAnimationStart += view.Refresh;
        Ui.OnBack(screen, () => overlay.HideAll());
        return view;
    }

    private static AchievementsView BuildAchievements(UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, AchievementsScreen);
        var panel = Ui.Window(screen, "achievements", new Vector2(1000, 1760));
        CloseButton(panel, overlay);
        var view = screen.GameObject.AddComponent<AchievementsView>();
        for (int i = 0; i < AchievementsPerPage; i++)
        {
            // Ten rows run from -230 down to -1418 (-230 - 9 * 132), which leaves the foot of the
            // 1760-high window for the page controls.
            var row = Ui.Rect("Row " + i, panel, Top, new Vector2(0, -230 - i * 132), new Vector2(900, 122));
            var icon = Ui.Rect("Icon", row, Left, new Vector2(60, 0), new Vector2(112, 112));
            var image = Ui.Picture(icon, IconFolder + "locked");
            image.PreserveAspect = true;
            var name = Ui.Label(row, "Name", null, 42, Ui.Ink, Left, new Vector2(460, 24), new Vector2(660, 60), TextAnchor.MiddleLeft);
            var description = Ui.Label(row, "Description", null, 30, Ui.Ink, Left, new Vector2(460, -30), new Vector2(660, 50), TextAnchor.MiddleLeft);
            var check = Ui.Rect("Check", row, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(64, 64));
            Ui.Picture(check, "UI/Icons/icon_check");
            // These rows are reused for all pages: turning a page rewrites their content and
            // creates no objects.
            view.Rows.Add(new AchievementsView.Row(row, image, name, description, check));
        }
        view.Page = Ui.Label(panel, "Page", null, 44, Ui.Ink, Bottom, new Vector2(0, 120), new Vector2(300, 90));
        view.Count = Ui.Label(panel, "Count", null, 36, Ui.Ink, Bottom, new Vector2(0, 60), new Vector2(600, 60));
        // Turning wraps round, so neither arrow has to be disabled on the first or last page.
        Ui.Button(panel, "Previous", "UI/button_round_orange", Bottom, new Vector2(-300, 110), new Vector2(130, 130),
            () => view.Turn(-1), icon: "arrow_left");
        Ui.Button(panel, "Next", "UI/button_round_orange", Bottom, new Vector2(300, 110), new Vector2(130, 130),
            () => view.Turn(1), icon: "arrow_right");
        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
        screen.OnInAnimationStart += view.Refresh;
        Ui.OnBack(screen, () => overlay.HideAll());
        return view;
    }

    private static void BuildRateApp(UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, RateApp);
        var panel = Ui.Window(screen, "rate us", new Vector2(920, 800));
        Ui.Label(panel, "Question", "rate question", 50, Ui.Ink, Ui.Center, new Vector2(0, 130), new Vector2(780, 170));
        for (int stars = 1; stars <= 5; stars++)
        {
            // A copy for the click handler: handlers share the loop variable itself, which is 6
            // once the loop ends, so without the copy all five stars would send 6.
            int given = stars;
            // Centred on the third star: the offsets are -320, -160, 0, 160 and 320.
            Ui.Button(panel, "Star " + stars, "UI/button_round_orange", Ui.Center, new Vector2((stars - 3) * 160, -60), new Vector2(140, 140),
                () => { ReviewPrompt.Answer(given); overlay.HideAll(); }, icon: "star");
        }
        Ui.Button(panel, "Later", "UI/button_red", Bottom, new Vector2(0, 120), new Vector2(380, 150),
            () => { ReviewPrompt.Later(); overlay.HideAll(); }, labelKey: "later", labelSize: 56, sound: "click_back");
        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
        // Going back counts as "later", so leaving this way is reported just as the button reports
        // it.
        Ui.OnBack(screen, () => { ReviewPrompt.Later(); overlay.HideAll(); });
    }

    private static AchievementBanner BuildBanner(UIMasterCanvas overlay)
    {
        // Not a canvas of the master: the banner sits over whatever is shown and closes nothing.
        var holder = Ui.Rect("Achievement Banner", overlay.GameObject, Top, new Vector2(0, AchievementBanner.HiddenY), new Vector2(900, 190));
        Ui.Picture(holder, "UI/panel");
        var icon = Ui.Rect("Icon", holder, Left, new Vector2(100, 0), new Vector2(140, 140));
        var image = Ui.Picture(icon, IconFolder + "locked");
        Ui.Label(holder, "Title", "achievement unlocked", 36, Ui.Ink, Left, new Vector2(500, 40), new Vector2(660, 60), TextAnchor.MiddleLeft);
        var name = Ui.Label(holder, "Name", null, 48, Ui.Ink, Left, new Vector2(500, -28), new Vector2(660, 70), TextAnchor.MiddleLeft);
        var banner = holder.AddComponent<AchievementBanner>();
        banner.Icon = image;
        banner.NameText = name;
        // Starts switched off; Enqueue is called directly by the presenter, so it can still start
        // the banner, and Next switches the object on.
        holder.SetActive(false);
        return banner;
    }

    /// <summary>The street's leaderboards and achievements buttons, one under the other from <paramref name="firstPosition"/>, placed from <paramref name="anchor"/>.</summary>
    public static void BuildMenuButtons(GameObject screen, Vector2 anchor, Vector2 firstPosition)
    {
        // A step of 160 between buttons 140 high leaves a gap of 20.
        var spacing = new Vector2(0, -160);
        // The game instance is looked up when the button is pressed, not when it is built; with
        // none, the press does nothing.
        var leaderboards = Ui.Button(screen, "Leaderboards", "UI/button_round_blue", anchor, firstPosition, new Vector2(140, 140),
            () => Game.Instance?.ShowLeaderBoards());
        Glyph(leaderboards.GameObject, IconFolder + "button_leaderboards");
        Ui.PopAnimations(leaderboards, delay: 0.12f);
        var achievements = Ui.Button(screen, "Achievements", "UI/button_round_blue", anchor, firstPosition + spacing, new Vector2(140, 140),
            () => Game.Instance?.ShowAchievements());
        Glyph(achievements.GameObject, IconFolder + "button_achievements");
        Ui.PopAnimations(achievements, delay: 0.14f);
    }

    private static void Glyph(GameObject button, string picture)
    {
        var icon = Ui.Rect("Icon", button, Ui.Center, new Vector2(0, 7), new Vector2(88, 88));
        Ui.Picture(icon, picture);
    }

    /// <summary>
    /// Closes through HideAll, which suits only windows that owe nobody an answer; the sign-in and
    /// rating windows have their own ways out.
    /// </summary>
    private static void CloseButton(GameObject panel, UIMasterCanvas overlay) =>
        Ui.Button(panel, "Close", "UI/button_round_red", TopRight, new Vector2(-30, -30), new Vector2(130, 130),
            () => overlay.HideAll(), icon: "close", sound: "click_back");

    /// <summary>The icon of an achievement by its settings name.</summary>
    public static string IconOf(string key) => IconFolder + key;

    /// <summary>The localization keys of an achievement's name and description.</summary>
    public static (string Name, string Description) TextKeysOf(string key) => ("achievement " + key, "achievement " + key + " text");

    /// <summary>
    /// Groups digits the same way whatever the device's culture: 1234567 becomes "1,234,567".
    /// </summary>
    internal static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>Opens the services' screens when the stand-in asks, one at a time, after the sign-in prompt when it is up.</summary>
public sealed class ServicesPresenter : Component, IGameServicesScreens
{
    public UIMasterCanvas? Overlay { get; set; }
    public LeaderboardsView? Leaderboards { get; set; }
    public AchievementsView? Achievements { get; set; }
    public AchievementBanner? Banner { get; set; }

    /// <summary>
    /// Non-null exactly while a sign-in question is open; the other methods use it as the sign of a
    /// prompt, even before its window has appeared.
    /// </summary>
    private Action<bool>? _answer;
    /// <summary>
    /// The screen to open once the prompt is answered. Only the last request is kept: leaderboards
    /// and then achievements opens achievements.
    /// </summary>
    private string? _afterSignIn;

    /// <summary>Whether the sign-in prompt waits for the player.</summary>
    public bool AskingSignIn => _answer != null;

    /// <summary>
    /// The callback is stored at once, so screens asked for before the next frame already wait. The
    /// posted action checks it again, because the answer may have come in between.
    /// </summary>
    public void AskSignIn(Action<bool> answer)
    {
        _answer = answer;
        _afterSignIn = null;
        // Asked during the start-up, before the overlay's windows are awake: the prompt opens in the next frame.
        Runtime.MainThread.Post(() => { if (_answer != null) Overlay?.Show(ServicesScreens.SignIn); }, "sign-in prompt");
    }

    /// <summary>The player's answer; later calls, and calls with no prompt up, do nothing.</summary>
    public void AnswerSignIn(bool accepted)
    {
        var answer = _answer;
        if (answer == null) return;
        // Cleared before the callback and before the overlay changes: hiding the prompt calls this
        // method again with false, and that call must find no question open.
        _answer = null;
        answer(accepted);
        var next = _afterSignIn;
        _afterSignIn = null;
        // The waiting screen opens after a "no" as well as after a "yes".
        if (next != null) Overlay?.Show(next);
        else Overlay?.HideAll();
    }

    // The screen asked for while the prompt is up comes after it: showing it now would close the prompt unanswered.
    public void ShowLeaderboards() => ShowAfterPrompt(ServicesScreens.Leaderboards);

    public void ShowAchievements() => ShowAfterPrompt(ServicesScreens.AchievementsScreen);

    /// <summary>
    /// Not held back by the prompt: the banner is no screen of the overlay, so showing it closes
    /// nothing.
    /// </summary>
    public void ShowUnlocked(string achievementId) => Banner?.Enqueue(achievementId);

    private void ShowAfterPrompt(string screen)
    {
        if (_answer != null) _afterSignIn = screen;
        else Overlay?.Show(screen);
    }
}

/// <summary>The three tables: the player's best and the latest scores reported to each.</summary>
public sealed class LeaderboardsView : Component
{
    public readonly List<(string Table, UIText Best, UIText Latest)> Rows = new();
    public UIText? Status { get; set; }

    /// <summary>
    /// The sign-in state the labels were last written for; Update compares against it, so the text
    /// is rebuilt on a change and not in every frame.
    /// </summary>
    private bool _signedIn;

    /// <summary>
    /// May run before Build has added the rows and the status label; Refresh copes with an empty
    /// list and a null label.
    /// </summary>
    protected override void OnEnable() => Refresh();

    // The sign-in answer comes in a later frame: the screen fills in when it does.
    protected override void Update()
    {
        if (_signedIn != GameServicesStandIn.Current.SignedIn) Refresh();
    }

    public void Refresh()
    {
        var services = GameServicesStandIn.Current;
        _signedIn = services.SignedIn;
        foreach (var (table, best, latest) in Rows)
        {
            // Null means there is no best score yet and shows as "-", which keeps it distinct from
            // a real score of 0.
            long? value = services.Best(table);
            best.Text = LocalizationSystem.GetTextValue("best") + " " + (value.HasValue ? ServicesScreens.Number(value.Value) : "-");
            var reports = services.Reports(table);
            // The last five reports in the list, last one first: of seven, two are skipped and the
            // seventh leads. With fewer than five, Max keeps the skip at 0.
            var shown = reports.Skip(Math.Max(0, reports.Count - 5)).Reverse().Select(r => ServicesScreens.Number(r.Value));
            latest.Text = reports.Count == 0 ? LocalizationSystem.GetTextValue("no scores yet")
                : LocalizationSystem.GetTextValue("latest") + " " + string.Join("  ", shown);
        }
        if (Status != null) Status.Text = _signedIn ? "" : LocalizationSystem.GetTextValue("not signed in");
    }
}

/// <summary>The twenty achievements, ten a page, locked ones greyed.</summary>
public sealed class AchievementsView : Component
{
    public sealed record Row(GameObject Root, Image Icon, UIText Name, UIText Description, GameObject Check);

    private static readonly Color LockedTint = new(0.35f, 0.3f, 0.3f, 0.75f);

    public readonly List<Row> Rows = new();
    public UIText? Page { get; set; }
    public UIText? Count { get; set; }

    /// <summary>
    /// Counted from 0; the page label adds 1.
    /// </summary>
    private int _page;

    public int CurrentPage => _page;

    /// <summary>
    /// Division rounded up: 20 keys in 10 rows give 29 / 10 = 2 pages, 21 keys give 3. No keys
    /// still give one page, and the inner Max prevents a division by zero while there are no rows.
    /// </summary>
    public int Pages => Math.Max(1, (GameServicesAccount.Current.AchievementKeys.Count + Rows.Count - 1) / Math.Max(1, Rows.Count));

    protected override void OnEnable() => Refresh();

    public void Turn(int by)
    {
        // The remainder of a negative number is negative in C#, hence the second step: from page 0
        // of 2, turning by -1 gives -1, then 1, the last page.
        _page = ((_page + by) % Pages + Pages) % Pages;
        Refresh();
    }

    public void Refresh()
    {
        var account = GameServicesAccount.Current;
        var services = GameServicesStandIn.Current;
        var keys = account.AchievementKeys;
        // Falls back to the first page if the page count has dropped below the one being viewed.
        if (_page >= Pages) _page = 0;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            // With ten rows, row 3 of page 1 (the second page) shows key 13.
            int index = _page * Rows.Count + i;
            // Rows beyond the last key are switched off and skipped, as there is no key to read
            // for them.
            row.Root.SetActive(index < keys.Count);
            if (index >= keys.Count) continue;
            string key = keys[index];
            // The list holds settings names while the services know ids, so the account translates
            // first.
            bool unlocked = services.IsUnlocked(account.Achievement(key));
            row.Icon.Sprite = Art.Sprite(ServicesScreens.IconOf(key));
            // Locked achievements keep their own picture, name and text; only the tint and the
            // check mark tell them apart.
            row.Icon.Color = unlocked ? Color.White : LockedTint;
            var (nameKey, textKey) = ServicesScreens.TextKeysOf(key);
            row.Name.Text = LocalizationSystem.GetTextValue(nameKey);
            row.Description.Text = LocalizationSystem.GetTextValue(textKey);
            row.Check.SetActive(unlocked);
        }
        // Counts over all keys, not just those on this page.
        int done = keys.Count(k => services.IsUnlocked(account.Achievement(k)));
        if (Page != null) Page.Text = $"{_page + 1} / {Pages}";
        if (Count != null) Count.Text = $"{LocalizationSystem.GetTextValue("unlocked")} {done} / {keys.Count}";
    }
}

/// <summary>Slides down from the top for a moment when an achievement unlocks; unlocks that come together queue.</summary>
public sealed class AchievementBanner : Component
{
    /// <summary>
    /// Heights measured from the overlay's top edge: positive is above it and out of sight,
    /// negative is below it and visible.
    /// </summary>
    public const float HiddenY = 240f, ShownY = -130f;
    /// <summary>
    /// One banner takes 0.3 in, 2.4 held and 0.3 out, 3 seconds in total.
    /// </summary>
    public const float SlideSeconds = 0.3f, HoldSeconds = 2.4f;

    private readonly Queue<string> _queue = new();
    /// <summary>
    /// Seconds since the current banner began; -1 while none is shown.
    /// </summary>
    private float _age = -1;

    public Image? Icon { get; set; }
    public UIText? NameText { get; set; }

    /// <summary>The achievement being shown, or null.</summary>
    public string? Showing { get; private set; }

    /// <summary>
    /// Leaves out the banner on show, which has already been taken off the queue.
    /// </summary>
    public int Waiting => _queue.Count;

    public void Enqueue(string achievementId)
    {
        // An id already showing or waiting is dropped; once its banner has gone, the same id can
        // be shown again.
        if (Showing == achievementId || _queue.Contains(achievementId)) return;
        _queue.Enqueue(achievementId);
        // Starts only from idle. Otherwise Update calls Next when the current banner's time is up,
        // so nothing is cut short.
        if (Showing == null) Next();
    }

    private void Next()
    {
        if (!_queue.TryDequeue(out var id))
        {
            Showing = null;
            _age = -1;
            // Nothing is left to show, so the whole object goes off until the next Enqueue.
            GameObject.SetActive(false);
            return;
        }
        Showing = id;
        _age = 0;
        // An id the account does not know still gets a banner, with the "locked" picture and the
        // text under "achievement locked".
        string key = GameServicesAccount.Current.AchievementKeyOf(id) ?? "locked";
        if (Icon != null) Icon.Sprite = Art.Sprite(ServicesScreens.IconOf(key));
        if (NameText != null) NameText.Text = LocalizationSystem.GetTextValue(ServicesScreens.TextKeysOf(key).Name);
        GameObject.SetActive(true);
        // Placed at age 0 straight away, so the banner starts from HiddenY before the first
        // Update.
        Place();
    }

    protected override void Update()
    {
        if (Showing == null) return;
        // Real time: a paused game still shows and clears its banner.
        _age += Runtime.Time.UnscaledDeltaTime;
        if (_age >= SlideSeconds * 2 + HoldSeconds)
        {
            Next();
            return;
        }
        Place();
    }

    private void Place()
    {
        // How far out the banner is: rising from 0 to 1, held at 1, then falling back. At 0.15 s
        // it is 0.5, at 1 s it is 1, and at 2.85 s it is 0.5 again.
        float t = _age < SlideSeconds ? _age / SlideSeconds
            : _age < SlideSeconds + HoldSeconds ? 1f
            : 1f - (_age - SlideSeconds - HoldSeconds) / SlideSeconds;
        t = Math.Clamp(t, 0f, 1f);
        // Fast at first and slowing as it arrives: half of the slide-in time gives 0.75, so y =
        // 240 - 370 * 0.75 = -37.5. The way out runs the same curve backwards.
        float eased = 1f - (1f - t) * (1f - t);
        var rect = GameObject.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(0, HiddenY + (ShownY - HiddenY) * eased);
    }
}
