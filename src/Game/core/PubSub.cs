using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The game's typed, synchronous event bus. Callbacks run at once on the publisher's thread, in the
/// order they were subscribed; a subscription lasts as long as the game runs.
/// </summary>
/// <remarks>
/// The state lives in the current <see cref="Runtime"/>, so every game (and every test) starts with
/// an empty bus. Publishing walks the live list: a callback that subscribes to the type being
/// published ends the walk with the list's collection-modified error, and a callback's exception
/// stops the walk and reaches the publisher.
/// </remarks>
public static class PubSub
{
    private static readonly RuntimeLocal<Dictionary<Type, List<Action<object>>>> _listeners = new(() => new());

    /// <summary>Callbacks by event type, in subscription order. Entries are only ever added.</summary>
    public static Dictionary<Type, List<Action<object>>> Listeners => _listeners.Value;

    /// <summary>Appends <paramref name="callback"/> to the callbacks of <typeparamref name="T"/>; subscribing twice calls it twice.</summary>
    public static void Subscribe<T>(Action<object> callback)
    {
        var listeners = Listeners;
        if (!listeners.TryGetValue(typeof(T), out var list))
        {
            list = new List<Action<object>>();
            listeners.Add(typeof(T), list);
        }
        list.Add(callback);
    }

    /// <summary>Calls every callback of <typeparamref name="T"/> with a boxed copy of the event; nothing happens when there is none.</summary>
    public static void Publish<T>(T eventData)
    {
        if (!Listeners.TryGetValue(typeof(T), out var list)) return;
        // The list's own enumerator: no allocation, and it fails fast if the list changes mid-walk.
        foreach (var callback in list)
        {
            if (callback != null) callback(eventData!);
        }
    }
}
