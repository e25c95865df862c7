/*
 * Exercises the object pools from template loading through spawning, recycling, prefilling,
 * warm-up and the full sweep. The constructor fills a catalogue, publishes it through the static
 * AddressableSystem and loads the templates, which has to happen before objects can be created.
 * PoolController places objects under a container per kind, while PoolManager keeps the free ones.
 * The Pooled component records what happens to its object, so the tests can tell a reused object
 * from a new one and count its spawn and loss calls.
 */
using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Kit;

public sealed class PoolTests : CoreHost
{
    private readonly AssetCatalogue _catalogue = new();
    private readonly PoolController _pools;

    public PoolTests()
    {
        // Three kinds get a template here, so tests that create objects must stay with Seed, Tree
        // or Text. Another kind needs its key added to this list first.
        foreach (var key in new[] { "Seed", "Tree", "Text" })
            _catalogue.RegisterInstance(key, new Template(key, w =>
            {
                var go = new GameObject(key, w);
                go.AddComponent<Pooled>();
                return go;
            }), PoolController.SceneUseLabel);
        _catalogue.RegisterInstance("Seed28a60c", new Material("Seed28a60c", Color.White), PoolController.SceneUseLabel);
        _catalogue.RegisterInstance("PlayerStatecConfig", new TextAsset("PlayerStatecConfig", "{}"), PoolController.SceneUseLabel);
        // Registered under a different label, so loading the scene assets must pass it by; the
        // preload test relies on that.
        _catalogue.RegisterInstance("Elsewhere", new Material("Elsewhere", Color.White), "FontMaterial");
        AddressableSystem.Catalogue = _catalogue;
        _pools = new GameObject("GameManager").AddComponent<PoolController>();
        // Loading has to be finished when the call returns, because the constructor cannot await
        // it and the tests create objects straight away.
        Assert.True(_pools.LoadTemplates().IsCompletedSuccessfully);
    }

    /// <summary>
    /// Counts the pool's calls and notes the engine's own callbacks, which lets a test tell an
    /// object that merely exists from one that has been switched on.
    /// </summary>
    private sealed class Pooled : Component, IPoolUse
    {
        public int Spawns;
        public int Losses;
        public bool Awoken;
        /// <summary>Where the object stood, and under what, when it was switched on.</summary>
        public (Vector3 Position, string? Parent) EnabledAt;
        protected override void Awake() => Awoken = true;
        protected override void OnEnable() => EnabledAt = (Transform.Position, Transform.Parent?.Name);
        public void GetSpawn() => Spawns++;
        public void LoseSpawn() => Losses++;
    }

    [Fact]
    public void Containers_exist_for_the_ten_pooled_kinds_only()
    {
        var root = Host.World.Find("Parent")!;
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        // The comparison covers order as well as names, so the containers must be made in the
        // order of parentNameList.
        Assert.Equal(PoolController.parentNameList, root.Transform.Children.Select(c => c.Name));
        // A kind without a container answers null when asked for it, but creating an object of
        // that kind throws, so a wrong kind does not go unnoticed.
        Assert.Null(_pools.GetContainer(AssetPath.Templates_Grass));
        Assert.Throws<ArgumentException>(() => _pools.CreateObject(AssetPath.Templates_Grass, Vector3.Zero));
    }

    [Theory]
    [InlineData(AssetPath.None_None, "None")]
    [InlineData(AssetPath.Templates_Seed, "Seed")]
    [InlineData(AssetPath.Templates_LeftFootPrint, "LeftFootPrint")]
    [InlineData(AssetPath.Templates_GrassEffect, "GrassEffect")]
    public void Asset_key_is_the_name_after_the_underscore(AssetPath path, string key) => Assert.Equal(key, path.AssetKey());

    [Fact]
    public void LoadTemplates_preloads_templates_materials_and_the_other_scene_assets()
    {
        Assert.Equal("Seed", AddressableSystem.LoadAssetSync<Template>("Seed").Name);
        Assert.Equal("Seed28a60c", AddressableSystem.LoadAssetSync<Material>("Seed28a60c").Name);
        Assert.Equal("{}", AddressableSystem.LoadAssetSync<TextAsset>("PlayerStatecConfig").Text);
        // Asks whether a load was started instead of loading the asset, since loading it here
        // would hide the answer.
        Assert.False(AddressableSystem.IsLoadStarted("Elsewhere"));
    }

