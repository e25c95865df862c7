using System.Threading;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Core;

/// <summary>A plain object created on first access and shared from then on.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly Lock Gate = new();
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance != null) return instance;
            lock (Gate)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }

    /// <summary>Forgets the instance (test hosts call it between tests).</summary>
    public static void ResetInstance()
    {
        lock (Gate) _instance = null;
    }
}

/// <summary>
/// A scene component found or created on demand: the recorded component, else one in the scene, else a new
/// object named after the type (not saved with the scene) carrying it.
/// </summary>
public abstract class SingletonStagel<T> : Component where T : SingletonStagel<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            var world = World.Current ?? throw new InvalidOperationException($"no world to find or create {typeof(T).Name} in");
            var found = world.FindObjectOfType<T>();
            if (found == null)
            {
                var go = new GameObject(typeof(T).Name, world) { DontSave = true };
                found = go.AddComponent<T>();
            }
            _instance = found;
            return found;
        }
    }

    /// <summary>Whether an instance is recorded and alive (does not create one).</summary>
    public static bool HasInstance => _instance != null && !_instance.IsDestroyed;

    /// <summary>Records this component when no live instance is recorded yet; derived classes call it from their Awake.</summary>
    protected override void Awake()
    {
        if (_instance == null || _instance.IsDestroyed) _instance = (T)this;
    }

    public static void ResetInstance() => _instance = null;
}

/// <summary>
/// A scene component of the SDK side: one copy survives, a second copy destroys itself on creation. The instance
/// is looked up in the scene but never created; with none there, the lookup logs and yields null.
/// </summary>
public abstract class SingletonTallow<T> : Component where T : SingletonTallow<T>
{
    private static T? _instance;

    /// <summary>Keep the surviving copy across scene loads.</summary>
    public bool isDontDestroy = true;

    /// <summary>Set on a duplicate that destroyed itself at creation.</summary>
    public bool DestroyOnAwake { get; private set; }

    public static T? Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = World.Current?.FindObjectOfType<T>();
            if (_instance == null) Log.Debug($"{typeof(T).Name} Instance is null, no such component in the scene");
            return _instance;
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
        if (!DestroyOnAwake && ReferenceEquals(_instance, this)) _instance = null;
    }

    public static void ResetInstance() => _instance = null;
}

/// <summary>Raised when a second <see cref="SdkSingleton{T}"/> is constructed.</summary>
public sealed class SingletonException(string message) : Exception(message);

/// <summary>The SDK's plain-object singleton: created on first access; constructing a second one throws.</summary>
public abstract class SdkSingleton<T> where T : SdkSingleton<T>, new()
{
    private static readonly Lock Gate = new();
    private static T? _instance;

    protected SdkSingleton()
    {
        if (_instance != null) throw new SingletonException("This " + typeof(T) + " Singleton Instance is not null !!!");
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
                _instance ??= new T();
                return _instance;
            }
        }
    }

    protected virtual void Init() { }

    public static void ResetInstance()
    {
        lock (Gate) _instance = null;
    }
}
