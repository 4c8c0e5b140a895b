using vantro.Config;

namespace vantro.AdsNetworks;

public interface IWeighted
{
    double Weight { get; }
}

public readonly record struct SupportedAdsType(int TypeId, string TypeName);

public readonly record struct SupportedAdsNetwork(int NetworkId, string NetworkName)
{
    public static readonly SupportedAdsNetwork Empty = new(-1, "");
}

/// <summary>Picks an item with a chance proportional to its weight.</summary>
public sealed class RandomWeightedPicker<T> where T : IWeighted
{
    private readonly List<T> _items;
    private readonly double _totalWeight;

    public RandomWeightedPicker(IEnumerable<T> items)
    {
        _items = new List<T>(items);
        foreach (var item in _items) _totalWeight += item.Weight;
    }

    /// <returns>False when no item can be drawn (every weight 0, or the draw fell on the total).</returns>
    public bool Next(out T item)
    {
        var random = Utils.SdkRandom.Current;
        // A float range with both ends included, as the engine draws it.
        float total = (float)_totalWeight;
        double r = (float)(random.NextDouble() * total);
        foreach (var candidate in _items)
        {
            r -= candidate.Weight;
            if (r < 0)
            {
                item = candidate;
                return true;
            }
        }
        item = default!;
        return false;
    }
}

public interface IAdsShowBehaviour
{
    void Initialize(AdsNetworkInfo[] networks);
    void ReportNetworkSuccess(AdsNetworkInfo network);
    void ReportNetworkFail(AdsNetworkInfo network);
    /// <returns>False when the behaviour has no network to give.</returns>
    bool Next(out AdsNetworkInfo network);
}

public static class AdsShowBehaviourFactory
{
    public static IAdsShowBehaviour Create()
    {
        if (!Vantro.HasMetadataKey(VantroSettings.AdsBehaviourKey)) return new AdsShowBehaviourRandom();
        return Vantro.GetMetadataValue(VantroSettings.AdsBehaviourKey, 0) switch
        {
            1 => new AdsShowBehaviourWeightIsPriority(),
            2 => new AdsShowBehaviourWeightIsPriorityAndSpecified(),
            3 => new AdsShowBehaviourWeightIsPriorityAndForce(),
            _ => new AdsShowBehaviourRandom(),
        };
    }

    /// <summary>Highest weight first; equal weights keep their order.</summary>
    internal static AdsNetworkInfo[] ByPriority(AdsNetworkInfo[] networks) => networks.OrderByDescending(n => n.Weight).ToArray();
}

/// <summary>An independent weighted draw for every ad.</summary>
public sealed class AdsShowBehaviourRandom : IAdsShowBehaviour
{
    private AdsNetworkInfo[] _networks = Array.Empty<AdsNetworkInfo>();
    private RandomWeightedPicker<AdsNetworkInfo> _randomPicker = new(Array.Empty<AdsNetworkInfo>());

    public void Initialize(AdsNetworkInfo[] networks)
    {
        _networks = networks;
        _randomPicker = new RandomWeightedPicker<AdsNetworkInfo>(_networks);
    }

    public void ReportNetworkSuccess(AdsNetworkInfo network) { }
    public void ReportNetworkFail(AdsNetworkInfo network) { }
    public bool Next(out AdsNetworkInfo network) => _randomPicker.Next(out network);
}

/// <summary>The networks in turn, from the highest weight to the lowest, whatever the outcome.</summary>
public sealed class AdsShowBehaviourWeightIsPriority : IAdsShowBehaviour
{
    private AdsNetworkInfo[] _networks = Array.Empty<AdsNetworkInfo>();
    private int _currentIndex;

    public void Initialize(AdsNetworkInfo[] networks) => _networks = AdsShowBehaviourFactory.ByPriority(networks);
    public void ReportNetworkSuccess(AdsNetworkInfo network) { }
    public void ReportNetworkFail(AdsNetworkInfo network) { }

    public bool Next(out AdsNetworkInfo network)
    {
        network = default;
        if (_networks.Length == 0) return false;
        int i = Math.Clamp(_currentIndex, 0, _networks.Length - 1);
        network = _networks[i];
        _currentIndex++;
        if (_currentIndex >= _networks.Length) _currentIndex = 0;
        return true;
    }
}

/// <summary>
/// Each network its configured number of consecutive selections (metadata under its name, 1 without), from the
/// lowest weight upwards; a failure moves on at once.
/// </summary>
public sealed class AdsShowBehaviourWeightIsPriorityAndSpecified : IAdsShowBehaviour
{
    private AdsNetworkInfo[] _networks = Array.Empty<AdsNetworkInfo>();
    private int _currentNetworkLeft;
    private Stack<AdsNetworkInfo>? _networksStacks;

    public void Initialize(AdsNetworkInfo[] networks)
    {
        _networks = AdsShowBehaviourFactory.ByPriority(networks);
        GenerateStackIfNeed();
    }

    public void ReportNetworkSuccess(AdsNetworkInfo network) { }

    public void ReportNetworkFail(AdsNetworkInfo network)
    {
        if (_networksStacks is { Count: > 0 }) _networksStacks.Pop();
        StackUpdated();
        GenerateStackIfNeed();
    }

    public bool Next(out AdsNetworkInfo network)
    {
        // Every network with a count of 0 or less would pop for ever: after one full cycle without a
        // selection there is nothing to give.
        for (int popped = 0; popped <= _networks.Length; popped++)
        {
            GenerateStackIfNeed();
            if (_networksStacks!.Count == 0) break;
            if (_currentNetworkLeft > 0)
            {
                _currentNetworkLeft--;
                network = _networksStacks.Peek();
                return true;
            }
            _networksStacks.Pop();
            StackUpdated();
        }
        network = default;
        return false;
    }

    private void StackUpdated()
    {
        if (_networksStacks is not { Count: > 0 }) return;
        string name = _networksStacks.Peek().NetworkName;
        _currentNetworkLeft = Vantro.HasMetadataKey(name) ? Vantro.GetMetadataValue(name, 0) : 1;
    }

    private void GenerateStackIfNeed()
    {
        if (_networksStacks is { Count: > 0 }) return;
        _networksStacks = new Stack<AdsNetworkInfo>(_networks);
        StackUpdated();
    }
}

/// <summary>The lowest weight until it fails, then the next; a success starts over.</summary>
public sealed class AdsShowBehaviourWeightIsPriorityAndForce : IAdsShowBehaviour
{
    private AdsNetworkInfo[] _networks = Array.Empty<AdsNetworkInfo>();
    private Stack<AdsNetworkInfo>? _networksStacks;

    public void Initialize(AdsNetworkInfo[] networks)
    {
        _networks = AdsShowBehaviourFactory.ByPriority(networks);
        GenerateStackIfNeed();
    }

    public bool Next(out AdsNetworkInfo network)
    {
        GenerateStackIfNeed();
        if (_networksStacks!.Count == 0)
        {
            network = default;
            return false;
        }
        network = _networksStacks.Peek();
        return true;
    }

    public void ReportNetworkFail(AdsNetworkInfo network)
    {
        if (_networksStacks is { Count: > 0 }) _networksStacks.Pop();
        GenerateStackIfNeed();
    }

    public void ReportNetworkSuccess(AdsNetworkInfo network) => _networksStacks = new Stack<AdsNetworkInfo>(_networks);

    private void GenerateStackIfNeed()
    {
        if (_networksStacks is not { Count: > 0 }) _networksStacks = new Stack<AdsNetworkInfo>(_networks);
    }
}
