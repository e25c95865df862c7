using Fernmill.Engine.Diagnostics;

namespace Fernmill.Engine.UI;

/// <summary>
/// A list of callbacks a control raises (a button's click, a scroll view's change). Persistent listeners are
/// the ones wired when the control was authored; <see cref="RemoveAllListeners"/> leaves them and drops the
/// ones added at run time. Listeners run in order, persistent first; one that throws is logged and the rest
/// still run; a listener added or removed while the event runs takes effect the next time.
/// </summary>
public abstract class UIEventBase<TCall> where TCall : Delegate
{
    private readonly List<TCall> _persistent = new();
    private readonly List<TCall> _runtime = new();

    public int PersistentListenerCount => _persistent.Count;
    public int ListenerCount => _runtime.Count;

    public void AddListener(TCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _runtime.Add(call);
    }

    public void AddPersistentListener(TCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _persistent.Add(call);
    }

    /// <summary>Removes one registration of <paramref name="call"/> (the latest run-time one, else a persistent one).</summary>
    public void RemoveListener(TCall call)
    {
        var i = _runtime.LastIndexOf(call);
        if (i >= 0) _runtime.RemoveAt(i);
        else _persistent.Remove(call);
    }

    /// <summary>Drops every listener added with <see cref="AddListener"/>; persistent ones stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    protected void Raise(Action<TCall> invoke)
    {
        var count = _persistent.Count + _runtime.Count;
        if (count == 0) return;
        var snapshot = new TCall[count];
        _persistent.CopyTo(snapshot, 0);
        _runtime.CopyTo(snapshot, _persistent.Count);
        foreach (var call in snapshot)
        {
            try { invoke(call); }
            catch (Exception e) { Log.Exception(e, "error in a UI event listener"); }
        }
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => Raise(static c => c());
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => Raise(c => c(value));
}
