/*
 * Covers the scene graph: component callbacks, activation, destruction, parenting, path lookup,
 * templates and rotation angles. An EngineHost made for each test owns the world, new objects join
 * it, and its Tick runs one frame. Awake and OnEnable are called within AddComponent or SetActive
 * when the object is active in its hierarchy, while Start, Update and LateUpdate wait for a Tick.
 * The Recorder component logs its callbacks, so tests compare whole call sequences and also notice
 * calls that should not have happened.
 */
using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Scene;

public sealed class SceneGraphTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each callback appends its own name, so the list shows order, repetition and absence
    /// together. Tests clear it between phases to look at one phase alone.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Life_cycle_runs_in_order_and_follows_activation()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        _host.Tick(1 / 60f);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);
        r.Calls.Clear();
        // The Tick that follows while the object is off must add nothing. After it is switched on
        // again OnEnable repeats but Start does not, since Start runs once in a component's life.
        go.SetActive(false);
        _host.Tick(1 / 60f);
        go.SetActive(true);
        _host.Tick(1 / 60f);
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], r.Calls);
        r.Calls.Clear();
        // Outside a frame Destroy takes effect at once, with OnDisable before OnDestroy; during a
        // frame it is put off.
        _host.World.Destroy(go);
        Assert.True(go.IsDestroyed);
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls);
        // A destroyed object is still a live C# reference, and its text says "null" to show its
        // state.
        Assert.Equal("null", go.ToString());
    }

    [Fact]
    public void Component_on_inactive_parent_awakes_only_when_activated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child must be under the inactive parent before the component is added; otherwise it
        // would be active at that moment and Awake would run straight away.
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);
        // The child itself was never switched off, so activating the parent is enough, and both
        // callbacks run inside this call without a Tick.
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
    }

    [Fact]
    public void Destroy_during_a_frame_waits_for_its_end()
    {
        var go = new GameObject("victim");
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = go;
        _host.Tick(0.016f);
        // The flag is set during the frame, right after the request, and the check below it looks
        // after the frame has ended. Together they place the destruction between the two.
        Assert.True(killer.SawAliveAfterDestroy);
        Assert.True(go.IsDestroyed);
    }

    private sealed class Killer : Component
    {
        public GameObject? Target;
        public bool SawAliveAfterDestroy;
        protected internal override void Update()
        {
            // Update runs again on later frames, so an already destroyed target is skipped.
            if (Target == null || Target.IsDestroyed) return;
            World.Destroy(Target);
            SawAliveAfterDestroy = !Target.IsDestroyed;
        }
    }

    [Fact]
    public void Parenting_keeps_or_resets_the_world_position()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var kept = new GameObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        // Keeping the world position means the local position is recomputed against the moved and
        // turned parent.
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);

        var moved = new GameObject("moved");
        moved.Transform.Position = new Vector3(0, 0, 1);
        // Here the numbers (0, 0, 1) are kept as local values, so the object jumps in the world:
        // the turned parent maps them to (1, 0, 0) and adds its own x of 10.
        moved.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 1), moved.Transform.LocalPosition);
        // +z of the parent points along world +x after a 90° turn about y.
        AssertNear(new Vector3(11, 0, 0), moved.Transform.Position);
    }

    [Fact]
    public void Find_by_path_children_and_sibling_order()
    {
        var home = new GameObject("Home");
        var scene = new GameObject("Scene");
        scene.Transform.SetParent(home.Transform);
        var base1 = new GameObject("base1");
        base1.Transform.SetParent(scene.Transform);
        // The object is switched off on purpose: lookup by path must find inactive objects too.
        base1.SetActive(false);
        var other = new GameObject("Other");
        other.Transform.SetParent(home.Transform);

        Assert.Same(base1, _host.World.Find("Home/Scene/base1"));
        Assert.Null(_host.World.Find("Home/Scene/base2"));
        Assert.Same(scene.Transform, home.Transform.GetChild(0));
        // The children were Scene, Other; moving Scene to the end makes Other index 0 and Scene
        // index 1.
        scene.Transform.SetAsLastSibling();
        Assert.Same(other.Transform, home.Transform.GetChild(0));
        Assert.Equal(1, scene.Transform.GetSiblingIndex());
        Assert.Equal("Home/Scene/base1", base1.Transform.GetPath());
    }

    [Fact]
    public void Template_instances_are_fresh_trees_named_as_clones()
    {
        // The builder receives the world and passes it to each object, so the tree is made in the
        // world that instantiates it. It runs anew for each instance, which is why two instances
        // share no objects.
        var template = new Template("Tree", w =>
        {
            var root = new GameObject("Tree", w);
            new GameObject("Leaf", w).Transform.SetParent(root.Transform);
            return root;
        });
        var a = _host.World.Instantiate(template);
        var b = _host.World.Instantiate(template);
        Assert.NotSame(a, b);
        Assert.Equal("Tree(Clone)", a.Name);
        // Only the root's name gets the clone suffix checked above; the child is still found under
        // its plain name.
        Assert.NotNull(b.Transform.Find("Leaf"));
    }

    [Fact]
    public void A_template_built_switched_off_wakes_only_when_first_switched_on_and_its_children_stay_on()
    {
        var template = new Template("Tree", w =>
        {
            var root = new GameObject("Tree", w);
            var leaf = new GameObject("Leaf", w);
            leaf.Transform.SetParent(root.Transform);
            // The leaf gets its recorder while the tree is being built, so an empty log later
            // shows that the root was already inactive at that point.
            leaf.AddComponent<Recorder>();
            root.AddComponent<Recorder>();
            return root;
        });
        var go = _host.World.InstantiateInactive(template);
        var leaf = go.Transform.Find("Leaf")!.GameObject;
        var recorders = new[] { go.GetComponent<Recorder>()!, leaf.GetComponent<Recorder>()! };
        Assert.Equal("Tree(Clone)", go.Name);
        Assert.False(go.ActiveSelf);
        // Just the root is switched off. The leaf keeps its own flag on, so a single SetActive on
        // the root wakes the whole tree.
        Assert.True(leaf.ActiveSelf);
        _host.Tick(1 / 60f);
        Assert.All(recorders, r => Assert.Empty(r.Calls));

        go.SetActive(true);
        _host.Tick(1 / 60f);
        Assert.All(recorders, r => Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls));
        // The next object made in this world is an ordinary, active one.
        Assert.True(new GameObject("after").ActiveSelf);
    }

    [Fact]
    public void A_template_whose_root_is_not_made_first_is_refused_switched_off_and_the_world_is_left_as_it_was()
    {
        var template = new Template("Backwards", w =>
        {
            // Building switched off relies on the first object made being the root. Here the child
            // comes first, so the wrong object would be the inactive one.
            var child = new GameObject("Child", w);
            var root = new GameObject("Root", w);
            child.Transform.SetParent(root.Transform);
            return root;
        });
        var e = Assert.Throws<InvalidOperationException>(() => _host.World.InstantiateInactive(template));
        Assert.Contains("Backwards", e.Message);
        // A refused build must not leave the world in its switched-off mode, or the next ordinary
        // object would start inactive.
        Assert.True(new GameObject("after").ActiveSelf);
        // The same template works when built active, where the order of creation does not matter.
        Assert.True(_host.World.Instantiate(template).ActiveInHierarchy);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        var go = new GameObject("r");
        // The 270° turn about x points straight along the pole, where many angle triples describe
        // one rotation.
        foreach (var e in new[] { new Vector3(0, 90, 0), new Vector3(30, 45, 10), new Vector3(-90 + 360, 0, 0), new Vector3(10, 200, 350) })
        {
            go.Transform.LocalEulerAngles = e;
            var back = go.Transform.LocalEulerAngles;
            // The rotations are compared instead of the angles, since different triples can mean
            // the same turn. The absolute dot product is used because q and -q are the same
            // rotation.
            var q1 = Mathematics.MathUtil.Euler(e);
            var q2 = Mathematics.MathUtil.Euler(back);
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e} came back as {back}");
        }
    }

    /// <summary>
    /// The tolerance is a distance of 1e-4, which allows for float rounding in rotated positions.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