    [Fact]
    public void Create_places_and_tells_the_object_and_recycle_reuses_it()
    {
        var pos = new Vector3(3, 0, 4);
        var seed = _pools.CreateObject<Pooled>(AssetPath.Templates_Seed, pos)!;
        Assert.Equal("Seed", seed.GameObject.Name);
        Assert.Equal("Seed", seed.Transform.Parent!.Name);
        Assert.Equal(pos, seed.Transform.Position);
        Assert.Equal(1, seed.Spawns);

        _pools.Recycle(AssetPath.Templates_Seed, seed.GameObject);
        Assert.False(seed.GameObject.ActiveSelf);
        Assert.Equal(1, seed.Losses);

        var again = _pools.CreateObject<Pooled>(AssetPath.Templates_Seed, Vector3.One)!;
        // The same instance comes back, so state left on a component survives recycling. Spawns
        // therefore reads 2 below, and components must reset themselves in GetSpawn or LoseSpawn.
        Assert.Same(seed, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, again.Transform.Position);
        Assert.Equal(2, again.Spawns);
        // The pool list still holds one object after two creations, which shows that it tracks
        // objects made and not times handed out. A kind with no objects gives an empty list.
        Assert.Single(_pools.GetPoolLists(AssetPath.Templates_Seed));
        Assert.Empty(_pools.GetPoolLists(AssetPath.Templates_Weed));
    }

    [Fact]
    public void Prefilled_objects_wait_switched_off_and_asleep_and_are_handed_out_before_new_ones_are_made()
    {
        _pools.Prefill(AssetPath.Templates_Tree, 3);
        var stock = _pools.GetPoolLists(AssetPath.Templates_Tree).ToList();
        Assert.Equal(3, stock.Count);
        Assert.Equal(3, PoolManager.Instance.GetPool(AssetPath.Templates_Tree)!.FreeCount);
        Assert.All(stock, go =>
        {
            Assert.Equal("Tree", go.Name);
            Assert.Equal("Tree", go.Transform.Parent!.Name);
            Assert.False(go.ActiveSelf);
            var pooled = go.GetComponent<Pooled>()!;
            // Awake has not run because the object has never been active. Prefilling therefore
            // puts off the cost of waking until first use or the warm-up.
            Assert.False(pooled.Awoken);
            Assert.Equal((0, 0), (pooled.Spawns, pooled.Losses));
        });

        // Four are taken from a stock of three, so the first three must be the prefilled objects
        // in stock order and the fourth is newly made.
        var taken = Enumerable.Range(0, 4).Select(i => _pools.CreateObject<Pooled>(AssetPath.Templates_Tree, new Vector3(i, 0, 0))!).ToList();
        Assert.Equal(stock, taken.Take(3).Select(p => p.GameObject));
        for (var i = 0; i < taken.Count; i++)
        {
            Assert.True(taken[i].Awoken);
            Assert.True(taken[i].GameObject.ActiveInHierarchy);
            Assert.Equal((1, 0), (taken[i].Spawns, taken[i].Losses));
        }
        // A pooled object wakes where it is put: placed under its container first, switched on after.
        for (var i = 0; i < 3; i++) Assert.Equal((new Vector3(i, 0, 0), "Tree"), taken[i].EnabledAt);
        _pools.Recycle(AssetPath.Templates_Tree, taken[0].GameObject);
        // One tree was just freed, so this call reuses it at the new position and the total stays
        // at 4: three prefilled and one made on demand.
        Assert.Equal((new Vector3(7, 0, 1), "Tree"), _pools.CreateObject<Pooled>(AssetPath.Templates_Tree, new Vector3(7, 0, 1))!.EnabledAt);
        Assert.Equal(4, _pools.GetPoolLists(AssetPath.Templates_Tree).Count);
    }

