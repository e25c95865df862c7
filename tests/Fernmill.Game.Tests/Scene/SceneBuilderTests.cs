/*
 * Checks the world that SceneBuilder.Build produces: its paths, child order, tags, layers,
 * components and sizes. SceneBuilderTests reads one BuiltScene that xUnit shares among its tests,
 * so none of them may change that world. SceneBehaviourTests moves objects and ticks frames, so
 * each of its tests builds a scene in an EngineHost of its own and disposes it afterwards. Many
 * checks reach children by index, which makes the order in which the builder adds them part of
 * what is tested.
 */
using System.Reflection;
using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Xunit.Abstractions;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Scene;

/// <summary>One scene built once and only read by the tests that share it.</summary>
public sealed class BuiltScene
{
    /// <summary>
    /// xUnit runs this once for the test class that takes the fixture and hands the same instance
    /// to each test. An exception here fails all the tests that depend on the fixture.
    /// </summary>
    public BuiltScene()
    {
        World = new World();
        // Loaded ahead of the build, the same order SceneBehaviourTests keeps, so that the table
        // is in place for whatever the build reads from it.
        TruckTable.Load(Support.RepoPaths.Content);
        SceneBuilder.Build(World);
    }

    public World World { get; }

    /// <summary>
    /// Turns a null from Find into a failure that names the path, so callers can chain on the
    /// result without a null check.
    /// </summary>
    public GameObject Get(string path) => World.Find(path) ?? throw new Xunit.Sdk.XunitException($"no scene object at \"{path}\"");
}

/// <summary>
/// xUnit creates a new instance of this class for each test case but passes in the same BuiltScene,
/// so a change made to the scene by one test would leak into the others.
/// </summary>
public sealed class SceneBuilderTests(BuiltScene scene, ITestOutputHelper output) : IClassFixture<BuiltScene>
{
    /// <summary>The path constants of <paramref name="holder"/>, read by reflection so that a path added there is checked too
    /// (a constant named "...Name" is a part's name that paths are made of).</summary>
    private static string[] PathsOf(Type holder) =>
        holder.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Name", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();

    /// <summary>
    /// Read from the type alone, before any scene exists. GetFields does not return the fields of
    /// nested classes, so the relative paths in those are not cases here; the tests below resolve
    /// them against their own parent.
    /// </summary>
    public static TheoryData<string> ScenePathCases => new(PathsOf(typeof(ScenePaths)));

    /// <summary>
    /// Get throws when the path is missing, so the call itself is the assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenePathCases))]
    public void Every_path_the_game_looks_up_exists(string path) => scene.Get(path);

    [Fact]
    public void Every_vehicle_has_the_parts_the_game_looks_up_and_the_trucks_and_the_walker_their_own()
    {
        // Missing parts are gathered and asserted once at the end, so that one failure lists all
        // of them.
        var missing = new List<string>();
        foreach (var name in ScenePaths.Vehicles)
        {
            var vehicle = scene.Get(ScenePaths.Home + "/" + name).Transform;
            // The walking driver is the vehicle named "-1" and takes WalkerParts; any other name
            // takes TruckParts. Both kinds must also have the shared VehicleParts.
            var own = name == "-1" ? typeof(ScenePaths.WalkerParts) : typeof(ScenePaths.TruckParts);
            foreach (var path in PathsOf(typeof(ScenePaths.VehicleParts)).Concat(PathsOf(own)))
                if (vehicle.Find(path) == null) missing.Add(name + "/" + path);
            // Only the walker goes on to the leaf check.
            if (name != "-1") continue;
            // The leaf is found by its tag and not by a path, and LeafParts are then resolved
            // relative to it. Without a leaf, the missing tag is reported instead of its parts.
            var leaf = Tagged(vehicle, VehicleBuilder.LeafTag);
            if (leaf == null) missing.Add(name + ": a part tagged " + VehicleBuilder.LeafTag);
            else missing.AddRange(PathsOf(typeof(ScenePaths.LeafParts)).Where(p => leaf.Find(p) == null).Select(p => name + "/" + leaf.Name + "/" + p));
        }
        Assert.Empty(missing);

        // Depth-first search in child order: a tagged child is returned before its own descendants
        // are looked at, and t itself is not tested. The result is null when no descendant has the
        // tag.
        static Transform? Tagged(Transform t, string tag)
        {
            foreach (var child in t.Children)
                if ((child.GameObject.CompareTag(tag) ? child : Tagged(child, tag)) is { } hit) return hit;
            return null;
        }
    }

