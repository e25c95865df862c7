using Fernmill.Engine.Assets;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using static Fernmill.Game.Scene.SceneKit;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Scene;

/// <summary>
/// Builds the game's single scene in code (what a level editor would otherwise save): water, light and cameras,
/// the base "Home" with its vehicles and buildings, the drawbridge "Scene/bridge", the guidance "Arrow", the
/// twenty level maps under "Map" and the store triggers under "Trigger". Game components are attached to these
/// objects by the systems that own them, found by the names in <see cref="ScenePaths"/>.
/// </summary>
public static class SceneBuilder
{
    public static void Build(World world)
    {
        var previous = World.Current;
        World.Current = world;
        try
        {
            var m = new SceneMaterials();
            EnvironmentBuilder.BuildCameras(world);
            EnvironmentBuilder.BuildLight(world);
            EnvironmentBuilder.BuildWater(world, m);

            // "Home": the vehicles first, then exactly four other children.
            var home = Child(world, null, ScenePaths.Home);
            VehicleBuilder.BuildAll(home, SceneLayout.Parking, m.Vertex);
            BaseBuilder.Build(home, m);

            EnvironmentBuilder.BuildBridge(world, home, m);
            EnvironmentBuilder.BuildArrow(world, m);
            MapBuilder.Build(world, m);
            TriggerBuilder.Build(world, m);
            CameraRigBuilder.Build(world);
            SceneColliders.ConfigureLayers(world);
        }
        finally
        {
            World.Current = previous ?? world;
        }
    }

    /// <summary>
    /// Registers the pooled object templates ("Tree", "Seed", "Text", "Weed", "ChangeEffect", "PeopleEffect",
    /// "Create", "CutTree", "LeftFootPrint", "RightFootPrint", "Grass", "GrassEffect") and the scene's shared
    /// materials under the label "SceneUse" (see <see cref="SceneTemplates"/>).
    /// </summary>
    public static void RegisterTemplates(AssetCatalogue catalogue)
    {
        // The field's plants, placeholders and materials first: the scene's own material defaults yield to them.
        FieldTemplates.Register(catalogue);
        SceneTemplates.Register(catalogue);
    }
}
