/*
 * Decides which network shows the next ad of a type and passes reported outcomes back to the
 * behaviour that made the choice. The constructor groups the configured entries by type id, gives
 * each group its own behaviour, and finalizes the groups only once all entries are in place.
 * Callers then ask for a network by type id or name and report success or failure by type and
 * network name. An unknown type is logged and yields Empty, null or no effect, depending on the
 * call.
 */
using vantro.Config;

namespace vantro.AdsNetworks;

/// <summary>One ad type's networks and the behaviour that picks among them (copies share both).</summary>
public readonly record struct AdsNetworksGroup(int TypeId, string TypeName, IAdsShowBehaviour ShowBehaviour)
{
    public List<AdsNetworkInfo> Networks { get; } = new();
    public List<SupportedAdsNetwork> CachedNetworks { get; } = new();

    /// <summary>
    /// Must run once, after the last network is added: the behaviour receives an array copy and
    /// would miss later additions, and a second run would list each network twice in
    /// CachedNetworks.
    /// </summary>
    public void FinalizeInitialization()
    {
        ShowBehaviour.Initialize(Networks.ToArray());
        foreach (var n in Networks) CachedNetworks.Add(new SupportedAdsNetwork(n.Id, n.NetworkName));
    }

    public bool Next(out AdsNetworkInfo network) => ShowBehaviour.Next(out network);

    /// <summary>
    /// A name that matches no network of this group is ignored without a log entry. The comparison
    /// is case-sensitive, and the first match in configuration order wins.
    /// </summary>
    public void ReportNetworkSuccess(string networkName)
    {
        if (Find(networkName, out var n)) ShowBehaviour.ReportNetworkSuccess(n);
    }

    public void ReportNetworkFail(string networkName)
    {
        if (Find(networkName, out var n)) ShowBehaviour.ReportNetworkFail(n);
    }

    private bool Find(string networkName, out AdsNetworkInfo network)
    {
        foreach (var n in Networks)
            if (string.Equals(n.NetworkName, networkName, StringComparison.Ordinal))
            {
                network = n;
                return true;
            }
        network = default;
        return false;
    }
}

/// <summary>Groups the configured networks by ad type and answers which network shows the next ad of a type.</summary>
public sealed class AdsNetworksSystem
{
    private readonly List<AdsNetworksGroup> _groups;
    private readonly AdsNetworkInfo[] _allNetworks;
    private readonly List<SupportedAdsType> _supportedAdsTypes;
    private readonly List<SupportedAdsNetwork> _supportedAdsNetworks;

    public AdsNetworksSystem(AdsNetworkInfo[]? networks)
    {
        _allNetworks = networks ?? Array.Empty<AdsNetworkInfo>();
        _groups = GroupNetworks(_allNetworks);
        foreach (var g in _groups) g.FinalizeInitialization();
        _supportedAdsTypes = _groups.Select(g => new SupportedAdsType(g.TypeId, g.TypeName)).ToList();
        _supportedAdsNetworks = new List<SupportedAdsNetwork>();
        // A network may serve several types but is listed once by id, under the name of its first
        // entry: ids 1, 2, 1 give 1, 2.
        foreach (var n in _allNetworks)
            if (!_supportedAdsNetworks.Any(s => s.NetworkId == n.Id)) _supportedAdsNetworks.Add(new SupportedAdsNetwork(n.Id, n.NetworkName));
    }

    public IReadOnlyList<SupportedAdsType> SupportedAdsTypes => _supportedAdsTypes;
    public IReadOnlyList<SupportedAdsNetwork> SupportedAdsNetworks => _supportedAdsNetworks;
    internal IReadOnlyList<AdsNetworksGroup> Groups => _groups;

    private static List<AdsNetworksGroup> GroupNetworks(AdsNetworkInfo[] networks)
    {
        var groups = new List<AdsNetworksGroup>();
        foreach (var n in networks)
        {
            // Groups keep the order in which their types first appear, and the first entry
            // supplies the type name. Type ids 5, 7, 5 give group 5 with two networks, then group
            // 7 with one.
            int at = groups.FindIndex(g => g.TypeId == n.TypeId);
            if (at < 0)
            {
                groups.Add(new AdsNetworksGroup(n.TypeId, n.TypeName, AdsShowBehaviourFactory.Create()));
                at = groups.Count - 1;
            }
            // The indexer returns a copy of the struct, but the copy refers to the same list, so
            // the addition reaches the stored group.
            groups[at].Networks.Add(n);
        }
        return groups;
    }

    public SupportedAdsNetwork NextAdNetworkForType(int adTypeId)
    {
        foreach (var g in _groups)
            if (g.TypeId == adTypeId)
            {
                if (g.Next(out var n)) return new SupportedAdsNetwork(n.Id, n.NetworkName);
                // Type ids are unique among the groups, so searching on is pointless. A known type
                // whose behaviour has nothing to give therefore ends in the same error and Empty
                // result as an unknown id.
                break;
            }
        Logger.Error("couldn't find ad type by id.");
        return SupportedAdsNetwork.Empty;
    }

    public SupportedAdsNetwork NextAdNetworkForType(string adTypeName)
    {
        if (FindByName(adTypeName, out var g)) return NextAdNetworkForType(g.TypeId);
        Logger.Error("couldn't find ad type by name: " + adTypeName);
        return SupportedAdsNetwork.Empty;
    }

    /// <returns>The type's networks in configuration order, or null for an unknown type.</returns>
    public IReadOnlyList<SupportedAdsNetwork>? GetSupportedAdsNetworksForType(string adTypeName)
    {
        // Hands out the group's own list, not a copy.
        if (FindByName(adTypeName, out var g)) return g.CachedNetworks;
        Logger.Error("couldn't find ad type by name: " + adTypeName);
        return null;
    }

    public void ReportAdNetworkSuccess(string adTypeName, string networkName)
    {
        if (FindByName(adTypeName, out var g)) g.ReportNetworkSuccess(networkName);
        else Logger.Error("couldn't find ad type by id.");
    }

    public void ReportAdNetworkFail(string adTypeName, string networkName)
    {
        if (FindByName(adTypeName, out var g)) g.ReportNetworkFail(networkName);
        else Logger.Error("couldn't find ad type by id.");
    }

    private bool FindByName(string adTypeName, out AdsNetworksGroup group)
    {
        foreach (var g in _groups)
            if (string.Equals(g.TypeName, adTypeName, StringComparison.Ordinal))
            {
                group = g;
                return true;
            }
        // A default group skips the property initializers, so its lists and behaviour are null;
        // callers may use it only when the result is true.
        group = default;
        return false;
    }
}