    [Fact]
    public void Every_store_has_the_parts_the_game_looks_up()
    {
        // The stores are derived from the constants: a path one level below Trigger counts, so
        // "Trigger/BugStore" is taken while "Trigger/BugStore/Target" has two slashes and is not.
        // The island edge trigger also sits at that level but is left out, so StoreParts are not
        // demanded of it.
        var stores = PathsOf(typeof(ScenePaths))
            .Where(p => p.StartsWith(ScenePaths.Trigger + "/", StringComparison.Ordinal) && p.Count(c => c == '/') == 1 && p != ScenePaths.EnterOrLeaveTriger)
            .ToList();
        // Guards the filter above: if it matched nothing, the check below would pass on an empty
        // list.
        Assert.Contains(ScenePaths.NextLevelStore, stores);
        var missing = stores.SelectMany(s => PathsOf(typeof(ScenePaths.StoreParts)).Where(p => scene.Get(s).Transform.Find(p) == null).Select(p => s + "/" + p));
        Assert.Empty(missing);
    }

    /// <summary>A class of relative paths added to <see cref="ScenePaths"/> needs a test that says what it is relative to.</summary>
    [Fact]
    public void Every_class_of_relative_paths_is_checked()
    {
        // A new public class nested in ScenePaths fails this test until it is added here, which
        // should happen together with a test that resolves its paths.
        Type[] checkedHere = [typeof(ScenePaths.VehicleParts), typeof(ScenePaths.TruckParts), typeof(ScenePaths.WalkerParts),
            typeof(ScenePaths.LeafParts), typeof(ScenePaths.StoreParts)];
        // Both sides are sorted because reflection promises no order, and only the simple names
        // are compared.
        Assert.Equal(checkedHere.Select(t => t.Name).Order(), typeof(ScenePaths).GetNestedTypes().Select(t => t.Name).Order());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("4")]
    public void Each_truck_has_the_parts_its_controller_reaches_by_path(string name)
    {
        // These paths are written out and not taken from ScenePaths, so changing a constant and
        // the builder together still fails here.
        var truck = scene.Get("Home/" + name);
        Assert.Equal("Player", truck.Tag);
        // Child 0 is reached by index, so the renderer must stay on the first child whatever that
        // child is called.
        Assert.NotNull(truck.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>());
        foreach (var path in new[] { "che/Wheels", "che/Cuts", "che/sawtooth", "che/Peoples", "che/Seeds/Pos", "Player", "Player/youtong", "Tracks", "LookPoint" })
            Assert.True(truck.Transform.Find(path) != null, $"truck {name} lacks \"{path}\"");
        Assert.Equal(4, truck.Transform.Find("che/Wheels")!.ChildCount);
        // Compared as a sequence, so order counts: the child at index i is named i - 1, for
        // example "2" at index 3.
        Assert.Equal(["-1", "0", "1", "2", "3"], truck.Transform.Find("che/Peoples")!.Children.Select(c => c.Name));
        // The sawtooth has as many children as Cuts has blade groups; AssertBladeGroups checks the
        // same constant on Cuts.
        Assert.Equal(ScenePaths.BladeGroups, truck.Transform.Find("che/sawtooth")!.ChildCount);
        AssertBladeGroups(truck.Transform.Find("che/Cuts")!);
        AssertExhaust(truck.Transform.Find("Player/youtong")!);
        Assert.NotNull(truck.Transform.Find("Tracks")!.GameObject.GetComponent<ParticleSystem>());
    }

