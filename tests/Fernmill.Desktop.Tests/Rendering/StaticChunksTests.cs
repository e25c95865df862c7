/*
 * Checks that renderers which stand still are baked into one world-space mesh per chunk, leave it
 * when they change and rejoin once they have been still again. The constructor lays out 36 cubes,
 * and Collect plays frames by calling the batcher repeatedly; baking waits for a number of such
 * calls, so tests use Wait + 1 to get past it. A typical test bakes the patch, changes something,
 * collects one frame to see the member leave, then waits again to see it return. DrawnTriangles
 * judges a mesh by triangles that have an area, because members that left may still occupy room in
 * it. The last tests check which shader and which normals suit the fast drawing path.
 */
using System.Numerics;
using Fernmill.Desktop.Rendering;
using Fernmill.Engine;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Desktop.Tests.Rendering;

/// <summary>A 6 × 6 patch of small cubes in one cell, in front of the camera: still renderers baked into a chunk.</summary>
public sealed class StaticChunksTests : IDisposable
{
    /// <summary>
    /// Counted in calls to Collect, not in time: five calls still draw instanced, the sixth draws
    /// the baked mesh.
    /// </summary>
    private const int Wait = 5;
    private readonly EngineHost _host = new();
    private readonly Camera _camera;
    private readonly Mesh _cube = DemoScenes.Cube("small", 0.05f);
    private readonly Material _green = new("green", Color.Green);
    private readonly Material _red = new("red", new Color(1, 0, 0));
    private readonly RendererRegistry _registry;
    private readonly SceneBatcher _batcher = new() { BakeAfterFrames = Wait };
    private readonly List<MeshRenderer> _patch = new();

    public StaticChunksTests()
    {
        InputState.ScreenWidth = 540;
        InputState.ScreenHeight = 960;
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        _camera = go.AddComponent<Camera>();
        // The cubes span x from 0.05 to 0.55, so 0.3 puts the camera in front of their middle.
        go.Transform.Position = new Vector3(0.3f, 0, -10);
        _registry = new RendererRegistry(_host.World);
        // Six columns along x and six rows along z, 0.1 apart. Even indices are green and odd ones
        // red, 18 of each: c7 stands at (0.15, 0, 0.15) and is red. Tests rely on this parity when
        // they pick a member by index.
        for (var i = 0; i < 36; i++) _patch.Add(Add($"c{i}", new Vector3(0.05f + i % 6 * 0.1f, 0, 0.05f + i / 6 * 0.1f), i % 2 == 0 ? _green : _red));
    }

    public void Dispose()
    {
        // The registry was opened on the host's world, so it goes first.
        _registry.Dispose();
        _host.Dispose();
    }

