using System.Globalization;
using TrayToss.Engine;

namespace TrayToss.Game;

// After its run the bot goes home to the street and plays it through the pointer as a player would: it claims what
// is ready, upgrades what it can afford, buys the first restaurant it can afford, and presses Play when the last
// hint asks for it. Each action is logged once its frame has been saved, with the frame.
public sealed partial class Autoplay
{
    public const string GameOverHomeButton = "UI/GameOver/Panel/Home";
    /// <summary>Clicks of one action on one restaurant that change nothing before the bot stops playing the street.</summary>
    public const int StreetAttempts = 5;

    private bool _street, _onStreet, _pressedPlay;
    private readonly Queue<string> _streetNews = new();
    private readonly Dictionary<Restaurant, bool> _owned = new();
    private string? _lastStreetAction;
    private int _streetAttempts;

    /// <summary>The bot plays the street after its run (the command line's bot does; a test's bot may not).</summary>
    public bool PlaysStreet => _street;

    private void ListenToStreet()
    {
        PubSub.Subscribe<RestaurantClaimedMoney>(e =>
        {
            var claim = (RestaurantClaimedMoney)e;
            _streetNews.Enqueue(string.Create(CultureInfo.InvariantCulture,
                $"claimed {claim.ClaimedMoney} gold from {claim.RestaurantClaimed.RestaurantName}{(claim.Bonus > 1f ? " (doubled)" : "")}, {GoldSystem.Gold} gold now"));
        });
        PubSub.Subscribe<RestaurantUpgradeEvent>(e =>
        {
            var r = ((RestaurantUpgradeEvent)e).UpgradedRestaurant;
            _streetNews.Enqueue($"upgraded {r.RestaurantName} to level {r.UpgradeLevel}, {GoldSystem.Gold} gold left");
        });
    }

    /// <summary>What happened on the street in the last frame, logged now that the frame is saved.</summary>
    private void NoteStreet()
    {
        if (!_onStreet) return;
        foreach (var r in RestaurantViewController.Restaurants)
        {
            bool owned = r.Unlocked;
            if (_owned.TryGetValue(r, out bool was) && owned && !was)
                _streetNews.Enqueue($"bought {r.RestaurantName} for {r.Price} gold, {GoldSystem.Gold} gold left");
            _owned[r] = owned;
        }
        while (_streetNews.Count > 0) Log.Info($"{LogPrefix}{_streetNews.Dequeue()} (frame {_frame})");
    }

    /// <summary>Whether the street holds anything for the bot: money waiting, an upgrade or a restaurant it can afford.</summary>
    private bool StreetHasWork() => NextStreetAction() != null || (KeepsPlaying && NextHero() != null);

    // Read only: a bot that stepped the restaurants itself would make a run its recording does not replay.
    private static (Restaurant Restaurant, string Action)? NextStreetAction()
    {
        var restaurants = RestaurantViewController.Restaurants;
        long now = TimeUtils.NowSeconds64();
        foreach (var r in restaurants)
            if (r.Unlocked && (r.State == RestaurantState.ReadyToClaim || (r.State == RestaurantState.Working && now >= r.EndWorkingTime)))
                return (r, "claim");
        int gold = GoldSystem.Gold;
        foreach (var r in restaurants)
            if (r.Unlocked && !r.IsMaxLevel && gold >= r.CurrentStatistics.UpgradeCost) return (r, "upgrade");
        foreach (var r in restaurants)
            if (!r.Unlocked && r.CanBeUnlocked && gold >= r.Price) return (r, "buy");
        return null;
    }

    /// <summary>At the settled game-over screen: home to the street when it has work, else the bot is done.</summary>
    private void LeaveGameOver()
    {
        if (_onStreet)
        {
            // The screen it left by is still there: the click fell on a screen going away over it (the continue offer).
            if (_runtime.Find(GameOverHomeButton)?.GetComponent<RectTransform>() is { } again) Click(GameOverHomeButton, again.ScreenRect);
            return;
        }
        if (_street && !_onStreet && StreetHasWork())
        {
            Log.Info($"{LogPrefix}going home to the street with {GoldSystem.Gold} gold (frame {_frame})");
            GoToStreet();
            // The game-over screen has settled, and the home button with it.
            if (_runtime.Find(GameOverHomeButton)?.GetComponent<RectTransform>() is { } home) Click(GameOverHomeButton, home.ScreenRect);
            return;
        }
        if (KeepsPlaying)
        {
            // Again while the screen stays: a click can fall on the continue offer going away over it.
            if (_runtime.Find(GameOverButton)?.GetComponent<RectTransform>() is { } retry)
            {
                Click(GameOverButton, retry.ScreenRect);
                _retrying = true;
            }
            return;
        }
        _finished = true;
        Log.Info($"{LogPrefix}done: the game-over screen has settled (frame {_frame})");
    }

