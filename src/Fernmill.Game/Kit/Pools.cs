using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Kit;

/// <summary>The kinds of pooled objects; the part of the name after the underscore is the template's asset key.</summary>
public enum AssetPath
{
    None_None = 0,
    Templates_Tree = 1,
    Templates_Seed = 2,
    Templates_Text = 3,
    Templates_Weed = 4,
    Templates_ChangeEffect = 5,
    Templates_PeopleEffect = 6,
    Templates_Create = 7,
    Templates_CutTree = 8,
    Templates_LeftFootPrint = 9,
    Templates_RightFootPrint = 10,
    Templates_Grass = 11,
    Templates_GrassEffect = 12,
}

/// <summary>A pooled component: told when its object is taken from the pool and placed, and when it is returned.</summary>
public interface IPoolUse
{
    void GetSpawn();
    void LoseSpawn();
}

public static class AssetPathExtensions
{
    private static readonly string[] Keys = Enum.GetValues<AssetPath>()
        .Select(p => p.ToString().Split('_', StringSplitOptions.RemoveEmptyEntries)[1]).ToArray();

    /// <summary>The template's asset key: "Templates_Seed" → "Seed".</summary>
    public static string AssetKey(this AssetPath path) => Keys[(int)path];
}

/// <summary>The free (recycled, inactive) objects of one kind.</summary>
public sealed class Pool
{
    private readonly Queue<GameObject> _list = new();
    private readonly HashSet<GameObject> _free = new(ReferenceEqualityComparer.Instance);

    public int FreeCount => _list.Count;

    /// <summary>
    /// The oldest free object, activated; with none free, a new object built from the template
    /// <paramref name="assetName"/> (loaded before), named <paramref name="assetName"/> and reported to
    /// <paramref name="onCreated"/>.
    /// </summary>
    public GameObject Spawn(AssetPath assetPath, string assetName, Action<AssetPath, GameObject>? onCreated = null) =>
        Spawn(assetPath, assetName, onCreated, null, default);

    /// <summary>
    /// As <see cref="Spawn(AssetPath, string, Action{AssetPath, GameObject}?)"/>; a free object is first put under
    /// <paramref name="parent"/> at <paramref name="position"/> and only then switched on, so that it wakes and
    /// registers where it will stand.
    /// </summary>
    public GameObject Spawn(AssetPath assetPath, string assetName, Action<AssetPath, GameObject>? onCreated, Transform? parent, Vector3 position)
    {
        while (_list.Count > 0)
        {
            var obj = _list.Dequeue();
            _free.Remove(obj);
            if (obj.IsDestroyed) continue;
            if (parent != null)
            {
                obj.Transform.SetParent(parent);
                obj.Transform.Position = position;
            }
            if (!obj.ActiveSelf) obj.SetActive(true);
            return obj;
        }
        var template = AddressableSystem.LoadAssetSync<Template>(assetName);
        var world = World.Current ?? throw new InvalidOperationException("no world to build pooled objects in");
        var created = world.Instantiate(template);
        created.Name = assetName;
        onCreated?.Invoke(assetPath, created);
        return created;
    }

    /// <summary>
    /// Builds one more object from the template <paramref name="assetName"/> (loaded before) straight into the free
    /// list, switched off from the start: it wakes when it is first spawned.
    /// </summary>
    public GameObject Stock(AssetPath assetPath, string assetName, Transform container, Action<AssetPath, GameObject>? onCreated = null)
    {
        var template = AddressableSystem.LoadAssetSync<Template>(assetName);
        var world = World.Current ?? throw new InvalidOperationException("no world to build pooled objects in");
        var created = world.InstantiateInactive(template, container);
        created.Name = assetName;
        onCreated?.Invoke(assetPath, created);
        Recycle(created);
        return created;
    }

    /// <summary>Deactivates <paramref name="obj"/> and adds it to the free list; an object already free is left alone.</summary>
    public void Recycle(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveSelf) obj.SetActive(false);
        if (!_free.Add(obj)) return;
        _list.Enqueue(obj);
    }
}

/// <summary>The pools of all kinds, each created on the first spawn of its kind.</summary>
public sealed class PoolManager : Singleton<PoolManager>
{
    private readonly Dictionary<AssetPath, Pool> _dic = new();