    [Fact]
    public void The_walking_driver_has_the_harvester_head_pole_rack_and_effects()
    {
        var walker = scene.Get("Home/-1");
        Assert.Equal("Player", walker.Tag);
        Assert.NotNull(walker.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>());
        // Searched through all depths by tag, so a second part tagged "Leaf" anywhere under the
        // walker fails the next assertion.
        var leaves = Descendants(walker.Transform).Where(t => t.GameObject.Tag == "Leaf").ToList();
        // Assert.Single returns the one element it found, which the checks below use as the root
        // for the blade paths.
        var leaf = Assert.Single(leaves);
        Assert.Equal("che", leaf.Name);
        Assert.NotNull(leaf.Find("Cut/Sphere"));
        AssertBladeGroups(leaf.Find("Cuts")!);
        Assert.NotNull(walker.Transform.Find("che/Wheels"));
        Assert.NotNull(walker.Transform.Find("Player/gan/gan"));
        AssertExhaust(walker.Transform.Find("Player/youtong")!);
        // Exactly one part under Player may carry the "Seeds" tag; a duplicate fails as surely as
        // a missing one.
        Assert.Single(Descendants(walker.Transform.Find("Player")!), t => t.GameObject.Tag == "Seeds");
        var effects = walker.Transform.Find("Effects")!;
        Assert.Equal(5, effects.ChildCount);
        Assert.All(effects.Children, e => Assert.NotNull(e.GameObject.GetComponent<ParticleSystem>()));
        Assert.NotNull(walker.Transform.Find("Power")!.GameObject.GetComponent<ParticleSystem>());
        foreach (var path in new[] { "FootPrint", "LookPoint" }) Assert.NotNull(walker.Transform.Find(path));
    }

