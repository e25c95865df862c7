namespace Fernmill.Engine.Scene;

/// <summary>A named scene object: active flag, tag, layer, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object at the root of <paramref name="world"/> (the current world when none is given).</summary>
    public GameObject(string name = "GameObject", World? world = null)
    {
        World = world ?? World.Current ?? throw new InvalidOperationException("no world is current");
        Name = name;
        Transform = new Transform(this);
        if (World.TakeInactiveRoot()) _activeSelf = false;
        World.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>The physics and render layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (value == _layer) return;
            _layer = value;
            foreach (var c in _components)
                if (c is Rendering.Renderer r) r.OnDrawingChanged();
        }
    }

    public Transform Transform { get; }
    public World World { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Set on objects not saved with the scene (created by a singleton lookup).</summary>
    public bool DontSave { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public ListView<Component> Components => new(_components);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) World.OnHierarchyActivated(this);
        else World.OnHierarchyDeactivated(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Adds a component whose fields are set by <paramref name="configure"/> before it joins the life cycle, so
    /// its Awake already sees them (what an editor's saved field values give).
    /// </summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T { GameObject = this };
        configure(component);
        component.GameObject = null!;
        return (T)AddComponent(component);
    }

    /// <summary>Attaches an already constructed component (for components with constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (component.GameObject != null) throw new InvalidOperationException("component is already attached");
        component.GameObject = this;
        _components.Add(component);
        component.Attached();
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool includeInactive)
        {
            if (!includeInactive && !go._activeSelf) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>A destroyed object reads as "null", like a missing reference.</summary>
    public override string ToString() => IsDestroyed ? "null" : Name;

    public static bool IsNullOrDestroyed(GameObject? go) => go is null || go.IsDestroyed;
}
