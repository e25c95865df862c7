using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using static Fernmill.Game.Scene.SceneKit;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Scene;

/// <summary>Water, light, the two cameras, the drawbridge and the guidance arrow.</summary>
internal static class EnvironmentBuilder
{
    /// <summary>The main camera's offset from the parked vehicle, and how far ahead of it the camera looks.</summary>
    public static readonly Vector3 CameraOffset = new(0, 3.3f, -1.95f);
    public const float CameraLookAhead = 0.8f;

    public static void BuildWater(World world, SceneMaterials m)
    {
        var water = Child(world, null, ScenePaths.Water, new Vector3(0, SceneLayout.WaterLevel, 0), layer: SceneLayers.Water);
        Draw(water, Primitives.Plane("WaterPlane", 120, 120, 12, 12), m.Water, castShadows: false);
        water.AddComponent<WaterFollow>();
    }

    public static void BuildLight(World world)
    {
        var light = Child(world, null, ScenePaths.Light, new Vector3(0, 10, 0), new Vector3(50, -30, 0));
        var l = light.AddComponent<Light>();
        l.Color = new Color(1f, 0.96f, 0.88f);
        l.Intensity = 0.8f;
        RenderSettings.AmbientColor = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.FogColor = new Color(0.55f, 0.82f, 0.95f);
    }

    /// <summary>
    /// The main camera behind and above the parked vehicle, looking down about 50° at a point a little ahead of
    /// it, so the vehicle, the base's doors and much of the island are in view; and "CameraUI", the camera the
    /// UI canvases bind to (it draws no scene layers; the UI pass draws the canvases).
    /// </summary>
    public static void BuildCameras(World world)
    {
        var cameraGo = Child(world, null, ScenePaths.MainCamera, SceneLayout.Parking + CameraOffset);
        cameraGo.Tag = Camera.MainCameraTag;
        var cam = cameraGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClip = 0.1f;
        cam.FarClip = 200f;
        cam.BackgroundColor = new Color(0.49f, 0.8f, 0.96f);
        cam.CullingMask = ~(1 << SceneLayers.UI);
        cameraGo.Transform.LookAt(SceneLayout.Parking + new Vector3(0, 0, CameraLookAhead));

        var ui = Child(world, null, ScenePaths.CameraUI, new Vector3(0, 0, -100), layer: SceneLayers.UI);
        var uiCam = ui.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.Depth = 10;
        uiCam.CullingMask = 1 << SceneLayers.UI;
        // The UI pass draws the canvases itself; this camera only answers the UI's coordinate conversions.
        uiCam.Enabled = false;
    }

    /// <summary>
    /// "Scene/bridge": the drawbridge from the deck to the island, hinged at the deck's edge; 0° on x lies down
    /// across the water, −90° stands it up. Its root keeps to the base when the base sails on.
    /// </summary>
    public static void BuildBridge(World world, GameObject home, SceneMaterials m)
    {
        var root = Child(world, null, "Scene");
        var follow = root.AddComponent<FollowOffset>();
        follow.Target = home.Transform;
        follow.Offset = root.Transform.Position - home.Transform.Position;
        var bridge = Child(root, "bridge", new Vector3(0, 0, SceneLayout.DeckNorth), layer: SceneLayers.Base);
        Draw(bridge, Models.Bridge(SceneLayout.BridgeWidth, SceneLayout.BridgeLength), m.Vertex);
        // The colliders turn with the drawbridge and go with the base.
        SceneColliders.AddBridge(bridge, SceneLayout.BridgeWidth, SceneLayout.BridgeLength);
        SceneColliders.MovesWithLevels(root);
    }

    /// <summary>"Arrow": the guidance arrow; child 0 is the visible arrow, hidden until the guidance shows it.</summary>
    public static void BuildArrow(World world, SceneMaterials m)
    {
        var arrow = Child(world, null, ScenePaths.Arrow, SceneLayout.Parking + new Vector3(0, 0.2f, 0.2f));
        var visible = MeshChild(arrow, "arrow", Models.GuideArrow(), m.Vertex, new Vector3(0, 0.1f, 0), localScale: new Vector3(0.22f));
        visible.SetActive(false);
        arrow.AddComponent<Fernmill.Game.Session.ArrowController>();
    }
}
