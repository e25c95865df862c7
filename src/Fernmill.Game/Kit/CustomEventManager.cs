using System.Buffers;
using Fernmill.Engine;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Kit;

/// <summary>A bus handler: the event's name and its payload (null for most events). Chains run in the order added.</summary>
public delegate void EventHandler(string eventName, object? udata);

/// <summary>The owner of the registrations made without one; a plain object with no behaviour.</summary>
public sealed class CustomEventListener
{
    public override string ToString() => nameof(CustomEventListener);
}

/// <summary>
/// The game-wide publish/subscribe bus. Handlers are filed by owner and event name; a raise runs every matching
/// handler at once, on the main thread. Owners that are destroyed scene objects are skipped from the first raise
/// that finds them dead and dropped by <see cref="ClearUnusedListener"/>. Each game has its own bus (its tables
/// live in the game's <see cref="StateRoot"/>).
/// </summary>
public static class CustomEventManager
{
    private sealed class State
    {
        public readonly OrderedDictionary<object, Dictionary<string, EventHandler>> Handlers = new(ReferenceEqualityComparer.Instance);
        public readonly OrderedDictionary<object, Dictionary<string, EventHandler>> OnceHandlers = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<object> Removed = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<object> RemovedOnce = new(ReferenceEqualityComparer.Instance);
    }

    private static State S => StateRoot.Current.State<State>();
    private static OrderedDictionary<object, Dictionary<string, EventHandler>> DicEventHandlers => S.Handlers;
    private static OrderedDictionary<object, Dictionary<string, EventHandler>> DicOnceEventHandlers => S.OnceHandlers;
    private static HashSet<object> removed => S.Removed;
    private static HashSet<object> removedOnce => S.RemovedOnce;

    private static object GlobalOwner => Singleton<CustomEventListener>.Instance;

    public static void OnListener(object listener, string eventName, EventHandler h) =>
        Register(DicEventHandlers, removed, listener, eventName, h);

    public static void OnListener(string eventName, EventHandler h) => OnListener(GlobalOwner, eventName, h);

    public static void OnListenerOnce(object listener, string eventName, EventHandler h) =>
        Register(DicOnceEventHandlers, removedOnce, listener, eventName, h);

    public static void OnListenerOnce(string eventName, EventHandler h) => OnListenerOnce(GlobalOwner, eventName, h);

    public static void OffListener(object listener, string eventName, EventHandler h)
    {
        Unregister(DicEventHandlers, listener, eventName, h);
        Unregister(DicOnceEventHandlers, listener, eventName, h);
    }

    public static void OffListener(string eventName, EventHandler h) => OffListener(GlobalOwner, eventName, h);

    public static void OffListenerAll(object listener)
    {
        DicEventHandlers.Remove(listener);
        DicOnceEventHandlers.Remove(listener);
    }

    public static void OffListenerAll() => OffListenerAll(GlobalOwner);

    /// <summary>
    /// Runs the handlers of every owner for <paramref name="eventName"/>: the persistent ones, then the one-shot
    /// ones (each consumed as it runs). Owners registered during the raise are visited from the next raise on.
    /// A handler that throws ends the raise; the error reaches the caller.
    /// </summary>
    public static void DispatchEvent(string eventName, object? udata = null)
    {
        var s = S;
        Walk(s.Handlers, s.Removed, eventName, udata, once: false);
        Walk(s.OnceHandlers, s.RemovedOnce, eventName, udata, once: true);
    }

    /// <summary>Delivers to one owner only (no dead-owner check).</summary>
    public static void DispatchEvent(object listener, string eventName, object? udata)
    {
        if (DicEventHandlers.TryGetValue(listener, out var map) && map.TryGetValue(eventName, out var chain))
            chain(eventName, udata);

        if (!DicOnceEventHandlers.TryGetValue(listener, out var onceMap) || !onceMap.TryGetValue(eventName, out var onceChain))
            return;
        onceMap.Remove(eventName);
        try
        {
            onceChain(eventName, udata);
        }
        finally
        {
            if (onceMap.Count == 0 && DicOnceEventHandlers.TryGetValue(listener, out var current) && current == onceMap)
                DicOnceEventHandlers.Remove(listener);
        }
    }

    /// <summary>Drops the owners found dead (or, for one-shot registrations, spent) by earlier raises.</summary>
    public static void ClearUnusedListener()
    {
        foreach (var owner in removed) DicEventHandlers.Remove(owner);
        removed.Clear();
        foreach (var owner in removedOnce) DicOnceEventHandlers.Remove(owner);
        removedOnce.Clear();
    }

    /// <summary>True for an owner that is a destroyed scene object or component; a plain object is never dead.</summary>
    public static bool ObjectIsNull(object key) => key switch
    {
        null => true,
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Empties the current game's tables.</summary>
    public static void Reset() => StateRoot.Current.Set(new State());

    /// <summary>Whether <paramref name="listener"/> has any persistent or one-shot entry (tests and diagnostics).</summary>
    internal static bool HasOwner(object listener, bool once = false) =>
        (once ? DicOnceEventHandlers : DicEventHandlers).ContainsKey(listener);

    private static void Register(OrderedDictionary<object, Dictionary<string, EventHandler>> table, HashSet<object> pending,
        object listener, string eventName, EventHandler h)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(h);
        // A spent one-shot owner that registers again must not be skipped and then purged with its new entry.
        if (!ObjectIsNull(listener)) pending.Remove(listener);
        if (!table.TryGetValue(listener, out var map))
        {
            table.Add(listener, new Dictionary<string, EventHandler>(StringComparer.Ordinal) { [eventName] = h });
            return;
        }
        map[eventName] = map.TryGetValue(eventName, out var existing) ? existing + h : h;
    }

    private static void Unregister(OrderedDictionary<object, Dictionary<string, EventHandler>> table, object listener,
        string eventName, EventHandler h)
    {
        if (!table.TryGetValue(listener, out var map)) return;
        if (map.Count == 0)
        {
            table.Remove(listener);
            return;
        }
        if (!map.TryGetValue(eventName, out var chain)) return;
        var rest = chain - h;
        if (rest is null) map.Remove(eventName);
        else map[eventName] = rest;
    }

    private static void Walk(OrderedDictionary<object, Dictionary<string, EventHandler>> table, HashSet<object> pending,
        string eventName, object? udata, bool once)
    {
        var count = table.Count;
        if (count == 0) return;
        // Handlers may register and unregister while the walk runs: walk a copy of the owners.
        var owners = ArrayPool<object>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) owners[i] = table.GetAt(i).Key;
            for (var i = 0; i < count; i++)
            {
                var owner = owners[i];
                if (pending.Contains(owner)) continue;
                if (ObjectIsNull(owner))
                {
                    pending.Add(owner);
                    continue;
                }
                if (!table.TryGetValue(owner, out var map) || !map.TryGetValue(eventName, out var chain)) continue;
                if (!once)
                {
                    chain(eventName, udata);
                    continue;
                }
                // Consumed before it runs, so a handler that raises the same event again does not run twice.
                map.Remove(eventName);
                try
                {
                    chain(eventName, udata);
                }
                finally
                {
                    if (map.Count == 0 && table.TryGetValue(owner, out var current) && current == map) pending.Add(owner);
                }
            }
        }
        finally
        {
            Array.Clear(owners, 0, count);
            ArrayPool<object>.Shared.Return(owners);
        }
    }
}
