using System.Threading;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Kit;

// Every singleton kind keeps its instance in the current game's StateRoot (one slot per kind and type), so each
// game has its own and a new game starts with none.

/// <summary>A plain object created on first access and shared from then on, within one game.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly Lock Gate = new();

    private sealed class Slot
    {
        public T? Instance;
    }

    public static T Instance
    {
        get
        {
            var slot = StateRoot.Current.State<Slot>();
            var instance = Volatile.Read(ref slot.Instance);
            if (instance != null) return instance;
            lock (Gate)
            {
                slot.Instance ??= new T();
                return slot.Instance;
            }
        }
    }

    /// <summary>Forgets the current game's instance.</summary>
    public static void ResetInstance()
    {
        lock (Gate) StateRoot.Current.State<Slot>().Instance = null;
    }
}

/// <summary>
/// A scene component found or created on demand: the recorded component, else one in the scene, else a new
/// object named after the type (not saved with the scene) carrying it.
/// </summary>
public abstract class SingletonStagel<T> : Component where T : SingletonStagel<T>, new()
{
    private sealed class Slot
    {
        public T? Instance;
    }

    private static ref T? Recorded => ref StateRoot.Current.State<Slot>().Instance;

    public static T Instance
    {
        get
        {
            ref var recorded = ref Recorded;
            if (recorded != null && !recorded.IsDestroyed) return recorded;
            var world = World.Current ?? throw new InvalidOperationException($"no world to find or create {typeof(T).Name} in");
            var found = world.FindObjectOfType<T>();
            if (found == null)
            {
                var go = new GameObject(typeof(T).Name, world) { DontSave = true };
                found = go.AddComponent<T>();
            }
            recorded = found;
            return found;
        }
    }

    /// <summary>Whether an instance is recorded and alive (does not create one).</summary>
    public static bool HasInstance => Recorded != null && !Recorded.IsDestroyed;

    /// <summary>Records this component when no live instance is recorded yet; derived classes call it from their Awake.</summary>
    protected override void Awake()
    {
        if (Recorded == null || Recorded.IsDestroyed) Recorded = (T)this;
    }

    public static void ResetInstance() => Recorded = null;
}

/// <summary>
/// A scene component of the SDK side: one copy survives, a second copy destroys itself on creation. The instance
/// is looked up in the scene but never created; with none there, the lookup logs and yields null.
/// </summary>
public abstract class SingletonTallow<T> : Component where T : SingletonTallow<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    private static ref T? Recorded => ref StateRoot.Current.State<Slot>().Instance;

    /// <summary>Keep the surviving copy across scene loads.</summary>
    public bool isDontDestroy = true;

    /// <summary>Set on a duplicate that destroyed itself at creation.</summary>
    public bool DestroyOnAwake { get; private set; }

    public static T? Instance
    {
        get
        {
            ref var recorded = ref Recorded;
            if (recorded != null && !recorded.IsDestroyed) return recorded;
            recorded = World.Current?.FindObjectOfType<T>();
            if (recorded == null) Log.Debug($"{typeof(T).Name} Instance is null, no such component in the scene");
            return recorded;
        }
    }

    protected override void Awake() => CheckInstance();

    /// <summary>True for the surviving copy; a duplicate destroys itself and its object and returns false.</summary>
    protected bool CheckInstance()
    {
        if (Instance != this)
        {
            DestroyOnAwake = true;
            World.Destroy(GameObject);
            return false;
        }
        // The game has a single scene: surviving scene loads only means the object is not saved with it.
        if (isDontDestroy) GameObject.DontSave = true;
        return true;
    }

    protected override void OnDestroy()
    {
        if (!DestroyOnAwake && ReferenceEquals(Recorded, this)) Recorded = null;
    }

    public static void ResetInstance() => Recorded = null;
}

/// <summary>Raised when a second <see cref="SdkSingleton{T}"/> is constructed.</summary>
public sealed class SingletonException(string message) : Exception(message);

/// <summary>The SDK's plain-object singleton: created on first access; constructing a second one in the same game throws.</summary>
public abstract class SdkSingleton<T> where T : SdkSingleton<T>, new()
{
    private static readonly Lock Gate = new();

    private sealed class Slot
    {
        public T? Instance;
    }

    private static ref T? Recorded => ref StateRoot.Current.State<Slot>().Instance;

    protected SdkSingleton()
    {
        if (Recorded != null) throw new SingletonException("This " + typeof(T) + " Singleton Instance is not null !!!");
#pragma warning disable CA2214 // Init is the derived type's set-up hook and runs once, at construction
        Init();
#pragma warning restore CA2214
    }

    public static T Instance
    {
        get
        {
            lock (Gate)
            {
                Recorded ??= new T();
                return Recorded;
            }
        }
    }

    protected virtual void Init() { }

    public static void ResetInstance()
    {
        lock (Gate) Recorded = null;
    }
}
