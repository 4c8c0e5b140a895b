namespace TrayToss.Engine;

/// <summary>
/// A value that lives once per <see cref="Runtime"/>: the backing store for the game's static registries,
/// so that two runtimes made one after the other (or side by side on two test threads) share nothing.
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    private readonly int _slot;
    private readonly Func<T> _factory;

    public RuntimeLocal(Func<T> factory)
    {
        _slot = RuntimeLocalSlots.Take();
        _factory = factory;
    }

    public T Value
    {
        get
        {
            var rt = Runtime.Current;
            var slots = rt.Slots;
            if (_slot >= slots.Length) slots = rt.GrowSlots(_slot + 1);
            return (T)(slots[_slot] ??= _factory());
        }
    }

    /// <summary>Drops this runtime's value; the next read makes a fresh one.</summary>
    public void Reset()
    {
        var slots = Runtime.Current.Slots;
        if (_slot < slots.Length) slots[_slot] = null;
    }
}

// One counter for every RuntimeLocal<T>: a static field in the generic class would be one per T,
// and values of different types would share slot 0.
internal static class RuntimeLocalSlots
{
    private static int _next;

    public static int Take() => Interlocked.Increment(ref _next) - 1;
}