    [Fact]
    public void Home_holds_the_vehicles_first_then_exactly_four_other_children()
    {
        var home = scene.Get("Home").Transform;
        var names = home.Children.Select(c => c.Name).ToList();
        // The vehicles are taken to be all children but the last four and must match
        // ScenePaths.Vehicles in order. With six names in that list, Home would need ten children,
        // and a fifth extra child would shift the split and fail here.
        Assert.Equal(ScenePaths.Vehicles, names.Take(home.ChildCount - 4));
        Assert.All(home.Children.Take(home.ChildCount - 4), v => Assert.Equal("Player", v.GameObject.Tag));
        // The last four are told from the vehicles by tag as well as by position. Three of them
        // are also checked by name, though not in a fixed order.
        Assert.All(home.Children.Skip(home.ChildCount - 4), c => Assert.NotEqual("Player", c.GameObject.Tag));
        Assert.Contains("InitPos", names);
        Assert.Contains("Scene", names);
        Assert.Contains("Arrows", names);
        // One vehicle shows at a time; the game picks which.
        Assert.Single(home.Children.Take(home.ChildCount - 4), v => v.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_base_smoke_effect_has_exactly_two_particle_effects_that_wait_to_be_played()
    {
        var smoke = scene.Get(ScenePaths.SmokeEffect).Transform;
        Assert.Equal(2, smoke.ChildCount);
        // Assert.All passes on an empty collection, so the count above is what makes sure there is
        // something to check.
        Assert.All(smoke.Children, c =>
        {
            var p = c.GameObject.GetComponent<ParticleSystem>();
            Assert.NotNull(p);
            Assert.False(p.PlayOnAwake);
        });
    }

    [Theory]
    [InlineData("Home/Scene/base2/GasStation")]
    [InlineData("Home/Scene/base2/Museum")]
    public void Unlockable_buildings_carry_a_renderer_and_an_effect_on_child_0(string path)
    {
        // The building carries the renderer itself, while the effect is reached as child 0, so
        // another child must not be added in front of it.
        var building = scene.Get(path);
        Assert.NotNull(building.GetComponent<MeshRenderer>());
        Assert.NotNull(building.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>());
    }

    /// <summary>
    /// Each level map is a layout by child index: 0 is the picture, 1 the island, 2 the grass
    /// plane, and from 3 on come the obstacles. Inserting a child before index 3 breaks the lookups
    /// below.
    /// </summary>
    [Fact]
    public void Map_holds_twenty_level_maps_with_picture_grass_plane_and_cornered_obstacles()
    {
        var map = scene.Get("Map").Transform;
        Assert.Equal(20, map.ChildCount);
        Assert.Single(map.Children, c => c.GameObject.ActiveSelf);
        foreach (var levelMap in map.Children)
        {
            // Only the three fixed children are required; a map without obstacles passes, because
            // Skip(3) then yields nothing.
            Assert.True(levelMap.ChildCount >= 3);
            var picture = levelMap.GetChild(0);
            Assert.NotNull(picture.GameObject.GetComponent<SpriteRenderer>());
            // No step child: the default sampling step; a child would have to be named with a number.
            Assert.All(picture.Children, c => Assert.True(int.TryParse(c.Name, out _)));

            var grass = levelMap.GetChild(2);
            Assert.Equal(SceneLayers.Grass, grass.GameObject.Layer);
            var grassRenderer = grass.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(ShaderKind.Grass, grassRenderer.Material!.Shader);
            Assert.NotNull(grass.GetChild(0).GameObject.GetComponent<SpriteRenderer>());

            // The plane covers the field: from the picture's corner, FieldSize along +x and +z.
            var fieldMin = picture.Position;
            // The picture's position is taken as the field's smallest corner and not its centre,
            // so the opposite corner is one FieldSize further along X and Z at the same height.
            var fieldMax = fieldMin + new Vector3(SceneLayout.FieldSize, 0, SceneLayout.FieldSize);
            var plane = grassRenderer.WorldBounds;
            // The last argument is a number of decimal places, so the edges must agree when
            // rounded to three of them.
            Assert.Equal(fieldMin.X, plane.Min.X, 3);
            Assert.Equal(fieldMin.Z, plane.Min.Z, 3);
            Assert.Equal(fieldMax.X, plane.Max.X, 3);
            Assert.Equal(fieldMax.Z, plane.Max.Z, 3);

            // The four corners are tested against the island's triangles and not its bounds,
            // because a rounded or cut outline can miss a corner that its bounding box still
            // contains.
            var island = levelMap.GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
            foreach (var corner in new[] { fieldMin, fieldMax, new Vector3(fieldMin.X, 0, fieldMax.Z), new Vector3(fieldMax.X, 0, fieldMin.Z) })
                Assert.True(OnIslandTop(island, corner), $"{levelMap.Name}: field corner {corner} is off the island's grass");

            foreach (var obstacle in levelMap.Children.Skip(3))
            {
                // An obstacle is a rectangle given by two children: child 0 holds the smaller X
                // and Z, child 1 the larger.
                Assert.Equal(2, obstacle.ChildCount);
                var c0 = obstacle.GetChild(0).Position;
                var c1 = obstacle.GetChild(1).Position;
                // The comparison is strict on both axes, so corners (2, 3) and (4, 3) fail: that
                // rectangle has no depth in Z.
                Assert.True(c0.X < c1.X && c0.Z < c1.Z, $"{levelMap.Name}/{obstacle.Name}: child 0 is not the smaller corner");
                // Touching the field's border is allowed; crossing it is not.
                Assert.True(c0.X >= fieldMin.X && c1.X <= fieldMax.X && c0.Z >= fieldMin.Z && c1.Z <= fieldMax.Z, $"{obstacle.Name} lies outside the field");
            }
        }
    }

    [Fact]
    public void Store_triggers_sit_on_layer_9_with_their_target_point_and_camera_position()
    {
        var triggers = scene.Get("Trigger").Transform;
        // The expected names are compared in order, so moving a store among its siblings fails
        // even when all of them are present.
        Assert.Equal(
            ["RecycleStore", "BugStore", "HandBookStore", "PetrolStation", "UpgradeStore", "FactoryStore", "NextLevelStore", "EnterOrLeaveTriger"],
            triggers.Children.Select(c => c.Name));
        foreach (var store in triggers.Children)
        {
            Assert.Equal(SceneLayers.Store, store.GameObject.Layer);
            Assert.NotNull(store.Find("Target/Point"));
            var cam = store.Find("CameraUsePos")!;
            // A positive dot product only means that the store lies less than 90 degrees off the
            // camera's forward; it does not demand an exact aim.
            Assert.True(Vector3.Dot(cam.Forward, store.Position - cam.Position) > 0, $"{store.Name}'s camera looks away from it");
        }
        var gate = triggers.Find("NextLevelStore")!;
        // Only the gate's own active flag is read, so the effect must be switched off itself and
        // not merely hidden by an inactive parent.
        Assert.False(gate.Find("Effect")!.GameObject.ActiveSelf);
        var edge = triggers.Find("EnterOrLeaveTriger")!;
        Assert.True(Vector3.Dot(edge.Forward, SceneLayout.IslandCentre - edge.Position) > 0, "the island edge's forward must point into the island");
    }

    [Fact]
    public void Each_store_trigger_stands_in_front_of_its_building_and_the_gate_by_the_gate()
    {
        // Pairs each trigger with the building it serves. The island edge trigger has no building
        // and is not listed.
        foreach (var (store, building) in new[]
                 {
                     ("RecycleStore", "Home/Scene/Other/sell"), ("UpgradeStore", "Home/Scene/Other/upgrade"), ("BugStore", "Home/Scene/Other/shop"),
                     ("FactoryStore", "Home/Scene/Other/factory"), ("HandBookStore", "Home/Scene/base2/Museum"), ("PetrolStation", "Home/Scene/base2/GasStation"),
                     ("NextLevelStore", "Home/Scene/Other/gate"),
                 })
        {
            var s = scene.Get("Trigger/" + store).Transform.Position;
            var b = scene.Get(building).Transform.Position;
            Assert.Equal(b.X, s.X, 3);
            // The trigger may stand level with the building's origin or up to one unit nearer in
            // Z: for a building at Z 5 the trigger must lie between 4 and 5.
            Assert.InRange(b.Z - s.Z, 0f, 1f);
        }
    }

    [Fact]
    public void The_main_camera_looks_down_about_50_degrees_at_the_parked_vehicle_and_the_island()
    {
        var cam = Camera.Main ?? scene.Get(ScenePaths.MainCamera).GetComponent<Camera>()!;
        Assert.Equal("MainCamera", cam.GameObject.Tag);
        // For a forward vector of length 1, Y is minus the sine of the downward pitch: a Y of
        // -0.766 gives asin(0.766), about 50 degrees.
        var pitch = MathF.Asin(-cam.Transform.Forward.Y) * 180 / MathF.PI;
        Assert.InRange(pitch, 45f, 55f);
        // X and Y are fractions of the view. Z must be positive as well, since a point behind the
        // camera can still project to fractions inside the range.
        var vehicle = cam.WorldToViewportPoint(scene.Get("Home/InitPos").Transform.Position);
        Assert.True(vehicle.Z > 0 && vehicle.X is > 0.3f and < 0.7f && vehicle.Y is > 0.1f and < 0.6f, $"parked vehicle at {vehicle}");
        // Three units short of the island's centre in Z, at X 0. Only its depth and height in the
        // view are checked, not its horizontal place.
        var islandEdge = cam.WorldToViewportPoint(new Vector3(0, 0, SceneLayout.IslandCentre.Z - 3));
        Assert.True(islandEdge.Z > 0 && islandEdge.Y is > 0f and < 1f, $"the island's near part at {islandEdge}");
        var ui = scene.Get(ScenePaths.CameraUI).GetComponent<Camera>();
        Assert.NotNull(ui);
        Assert.NotNull(scene.World.FindObjectOfType<Light>());
        Assert.Equal(ShaderKind.Water, scene.Get(ScenePaths.Water).GetComponent<MeshRenderer>()!.Material!.Shader);
    }

    [Fact]
    public void The_guidance_arrow_has_its_visible_arrow_on_child_0_hidden_at_first()
    {
        // The outer object is a holder and child 0 is what gets drawn, so the hidden state is
        // expected on the child.
        var arrow = scene.Get("Arrow").Transform.GetChild(0);
        Assert.NotNull(arrow.GameObject.GetComponent<MeshRenderer>());
        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.True(scene.Get("Home/Arrows").Transform.ChildCount > 0);
    }

    [Fact]
    public void Identical_objects_share_their_mesh_and_material()
    {
        // Blades are picked by the name prefix "Saw" at any depth under Home, which covers all the
        // vehicles at once.
        var blades = Descendants(scene.Get("Home").Transform)
            .Where(t => t.Name.StartsWith("Saw", StringComparison.Ordinal))
            .Select(t => t.GameObject.GetComponent<MeshRenderer>()!).ToList();
        // Shows that the name search still finds the blades; with only a few matches the sharing
        // checks below would prove little.
        Assert.True(blades.Count > 5000);
        Assert.Single(blades.Select(b => b.Mesh).Distinct());
        Assert.Single(blades.Select(b => b.Material).Distinct());
        var wheels = Enumerable.Range(0, 5).SelectMany(i => scene.Get($"Home/{i}/che/Wheels").Transform.Children).Select(w => w.GameObject.GetComponent<MeshRenderer>()!).ToList();
        // Mesh and material are compared as a pair, so the wheels of all five trucks must agree on
        // both.
        Assert.Single(wheels.Select(w => (w.Mesh, w.Material)).Distinct());
    }

    [Fact]
    public void The_static_scene_stays_within_its_triangle_budget()
    {
        // Inactive objects are fetched too and then filtered by ActiveInHierarchy, so the sum
        // holds only what shows with the scene as built.
        var renderers = scene.World.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        var shown = renderers.Where(r => r.GameObject.ActiveInHierarchy).Sum(r => r.Mesh!.TriangleCount);
        // The heaviest vehicle as it would show if the game picked it, with one blade set out.
        var home = scene.Get("Home").Transform;
        // ShownTriangles does not test the active state of the vehicle it is given, so hidden
        // vehicles are measured as if they had been picked.
        var heaviest = home.Children.Take(home.ChildCount - 4).Max(v => ShownTriangles(v));
        var shownVehicle = home.Children.Take(home.ChildCount - 4).Where(v => v.GameObject.ActiveSelf).Sum(ShownTriangles);
        // Swaps the vehicle on show for the heaviest one. With 9000 shown, 2000 of them in the
        // current vehicle and 3500 in the heaviest, the result is 10500.
        var worstCase = shown - shownVehicle + heaviest;
        output.WriteLine($"triangles drawn as built: {shown}; with the heaviest vehicle shown: {worstCase}; heaviest vehicle: {heaviest}");
        // The lower bound catches a scene that came out nearly empty, which an upper limit alone
        // would let pass.
        Assert.InRange(worstCase, 1000, 15000);
    }

    /// <summary>Triangles of the renderers under <paramref name="root"/> that show when it is active.</summary>
    private static int ShownTriangles(Transform root)
    {
        // An inactive child cuts off its whole subtree. The root's own mesh is added at the end
        // and counts as 0 when it has no renderer or mesh.
        var sum = 0;
        foreach (var c in root.Children)
            if (c.GameObject.ActiveSelf) sum += ShownTriangles(c);
        return sum + (root.GameObject.GetComponent<MeshRenderer>()?.Mesh?.TriangleCount ?? 0);
    }

    /// <summary>
    /// Expects three levels under cuts: groups, then sets named after a number, then blades. Trucks
    /// have it at "che/Cuts" and the walker inside its leaf, so both share this check.
    /// </summary>
    private static void AssertBladeGroups(Transform cuts)
    {
        Assert.Equal(ScenePaths.BladeGroups, cuts.ChildCount);
        foreach (var group in cuts.Children)
        {
            Assert.Equal(ScenePaths.BladeSets, group.Children.Select(c => c.Name));
            foreach (var set in group.Children)
            {
                // The set's name is its blade count, so a set called "3" must have three children;
                // a name that is not a number throws in Parse.
                Assert.Equal(int.Parse(set.Name), set.ChildCount);
                Assert.All(set.Children, blade =>
                {
                    Assert.NotNull(blade.GameObject.GetComponent<MeshRenderer>());
                    Assert.False(blade.Name.StartsWith('z'));
                    Assert.Equal(SceneLayers.Blade, blade.GameObject.Layer);
                });
            }
        }
    }

    /// <summary>
    /// Of the two exhaust effects, child 0 starts active and child 1 inactive, so swapping them
    /// fails even though both are particle systems.
    /// </summary>
    private static void AssertExhaust(Transform youtong)
    {
        Assert.Equal(2, youtong.ChildCount);
        Assert.All(youtong.Children, c => Assert.NotNull(c.GameObject.GetComponent<ParticleSystem>()));
        Assert.True(youtong.GetChild(0).GameObject.ActiveSelf);
        Assert.False(youtong.GetChild(1).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Yields each child before that child's own descendants, lazily and without t itself. Active
    /// state is not filtered, so switched-off parts are found too.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>
    /// Brings the point into the mesh's local space and looks for a flat top triangle that contains
    /// it in X and Z. Height is ignored, which lets callers pass corners at any Y.
    /// </summary>
    private static bool OnIslandTop(MeshRenderer island, Vector3 world)
    {
        var p = island.Transform.InverseTransformPoint(world);
        var m = island.Mesh!;
        // Indices come in threes, one triple per triangle.
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            // Only triangles with all three corners at exactly local Y 0 count as the top; sides
            // and slopes have at least one corner off that plane.
            if (a.Y != 0 || b.Y != 0 || c.Y != 0) continue;
            if (Inside(new(p.X, p.Z), new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z))) return true;
        }
        return false;

        // The cross products tell on which side of each edge q lies; equal signs mean inside. For
        // a (0,0), b (4,0), c (0,4), the point (1,1) gives 4, 8 and 4, so it is inside, while
        // (5,1) gives -8 for the second edge and is outside. Accepting both signs makes the
        // winding irrelevant, and zero counts, so a point on an edge is inside.
        static bool Inside(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
        {
            static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
            var d1 = Cross(b - a, q - a);
            var d2 = Cross(c - b, q - b);
            var d3 = Cross(a - c, q - c);
            return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
        }
    }
}

/// <summary>Scene behaviour that needs frames, on a scene of its own.</summary>
public sealed class SceneBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets a fresh host and world that it may
    /// change freely.
    /// </summary>
    private readonly EngineHost _host = new();

    public SceneBehaviourTests()
    {
        TruckTable.Load(Support.RepoPaths.Content);
        // Built into the host's own world, so that Tick runs the components of this scene.
        SceneBuilder.Build(_host.World);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_bridge_keeps_to_the_base_when_the_base_sails_to_the_next_island()
    {
        var home = _host.World.Find("Home")!.Transform;
        var bridge = _host.World.Find("Scene/bridge")!.Transform;
        // One frame runs before the offset is measured, so the reference is taken after per-frame
        // code has placed the bridge.
        _host.Tick(1 / 60f);
        var offset = bridge.Position - home.Position;
        home.Position += new Vector3(10, 0, 0);
        _host.Tick(1 / 60f);
        // The base moved 10 units along X, so the bridge must have moved by the same amount to
        // keep its offset.
        Assert.True(Vector3.Distance(bridge.Position - home.Position, offset) < 1e-4f);
        // Raising it only turns it about its hinge.
        bridge.LocalEulerAngles = new Vector3(-90, 0, 0);
        _host.Tick(1 / 60f);
        Assert.True(Vector3.Distance(bridge.Position - home.Position, offset) < 1e-4f);
        // A turn of -90 degrees about X takes the forward direction from level to straight up, so
        // its Y comes close to 1. This shows that following the base does not overwrite the
        // rotation.
        Assert.True(bridge.Forward.Y > 0.99f);
    }

    [Fact]
    public void The_water_stays_under_the_camera_wherever_it_goes()
    {
        var water = _host.World.Find("Water")!.Transform;
        var cam = Camera.Main!.Transform;
        // Moved by hand here, not by the virtual cameras.
        cam.GameObject.GetComponent<Fernmill.Engine.Cameras.CameraBrain>()!.Enabled = false;
        // A jump far larger than the allowance below, with a different amount on each axis.
        cam.Position += new Vector3(203, 0, -47);
        _host.Tick(1 / 60f);
        // The water may trail the camera by up to 5 units per axis, with 0.01 for rounding, so it
        // need not follow exactly.
        Assert.InRange(MathF.Abs(water.Position.X - cam.Position.X), 0, 5.01f);
        Assert.InRange(MathF.Abs(water.Position.Z - cam.Position.Z), 0, 5.01f);
        // Only X and Z follow the camera; the height stays at the fixed water level.
        Assert.Equal(SceneLayout.WaterLevel, water.Position.Y, 4);
    }

    [Fact]
    public void Building_twice_gives_each_world_its_own_objects()
    {
        var other = new World();
        // Set after the second world is created, so the final assertion starts from a known value
        // whatever that construction does to Current.
        World.Current = _host.World;
        SceneBuilder.Build(other);
        Assert.NotSame(other.Find("Home"), _host.World.Find("Home"));
        // A build that added its objects to the current world and not to its argument would leave
        // two Home roots here and none in the other world.
        Assert.Single(_host.World.Roots, r => r.Name == "Home");
        Assert.Single(other.Roots, r => r.Name == "Home");
        // The current world is left as it was.
        Assert.Same(_host.World, World.Current);
    }
}
