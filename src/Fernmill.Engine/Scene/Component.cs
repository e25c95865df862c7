using Fernmill.Engine.Physics;

namespace Fernmill.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Life cycle: Awake (once, the first time the object is active),
/// OnEnable, Start (before the first Update), Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Registered;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component takes part in the life cycle when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) World.ActivateComponent(this);
            else World.DeactivateComponent(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called once the component is on its object, before its life cycle begins (engine parts mark their object).</summary>
    internal virtual void Attached() { }

    /// <summary>Raised on every component of an object whose transform parent changed.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A collider began to overlap a trigger on this object (or this object's trigger); sent once per pair.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap ended: moved apart, disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A rigid body on this object touched a solid collider, or was touched by one; sent when contact begins.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys this component (not its object) at the end of the frame.</summary>
    public void DestroySelf() => World.DestroyComponent(this);

    public override string ToString() => IsDestroyed ? "null" : $"{GameObject.Name} ({GetType().Name})";
}
