using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Builds the street's tourists controller with its templates.</summary>
public static class TouristsBuilder
{
    public const string SkeletonPath = "Skeletons/tourist";
    public const string IconSlot = "icon";
    public const int IconsPerFood = 3;

    /// <summary>
    /// The controller under <paramref name="streetRoot"/>, at its origin: tourists walk and coins lie at the
    /// controller's y between -2 and -3, so the street root's origin is the middle of the pavement's top edge.
    /// </summary>
    public static TouristsController Build(Transform streetRoot)
    {
        var go = new GameObject("Tourists", streetRoot);
        var controller = go.AddComponent<TouristsController>();
        var icons = FoodIcons();
        // Read once: every tourist shares the one skeleton asset.
        var data = SkeletonData.Load(Runtime.Current, SkeletonPath);
        controller.TouristTemplates.Add(() => CreateTourist(data, icons));
        controller.CoinTemplate = WorldCoin.Create;
        BuildOnlooker(streetRoot, data, icons);
        return controller;
    }

    /// <summary>The order icons of every food type: "Street/Food/china_0" and on.</summary>
    public static List<Tourist.RestaurantFoodIcons> FoodIcons()
    {
        var list = new List<Tourist.RestaurantFoodIcons>();
        foreach (var type in Enum.GetValues<Tourist.RestaurantFoodType>())
        {
            var icons = new Sprite?[IconsPerFood];
            string name = type.ToString().ToLowerInvariant();
            for (int i = 0; i < IconsPerFood; i++) icons[i] = Art.Sprite($"Street/Food/{name}_{i}");
            list.Add(new Tourist.RestaurantFoodIcons { RestaurantType = type, Icons = icons.Where(s => s != null).ToArray() });
        }
        return list;
    }

    /// <summary>Where the onlooker stands: on the pavement's back edge, just right of the restaurant, behind passers-by.</summary>
    public static readonly Vector3 OnlookerPlace = new(1.95f, -2.05f, 0);

    /// <summary>
    /// A tourist who stays: standing by the restaurant, facing it, munching, in a tourist's clothes drawn afresh
    /// each time the street is shown. It wears the walking tourists' skins, so it brings no pictures of its own
    /// into memory.
    /// </summary>
    public static GameObject BuildOnlooker(Transform streetRoot, SkeletonData? data, List<Tourist.RestaurantFoodIcons> icons)
    {
        var go = new GameObject("Onlooker", streetRoot);
        go.Transform.LocalPosition = OnlookerPlace;
        // Ordered as a tourist at its height is, so those walking lower on the pavement pass in front.
        go.AddComponent<SortingGroup>().OrderInLayer = -(int)(OnlookerPlace.Y * 10f);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(data);
        if (skeleton.Skeleton is { } body) body.FlipX = true;
        skeleton.AnimationState?.SetAnimation(0, Tourist.EatingAnimation, true);
        go.AddComponent<RandomSkeletonSkin>().Skeleton = skeleton;
        // After the skin, which puts every slot back to its setup look and so empties the hand.
        go.AddComponent<OnlookerSnack>().Icons = icons;
        return go;
    }

    /// <summary>One tourist: the skeleton in its draw-order group, the walker's logic, the icons to order with.</summary>
    public static GameObject CreateTourist(SkeletonData data, List<Tourist.RestaurantFoodIcons> icons)
    {
        var go = new GameObject("Tourist");
        var group = go.AddComponent<SortingGroup>();
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(data);
        var tourist = go.AddComponent<Tourist>();
        tourist.SkeletonAnimation = skeleton;
        tourist.SortingGroup = group;
        tourist.IconSlot = IconSlot;
        tourist.IconsRestaurantsFood = icons;
        return go;
    }
}

/// <summary>The onlooker munches what the restaurant beside it sells, in its hand, each time the street is shown (the same dish, so a seeded street stays the same).</summary>
public sealed class OnlookerSnack : Component
{
    public List<Tourist.RestaurantFoodIcons> Icons = new();

    protected override void OnEnable()
    {
        var type = RestaurantViewController.VisibleRestaurant?.FoodType ?? Tourist.RestaurantFoodType.China;
        var pictures = Icons.FirstOrDefault(e => e.RestaurantType == type)?.Icons;
        if (pictures is not { Length: > 0 }) return;
        Tourist.PutIcon(GetComponent<SkeletonAnimation>()?.Skeleton, TouristsBuilder.IconSlot, pictures[0]);
    }
}
