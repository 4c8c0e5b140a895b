using System.Collections;
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The heroes shop's panel: the preview's name, price and experience, and the one button that fits it: buy it,
/// like the game's page for it, select it, or play with it. Follows the carousel through <see cref="UpdatePreviewHeroEvent"/>.
/// </summary>
public sealed class HeroesShop : Component, IInitOnLoad
{
    public const string CoinTag = "<sprite=1>";
    public const string UnknownPrice = "Unknown";
    public const float NameBoardLockedX = -160f;
    /// <summary>How long the app link has to take the player out of the game before the web address is opened.</summary>
    public const float AppLinkWaitSeconds = 1f;

    public UIText? HeroName;
    public UIText? PriceLabel;
    public GameObject? BuyButton;
    public GameObject? PlayButton;
    public GameObject? SelectButton;
    public GameObject? UnlockForLikeButton;
    public UIText? ExpInfo;
    public GameObject? ExpParent;
    public RectTransform? NameBoard;
    public GameObject? Selected;
    public ClaimXPWindow? ClaimXpWindow;
    /// <summary>The master that shows "Double XP"; the game's overlay when not set.</summary>
    public UIMasterCanvas? Overlay;
    public string PageWebAddress = "";
    public string PageAppLink = "";

    private Hero? _currentPreview;
    private bool _leftApp;
    private Routine? _opening;

    public Hero? CurrentPreview => _currentPreview;
    public bool LeftApp => _leftApp;
    /// <summary>The page is being opened: the wait for the app link is on.</summary>
    public bool OpeningPage => _opening is { IsDone: false };

    public void InitOnLoad() => PubSub.Subscribe<UpdatePreviewHeroEvent>(e =>
    {
        if (!IsDestroyed) OnNewPreview((UpdatePreviewHeroEvent)e);
    });

    protected override void OnEnable() => UpdateView();

    public void OnNewPreview(UpdatePreviewHeroEvent e)
    {
        _currentPreview = e.PreviewHero;
        UpdateView();
        BuyButton?.SetActive(false);
        PlayButton?.SetActive(false);
        SelectButton?.SetActive(false);
        UnlockForLikeButton?.SetActive(false);
        var hero = _currentPreview;
        if (hero.Unlocked)
        {
            if (!string.Equals(hero.SkinName, HeroesSystem.SelectedHeroSkinName, StringComparison.Ordinal)) SelectButton?.SetActive(true);
            else PlayButton?.SetActive(true);
        }
        else if (hero.UnlockForLike) UnlockForLikeButton?.SetActive(true);
        else BuyButton?.SetActive(true);
    }

    public void UpdateView()
    {
        var preview = _currentPreview;
        var shown = preview ?? HeroesSystem.SelectedHero;
        if (HeroName != null) HeroName.Text = shown?.HeroName ?? "";
        if (PriceLabel != null)
            PriceLabel.Text = (preview == null ? UnknownPrice : preview.CostValue.ToString(CultureInfo.InvariantCulture)) + CoinTag;
        bool unlocked = preview is { Unlocked: true };
        if (NameBoard != null) NameBoard.AnchoredPosition = new Vector2(unlocked ? 0 : NameBoardLockedX, NameBoard.AnchoredPosition.Y);
        Selected?.SetActive(preview != null && preview.HeroName == HeroesSystem.SelectedHero?.HeroName);
        bool locked = preview is { Unlocked: false };
        ExpParent?.SetActive(locked);
        if (locked && ExpInfo != null)
            ExpInfo.Text = string.Format(CultureInfo.InvariantCulture, "+{0}\n{1}", preview!.Exp, LocalizationSystem.GetTextValue("exp"));
    }

    /// <summary>Select: the unlocked preview becomes the chef's look.</summary>
    public void ApplyNewPreview()
    {
        if (_currentPreview is not { Unlocked: true } hero) return;
        HeroesSystem.SelectedHeroSkinName = hero.SkinName;
        UpdateView();
        PubSub.Publish(new NewHeroApplied(hero));
    }

    public void HandleBuyButton()
    {
        var hero = _currentPreview;
        if (hero == null || hero.Unlocked) return;
        if (!GoldSystem.TakeGold(hero.CostValue)) return;
        hero.Unlocked = true;
        UpdateView();
        if (ClaimXpWindow == null)
        {
            // No window to claim it in: the experience is owed all the same.
            LevelSystem.GiveExp(hero.Exp);
            return;
        }
        ClaimXpWindow.SetExpToClaim(hero.Exp);
        (Overlay ?? Game.OverlayMasterCanvas)?.Show(ProgressWidgets.DoubleXP);
    }

    public void HandleLikeButton()
    {
        if (_currentPreview is not { Unlocked: false }) return;
        // A second press while the first is waiting starts nothing new: one page, opened once.
        if (OpeningPage) return;
        _opening = StartRoutine(OpenPage());
    }

    /// <summary>The player is leaving the shop: a page still waiting to open would come up over the screen they went to.</summary>
    public void StopOpeningPage()
    {
        StopRoutine(_opening);
        _opening = null;
    }

    private IEnumerator OpenPage()
    {
        bool failed = !UrlOpener.Open(PageAppLink);
        yield return Wait.Seconds(AppLinkWaitSeconds);
        if (!failed && _leftApp)
        {
            _leftApp = false;
            yield break;
        }
        UrlOpener.Open(PageWebAddress);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _leftApp = true;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // A window that loses the focus is left the way a phone's app is sent to the background.
        if (!focused)
        {
            _leftApp = true;
            return;
        }
        if (!_leftApp) return;
        if (_currentPreview is { UnlockForLike: true, Unlocked: false } hero)
        {
            Log.Info("Unlocked for like!");
            hero.Unlocked = true;
            LevelSystem.GiveExp(hero.Exp);
            UpdateView();
        }
        _leftApp = false;
    }
}
