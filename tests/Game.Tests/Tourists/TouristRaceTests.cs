using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Tourists;

/// <summary>A tourist's whole life and its coins' flights, cut at every frame.</summary>
public sealed class TouristRaceTests : IDisposable
{
    private readonly StreetRig _rig = new(seed: 11);
    private readonly Restaurant _wok = StreetRig.Define("Wok", openSeconds: 3600);
    private readonly Restaurant _locked = StreetRig.Define("Pizza", Tourist.RestaurantFoodType.Italian);

    public TouristRaceTests() => _rig.Streets((_wok, true, 1), (_locked, false, 1));

    public void Dispose() => _rig.Dispose();

    /// <summary>A new controller in front of the working wok, with two coins already lying there.</summary>
    private void Fresh()
    {
        if (_rig.Street != null) GameObject.Destroy(_rig.Street);
        RestaurantViewController.View = RestaurantView.Main;
        RestaurantViewController.VisibleRestaurant = _wok;
        // A new period each round: the clock runs on through all the rounds.
        _wok.State = RestaurantState.Idle;
        _wok.TryToOpen();
        _rig.BuildTourists();
        var g = _rig.Group(_wok);
        _rig.Controller.SpawnCoin(g, new Vector3(-0.5f, -2.4f, 0));
        _rig.Controller.SpawnCoin(g, new Vector3(0.7f, -2.8f, 0));
    }

    public enum Cut { ViewSwitch, LockedRestaurant, Claim, SceneChange }

    [Theory]
    [InlineData(Cut.ViewSwitch)]
    [InlineData(Cut.LockedRestaurant)]
    [InlineData(Cut.Claim)]
    [InlineData(Cut.SceneChange)]
    public void Cut_at_every_frame_of_a_tourists_life_leaves_no_stray_object_and_no_error(Cut cut)
    {
        // How long one tourist lives, walking in to turning into a coin, with the coins' flights inside it.
        Fresh();
        var first = _rig.Group(_wok).SpawnedTourists.Single();
        int life = _rig.Game.StepUntil(() => first.IsDestroyed, 60 * 20, "a whole tourist's life");
        Assert.InRange(life, 60 * 4, 60 * 20);

        for (int k = 0; k <= life; k++)
        {
            Fresh();
            _rig.Step(k);
            switch (cut)
            {
                case Cut.ViewSwitch:
                    RestaurantViewController.View = RestaurantView.Upgrades;
                    _rig.Step();
                    RestaurantViewController.View = RestaurantView.Main;
                    break;
                case Cut.LockedRestaurant:
                    RestaurantViewController.VisibleRestaurant = _locked;
                    _rig.Seconds(3);
                    RestaurantViewController.VisibleRestaurant = _wok;
                    break;
                case Cut.Claim:
                    _rig.Clock.JumpedSeconds += 4000;
                    _rig.Step();
                    Assert.Equal(RestaurantState.ReadyToClaim, _wok.State);
                    Assert.True(_wok.TryToClaim(1f), $"frame {k}: no claim");
                    break;
                case Cut.SceneChange:
                    GameObject.Destroy(_rig.Street);
                    // News arriving after the street has gone must find nothing to trip over.
                    RestaurantViewController.View = RestaurantView.Upgrades;
                    RestaurantViewController.View = RestaurantView.Main;
                    _rig.Step();
                    Assert.Empty(_rig.AllTourists());
                    Assert.Empty(_rig.AllCoins());
                    _rig.Street = null!;
                    break;
            }
            _rig.Seconds(5);

            Assert.True(!_rig.Errors.Any(), $"frame {k}: {string.Join("\n", _rig.Errors)}");
            if (cut == Cut.SceneChange) continue;
            var held = _rig.Controller.States.SelectMany(s => s.SpawnedTourists).ToHashSet();
            var coins = _rig.Controller.States.SelectMany(s => s.Coins).ToHashSet();
            Assert.All(_rig.AllTourists(), t => Assert.True(held.Contains(t), $"frame {k}: a tourist no group holds at {t.Transform.Position}"));
            // Coins out of every list are on their last flight; five seconds on, none may be left.
            Assert.All(_rig.AllCoins(), c => Assert.True(coins.Contains(c), $"frame {k}: a coin no group holds at {c.Transform.Position}"));
            var shown = _rig.Group(_wok);
            Assert.All(shown.SpawnedTourists.Where(t => !t.IsDestroyed), t => Assert.True(t.GameObject.ActiveInHierarchy, $"frame {k}: a hidden tourist in the shown group"));
            // A level-one street shows one tourist (none for the frame between one leaving and the next coming).
            Assert.InRange(StreetRig.Alive(shown), 0, 1);
        }
    }

    [Fact]
    public void A_coin_claimed_at_every_frame_of_its_flight_into_the_bar_vanishes_once_and_pulses_the_icon_only_on_arrival()
    {
        var icon = _rig.Target.Transform;
        for (int k = 0; k <= 100; k++)
        {
            Fresh();
            var g = _rig.Group(_wok);
            var coin = g.Coins[0];
            _rig.Step(k);
            if (!coin.IsDestroyed && g.Coins.Contains(coin))
            {
                _rig.Clock.JumpedSeconds += 4000;
                _rig.Step();
                _wok.TryToClaim(1f);
            }
            _rig.Seconds(2);
            Assert.True(coin.IsDestroyed, $"frame {k}: the coin is still there");
            Assert.True(Vector3.Distance(Vector3.One, icon.LocalScale) < 1e-4f, $"frame {k}: icon at {icon.LocalScale}");
            Assert.Empty(_rig.Errors);
        }
    }
}
