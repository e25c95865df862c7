using System.Numerics;
using Fernmill.Engine.Cameras;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Vehicle.Cameras;
using static Fernmill.Game.Scene.SceneKit;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Scene;

/// <summary>
/// The virtual cameras, one per situation, as children of the "VirtualCameras" object that carries their
/// controller; the main camera's brain blends between them. Driving cameras follow the vehicle's "LookPoint"
/// (set when a vehicle is switched on) along the world axes, looking down at a fixed pitch.
/// </summary>
public static class CameraRigBuilder
{
    public const string RootName = "VirtualCameras";

    public static VirtualCameraController Build(World world)
    {
        var main = world.Find(ScenePaths.MainCamera) ?? throw new InvalidOperationException("the main camera must be built first");
        var brain = main.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(0.8f, Ease.InOutSine);

        var root = Child(world, null, RootName);
        // At the base the view is wider, so the doors on both sides of the bridge are on the screen.
        var home = Follower(root, nameof(VirtualCameraController.cameraAtHome), new Vector3(0, 5.0f, -2.9f), 57f, 0.25f, fieldOfView: 60f);
        // On the island the driver and the load are the story: close enough to see them, far enough to see ahead.
        var island = Follower(root, nameof(VirtualCameraController.cameraAtIsland), new Vector3(0, 3.7f, -2.0f), 58f, 0.3f);
        var moving = Follower(root, nameof(VirtualCameraController.cameraIslandMoving), new Vector3(0, 6.5f, -4.2f), 55f, 0.6f);
        var building = Follower(root, nameof(VirtualCameraController.cameraAtBuilding), new Vector3(0, 2.2f, -2.0f), 45f, 0.2f);
        var museum = Showcase(world, root, nameof(VirtualCameraController.cameraMuseum), ScenePaths.Museum);
        var gas = Showcase(world, root, nameof(VirtualCameraController.cameraGasStation), ScenePaths.GasStation);

        // Until a vehicle announces itself, the driving cameras follow the starting vehicle.
        var start = world.Find(ScenePaths.WalkerLookPoint)?.Transform;
        foreach (var cam in new[] { home, island, moving, building }) cam.Follow = start;

        // Entering and leaving a building cuts faster than the general blend.
        brain.SetBlend(null, building, new CameraBlend(0.45f, Ease.InOutSine));
        brain.SetBlend(building, null, new CameraBlend(0.45f, Ease.InOutSine));

        return root.AddComponent<VirtualCameraController>(c =>
        {
            c.cameraAtHome = home;
            c.cameraAtIsland = island;
            c.cameraIslandMoving = moving;
            c.cameraAtBuilding = building;
            c.cameraMuseum = museum;
            c.cameraGasStation = gas;
        });
    }

    private static VirtualCamera Follower(GameObject root, string name, Vector3 offset, float pitch, float damping, float fieldOfView = 50f)
    {
        var go = Child(root, name, offset);
        go.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        var cam = go.AddComponent<VirtualCamera>();
        cam.FollowOffset = offset;
        cam.OffsetSpace = FollowOffsetSpace.World;
        cam.Damping = new Vector3(damping);
        cam.FieldOfView = fieldOfView;
        go.SetActive(false);
        return cam;
    }

    /// <summary>A camera that frames a base building from the front (it follows the building as the base sails).</summary>
    private static VirtualCamera Showcase(World world, GameObject root, string name, string targetPath)
    {
        var go = Child(root, name);
        var cam = go.AddComponent<VirtualCamera>();
        var target = world.Find(targetPath)?.Transform;
        cam.Follow = target;
        cam.LookAt = target;
        cam.FollowOffset = new Vector3(0, 1.6f, -2.2f);
        cam.OffsetSpace = FollowOffsetSpace.World;
        cam.FieldOfView = 45f;
        go.SetActive(false);
        return cam;
    }
}
