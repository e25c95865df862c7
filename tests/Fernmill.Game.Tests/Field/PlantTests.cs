/*
 * Checks the path from a plant record to what stands on the field: a pooled placeholder receives a
 * TreeData and, by its state, brings up a plant, a harvest item or nothing. A plant holds the very
 * record it was given, so cutting it or changing its item writes through to that record. Other
 * tests cover what this builds on, namely the material tables keyed by colour code and the leaf
 * models, whose size and triangle count must suit a dense field seen from above. Recycling must
 * clear the records, because pooled objects are used again.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Field;

/// <summary>The field's templates and materials, the plant models, and the pooled plant and placeholder.</summary>
public sealed class PlantTests : FieldHost
{
    /// <summary>
    /// Where the placeholder stands does not matter to these tests: the plant or item it brings up
    /// is placed by the record's treePos.
    /// </summary>
    private CreateController Placeholder() => Pools.CreateObject<CreateController>(AssetPath.Templates_Create, Vector3.Zero)!;

    /// <summary>
    /// The state decides what a placeholder brings up, and prop names the kind of harvest item a
    /// cut record shows. The record is not in Data until a test adds it.
    /// </summary>
    private static TreeData Record(TreeState state, string code = "d659ab") =>
        new() { treeIndex = 0, treePos = new Vector3(1, -0.02f, 2), colorStr = code, treeState = state, prop = AssetPath.Templates_Seed };

    [Fact]
    public void Every_material_key_is_registered_for_the_scene_and_the_tables_fill_from_them()
    {
        var keys = AddressableSystem.Catalogue.KeysByLabel(PoolController.SceneUseLabel, typeof(Material));
        // Every material the tables look up is there (the scene adds its buildings' looks beside them).
        Assert.Equal(13 + 13 + 4 + 24, MarijuanaModel.MaterialAssetNames().Count());
        // Assert.Subset takes the larger set first: each name the tables look up must be among the
        // registered keys, while extra keys are allowed.
        Assert.Subset(keys.ToHashSet(), MarijuanaModel.MaterialAssetNames().ToHashSet());
        Assert.Contains("CarSkin-1_1", keys);
        Assert.Contains("CarSkin4_4", keys);
        Assert.Contains(FieldTemplates.TreeKey, AddressableSystem.Catalogue.KeysByLabel(PoolController.SceneUseLabel, typeof(Template)));
        Assert.Contains(FieldTemplates.CreateKey, AddressableSystem.Catalogue.KeysByLabel(PoolController.SceneUseLabel, typeof(Template)));

        Assert.Equal(MarijuanaModel.strList, MarijuanaModel.GetMaterialKeys());
        Assert.Equal("Seedcf3636", MarijuanaModel.SeedStrToMaterial("cf3636").Name);
        Assert.Equal("Sawtooth_3", MarijuanaModel.SawtoothSkin(3).Name);
        // The key is the car number and the skin number joined by an underscore, so a negative car
        // number gives "-1_3" and the material name "CarSkin-1_3".
        Assert.Equal("CarSkin-1_3", MarijuanaModel.CarSkin("-1" + "_" + 3).Name);
        // The player's skin is the plant material itself, not a copy, so a change to one would
        // show on both.
        Assert.Same(MarijuanaModel.StrToMaterial("000082"), MarijuanaModel.GetPlayerSkin("000082"));
        Assert.Equal(1, MarijuanaModel.TreeCoinLow());
    }

    [Fact]
    public void Plant_kinds_look_apart()
    {
        var materials = MarijuanaModel.strList.Select(MarijuanaModel.StrToMaterial).ToList();
        Assert.Equal(13, materials.Select(m => m.Color).Distinct().Count());
        var leaves = MarijuanaModel.strList.Select(c => PlantModels.Leaf(c)!).ToList();
        Assert.Equal(13, leaves.Distinct().Count());
        Assert.Equal(13, leaves.Select(m => m.Name).Distinct().Count());
        // Sizes differ too: no two kinds share their height and width.
        Assert.Equal(13, leaves.Select(m => (MathF.Round(m.Bounds.Size.Y, 3), MathF.Round(m.Bounds.Size.X, 3))).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_plant_is_at_most_twelve_triangles_sized_for_its_neighbours_and_seen_from_above(string code)
    {
        var leaf = PlantModels.Leaf(code)!;
        // Leaf and stem share one triangle budget, so a more detailed stem leaves less for each
        // leaf.
        Assert.InRange(leaf.TriangleCount + PlantModels.Stem.TriangleCount, 4, PlantModels.MaxTrianglesPerPlant);

        // At the plant's scale, 0.05..0.1 units across and 0.05..0.2 high, so that neighbours 0.1 apart close up.
        var size = leaf.Bounds.Size * CreateController.TreeScale;
        // The wider of the two ground directions counts. At the upper limit of 0.16, plants
        // standing 0.1 apart overlap by 0.06.
        Assert.InRange(MathF.Max(size.X, size.Z), 0.05f, 0.16f);
        // Uses the top of the bounds rather than their size, so the height is measured from the
        // model's origin.
        Assert.InRange(leaf.Bounds.Max.Y * CreateController.TreeScale, 0.05f, 0.2f);

        // A camera above sees faces whose front points up; they must cover a good part of the leaf's footprint.
        var upArea = 0f;
        for (var t = 0; t < leaf.Indices.Length; t += 3)
        {
            var a = leaf.Vertices[leaf.Indices[t]];
            var b = leaf.Vertices[leaf.Indices[t + 1]];
            var c = leaf.Vertices[leaf.Indices[t + 2]];
            // The cross product is as long as twice the triangle's area, and its Y part is twice
            // the area seen from above. With a = (0, 0, 0), b = (0, 0, 1) and c = (1, 0, 0), n is
            // (0, 1, 0) and adds 0.5; the reverse winding gives -1 and is skipped.
            var n = Vector3.Cross(b - a, c - a);
            if (n.Y > 0) upArea += n.Y / 2; // the area projected on the ground
        }
        // Both sides are in unscaled model units, so the plant's scale does not affect the result.
        // The footprint is the bounding rectangle, of which a quarter must be covered.
        Assert.True(upArea > 0.25f * leaf.Bounds.Size.X * leaf.Bounds.Size.Z, $"{code}: too little of the leaf faces up");
    }

    /// <summary>
    /// xUnit reads member data from a public static member; each code becomes a test case of its
    /// own.
    /// </summary>
    public static TheoryData<string> Codes() => new(MarijuanaModel.strList);

    [Fact]
    public void The_plant_template_has_its_model_renderers_and_a_tagged_collider_child()
    {
        var go = Pools.CreateObject(AssetPath.Templates_Tree, Vector3.Zero);
        var tree = go.GetComponent<TreeController>()!;
        Assert.Same(go.Transform.Find("Tree")!.GameObject, tree.treeObject);
        Assert.Same(go.Transform.Find("Tree/Leaf")!.GameObject.GetComponent<MeshRenderer>(), tree.treeMesh);
        Assert.Same(go.Transform.Find("Tree/Gan")!.GameObject.GetComponent<MeshRenderer>(), tree.ganMesh);
        // Single also demands that exactly one direct child carries the tag.
        var collider = go.Transform.Children.Single(c => c.GameObject.CompareTag(FieldTemplates.TreeTag));
        Assert.True(collider.GameObject.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(1f, tree.coast);
    }

    [Fact]
    public void A_standing_record_gets_a_plant_last_among_the_plants_and_scaled()
    {
        // With another plant already in the container, being last differs from being the only one.
        Pools.CreateObject(AssetPath.Templates_Tree, Vector3.Zero); // an earlier plant
        var record = Record(TreeState.NoCut);
        Placeholder().SetTreeData(record);

        var container = Pools.GetContainer(AssetPath.Templates_Tree)!;
        var plant = container.GetChild(container.ChildCount - 1).GameObject.GetComponent<TreeController>()!;
        Assert.Same(record, plant.GetTreeData());
        Assert.Equal(record.treePos, plant.Transform.Position);
        Assert.Equal(new Vector3(1.7f), plant.treeObject!.Transform.LocalScale);
        Assert.Equal("d659ab", plant.GetColorStr);
        Assert.Same(PlantModels.Leaf("d659ab"), ((MeshRenderer)plant.treeMesh!).Mesh);
        Assert.Empty(Active(AssetPath.Templates_Seed));
    }

    [Fact]
    public void A_cut_record_gets_its_harvest_item_in_its_colour_just_above_its_place()
    {
        var record = Record(TreeState.CutNoFly, "a20000");
        Placeholder().SetTreeData(record);

        var item = Assert.Single(Active(AssetPath.Templates_Seed));
        // The record lies at height -0.02, so the item appears at 0.09.
        Assert.Equal(record.treePos + new Vector3(0, 0.11f, 0), item.Transform.Position);
        Assert.Same(MarijuanaModel.SeedStrToMaterial("a20000"), item.GetComponent<MeshRenderer>()!.Material);
        // The placeholder stays in use beside the item it brought up; it is not returned to its
        // pool here.
        Assert.Single(Active(AssetPath.Templates_Create));
        Assert.Empty(Active(AssetPath.Templates_Tree));
    }

    [Theory]
    [InlineData(TreeState.NoSell)]
    [InlineData(TreeState.Sell)]
    public void Carried_and_sold_records_get_nothing(TreeState state)
    {
        var placeholder = Placeholder();
        placeholder.SetTreeData(Record(state));
        Assert.Empty(Active(AssetPath.Templates_Tree));
        Assert.Empty(Active(AssetPath.Templates_Seed));

        // Null is a valid argument and clears the record the placeholder held.
        placeholder.SetTreeData(null);
        Assert.Null(placeholder.treeData);
    }

    [Fact]
    public void Cutting_a_plant_makes_its_record_cut_and_adds_it_to_the_cut_list()
    {
        var record = Record(TreeState.NoCut);
        // The record is entered in Data first, as a generated one would be, before the cut moves
        // it on to the cut list.
        Data.AddTreeDataList(record);
        var placeholder = Placeholder();
        placeholder.SetTreeData(record);
        var plant = Active(AssetPath.Templates_Tree).Single().GetComponent<TreeController>()!;

        plant.ChangeTreeData(false);
        Assert.Equal(TreeState.CutNoFly, record.treeState);
        Assert.Equal([record], Data.GetData()!.collectTreeLists);
        Assert.Equal(1, Data.CollectTreeNum);

        // The setter passes the new kind on to the record, replacing the seed item that Record
        // gave it.
        plant.AssetPathName = AssetPath.Templates_Weed;
        Assert.Equal(AssetPath.Templates_Weed, record.prop);
    }

    [Fact]
    public void Returned_plants_and_placeholders_forget_their_record_and_show_their_model_again()
    {
        var record = Record(TreeState.NoCut);
        var placeholder = Placeholder();
        placeholder.SetTreeData(record);
        var plant = Active(AssetPath.Templates_Tree).Single().GetComponent<TreeController>()!;
        // Hides the model first, so that the check after recycling proves it was switched on
        // again.
        plant.SetTreeActive(false);

        Pools.Recycle(AssetPath.Templates_Tree, plant.GameObject);
        Pools.Recycle(AssetPath.Templates_Create, placeholder.GameObject);
        Assert.Null(plant.GetTreeData());
        Assert.True(plant.treeObject!.ActiveSelf);
        Assert.Null(placeholder.treeData);
        // Without a record there is no colour to return, so the getter throws rather than giving
        // null or a stale code.
        Assert.Throws<InvalidOperationException>(() => plant.GetColorStr);
    }

    [Fact]
    public void A_record_states_text_names_its_index_and_item_kind()
    {
        var record = Record(TreeState.NoCut);
        record.treeIndex = 12;
        Assert.Equal("plant 12, item Templates_Seed", record.ToString());
        record.SetTreeState(TreeState.NoSell);
        Assert.True(record.CheckTreeState(TreeState.NoSell));
    }

    [Fact]
    public void Tables_read_before_loading_fail_naming_the_key()
    {
        // Empties the material tables. The list of known colour codes does not depend on them,
        // which is why IsExitColorString still answers below while CheckIsMaterialDic says no.
        MarijuanaModel.Reset();
        Assert.Empty(MarijuanaModel.GetMaterialKeys());
        Assert.False(MarijuanaModel.CheckIsMaterialDic("28a60c"));
        Assert.True(MarijuanaModel.IsExitColorString("28a60c"));
        // Codes are compared case-sensitively, so callers must supply lowercase hex.
        Assert.False(MarijuanaModel.IsExitColorString("28A60C"));
        var error = Assert.Throws<KeyNotFoundException>(() => MarijuanaModel.CarSkin("9_9"));
        Assert.Contains("\"9_9\"", error.Message);

        MarijuanaModel.LoadMaterial();
        // Loading again must neither fail on keys already present nor add to them: the count stays
        // at 13. It also leaves the tables filled after the reset above.
        MarijuanaModel.LoadMaterial();
        Assert.Equal(13, MarijuanaModel.GetMaterialKeys().Count);
    }
}
