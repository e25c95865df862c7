using System.Collections.Concurrent;
using System.Reflection;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.Scene;

/// <summary>
/// The scene: its root objects and the component life cycle. One world is current at a time; objects made with
/// <c>new GameObject(name)</c> go into it.
/// </summary>
public sealed class World
{
    /// <summary>
    /// Caches per concrete component type whether Update and LateUpdate are overridden, so the
    /// reflection in Inspect is not repeated at each activation. It is static because the answer
    /// depends on the type, not the world.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Overrides = new();

    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// An entry's index is stored in its component's UpdateSlot, so entries must not shift unless
    /// the slots are rewritten too, as CompactIfNeeded does. Null marks a deactivated component.
    /// </summary>
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(float At, GameObject Target)> _delayedDestroys = new();
    private int _updaterHoles;
    private int _lateHoles;
    /// <summary>
    /// Above zero while RunUpdate or RunLateUpdate is running; Destroy and DestroyComponent read it
    /// to choose between queueing and acting at once.
    /// </summary>
    private int _frameDepth;

    public World() => Current = this;

    /// <summary>The current game's scene (<see cref="StateRoot.Current"/>); a new world makes itself current.</summary>
    public static World? Current
    {
        get => StateRoot.Current.World;
        set => StateRoot.Current.World = value;
    }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Bumped by every change that can alter what the UI shows or where the pointer hits it: a UI part's
    /// properties, a UI object's transform, activation, parent or sibling order. The UI's draw list is built
    /// again only when it moved.
    /// </summary>
    public int UIVersion { get; private set; }

    /// <summary>
    /// Bumped by the changes that concern the whole UI (canvases switched on or off, their sorting, changes
    /// outside every canvas), not one canvas's tree (see <see cref="Transform.UITreeVersion"/>).
    /// </summary>
    public int UIStructureVersion { get; private set; }

    /// <summary>Records a change that concerns the whole UI (see <see cref="UIStructureVersion"/>).</summary>
    public void MarkUIChanged()
    {
        UIVersion++;
        UIStructureVersion++;
    }

    /// <summary>Records a change inside one canvas's tree (the tree's own version was bumped).</summary>
    internal void MarkUITreeChanged() => UIVersion++;

    /// <summary>Raised when a component is destroyed (physics and renderers drop their records).</summary>
    public event Action<Component>? ComponentDestroyed;
    /// <summary>Raised when a component becomes active and enabled, and when it stops being so.</summary>
    public event Action<Component, bool>? ComponentActivationChanged;

    // ----- lookups -------------------------------------------------------------------------------------------

