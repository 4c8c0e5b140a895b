using System.Globalization;
using TrayToss.Engine;
using vantro;

namespace TrayToss.Game;

/// <summary>
/// The "Claim" window: take the visible restaurant's money, or twice as much after a rewarded video. The doubled
/// claim pays the restaurant that was visible when it was asked for, whatever the player picks meanwhile.
/// </summary>
public sealed class ClaimWindow : Component
{
    private UIText? _toClaimAmountLabel;
    private UIText? _toClaimAmountButtonLabel;

    public UIText? ToClaimAmountLabel { get => _toClaimAmountLabel; set => _toClaimAmountLabel = value; }
    public UIText? ToClaimAmountButtonLabel { get => _toClaimAmountButtonLabel; set => _toClaimAmountButtonLabel = value; }

    /// <summary>The master the window lives on (the game's overlay master when unset).</summary>
    public UIMasterCanvas? Overlay { get; set; }

    private UIMasterCanvas? Master => Overlay ?? Game.OverlayMasterCanvas;

    /// <summary>Fills the labels; the window's canvas calls it as it opens.</summary>
    public void Fill()
    {
        var r = RestaurantViewController.VisibleRestaurant;
        if (r == null) return;
        string amount = r.MoneyToClaim.ToString(CultureInfo.InvariantCulture);
        if (_toClaimAmountLabel != null) _toClaimAmountLabel.Text = amount;
        if (_toClaimAmountButtonLabel != null)
            _toClaimAmountButtonLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", LocalizationSystem.GetTextValue("claim"), amount);
    }

    protected override void OnEnable() => Fill();

    public void ClaimNormal()
    {
        var r = RestaurantViewController.VisibleRestaurant;
        if (r != null && r.State == RestaurantState.ReadyToClaim) r.TryToClaim(1);
        Master?.HideAll();
    }

    public void ClaimDouble()
    {
        var r = RestaurantViewController.VisibleRestaurant;
        if (r == null || r.State != RestaurantState.ReadyToClaim) return;
        if (Game.AdsDisabled)
        {
            r.TryToClaim(2);
            Master?.HideAll();
            return;
        }
        AudioMixerController.Mute = true;
        VantroAdsManager.ShowRewardedVideo(
            () =>
            {
                r.TryToClaim(2);
                Master?.HideAll();
                AudioMixerController.Mute = false;
            },
            () => AudioMixerController.Mute = false);
    }
}