    [Fact]
    public void The_warm_up_wakes_each_prefilled_object_once_a_few_a_frame_and_leaves_them_all_free()
    {
        _pools.Prefill(AssetPath.Templates_Seed, PoolWarmUp.PerFrame + 5);
        _pools.Prefill(AssetPath.Templates_Text, 3);
        var warmUp = _pools.AddComponent<PoolWarmUp>();
        warmUp.Add(AssetPath.Templates_Seed, PoolWarmUp.PerFrame + 5);
        warmUp.Add(AssetPath.Templates_Text, 3);
        // Collected before the first tick, so the later checks look at the prefilled objects
        // themselves and would notice if others had been woken in their place.
        var made = _pools.GetPoolLists(AssetPath.Templates_Seed).Concat(_pools.GetPoolLists(AssetPath.Templates_Text)).Select(go => go.GetComponent<Pooled>()!).ToList();

        Host.Tick(1 / 60f);
        // PerFrame + 5 seeds and 3 texts were queued, so one frame's share leaves 5 + 3 = 8. The
        // next frame finishes both kinds, which shows that the allowance is shared between kinds
        // and not granted to each.
        Assert.Equal(8, warmUp.Left);
        Assert.Equal(PoolWarmUp.PerFrame, made.Count(p => p.Awoken));
        Host.Tick(1 / 60f);
        Assert.Equal(0, warmUp.Left);
        Assert.All(made, p =>
        {
            Assert.True(p.Awoken);
            // One spawn and one loss apiece: waking an object takes it through a full spawn and
            // recycle, so GetSpawn and LoseSpawn must cope with running before real play.
            Assert.Equal((1, 1), (p.Spawns, p.Losses));
            Assert.False(p.GameObject.ActiveSelf);
        });
        Assert.Equal(PoolWarmUp.PerFrame + 5, PoolManager.Instance.GetPool(AssetPath.Templates_Seed)!.FreeCount);
        // The list has not grown, so the warm-up took objects from the stock and made no extra
        // ones.
        Assert.Equal(PoolWarmUp.PerFrame + 5, _pools.GetPoolLists(AssetPath.Templates_Seed).Count);
    }

    [Fact]
    public void Recycling_twice_does_not_hand_one_object_out_twice()
    {
        var tree = _pools.CreateObject(AssetPath.Templates_Tree, Vector3.Zero);
        _pools.Recycle(AssetPath.Templates_Tree, tree);
        // The second call must be ignored. If the object entered the free stock twice, the two
        // creations below would both return it and two users would move the same tree.
        _pools.Recycle(AssetPath.Templates_Tree, tree);
        var a = _pools.CreateObject(AssetPath.Templates_Tree, Vector3.Zero);
        var b = _pools.CreateObject(AssetPath.Templates_Tree, Vector3.Zero);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Recycle_of_a_kind_never_spawned_leaves_the_object_alone()
    {
        var loose = new GameObject("loose");
        // Goes to PoolManager directly with a kind that has no pool. The object stays active and
        // no pool is created as a side effect.
        PoolManager.Instance.Recycle(AssetPath.Templates_Weed, loose);
        Assert.True(loose.ActiveSelf);
        Assert.Null(PoolManager.Instance.GetPool(AssetPath.Templates_Weed));
    }

    [Fact]
    public void RecycleAll_sweeps_the_field_and_leaves_carried_items_alone()
    {
        var vehicle = new GameObject("che");
        var store = new GameObject("RecycleStore");
        var inField = _pools.CreateObject(AssetPath.Templates_Seed, Vector3.Zero);
        var carried = _pools.CreateObject(AssetPath.Templates_Seed, Vector3.Zero);
        var delivered = _pools.CreateObject(AssetPath.Templates_Seed, Vector3.Zero);
        var recycled = _pools.CreateObject(AssetPath.Templates_Seed, Vector3.Zero);
        // Moving a seed out of its container does not take it out of the pool's list, so the sweep
        // still meets it and has to decide by its parent whether to keep it.
        carried.Transform.SetParent(vehicle.Transform);
        delivered.Transform.SetParent(store.Transform);
        // Already free before the sweep, so its loss count shows whether RecycleAll skips inactive
        // objects.
        _pools.Recycle(AssetPath.Templates_Seed, recycled);
        var trees = Enumerable.Range(0, 3).Select(_ => _pools.CreateObject(AssetPath.Templates_Tree, Vector3.Zero)).ToList();
        var text = _pools.CreateObject(AssetPath.Templates_Text, Vector3.Zero);
        text.Transform.SetParent(vehicle.Transform); // only harvest items are kept by where they hang

        _pools.RecycleAll();

        Assert.False(inField.ActiveSelf);
        Assert.True(carried.ActiveSelf);
        Assert.Same(vehicle.Transform, carried.Transform.Parent);
        Assert.True(delivered.ActiveSelf);
        Assert.All(trees, t => Assert.False(t.ActiveSelf));
        Assert.False(text.ActiveSelf);
        Assert.Equal(1, recycled.GetComponent<Pooled>()!.Losses); // not recycled a second time
        Assert.Equal(1, inField.GetComponent<Pooled>()!.Losses);

        // The swept objects come back before any new one is made.
        _pools.CreateObject(AssetPath.Templates_Tree, Vector3.Zero);
        // Three trees were swept, so this creation takes one of them and the total stays at 3.
        Assert.Equal(3, _pools.GetPoolLists(AssetPath.Templates_Tree).Count);
    }
}
