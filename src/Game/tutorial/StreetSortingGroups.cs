using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The street building's draw-order group, which the upgrade and play hints lift above the UI.</summary>
public sealed class RestaurantBuildingSortingGroup : Component
{
    private sealed class Box
    {
        public RestaurantBuildingSortingGroup? Instance;
    }

    private static readonly RuntimeLocal<Box> State = new(() => new Box());

    private SortingGroup? _sortingGroup;

    public SortingGroup? SortingGroup { get => _sortingGroup; set => _sortingGroup = value; }

    /// <summary>The street's one building group among the active objects; looked up again while there is none.</summary>
    public static RestaurantBuildingSortingGroup? Instance
    {
        get
        {
            var box = State.Value;
            if (box.Instance == null || box.Instance.IsDestroyed)
                box.Instance = Runtime.CurrentOrNull?.FindObjectOfType<RestaurantBuildingSortingGroup>();
            return box.Instance;
        }
    }

    /// <summary>Puts the building's group on <paramref name="layer"/>; nothing when there is no building or no group.</summary>
    internal static void MoveTo(string layer)
    {
        if (Instance?.SortingGroup is { } group) group.SortingLayer = layer;
    }
}

/// <summary>A draw-order group of something the buy and claim hints lift above the UI.</summary>
public sealed class ClaimSortingGroup : Component
{
    private SortingGroup? _group;

    public SortingGroup? Group { get => _group; set => _group = value; }

    /// <summary>Moves every group to <paramref name="layer"/>, skipping those without a group with a line each.</summary>
    internal static void MoveAll(List<ClaimSortingGroup> groups, string layer)
    {
        foreach (var claim in groups)
        {
            if (claim.IsDestroyed) continue;
            if (claim.Group == null)
            {
                Log.Info($"Object {claim.Name} doesn't have SortingGroup component assigned.");
                continue;
            }
            claim.Group.SortingLayer = layer;
        }
    }
}