    /// <summary>A root by name, or an object by "Root/child" path; inactive objects are found too.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName || root.IsDestroyed) continue;
            if (slash < 0) return root;
            // For "Root/a/b" the root name is "Root" and "a/b" goes to the transform. If this root
            // lacks that child, the loop goes on to a later root of the same name.
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Depth-first search for the first active object with <paramref name="tag"/>.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindTag(root.Transform, tag);
            if (found != null) return found;
        }
        return null;

        static GameObject? FindTag(Transform t, string tag)
        {
            // An inactive object hides its whole subtree. Checking ActiveSelf is enough because
            // the walk starts at a root and has already passed every ancestor.
            if (!t.GameObject.ActiveSelf) return null;
            if (t.GameObject.Tag == tag) return t.GameObject;
            foreach (var c in t.Children)
            {
                var f = FindTag(c, tag);
                if (f != null) return f;
            }
            return null;
        }
    }

    // ----- templates and destruction --------------------------------------------------------------------------

    /// <summary>Builds a new object tree from <paramref name="template"/>, named after it with "(Clone)".</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) => Build(template, parent, inactive: false);

    /// <summary>
    /// Builds a new object tree from <paramref name="template"/> that starts switched off: none of its components
    /// wakes, registers with physics or drawing, or runs OnEnable until it is switched on (a pool's stock costs only
    /// its construction). The template's builder must create the root object first.
    /// </summary>
    public GameObject InstantiateInactive(Template template, Transform? parent = null) => Build(template, parent, inactive: true);

    private GameObject Build(Template template, Transform? parent, bool inactive)
    {
        var previous = Current;
        Current = this;
        _nextRootInactive = inactive;
        try
        {
            var go = template.Build(this);
            if (inactive && (_nextRootInactive || go.ActiveSelf))
                throw new InvalidOperationException($"template \"{template.Name}\" did not create its root object first; it cannot be built switched off");
            go.Name = template.Name + "(Clone)";
            if (parent != null) go.Transform.SetParent(parent, false);
            return go;
        }
        finally
        {
            _nextRootInactive = false;
            Current = previous;
        }
    }

    private bool _nextRootInactive;

    /// <summary>True for the first object created by <see cref="InstantiateInactive"/> (it starts switched off).</summary>
    internal bool TakeInactiveRoot()
    {
        if (!_nextRootInactive) return false;
        _nextRootInactive = false;
        return true;
    }

    /// <summary>Destroys the object and its children at the end of the frame (at once outside a frame).</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (_frameDepth > 0)
        {
            if (!_destroyQueue.Contains(go)) _destroyQueue.Add(go);
        }
        else DestroyImmediate(go);
    }

    public void Destroy(GameObject go, float delaySeconds)
    {
        // A zero or negative delay takes the ordinary Destroy path. Otherwise the due time is
        // stored: at 10 s with a delay of 2.5 s it is 12.5, and the first EndFrame at or after
        // that time destroys the object.
        if (delaySeconds <= 0) Destroy(go);
        else _delayedDestroys.Add((Time.TimeSinceStart + delaySeconds, go));
    }

    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Deactivation comes first so that OnDisable runs before OnDestroy and the update slots
        // are cleared. The parent is read before DetachForDestroy, since only an object without a
        // parent is taken out of the roots.
        if (go.ActiveInHierarchy) OnHierarchyDeactivated(go);
        DestroyTree(go);
        if (go.Transform.Parent == null) _roots.Remove(go);
        go.Transform.DetachForDestroy();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // The same component may be queued twice; the IsDestroyed check in DestroyComponentNow
        // makes the second pass do nothing.
        if (_frameDepth > 0) _componentDestroyQueue.Add(c);
        else DestroyComponentNow(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled) DeactivateComponent(c);
        SafeCall(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        ComponentDestroyed?.Invoke(c);
    }

    private void DestroyTree(GameObject go)
    {
        // Children are destroyed before their parent's components. Both loops walk array copies
        // because OnDestroy may change the collections.
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go.Components.ToArray())
        {
            // A component that never had Awake gets no OnDestroy, but it is still marked destroyed
            // and reported through the event.
            if (c.Awoken) SafeCall(c, static x => x.OnDestroy());
            c.IsDestroyed = true;
            ComponentDestroyed?.Invoke(c);
        }
        go.IsDestroyed = true;
    }

    // ----- frame ------------------------------------------------------------------------------------------------

    /// <summary>Start for the newly enabled, then Update for every active component.</summary>
    public void RunUpdate()
    {
        _frameDepth++;
        try
        {
            RunStarts();
            // Compaction moves entries, so it must happen before the index loop below starts.
            CompactIfNeeded(_updaters, ref _updaterHoles, isLate: false);
            // The count is fixed here, so components registered during the loop are appended
            // beyond it and wait for the next pass. Those deactivated meanwhile become null in
            // place, which keeps the index valid.
            var count = _updaters.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _updaters[i];
                if (c == null || !c.Started) continue;
                // A component that throws stays registered and is called again on the next pass.
                try { c.Update(); }
                catch (Exception e) { Log.Exception(e, $"error in {c.GetType().Name}.Update on {c.GameObject.Name}"); }
            }
        }
        finally
        {
            _frameDepth--;
        }
    }

    public void RunLateUpdate()
    {
        _frameDepth++;
        try
        {
            // Components activated during Update get their Start here, so they can take part in
            // LateUpdate in the same frame although their first Update comes in the next one.
            RunStarts();
            CompactIfNeeded(_lateUpdaters, ref _lateHoles, isLate: true);
            var count = _lateUpdaters.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _lateUpdaters[i];
                if (c == null || !c.Started) continue;
                try { c.LateUpdate(); }
                catch (Exception e) { Log.Exception(e, $"error in {c.GetType().Name}.LateUpdate on {c.GameObject.Name}"); }
            }
        }
        finally
        {
            _frameDepth--;
        }
    }

    /// <summary>Runs the destructions requested during the frame and the delayed ones that are due.</summary>
    public void EndFrame()
    {
        // Walking backwards keeps RemoveAt from shifting entries not yet visited. Delays added by
        // callbacks land at the end and are looked at in the next EndFrame.
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At > Time.TimeSinceStart) continue;
            var target = _delayedDestroys[i].Target;
            _delayedDestroys.RemoveAt(i);
            DestroyImmediate(target);
        }
        while (_componentDestroyQueue.Count > 0)
        {
            // The queue is copied and cleared before the loop so that callbacks can add to it; the
            // outer loop then picks up the additions.
            var batch = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in batch) DestroyComponentNow(c);
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in batch) DestroyImmediate(go);
        }
    }

    /// <summary>Sends the app's pause (background) or resume to every component.</summary>
    public void BroadcastApplicationPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    public void BroadcastApplicationQuit() => Broadcast(c => c.OnApplicationQuit());

    private void Broadcast(Action<Component> call)
    {
        // Inactive objects are included, but only components that have had Awake are called. The
        // roots are copied because a callback may add or remove some.
        foreach (var root in _roots.ToArray())
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
            if (c.Awoken) SafeCall(c, call);
    }

    private void RunStarts()
    {
        // Repeats until the queue is empty, so components activated by another's Start are started
        // in the same call.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                // Cleared before the check below, so a component skipped for being inactive can be
                // queued again when it is next activated.
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not retried and the component
                // still receives updates.
                c.Started = true;
                SafeCall(c, static x => x.Start());
            }
        }
    }

    // ----- bookkeeping called by objects and components -------------------------------------------------------

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (go.Transform.IsUI) go.Transform.MarkUIChanged();
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void OnComponentAdded(Component c)
    {
        // On an inactive object nothing happens yet; OnHierarchyActivated wakes the component
        // later.
        if (!c.GameObject.ActiveInHierarchy) return;
        AwakeComponent(c);
        if (c.Enabled && !c.IsDestroyed) ActivateComponent(c);
    }

    internal void OnHierarchyActivated(GameObject go)
    {
        // Awake everything that becomes active first, then enable, so OnEnable can rely on siblings' Awake.
        var components = RentList();
        CollectActive(go, components);
        foreach (var c in components) AwakeComponent(c);
        foreach (var c in components)
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) ActivateComponent(c);
        ReturnList(components);
    }

    internal void OnHierarchyDeactivated(GameObject go)
    {
        var components = RentList();
        // Collects the whole subtree and lets Registered pick, so the result does not depend on
        // the current ActiveSelf flags.
        CollectAll(go, components);
        foreach (var c in components)
            if (c.Registered) DeactivateComponent(c);
        ReturnList(components);
    }

    // Activation lists are reused (pools switch thousands of objects on and off); a callback that switches other
    // objects gets a list of its own.
    private readonly Stack<List<Component>> _freeLists = new();

    private List<Component> RentList() => _freeLists.Count > 0 ? _freeLists.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        // Lists grown beyond 1024 entries are dropped, so one huge tree does not hold its memory
        // for good.
        if (list.Capacity <= 1024) _freeLists.Push(list);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.Registered) return;
        if (!c.Awoken) AwakeComponent(c);
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return;
        c.Registered = true;
        if (c.GameObject.Transform.IsUI) c.GameObject.Transform.MarkUIChanged();
        var (update, late) = Overrides.GetOrAdd(c.GetType(), Inspect);
        if (update)
        {
            c.UpdateSlot = _updaters.Count;
            _updaters.Add(c);
        }
        if (late)
        {
            c.LateUpdateSlot = _lateUpdaters.Count;
            _lateUpdaters.Add(c);
        }
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        SafeCall(c, static x => x.OnEnable());
        ComponentActivationChanged?.Invoke(c, true);
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.GameObject.Transform.IsUI) c.GameObject.Transform.MarkUIChanged();
        if (c.UpdateSlot >= 0)
        {
            _updaters[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updaterHoles++;
        }
        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdaters[c.LateUpdateSlot] = null;
            c.LateUpdateSlot = -1;
            _lateHoles++;
        }
        SafeCall(c, static x => x.OnDisable());
        ComponentActivationChanged?.Invoke(c, false);
    }

    private static void AwakeComponent(Component c)
    {
        if (c.Awoken) return;
        // Set before the call so that activation from within Awake does not run it again; an Awake
        // that throws is not repeated.
        c.Awoken = true;
        SafeCall(c, static x => x.Awake());
    }

    private void CompactIfNeeded(List<Component?> list, ref int holes, bool isLate)
    {
        // Compacts only with at least 64 holes that make up at least half the list. With 64 holes,
        // a list of 100 shrinks to 36, while a list of 200 waits until it has 100 holes.
        if (holes < 64 || holes * 2 < list.Count) return;
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (isLate) c.LateUpdateSlot = w;
            else c.UpdateSlot = w;
            // The write index never passes the read index, so no unread entry is overwritten, and
            // the survivors keep their order.
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    private static void CollectActive(GameObject go, List<Component> into)
    {
        if (!go.ActiveSelf) return;
        go.Components.AddTo(into);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i).GameObject, into);
    }

    private static void CollectAll(GameObject go, List<Component> into)
    {
        go.Components.AddTo(into);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectAll(t.GetChild(i).GameObject, into);
    }

    private static (bool, bool) Inspect(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The lookup finds the most derived version, so a declaring type other than Component
        // means some class in the chain overrides the method. Types that override neither stay out
        // of the update lists and cost nothing per frame.
        var update = t.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var late = t.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (update, late);
    }

    private static void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"error in {c.GetType().Name} on {c.GameObject.Name}"); }
    }
}

/// <summary>An object template: a named recipe that builds a fresh object tree (what an editor would save as a prefab).</summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    public string Name { get; } = name;
    /// <summary>
    /// World.Instantiate makes its world current around this call and adds the "(Clone)" name;
    /// invoking the delegate directly does neither.
    /// </summary>
    public Func<World, GameObject> Build { get; } = build;
    public override string ToString() => Name;
}
