/*
 * Checks what SceneBuilder.RegisterTemplates puts into an AssetCatalogue: the templates for pooled
 * objects, and the skin, blade and building materials. The constructor registers into a new
 * catalogue for each test, and Instantiate loads a template from it and clones it into the host's
 * world, where Tick can drive the clone. Two tests step outside this setup: one registers into a
 * catalogue that already holds a material, the other builds a full scene to compare its paint with
 * the registered skins.
 */
using Fernmill.Engine;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;

namespace Fernmill.Game.Tests.Scene;

public sealed class SceneTemplatesTests : IDisposable
{
    /// <summary>
    /// The host is needed for its world and its Tick; xUnit creates both fields anew for each test,
    /// so clones do not carry over.
    /// </summary>
    private readonly EngineHost _host = new();
    private readonly AssetCatalogue _catalogue = new();

    public SceneTemplatesTests() => SceneBuilder.RegisterTemplates(_catalogue);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loads by key and clones into the host's world. The cast throws when the key belongs to
    /// another kind of asset, so a material registered under a template's name fails here.
    /// </summary>
    private async Task<GameObject> Instantiate(string key)
    {
        var template = (Template)await _catalogue.LoadAsync(key);
        return _host.World.Instantiate(template);
    }

    [Fact]
    public void Every_pooled_kind_is_registered_as_a_template_under_SceneUse()
    {
        // Sorted on both sides, so the order of registration is free, but an extra template under
        // the label fails as well as a missing one.
        Assert.Equal(
            new[] { "Tree", "Seed", "Text", "Weed", "ChangeEffect", "PeopleEffect", "Create", "CutTree", "LeftFootPrint", "RightFootPrint", "Grass", "GrassEffect" }.Order(),
            _catalogue.KeysByLabel("SceneUse", typeof(Template)).Order());
    }

    [Theory]
    [InlineData("Tree")]
    [InlineData("Seed")]
    [InlineData("Text")]
    [InlineData("Weed")]
    [InlineData("ChangeEffect")]
    [InlineData("PeopleEffect")]
    [InlineData("Create")]
    [InlineData("CutTree")]
    [InlineData("LeftFootPrint")]
    [InlineData("RightFootPrint")]
    [InlineData("Grass")]
    [InlineData("GrassEffect")]
    public async Task Templates_instantiate_fresh_objects_named_after_their_key(string key)
    {
        // Loaded and cloned twice to show that the same key gives separate objects each time.
        var a = await Instantiate(key);
        var b = await Instantiate(key);
        Assert.Equal(key + "(Clone)", a.Name);
        Assert.NotSame(a, b);
        Assert.False(a.IsDestroyed);
        // The pool tells one-shot effects apart by their object's name.
        Assert.Contains(key, a.Name);
    }

    [Theory]
    [InlineData("ChangeEffect")]
    [InlineData("PeopleEffect")]
    [InlineData("CutTree")]
    [InlineData("LeftFootPrint")]
    [InlineData("RightFootPrint")]
    [InlineData("GrassEffect")]
    [InlineData("Weed")]
    public async Task Effects_are_one_shot_bursts_that_wait_for_the_pool_to_play_them(string key)
    {
        var fx = await Instantiate(key);
        var p = fx.GetComponent<ParticleSystem>()!;
        Assert.False(p.Looping);
        Assert.False(p.PlayOnAwake);
        // One frame passes first, to show that the effect does not start by itself once it is in a
        // running world.
        _host.Tick(0.05f);
        Assert.False(p.IsPlaying);
        p.Play();
        // Checked without a tick in between, so the burst must emit its particles at the moment
        // Play is called.
        Assert.True(p.AliveCount > 0);
        // 40 steps of 0.05 are 2 seconds, the longest such an effect may last before it must have
        // stopped.
        for (var i = 0; i < 40; i++) _host.Tick(0.05f);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public async Task Harvest_items_and_weed_piles_carry_renderers_for_their_plant_material()
    {
        Assert.NotNull((await Instantiate("Seed")).GetComponent<MeshRenderer>());
        var weed = await Instantiate("Weed");
        // Needed because Assert.All passes on an empty collection. The renderers of a weed pile
        // are expected on its children, unlike the seed's, which is on the root.
        Assert.True(weed.Transform.ChildCount >= 1);
        Assert.All(weed.Transform.Children, c => Assert.NotNull(c.GameObject.GetComponent<MeshRenderer>()));
        Assert.Equal(1, (await Instantiate("Text")).Transform.ChildCount);
    }

    [Fact]
    public void The_skin_and_building_materials_are_registered_under_SceneUse()
    {
        var keys = _catalogue.KeysByLabel("SceneUse", typeof(Material));
        // The full list is 2 building materials, 4 blades and 6 vehicles times 4 skins, 30 keys in
        // all. It is compared as a sequence, so the order of registration counts.
        var expected = new List<string> { "GasStation_Material", "Museum_Material", "Sawtooth_1", "Sawtooth_2", "Sawtooth_3", "Sawtooth_4" };
        foreach (var t in new[] { "-1", "0", "1", "2", "3", "4" })
            for (var s = 1; s <= 4; s++) expected.Add($"CarSkin{t}_{s}");
        // The plant and harvest-item materials (the field's) come first; the scene's follow in this order.
        Assert.Equal(expected, keys.Where(k => !k.StartsWith("Seed", StringComparison.Ordinal) && !Fernmill.Game.Field.MarijuanaModel.strList.Contains(k)));
    }

    [Fact]
    public async Task A_material_already_in_the_catalogue_is_kept()
    {
        // A new catalogue, because the one in the field was already filled by the constructor and
        // the material has to be there first.
        var catalogue = new AssetCatalogue();
        var mine = new Material("Sawtooth_2", Color.Red);
        catalogue.RegisterInstance("Sawtooth_2", mine, "SceneUse");
        SceneBuilder.RegisterTemplates(catalogue);
        Assert.Same(mine, await catalogue.LoadAsync("Sawtooth_2"));
        // Shows that finding one key taken did not stop the registration of its neighbours.
        Assert.True(catalogue.Contains("Sawtooth_3"));
    }

    [Fact]
    public async Task Skin_1_of_each_vehicle_is_its_paint_as_built_and_its_four_skins_differ()
    {
        // A world apart from the host's, used only to read the paint that the build gives each
        // vehicle.
        var world = new World();
        TruckTable.Load(Support.RepoPaths.Content);
        SceneBuilder.Build(world);
        foreach (var t in new[] { "-1", "0", "1", "2", "3", "4" })
        {
            var colors = new List<Color>();
            for (var s = 1; s <= 4; s++) colors.Add(((Material)await _catalogue.LoadAsync($"CarSkin{t}_{s}")).Color);
            // Compares colours and not material objects, so four separate materials with a
            // repeated colour still fail.
            Assert.Equal(4, colors.Distinct().Count());
            var body = world.Find("Home/" + t)!.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
            // Index 0 holds skin 1, since the loop above counts from 1. The colours are compared
            // as hex text, so float differences too small to change the text do not matter.
            Assert.Equal(body.Material!.Color.ToHexRgb(), colors[0].ToHexRgb());
        }
    }
}
