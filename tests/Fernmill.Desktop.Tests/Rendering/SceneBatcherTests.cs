/*
 * Checks how renderers in a world become draw batches: which ones share a batch, which are culled,
 * in what order the batches come, and how the registry behind them follows changes to objects and
 * lights. Tests add renderers, open a RendererRegistry on the host's world and hand it to a
 * SceneBatcher through Collect, which builds the frustum from the camera as it stands at that
 * moment. The registry's using scope ends with the test method, so it is disposed before the host.
 */
using System.Numerics;
using Fernmill.Desktop.Rendering;
using Fernmill.Engine;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Desktop.Tests.Rendering;

public sealed class SceneBatcherTests : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so the world exists before the constructor body makes its
    /// first GameObject.
    /// </summary>
    private readonly EngineHost _host = new();
    private readonly Camera _camera;
    private readonly Mesh _cube = DemoScenes.Cube();
    private readonly Material _green = new("green", Color.Green);
    private readonly Material _red = new("red", Color.Red);
    /// <summary>
    /// Alpha 0.5 is what puts this one among the transparent batches.
    /// </summary>
    private readonly Material _glass = new("glass", new Color(1, 1, 1, 0.5f));

    public SceneBatcherTests()
    {
        // Static state outlives a test, so the size is set here and not taken from whichever test
        // ran before.
        InputState.ScreenWidth = 540;
        InputState.ScreenHeight = 960;
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        _camera = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 0, -10); // looking along +z at the origin
    }

    public void Dispose() => _host.Dispose();

    private MeshRenderer Add(string name, Vector3 at, Material material, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? _cube;
        r.Material = material;
        return r;
    }

    private IReadOnlyList<SceneBatch> Collect(RendererRegistry registry, SceneBatcher batcher) =>
        batcher.Collect(registry, _camera, new Frustum(_camera.ViewMatrix * _camera.ProjectionMatrix));

    /// <summary>
    /// Seven renderers go in: a and b share a batch, red and the big cube have one each, the two
    /// glass ones stay apart and the one behind the camera drops out, which leaves 5.
    /// </summary>
    [Fact]
    public void Same_mesh_and_material_share_a_batch_and_transparent_comes_last()
    {
        var before = Add("a", new Vector3(-1, 0, 0), _green); // exists before the registry: found by the first scan
        using var registry = new RendererRegistry(_host.World);
        Add("b", new Vector3(1, 0, 0), _green);
        Add("c", new Vector3(0, 1, 0), _red);
        Add("near glass", new Vector3(0, 0, -5), _glass);
        Add("far glass", new Vector3(0, 0, 5), _glass, DemoScenes.Cube("other cube"));
        Add("behind", new Vector3(0, 0, -20), _green);          // behind the camera: culled
        Add("big", new Vector3(0, -1, 0), _green, DemoScenes.Cube("big", 2)); // another mesh: its own batch
        var batcher = new SceneBatcher();

        var batches = Collect(registry, batcher);
        Assert.Equal(5, batches.Count);
        var shared = Assert.Single(batches, b => b.Mesh == _cube && b.Material == _green);
        Assert.Equal(2, shared.Count);
        // The object found by the first scan comes ahead of b, which was added later.
        Assert.Equal(GlConventions.ToRaylib(before.Transform.LocalToWorld), shared.Transforms[0]);
        Assert.Equal([false, false, false, true, true], batches.Select(b => b.Transparent));
        // Blending needs back to front: the far glass is 15 units from the camera, the near one 5.
        Assert.Equal(["far glass", "near glass"], batches.Skip(3).Select(b => b.Mesh == _cube ? "near glass" : "far glass"));
        Assert.Equal(1, batcher.Culled);
        Assert.Equal(7, batcher.Considered);
    }

    [Fact]
    public void Registry_follows_activation_destruction_and_culling_mask()
    {
        using var registry = new RendererRegistry(_host.World);
        var batcher = new SceneBatcher();
        var a = Add("a", Vector3.Zero, _green);
        var b = Add("b", Vector3.One, _green);
        var c = Add("c", -Vector3.One, _green);
        Assert.Equal(3, Collect(registry, batcher).Single().Count);

        a.Enabled = false;
        b.GameObject.SetActive(false);
        // No tick runs between these three changes and the next Collect, so the registry has to
        // reflect them at once.
        _host.World.Destroy(c.GameObject);
        Assert.Empty(Collect(registry, batcher));

        a.Enabled = true;
        b.GameObject.SetActive(true);
        b.GameObject.Layer = 5;
        // Clears bit 5 alone: b is active again but on the masked layer, which leaves a.
        _camera.CullingMask = ~(1 << 5);
        Assert.Equal(1, Collect(registry, batcher).Single().Count);
    }

    [Fact]
    public void Moving_an_object_or_editing_its_mesh_refreshes_the_cached_bounds()
    {
        using var registry = new RendererRegistry(_host.World);
        var batcher = new SceneBatcher();
        var r = Add("a", Vector3.Zero, _green, DemoScenes.Cube("own"));
        Assert.Single(Collect(registry, batcher));

        r.Transform.Position = new Vector3(100, 0, 0); // out of view
        Assert.Empty(Collect(registry, batcher));

        r.Transform.Position = Vector3.Zero;
        r.Mesh!.Set([new(100, 0, 0), new(100, 1, 0), new(101, 1, 0)], [0, 1, 2]); // same mesh, new vertices far right
        Assert.Empty(Collect(registry, batcher));
    }

    [Fact]
    public void Lights_are_taken_in_activation_order_while_enabled()
    {
        using var registry = new RendererRegistry(_host.World);
        var first = new GameObject("sun").AddComponent<Light>();
        var second = new GameObject("fill").AddComponent<Light>();
        Assert.Same(first, registry.FirstLight);
        first.Enabled = false;
        Assert.Same(second, registry.FirstLight);
        // The first light still exists but is disabled, so it does not take over again.
        _host.World.Destroy(second.GameObject);
        Assert.Null(registry.FirstLight);
    }
}