    private void GoToStreet()
    {
        _onStreet = true;
        foreach (var r in RestaurantViewController.Restaurants) _owned[r] = r.Unlocked;
    }

    /// <summary>One step on the street: the claim window, then the next action on the visible restaurant.</summary>
    private void StepStreet(UIMasterCanvas? overlay)
    {
        var windows = overlay == null || overlay.IsDestroyed ? new List<string>() : overlay.FindVisibleCanvases().Select(c => c.CanvasName).ToList();
        if (windows.Contains(RestaurantUIController.ClaimWindowName))
        {
            if (_runtime.FindObjectOfType<ClaimWindow>() is not { } window) return;
            // Doubled without a video only when ads are off; a video the desktop cannot show would fail anyway.
            ClickWhenSettled(window.GameObject.Path + (Game.AdsDisabled ? "/Panel/Claim Double" : "/Panel/Claim"));
            return;
        }
        if (windows.Count > 0)
        {
            if (overlay != null) AnswerRating(overlay);
            return;
        }

        if (FollowHint()) return;

        if (NextStreetAction() is not var (restaurant, action))
        {
            if (GoShopping()) return;
            if (PlayButton.Due || KeepsPlaying)
            {
                if (ClickWhenSettled(MenuPlayButton))
                {
                    _pressedPlay = true;
                    Log.Info($"{LogPrefix}nothing more on the street; pressing Play as the last hint asks (frame {_frame})");
                }
                return;
            }
            _finished = true;
            Log.Info($"{LogPrefix}done on the street: nothing to claim, upgrade or buy with {GoldSystem.Gold} gold (frame {_frame})");
            return;
        }

        var key = action + " " + restaurant.RestaurantName;
        if (key != _lastStreetAction)
        {
            _lastStreetAction = key;
            _streetAttempts = 0;
        }
        if (!ReferenceEquals(RestaurantViewController.VisibleRestaurant, restaurant))
        {
            var tab = _runtime.FindObjectsOfType<RestaurantButton>().FirstOrDefault(b => ReferenceEquals(b.Restaurant, restaurant));
            if (tab == null) { GiveUpStreet($"no button shows {restaurant.RestaurantName}"); return; }
            if (ClickWhenSettled(tab.GameObject.Path)) Log.Info($"{LogPrefix}showing {restaurant.RestaurantName} to {action} it (frame {_frame})");
            return;
        }
        var panel = _runtime.FindObjectOfType<RestaurantUIController>(includeInactive: true);
        var target = action switch
        {
            "claim" => panel?.ClaimButton?.GameObject,
            "upgrade" => panel?.UpgradeBuyParent,
            _ => panel?.BuyParent,
        };
        if (target == null) { GiveUpStreet($"the street has no button to {action} {restaurant.RestaurantName}"); return; }
        if (!ClickWhenSettled(target.Path)) return;
        if (++_streetAttempts > StreetAttempts) GiveUpStreet($"{StreetAttempts} clicks to {action} {restaurant.RestaurantName} changed nothing");
    }

    /// <summary>
    /// A hint that is up darkens or replaces everything but the button it points at, so the bot presses that one:
    /// the buy or claim hint's own button, the upgrade button, or Play. True while a hint holds the bot.
    /// </summary>
    private bool FollowHint()
    {
        GameObject? target = null;
        string? which = null;
        if (_runtime.FindObjectOfType<TutorialBuyRestaurant>(includeInactive: true) is { TutorialParent: { ActiveInHierarchy: true } } buy)
        {
            var step = buy.UnlockParent is { ActiveInHierarchy: true } ? buy.UnlockParent
                : buy.ClaimParent is { ActiveInHierarchy: true } ? buy.ClaimParent : null;
            target = step?.GetComponentInChildren<Button>()?.GameObject;
            which = step == buy.UnlockParent ? "buy" : "claim";
        }
        else if (_runtime.FindObjectOfType<UpgradeButtonTutorial>(includeInactive: true) is { TutorialParent: { ActiveInHierarchy: true } })
        {
            target = _runtime.FindObjectOfType<RestaurantUIController>(includeInactive: true)?.UpgradeBuyParent;
            which = "upgrade";
        }
        else if (_runtime.FindObjectOfType<PlayButton>(includeInactive: true) is { TutorialParent: { ActiveInHierarchy: true } })
        {
            target = _runtime.Find(MenuPlayButton);
            which = "play";
        }
        if (which == null) return false;
        if (target != null && ClickWhenSettled(target.Path))
        {
            Log.Info($"{LogPrefix}following the {which} hint (frame {_frame})");
            if (which == "play") _pressedPlay = true;
        }
        return true;
    }

    private void GiveUpStreet(string why)
    {
        _gaveUp = true;
        Log.Warning($"{LogPrefix}{why}; giving up on the street (frame {_frame})");
    }
}