    public GameObject Spawn(AssetPath path, Action<AssetPath, GameObject>? onCreated = null) => Spawn(path, onCreated, null, default);

    /// <summary>A free object is placed under <paramref name="parent"/> at <paramref name="position"/> before it is switched on.</summary>
    public GameObject Spawn(AssetPath path, Action<AssetPath, GameObject>? onCreated, Transform? parent, Vector3 position)
    {
        if (!_dic.TryGetValue(path, out var pool))
        {
            pool = new Pool();
            _dic[path] = pool;
        }
        return pool.Spawn(path, path.AssetKey(), onCreated, parent, position);
    }

    /// <summary>Adds a new, switched-off object of the kind to its pool's free list.</summary>
    public GameObject Stock(AssetPath path, Transform container, Action<AssetPath, GameObject>? onCreated = null)
    {
        if (!_dic.TryGetValue(path, out var pool))
        {
            pool = new Pool();
            _dic[path] = pool;
        }
        return pool.Stock(path, path.AssetKey(), container, onCreated);
    }

    /// <summary>Returns <paramref name="obj"/> to its kind's pool; for a kind never spawned it does nothing.</summary>
    public void Recycle(AssetPath path, GameObject obj)
    {
        if (_dic.TryGetValue(path, out var pool)) pool.Recycle(obj);
    }

    public Pool? GetPool(AssetPath path) => _dic.GetValueOrDefault(path);
}

/// <summary>
/// The scene's side of the pools: one container per kind under the root "Parent", the record of every object
/// ever created per kind, and the creation and recycling that tell pooled components through <see cref="IPoolUse"/>.
/// </summary>
public sealed class PoolController : Component
{
    public const string SceneUseLabel = "SceneUse";

    public static readonly IReadOnlyList<string> parentNameList =
        ["Tree", "Seed", "Text", "Weed", "ChangeEffect", "PeopleEffect", "Create", "CutTree", "LeftFootPrint", "RightFootPrint"];

    private readonly Dictionary<AssetPath, Transform> dicTrans = new();
    private readonly Dictionary<AssetPath, List<GameObject>> poolAllObjDic = new();
    private readonly Action<AssetPath, GameObject> _onCreated;
    private Transform? parent;

    public PoolController() => _onCreated = Register;

    /// <summary>The root container "Parent".</summary>
    public Transform Parent => parent ?? throw new InvalidOperationException("the pool containers are not set up yet");

    protected override void Awake()
    {
        var root = new GameObject("Parent", World);
        root.Transform.Position = Vector3.Zero;
        parent = root.Transform;
        foreach (var kind in Enum.GetValues<AssetPath>())
        {
            foreach (var name in parentNameList)
            {
                if (name != kind.AssetKey()) continue;
                var container = new GameObject(name, World);
                container.Transform.SetParent(parent, false);
                container.Transform.LocalPosition = Vector3.Zero;
                dicTrans[kind] = container.Transform;
                break;
            }
        }
    }

    /// <summary>Takes an object of <paramref name="assetPath"/> from the pool, places it at <paramref name="pos"/> under its container and tells it.</summary>
    public GameObject CreateObject(AssetPath assetPath, Vector3 pos)
    {
        if (!dicTrans.TryGetValue(assetPath, out var container))
            throw new ArgumentException($"{assetPath} has no container and is not created through the pool controller", nameof(assetPath));
        var go = PoolManager.Instance.Spawn(assetPath, _onCreated, container, pos);
        go.Transform.SetParent(container);
        go.Transform.Position = pos;
        go.GetComponent<IPoolUse>()?.GetSpawn();
        return go;
    }

    /// <summary>As <see cref="CreateObject(AssetPath, Vector3)"/>, returning the object's component of type <typeparamref name="T"/>.</summary>
    public T? CreateObject<T>(AssetPath assetPath, Vector3 pos) where T : class => CreateObject(assetPath, pos).GetComponent<T>();

    /// <summary>
    /// Adds <paramref name="count"/> new objects of the kind to its pool, built switched off under the kind's
    /// container: no component wakes or registers until the object is first taken.
    /// </summary>
    public void Prefill(AssetPath assetPath, int count)
    {
        if (!dicTrans.TryGetValue(assetPath, out var container))
            throw new ArgumentException($"{assetPath} has no container and is not created through the pool controller", nameof(assetPath));
        for (var i = 0; i < count; i++) PoolManager.Instance.Stock(assetPath, container, _onCreated);
    }

