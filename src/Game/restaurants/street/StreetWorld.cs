using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The street's world, a scene view shown with the street's screens: sky, backdrops (continued at the sides of a
/// wide window), the visible building, the upgrade effect, and the controllers behind them. One world unit is
/// 120 design pixels; the pavement runs at y -2 to -3.
/// </summary>
public static class StreetWorld
{
    public const string StreetView = "Street";

    /// <summary>Design pixels (UI units) in one world unit.</summary>
    public const float UnitsPerWorld = 120f;

    public const int OrderStars = -40, OrderSky = -35, OrderClouds = -30, OrderDay = -20, OrderNight = -19, OrderBuilding = 0, OrderEffect = 50;

    /// <summary>Where the sun and moon stand, and the sky band the clouds and stars fill.</summary>
    public static readonly Vector3 SkyBodyPlace = new(3.0f, 5.5f, 0);

    public sealed class Parts
    {
        public required GameObject Root;
        public required RestaurantViewController Controller;
        public required RestaurantEnvironment Environment;
        public required Transform BuildingAnchor;
        public required UpgradeAnimation UpgradeAnimation;
    }

    /// <summary>The view's template: the street world, with the board's texts given by the screen.</summary>
    public static GameObject Build() => BuildParts().Root;

    public static Parts BuildParts()
    {
        var root = new GameObject("Street");

        var day = Backdrop(root, "Backdrop Day", OrderDay);
        var night = Backdrop(root, "Backdrop Night", OrderNight);

        var sun = SkyBody(root, "Sun", "Street/Sky/sun");
        var moon = SkyBody(root, "Moon", "Street/Sky/moon");

        var clouds = new GameObject("Clouds", root.Transform).AddComponent<ParticleEmitter>();
        clouds.Transform.LocalPosition = new Vector3(0, 5.6f, 0);
        clouds.Frames = new[] { Art.Sprite("Street/Sky/cloud_0"), Art.Sprite("Street/Sky/cloud_1"), Art.Sprite("Street/Sky/cloud_2") };
        clouds.FramesPerSecond = 0f;
        clouds.Capacity = 8;
        clouds.Rate = 0.3f;
        clouds.Lifetime = new Vector2(18f, 26f);
        clouds.Speed = new Vector2(0.12f, 0.25f);
        clouds.Angle = 0f;
        clouds.Spread = 0f;
        clouds.SpawnHalfExtents = new Vector2(8f, 1.4f);
        clouds.StartSize = new Vector2(2.2f, 3.2f);
        clouds.StartColor = new Color(1f, 1f, 1f, 0.95f);
        clouds.EndColor = new Color(1f, 1f, 1f, 0f);
        clouds.FadeIn = 2f;
        clouds.OrderInLayer = OrderClouds;

        var stars = new GameObject("Stars", root.Transform).AddComponent<ParticleEmitter>();
        stars.Transform.LocalPosition = new Vector3(0, 5.2f, 0);
        stars.Frames = new[] { Art.Sprite("Street/Sky/star") };
        stars.Capacity = 40;
        stars.Rate = 9f;
        stars.Lifetime = new Vector2(1.6f, 3.2f);
        stars.Speed = Vector2.Zero;
        stars.SpawnHalfExtents = new Vector2(12f, 2.8f);
        stars.StartSize = new Vector2(0.18f, 0.34f);
        stars.StartColor = Color.FromHex("#FFF6C8");
        stars.EndColor = new Color(1f, 0.95f, 0.75f, 0f);
        stars.FadeIn = 0.6f;
        stars.Spin = new Vector2(-30f, 30f);
        stars.OrderInLayer = OrderStars;

        var environment = root.AddComponent<RestaurantEnvironment>();
        environment.BackgroundDay = day;
        environment.BackgroundNight = night;
        environment.Sun = sun;
        environment.Moon = moon;
        environment.DayClouds = clouds;
        environment.Stars = stars;

        var anchor = new GameObject("Building", root.Transform);
        anchor.Transform.LocalPosition = new Vector3(0, -2.1f, 0);
        var group = anchor.AddComponent<SortingGroup>();
        group.OrderInLayer = OrderBuilding;
        // The upgrade and play hints lift the building over their dark.
        anchor.AddComponent<RestaurantBuildingSortingGroup>().SortingGroup = group;
        var animator = root.AddComponent<BuildingWorkAnimation>();
        animator.Target = anchor.Transform;
        animator.Enabled = false;

        var effectGo = new GameObject("Upgrade Effect", root.Transform);
        effectGo.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var effect = effectGo.AddComponent<UpgradeAnimation>();
        var effectSkeleton = UpgradeSkeleton(effectGo, "Skeleton", OrderEffect, SortingLayers.Default);
        effect.Skeleton = effectSkeleton;

        TouristsBuilder.Build(root.Transform);

        var controller = root.AddComponent<RestaurantViewController>();
        controller.RestaurantOffset = anchor.Transform;
        controller.RestaurantAnimator = animator;

        return new Parts { Root = root, Controller = controller, Environment = environment, BuildingAnchor = anchor.Transform, UpgradeAnimation = effect };
    }

    /// <summary>The upgrade effect's skeleton, hidden until it plays; null data (a missing file) draws nothing.</summary>
    public static SkeletonAnimation UpgradeSkeleton(GameObject parent, string name, int order, string layer)
    {
        var go = new GameObject(name, parent.Transform);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(LoadSkeleton("Skeletons/upgrade"));
        skeleton.OrderInLayer = order;
        skeleton.SortingLayer = layer;
        go.SetActive(false);
        return skeleton;
    }

    /// <summary>A skeleton file, or none (one warning) when the file is not there.</summary>
    public static SkeletonData? LoadSkeleton(string path)
    {
        var rt = Runtime.Current;
        if (File.Exists(rt.Resources.Resolve(path, ".json"))) return SkeletonData.Load(rt, path);
        Log.Warning($"Skeleton missing: {path}; nothing is drawn in its place");
        return null;
    }

    private static SpriteRenderer Backdrop(GameObject root, string name, int order)
    {
        var go = new GameObject(name, root.Transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.OrderInLayer = order;
        r.Size = new Vector2(9f, 16f);
        var sides = go.AddComponent<RepeatSideways>();
        sides.SpriteRenderer = r;
        sides.UseSidePicture = true;
        return r;
    }

    private static SpriteRenderer SkyBody(GameObject root, string name, string picture)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = SkyBodyPlace;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Art.Sprite(picture);
        r.Size = new Vector2(2.1f, 2.1f);
        r.OrderInLayer = OrderSky;
        return r;
    }
}