    private MeshRenderer Add(string name, Vector3 at, Material material, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? _cube;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Returns the batches of the last frame; those of earlier frames are dropped. With no frames
    /// it returns an empty list.
    /// </summary>
    private IReadOnlyList<SceneBatch> Collect(int frames = 1)
    {
        IReadOnlyList<SceneBatch> batches = [];
        for (var i = 0; i < frames; i++) batches = _batcher.Collect(_registry, _camera, new Frustum(_camera.ViewMatrix * _camera.ProjectionMatrix));
        return batches;
    }

    /// <summary>
    /// Looked up anew on each use, and fails unless exactly one chunk exists. Tests that expect
    /// several pick theirs by key from All.
    /// </summary>
    private StaticChunk Chunk => Assert.Single(_batcher.Chunks.All);

    [Fact]
    public void Still_renderers_become_one_mesh_in_world_space_in_their_materials_colours()
    {
        Assert.Equal([18, 18], Collect(Wait).Select(b => b.Count)); // instanced while they might still move
        var batch = Assert.Single(Collect());
        Assert.Equal(36, _batcher.Baked);
        Assert.Same(Chunk.Mesh, batch.Mesh);
        // The vertices already hold world positions, so a transform other than identity would move
        // them twice.
        Assert.Equal(Matrix4x4.Identity, batch.Transforms[0]);
        var mesh = Chunk.Mesh;
        Assert.Equal(36 * _cube.TriangleCount, DrawnTriangles(mesh).Count);
        Assert.True(GpuResources.HasFaceNormals(mesh));
        // Members in the order they joined: the first cube's corners around its position, green; the second red.
        var first = mesh.Vertices.Take(_cube.Vertices.Length).ToArray();
        // Adding the position is enough because the cubes are neither rotated nor scaled.
        Assert.Equal(_cube.Vertices.Select(v => v + _patch[0].Transform.Position), first);
        Assert.All(mesh.Colors!.Take(_cube.Vertices.Length), c => Assert.Equal(Color.Green.ToColor32(), c));
        // Both materials fit into one batch because their colours are written into the vertices.
        Assert.All(mesh.Colors!.Skip(_cube.Vertices.Length).Take(_cube.Vertices.Length), c => Assert.Equal(new Color32(255, 0, 0), c));
    }

    /// <summary>
    /// The flag tells whether the changed member is still drawn after the change, and so whether it
    /// is expected to rejoin a chunk.
    /// </summary>
    [Theory]
    [InlineData("move", true)]
    [InlineData("recolour material", true)]
    [InlineData("other material", true)]
    [InlineData("other mesh", true)]
    [InlineData("move its parent", true)]
    [InlineData("switch off and on", true)]
    [InlineData("other layer", true)]
    [InlineData("hide", false)]
    [InlineData("destroy", false)]
    public void A_member_that_changes_leaves_its_chunk_at_once(string change, bool stillDrawn)
    {
        // An odd index, so its material is the red one that 17 others share.
        var r = _patch[7];
        var holder = new GameObject("holder");
        // Done before baking, so that the later change touches the parent alone and the member has
        // to notice it through its parent.
        if (change == "move its parent") r.Transform.SetParent(holder.Transform);
        Collect(Wait + 1);
        Assert.Equal(36, Chunk.Members.Count);
        Assert.Empty(_registry.AwakeList); // nothing changes: the batcher has no renderer to look at
        switch (change)
        {
            case "move": r.Transform.Position += new Vector3(0, 0.2f, 0); break;
            case "move its parent": holder.Transform.Position += new Vector3(0, 0.2f, 0); break;
            case "switch off and on":
                // The state is the same again before the next frame, yet the member is still
                // expected to leave its chunk.
                r.Enabled = false;
                r.Enabled = true;
                break;
            case "other layer": r.GameObject.Layer = 3; break;
            case "recolour material": r.Material!.Color = Color.Blue; break;
            case "other material": r.Material = new Material("blue", Color.Blue); break;
            case "other mesh": r.Mesh = DemoScenes.Cube("other", 0.05f); break;
            case "hide": r.GameObject.SetActive(false); break;
            case "destroy": _host.World.DestroyImmediate(r.GameObject); break;
        }
        // A single frame: the change must show at once, long before the member could be baked
        // again.
        var batches = Collect();
        if (change == "recolour material")
        {
            // Every member with that material leaves: 18 of them, drawn instanced with their new colour.
            Assert.Equal(18, Chunk.Members.Count);
            Assert.Equal(18, Assert.Single(batches, b => b.Material == _red).Count);
            return;
        }
        Assert.Equal(35, Chunk.Members.Count);
        Assert.Equal(35 * _cube.TriangleCount, DrawnTriangles(Chunk.Mesh).Count);
        // For the moves this looks at the new place, since the position is read after the change;
        // a cube left behind at the old place would show in the triangle count above.
        Assert.DoesNotContain(DrawnTriangles(Chunk.Mesh), t => Vector3.Distance(t.Centre, r.Transform.Position) < 0.05f);
        // A member that is still drawn is awake again and waits to be baked; a hidden or destroyed
        // one is not looked at any more.
        Assert.Equal(stillDrawn ? 1 : 0, _registry.AwakeList.Count);
        // What is not drawn from the chunk's mesh is drawn instanced, and that may only be the
        // changed member.
        var dynamic = batches.Where(b => b.Mesh != Chunk.Mesh).ToList();
        if (stillDrawn) Assert.Equal(GlConventions.ToRaylib(r.Transform.LocalToWorld), Assert.Single(dynamic).Transforms[0]);
        else Assert.Empty(dynamic);

        // Standing still again, it goes back in, where it is now.
        Collect(Wait + 1);
        // The layer is part of a chunk's key, so this member cannot return to its old chunk.
        if (change == "other layer")
        {
            // Its own chunk now, too small to bake: drawn with the instanced batches.
            Assert.Equal(35, Assert.Single(_batcher.Chunks.All, c => c.Key.Layer == 0).Members.Count);
            Assert.Same(r, Assert.Single(Assert.Single(_batcher.Chunks.All, c => c.Key.Layer == 3).Members).Entry.Renderer);
            return;
        }
        Assert.Equal(stillDrawn ? 36 : 35, Chunk.Members.Count);
        Assert.Equal((stillDrawn ? 36 : 35) * _cube.TriangleCount, DrawnTriangles(Chunk.Mesh).Count);
        // The count of 36 alone would also hold if the member had been put back at its old place.
        if (change == "move")
            Assert.Equal(_cube.TriangleCount, DrawnTriangles(Chunk.Mesh).Count(t => Vector3.Distance(t.Centre, r.Transform.Position) < 0.05f));
    }

    /// <summary>
    /// Here the change is made to a mesh or to the batcher's hidden set, not to a renderer, so the
    /// members have to be found through the mesh they share.
    /// </summary>
    [Theory]
    [InlineData("edit the mesh")]
    [InlineData("hide the mesh")]
    [InlineData("show it again")]
    public void Changes_to_what_the_members_share_reach_every_baked_one(string change)
    {
        var other = DemoScenes.Cube("other", 0.05f);
        _batcher.Chunks.MinMembers = 8; // the 24 left are baked on their own
        // Every third index, which mixes colours: 0, 6, 12 and so on are green, 3, 9, 15 and so on
        // are red, 6 of each.
        for (var i = 0; i < 36; i += 3) _patch[i].Mesh = other; // 12 members share "other", 24 the small cube
        // Hidden before the first frame, so these 12 have never been baked when they are shown
        // later.
        if (change == "show it again") _batcher.HiddenMeshes.Add(other);
        Collect(Wait + 1);
        Assert.Equal(change == "show it again" ? 24 : 36, Chunk.Members.Count);
        var moved = new Vector3(0, 0.3f, 0);
        switch (change)
        {
            // Only the vertices move, up by 0.3; the renderers keep their positions, so the
            // batcher cannot learn of it from a transform.
            case "edit the mesh": other.Set([.. other.Vertices.Select(v => v + moved)], other.Indices, other.Normals); break;
            case "hide the mesh": _batcher.HiddenMeshes.Add(other); break;
            case "show it again": _batcher.HiddenMeshes.Remove(other); break;
        }
        var batches = Collect();
        var sharing = _patch.Where(r => r.Mesh == other).ToList();
        // The same number by different ways: for an edit or a hide 12 of 36 have left, for a show
        // the 12 have not joined yet.
        Assert.Equal(24, Chunk.Members.Count);
        Assert.Equal(24 * _cube.TriangleCount, DrawnTriangles(Chunk.Mesh).Count);
        // The 12 have two materials and so may come in more than one batch, hence the sum below.
        var own = batches.Where(b => b.Mesh == other).ToList();
        if (change == "hide the mesh") Assert.Empty(own);
        else Assert.Equal(12, own.Sum(b => b.Count));

        // Baked again: the chunk holds the edited shape where the members stand.
        Collect(Wait + 1);
        var expected = change == "hide the mesh" ? 24 : 36;
        Assert.Equal(expected, Chunk.Members.Count);
        Assert.Equal(expected * _cube.TriangleCount, DrawnTriangles(Chunk.Mesh).Count);
        var offset = change == "edit the mesh" ? moved : Vector3.Zero;
        // Counts the triangles around each of the 12: a full cube where the mesh now puts it, or
        // none if it is hidden.
        Assert.All(sharing, r => Assert.Equal(change == "hide the mesh" ? 0 : other.TriangleCount,
            DrawnTriangles(Chunk.Mesh).Count(t => Vector3.Distance(t.Centre, r.Transform.Position + offset) < 0.05f)));
    }

    [Fact]
    public void Small_on_screen_a_chunk_draws_its_members_distant_forms_and_follows_their_changes()
    {
        // Half the patch "leaves" with a one-triangle distant form, half "stems" whose distant form draws nothing.
        var tiny = new Mesh("tiny");
        tiny.Set([new(0, 0, 0), new(0, 0.02f, 0), new(0.02f, 0, 0)], [0, 1, 2], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        var leaf = DemoScenes.Cube("leaf", 0.05f);
        leaf.DistantForm = tiny;
        var stem = DemoScenes.Cube("stem", 0.02f);
        // An empty mesh as distant form: from afar the stems add no triangles, though up close
        // they are drawn in full.
        stem.DistantForm = new Mesh("nothing");
        for (var i = 0; i < 36; i++) _patch[i].Mesh = i % 2 == 0 ? leaf : stem;
        // At 10 units a unit is about 100 pixels high on this screen, at 40 about 26.
        _batcher.Chunks.DistantBelowPixelsPerUnit = 50;
        // Near and distant forms are baked into separate chunks, told apart by the form in their
        // key.
        Collect(Wait + 1);
        var near = Assert.Single(_batcher.Chunks.All, c => c.Key.Form == ChunkForm.Near);
        var far = Assert.Single(_batcher.Chunks.All, c => c.Key.Form == ChunkForm.Distant);
        // 36 members, not twice that, although both forms have their chunk.
        Assert.Equal(36, _batcher.Baked);

        // Moves the camera, plays one frame and checks which form is drawn and with how many
        // triangles. The stems count only matters up close, because from afar each leaf is one
        // triangle and each stem none.
        void Look(float z, int leaves, int stems)
        {
            _camera.Transform.Position = new Vector3(0.3f, 0, z);
            var batch = Assert.Single(Collect());
            // Pixels per unit shrink with distance: about 100 at 10 units gives 50, the limit set
            // above, at about 20.
            var distant = z < -20;
            Assert.Same(distant ? far.Mesh : near.Mesh, batch.Mesh);
            Assert.Equal(distant ? 1 : 0, _batcher.Distant);
            var triangles = DrawnTriangles(batch.Mesh);
            Assert.Equal(distant ? leaves : leaves * leaf.TriangleCount + stems * stem.TriangleCount, triangles.Count);
            // First is a position in the index array, so a third of it is the triangle's number,
            // which must lie below the number the batch draws.
            Assert.All(triangles, t => Assert.True(t.First / 3 < batch.DrawnTriangles)); // all within the part drawn
        }

        Look(-10, 18, 18);
        Look(-40, 18, 0);
        // Cut while far away: gone from the distant forms, and from the full ones when the camera comes back.
        var cut = _patch[4];
        // An even index and so a leaf, whose loss shows in both forms; a stem's would change
        // nothing from afar.
        cut.GameObject.SetActive(false);
        Look(-40, 17, 0);
        Assert.DoesNotContain(DrawnTriangles(far.Mesh), t => Vector3.Distance(t.Centre, cut.Transform.Position) < 0.05f);
        Look(-10, 17, 18);
        Assert.DoesNotContain(DrawnTriangles(near.Mesh), t => Vector3.Distance(t.Centre, cut.Transform.Position) < 0.05f);
        // Moved while far away: its distant form is drawn where it is now.
        var moved = _patch[6];
        Look(-40, 17, 0);
        moved.Transform.Position += new Vector3(0, 0.3f, 0);
        Collect(Wait + 1);
        Look(-40, 17, 0);
        // One match, since the distant form of a leaf is a single triangle.
        Assert.Single(DrawnTriangles(far.Mesh), t => Vector3.Distance(t.Centre, moved.Transform.Position) < 0.05f);
        // Grown again.
        cut.GameObject.SetActive(true);
        Collect(Wait + 1);
        Look(-40, 18, 0);
        Look(-10, 18, 18);
    }

    [Fact]
    public void Members_leave_and_come_back_in_place_and_only_their_part_of_the_mesh_changes()
    {
        var batch = Assert.Single(Collect(Wait + 1));
        // Taken after the first bake, so that the loop below can prove that leaving and returning
        // causes no rebuild.
        var rebuilds = _batcher.Chunks.Rebuilds;
        var mesh = Chunk.Mesh;
        // Kept to compare by reference later: the same array at the end means that the changes
        // were written in place.
        var arrays = mesh.Vertices;
        // The spare room after the members is not drawn.
        Assert.True(mesh.TriangleCount > 36 * _cube.TriangleCount);
        Assert.Equal(36 * _cube.TriangleCount, batch.DrawnTriangles);
        // Cut and grown again, over and over (a harvested field): a plant leaves, another one comes back.
        for (var round = 0; round < 20; round++)
        {
            var r = _patch[round % 36];
            var before = mesh.Version;
            r.GameObject.SetActive(false);
            Collect();
            // Asks what has changed since the version noted before the member left. One cube's
            // vertices and no indices means that the member was folded to nothing: its triangles
            // stay listed but have no area, which is why DrawnTriangles does not count them.
            Assert.True(mesh.TryGetChangesSince(before, out var vertices, out var indices));
            Assert.Equal(_cube.Vertices.Length, vertices.Count);
            Assert.True(indices.IsEmpty);
            Assert.Equal(35 * _cube.TriangleCount, DrawnTriangles(mesh).Count);
            Assert.DoesNotContain(DrawnTriangles(mesh), t => Vector3.Distance(t.Centre, r.Transform.Position) < 0.05f);

            r.GameObject.SetActive(true);
            Collect(Wait + 1);
            Assert.Equal(36 * _cube.TriangleCount, DrawnTriangles(mesh).Count);
            // A full cube at its own place, so the returning member did not just fill the room
            // somewhere else.
            Assert.Equal(_cube.TriangleCount, DrawnTriangles(mesh).Count(t => Vector3.Distance(t.Centre, r.Transform.Position) < 0.05f));
        }
        Assert.Equal(rebuilds, _batcher.Chunks.Rebuilds);
        Assert.Same(arrays, mesh.Vertices);

        // More newcomers than the spare room holds (two of them a single triangle): the chunk is built again with all of them.
        var triangle = new Mesh("triangle");
        triangle.Set([new(0, 0, 0), new(0, 0.02f, 0), new(0.02f, 0, 0)], [0, 1, 2], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        // A grid of its own, at least 0.3 above the patch, so that the distance checks don't pick
        // up cubes of the patch. The first two use the single triangle, the others the small cube.
        var extra = Enumerable.Range(0, 30).Select(i => Add($"n{i}", new Vector3(0.02f + i % 6 * 0.1f, 0.3f + i / 6 * 0.1f, 0.02f), _green, i < 2 ? triangle : null)).ToList();
        Collect(Wait + 1);
        Assert.True(_batcher.Chunks.Rebuilds > rebuilds);
        // The 36 of the patch and 30 newcomers: 64 cubes and 2 single triangles.
        Assert.Equal(66, Chunk.Members.Count);
        Assert.Equal(64 * _cube.TriangleCount + 2, DrawnTriangles(mesh).Count);
        Assert.All(extra, r => Assert.Equal(r.Mesh!.TriangleCount, DrawnTriangles(mesh).Count(t => Vector3.Distance(t.Centre, r.Transform.Position) < 0.05f)));

        // Folded members still cost their triangles' setup: once a third of the used ones are folded, the chunk is packed again.
        rebuilds = _batcher.Chunks.Rebuilds;
        foreach (var r in _patch.Take(21)) _host.World.DestroyImmediate(r.GameObject);
        Collect();
        Assert.Equal(rebuilds, _batcher.Chunks.Rebuilds); // 21 of 64 cubes: not yet
        // The 22nd tips it: 21 of 64 is 32.8 percent, 22 of 64 is 34.4.
        _host.World.DestroyImmediate(_patch[21].GameObject);
        Collect();
        Assert.Equal(rebuilds + 1, _batcher.Chunks.Rebuilds);
        // 64 - 22 cubes and the two triangles. That the batch draws no more than the triangles
        // with an area shows that the folded ones are gone from the mesh.
        Assert.Equal(42 * _cube.TriangleCount + 2, Chunk.Batch.DrawnTriangles);
        Assert.Equal(42 * _cube.TriangleCount + 2, DrawnTriangles(mesh).Count);
    }

    /// <summary>The triangles of <paramref name="mesh"/> with an area (folded members and spare room have none), by centre.</summary>
    private static List<(Vector3 Centre, int First)> DrawnTriangles(Mesh mesh)
    {
        var drawn = new List<(Vector3, int)>();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // First is where the triangle starts in the index array, in steps of three.
        for (var t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
            // The length of the cross product is twice the area. Half a face of a 0.05 cube gives
            // 0.0025, squared 6.25e-6, far above the limit, while a folded triangle gives about
            // zero.
            if (Vector3.Cross(b - a, c - a).LengthSquared() > 1e-14f) drawn.Add(((a + b + c) / 3, t));
        }
        return drawn;
    }


    /// <summary>
    /// The renderers are changed before the first frame, so none has been in a baked chunk when the
    /// wait begins.
    /// </summary>
    [Theory]
    [InlineData("transparent")]
    [InlineData("textured")]
    [InlineData("smooth normals")]
    [InlineData("many vertices")]
    [InlineData("water")]
    public void Some_renderers_are_never_baked(string kind)
    {
        foreach (var r in _patch)
        {
            switch (kind)
            {
                case "transparent": r.Material = new Material("glass", new Color(1, 1, 1, 0.5f)); break;
                case "textured": r.Material = new Material("tex", Color.White) { MainTexture = new Texture2D("t", 2, 2) }; break;
                case "smooth normals": r.Mesh = SmoothCube(); break;
                case "many vertices":
                    var b = new MeshBuilder();
                    // Five boxes stacked along y with 24 vertices each make 120, against 24 for a
                    // single box.
                    for (var k = 0; k < 5; k++) b.AddBox(new Vector3(0.05f), transform: Matrix4x4.CreateTranslation(0, k * 0.05f, 0));
                    r.Mesh = b.ToMesh("tower");
                    break;
                case "water": r.Material = new Material("water", Color.Blue, ShaderKind.Water); break;
            }
        }
        var batches = Collect(Wait + 3);
        Assert.Equal(0, _batcher.Baked);
        // Each renderer got a material or a mesh of its own, so the number of batches says little;
        // the sum of their counts shows that all are drawn.
        Assert.Equal(36, batches.Sum(b => b.Count));
    }

    [Fact]
    public void A_chunk_with_few_members_draws_them_instanced_and_follows_the_culling_mask()
    {
        // Leaves indices 30 to 35, three green and three red. They still form a chunk, but one
        // with too few members to bake.
        for (var i = 0; i < 30; i++) _host.World.DestroyImmediate(_patch[i].GameObject);
        var batches = Collect(Wait + 2);
        Assert.Equal(6, Chunk.Members.Count);
        Assert.Equal(0, _batcher.Baked);
        Assert.Equal([3, 3], batches.Select(b => b.Count));

        foreach (var r in _patch.Skip(30)) r.GameObject.Layer = 5;
        Collect(Wait + 2);
        _camera.CullingMask = ~(1 << 5);
        // The mask stops the drawing but not the membership, which is checked next.
        Assert.Empty(Collect());
        Assert.Equal(6, Chunk.Members.Count);
    }

    [Fact]
    public void Opaque_batches_come_near_to_far()
    {
        // The far one's material is the older: an order by material would put it first.
        Add("far", new Vector3(0, 0, 20), _green, DemoScenes.Cube("b"));
        Add("near", new Vector3(0, 0, -5), new Material("new", Color.White), DemoScenes.Cube("a"));
        // After a single frame the patch is still instanced in batches of 18, so a count of 1
        // picks out the two added here.
        var names = Collect().Where(b => b.Count == 1).Select(b => b.Mesh.Name).ToList();
        Assert.Equal(["a", "b"], names);
    }

    /// <summary>
    /// A texture or transparency rules the fast shader out even with face normals. Missing face
    /// normals rule it out for lit materials but not for unlit ones.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.Lit, false, false, true, true)]
    [InlineData(ShaderKind.Lit, false, false, false, false)] // smooth normals: lit per pixel
    [InlineData(ShaderKind.Unlit, false, false, false, true)] // no light, no normals needed
    [InlineData(ShaderKind.Lit, true, false, true, false)]
    [InlineData(ShaderKind.Lit, false, true, true, false)]
    [InlineData(ShaderKind.Water, false, false, true, false)]
    [InlineData(ShaderKind.Grass, false, false, true, false)]
    public void The_fast_shader_takes_only_what_it_draws_alike(ShaderKind kind, bool textured, bool transparent, bool faceNormals, bool fast) =>
        Assert.Equal(fast, SceneRenderer.UsesVertexLighting(kind, textured, transparent, faceNormals));

    [Fact]
    public void Face_normals_are_told_from_shared_inward_and_missing_ones()
    {
        var box = new MeshBuilder();
        box.AddBox(Vector3.One);
        var flat = box.ToMesh("box");
        Assert.True(GpuResources.HasFaceNormals(flat));
        Assert.True(GpuResources.HasFaceNormals(DemoScenes.Cube()));
        Assert.False(GpuResources.HasFaceNormals(SmoothCube()));
        var inward = new Mesh("inward");
        // The same triangles with their normals turned round, so each normal points against its
        // face's winding.
        inward.Set(flat.Vertices, flat.Indices, flat.Normals.Select(n => -n).ToArray());
        Assert.False(GpuResources.HasFaceNormals(inward));
        Assert.False(GpuResources.HasFaceNormals(new Mesh("empty")));
        // A degenerate triangle has no face to disagree with.
        var sliver = new Mesh("sliver");
        // The box has 24 vertices, so the three added ones have indices 24 to 26. They coincide,
        // which makes a triangle without area, whose normal can be anything.
        sliver.Set([.. flat.Vertices, Vector3.Zero, Vector3.Zero, Vector3.Zero], [.. flat.Indices, 24, 25, 26], [.. flat.Normals, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);
        Assert.True(GpuResources.HasFaceNormals(sliver));
    }

    /// <summary>A cube of eight shared corners: each corner's normal is the average of three faces.</summary>
    private static Mesh SmoothCube()
    {
        // The three low bits of the index choose the side on x, y and z: corner 5 is binary 101,
        // so it lies at (0.025, -0.025, 0.025).
        var v = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -0.025f : 0.025f, (i & 2) == 0 ? -0.025f : 0.025f, (i & 4) == 0 ? -0.025f : 0.025f)).ToArray();
        // Two triangles per face, in the order +y, -y, +x, -x, +z, -z.
        int[] idx = [2, 6, 7, 2, 7, 3, 0, 1, 5, 0, 5, 4, 1, 3, 7, 1, 7, 5, 0, 4, 6, 0, 6, 2, 4, 5, 7, 4, 7, 6, 0, 2, 3, 0, 3, 1];
        var mesh = new Mesh("smooth");
        // No normals are passed here, unlike for the other meshes these tests fill.
        mesh.Set(v, idx);
        return mesh;
    }
}