    public void Recycle(AssetPath assetPath, GameObject go)
    {
        PoolManager.Instance.Recycle(assetPath, go);
        go.GetComponent<IPoolUse>()?.LoseSpawn();
    }

    /// <summary>
    /// Returns every active pooled object. Harvest items only while they lie in the field (under the "Seed"
    /// container); those carried by the vehicle or delivered to a store hang elsewhere and stay.
    /// </summary>
    public void RecycleAll()
    {
        foreach (var (kind, list) in poolAllObjDic)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var go = list[i];
                if (go.IsDestroyed || !go.ActiveSelf) continue;
                if (kind == AssetPath.Templates_Seed && go.Transform.Parent?.GameObject.Name != "Seed") continue;
                Recycle(kind, go);
            }
        }
    }

    /// <summary>Every object ever created for the kind (active or not), or a new empty list.</summary>
    public List<GameObject> GetPoolLists(AssetPath assetPath) =>
        poolAllObjDic.TryGetValue(assetPath, out var list) ? list : new List<GameObject>();

    public void SetParent(Transform trans, AssetPath assetPath)
    {
        if (!dicTrans.TryGetValue(assetPath, out var container))
            throw new ArgumentException($"{assetPath} has no container", nameof(assetPath));
        trans.SetParent(container);
    }

    /// <summary>The container of a kind, or null for the kinds without one.</summary>
    public Transform? GetContainer(AssetPath assetPath) => dicTrans.GetValueOrDefault(assetPath);

    /// <summary>
    /// Preloads, in parallel, everything labelled "SceneUse": the object templates, the materials and the other
    /// assets of the label (the vehicle tuning asset).
    /// </summary>
    public Task LoadTemplates()
    {
        var others = new List<string>();
        if (AddressableSystem.GetLocationsByLabel(SceneUseLabel, typeof(object), out var keys) && keys != null)
        {
            foreach (var key in keys)
            {
                var type = AddressableSystem.Catalogue.TypeOf(key);
                if (type != null && !typeof(Template).IsAssignableFrom(type) && !typeof(Material).IsAssignableFrom(type))
                    others.Add(key);
            }
        }
        return Task.WhenAll(
            AddressableSystem.PreloadAssets<Template>(SceneUseLabel),
            AddressableSystem.PreloadAssets<Material>(SceneUseLabel),
            AddressableSystem.PreloadAssets<object>(others));
    }

    private void Register(AssetPath kind, GameObject go)
    {
        if (!poolAllObjDic.TryGetValue(kind, out var list))
        {
            list = new List<GameObject>();
            poolAllObjDic[kind] = list;
        }
        list.Add(go);
    }
}

/// <summary>
/// Wakes pooled objects a few each frame: takes them from their pool far away (they wake and run their first-spawn
/// set-up there) and returns them, until each kind's count is done. Sits beside the pool controller.
/// </summary>
public sealed class PoolWarmUp : Component
{
    /// <summary>Objects woken per frame (a few milliseconds' work): the harvest items are ready within about twenty frames.</summary>
    public const int PerFrame = 100;

    /// <summary>Far outside the world: where the objects are woken.</summary>
    public static readonly Vector3 FarAway = new(2147483648f, 2147483648f, 2147483648f);

    private readonly List<(AssetPath Kind, int Left)> _work = new();
    private readonly List<GameObject> _scratch = new(PerFrame);

    /// <summary>Objects still to be woken.</summary>
    public int Left => _work.Sum(w => w.Left);

    public void Add(AssetPath kind, int count)
    {
        if (count > 0) _work.Add((kind, count));
    }

    protected override void Update()
    {
        if (_work.Count == 0) return;
        var pools = GetComponent<PoolController>() ?? throw new InvalidOperationException("the pool warm-up sits beside the pool controller");
        var budget = PerFrame;
        while (budget > 0 && _work.Count > 0)
        {
            var (kind, left) = _work[0];
            var n = Math.Min(budget, left);
            for (var i = 0; i < n; i++) _scratch.Add(pools.CreateObject(kind, FarAway));
            foreach (var go in _scratch) pools.Recycle(kind, go);
            _scratch.Clear();
            budget -= n;
            if (left > n) _work[0] = (kind, left - n);
            else _work.RemoveAt(0);
        }
    }
}

