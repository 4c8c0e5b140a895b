using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game.Tests.Restaurants;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Street;

/// <summary>
/// The real game on the headless host, a returning player on the street, with a wall clock the test moves and a
/// saved street the test lays out before the game starts.
/// </summary>
public sealed class StreetRig : IDisposable
{
    public const long T0 = 1_800_000_000;
    public const string Panel = "UI/Menu/Panel";
    public const string Actions = Panel + "/Actions";
    public const string Bar = Actions + "/Progress";
    public const string Hint = "UI/Menu/Buy Hint";

    public readonly ManualClock Clock = new(T0);
    public readonly HeadlessGame Game;

    /// <param name="setUp">Runs in the game's runtime before it starts: gold, level, restaurants' saved state.</param>
    /// <param name="street">The restaurants to use in place of the shipped ones.</param>
    public StreetRig(Action<StreetRig>? setUp = null, Func<IEnumerable<Restaurant>>? street = null, Vector2? size = null, bool draw = false)
    {
        Game = GameKit.Boot(size: size, draw: draw, beforeStart: () =>
        {
            WallClock.Source = Clock;
            TutorialPlay.PlayTutorialDone = true;
            TutorialJivvy.JivvyTutorialDone = true;
            if (street != null) RestaurantViewController.UseRestaurants(street());
            setUp?.Invoke(this);
        });
        try
        {
            Game.StepUntil(() => TrayToss.Game.Game.MasterCanvas?.FindVisibleCanvases() is [var only] && only.CanvasName == GameScreens.Menu && GameKit.Settled(only), 600, "the street");
        }
        catch
        {
            Game.Dispose();
            throw;
        }
    }

    public void Dispose() => Game.Dispose();

    public Runtime Rt => Game.Runtime;

    public GameObject Find(string path) => Rt.Find(path) ?? throw new InvalidOperationException("no " + path);

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public string Text(string path) => Get<UIText>(path).Text;

    public bool Shown(string path) => Rt.Find(path) is { ActiveInHierarchy: true };

    public static Restaurant R(string name) => RestaurantViewController.Restaurants.First(r => r.RestaurantName == name);

    public static Restaurant Visible => RestaurantViewController.VisibleRestaurant!;

    /// <summary>Owned, at an upgrade level, working since <paramref name="since"/> seconds before the clock's now.</summary>
    public void Working(string name, int since = 0, int level = 1)
    {
        var r = R(name);
        r.Unlocked = true;
        r.UpgradeLevel = level;
        SecurePrefs.SetInt(PrefKeys.Secure.State(r.RestaurantName), (int)RestaurantState.Idle);
        long now = Clock.Seconds;
        Clock.Seconds = now - since;
        Assert.True(r.TryToOpen());
        Clock.Seconds = now;
    }

    /// <summary>Owned, with its period over: money waiting.</summary>
    public void Ready(string name, int level = 1)
    {
        Working(name, level: level);
        Clock.Seconds += R(name).CurrentStatistics.OpenTime;
        R(name).Update();
        Assert.Equal(RestaurantState.ReadyToClaim, R(name).State);
    }

    public static void Gold(int gold) => SecurePrefs.SetInt(PrefKeys.Secure.Gold, gold);

    public static void Level(int level) => SecurePrefs.SetInt(PrefKeys.Secure.Level, level);

    /// <summary>A click through the pointer once a player could (it may still be popping in), then the press squeeze.</summary>
    public void Click(string path)
    {
        Game.ClickWhenShown(path);
        Game.Step(30);
    }

    /// <summary>A restaurant of the test's own with the wok's pictures.</summary>
    public static Restaurant Define(string name, int requiredLevel = 1, int price = 50, params (int Open, int PerMinute, int UpgradeCost)[] levels)
    {
        var r = StreetFixture.Define(name, requiredLevel, price, levels);
        r.BackgroundDay = new Restaurant.BackgroundInfo { BackgroundPicture = "Street/street_day", SkyColor = Color.FromHex("#8ED6F5") };
        r.BackgroundNight = new Restaurant.BackgroundInfo { BackgroundPicture = "Street/street_night", SkyColor = Color.FromHex("#1B2550") };
        r.RestaurantBuildings = Enumerable.Range(1, 3).Select(i => new RestaurantBuilding { Picture = "Street/Buildings/lucky_wok_" + i }).ToArray();
        r.AssembledRestaurantPreviewPictures = Enumerable.Range(1, 3).Select(i => "Street/Buildings/lucky_wok_" + i).ToArray();
        r.BuildingOffset = new Vector2(0, -2);
        return r;
    }
}

/// <summary>A rewarded video that waits for the test to finish or fail it.</summary>
public sealed class HeldVideo : vantro.Ads.IAdsNetwork, vantro.Ads.IHasRewardedVideo
{
    public Action? Complete, Fail;
    public int Asked;

    public void Initialize() { }
    public bool HasRewardedVideo() => true;
    public void PreloadRewardedVideos() { }

    public bool ShowRewardedVideo(Action? onComplete, Action? onFailed)
    {
        Asked++;
        (Complete, Fail) = (onComplete, onFailed);
        return true;
    }

    public static HeldVideo Install()
    {
        var video = new HeldVideo();
        vantro.Ads.AdsManager.AdapterFactories.Add(() => video);
        vantro.Ads.AdsManager.Initialize();
        return video;
    }
}
