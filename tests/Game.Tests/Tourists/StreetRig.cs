using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Tourists;

/// <summary>A wall clock that runs with game time from a fixed instant, and can be moved on at once.</summary>
public sealed class StreetClock : TimeProvider
{
    public const long T0 = 1_800_000_000;
    public long JumpedSeconds;

    public long Seconds => T0 + JumpedSeconds + (long)Runtime.Current.Time.Time;

    public override DateTimeOffset GetUtcNow() =>
        DateTimeOffset.FromUnixTimeSeconds(T0 + JumpedSeconds).AddSeconds(Runtime.Current.Time.Time);
}

/// <summary>Steps every restaurant's work cycle each frame, as the street's view controller does.</summary>
public sealed class RestaurantsDriver : Component
{
    protected override void Update() => RestaurantViewController.UpdateRestaurants();
}

/// <summary>
/// A headless runtime with a camera, a street of restaurants made in the test, the tourists controller built by
/// its builder, and a coin target up on the right; the wall clock runs with game time.
/// </summary>
public sealed class StreetRig : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly Scene Scene;
    public readonly StreetClock Clock = new();
    public readonly Camera Camera;
    public readonly GameObject Target;
    public GameObject Street = null!;
    public TouristsController Controller = null!;

    public StreetRig(int seed = 3)
    {
        Game = new HeadlessGame(what: "tourists", seed: seed);
        try
        {
            Scene = Game.Runtime.Scenes.CreateScene("street");
            WallClock.Source = Clock;
            var cameraGo = new GameObject("Main Camera");
            cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
            Camera = cameraGo.AddComponent<Camera>();
            Camera.OrthographicSize = 8f;
            Scene.Add(cameraGo);
            Target = new GameObject("Coin Target");
            Target.Transform.LocalPosition = new Vector3(2f, -6f, 0);
            Target.AddComponent<CoinTravelTarget>();
            Target.AddComponent<ProgressBarCoinIcon>();
            Scene.Add(Target);
            Scene.Add(new GameObject("Driver").AddComponent<RestaurantsDriver>().GameObject);
        }
        catch
        {
            Game.Dispose();
            throw;
        }
    }

    public void Dispose() => Game.Dispose();

    public List<string> Log => Game.Log;

    /// <summary>A restaurant of the food type with one period length for every level.</summary>
    public static Restaurant Define(string name, Tourist.RestaurantFoodType food = Tourist.RestaurantFoodType.China, int openSeconds = 600) => new()
    {
        RestaurantName = name,
        FoodType = food,
        Price = 10,
        UpgradesStatistics = Enumerable.Range(0, 3).Select(_ => new Restaurant.Statistics { OpenTime = openSeconds, MoneyPerMinute = 10, UpgradeCost = 0 }).ToList(),
    };

    /// <summary>The street: these restaurants, the first one visible; owned ones open now at their levels.</summary>
    public void Streets(params (Restaurant R, bool Owned, int Level)[] street)
    {
        RestaurantViewController.UseRestaurants(street.Select(s => s.R));
        foreach (var (r, owned, level) in street)
        {
            r.Unlocked = owned;
            r.UpgradeLevel = level;
            r.TryToOpen();
        }
        RestaurantViewController.VisibleRestaurant = street[0].R;
    }

    /// <summary>A new street object with the controller, as the street's builder makes it.</summary>
    public TouristsController BuildTourists()
    {
        Street = new GameObject("Street");
        Controller = TouristsBuilder.Build(Street.Transform);
        Controller.InitOnLoad();
        Scene.Add(Street);
        return Controller;
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void Seconds(float s) => Game.Step((int)MathF.Ceiling(s * 60));

    public TouristsController.TouristsState Group(Restaurant r) => Controller.StateOf(r.RestaurantName) ?? throw new InvalidOperationException("no group for " + r.RestaurantName);

    public static int Alive(TouristsController.TouristsState g) => g.SpawnedTourists.Count(t => !t.IsDestroyed);

    /// <summary>Every tourist and coin object in the scene, hidden ones too.</summary>
    public List<Tourist> AllTourists() => Game.Runtime.FindObjectsOfType<Tourist>(includeInactive: true).Where(t => !t.IsDestroyed).ToList();

    public List<WorldCoin> AllCoins() => Game.Runtime.FindObjectsOfType<WorldCoin>(includeInactive: true).Where(c => !c.IsDestroyed).ToList();

    public IEnumerable<string> Errors => Game.Errors;
}
