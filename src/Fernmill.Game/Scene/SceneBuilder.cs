using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Scene;

/// <summary>Builds the game's single scene in code (what a level editor would otherwise save).</summary>
public static class SceneBuilder
{
    public static void Build(World world, GameOptions options)
    {
        var cameraGo = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraGo.AddComponent<Camera>();
        cameraGo.Transform.Position = new Vector3(0, 12, -12);
        cameraGo.Transform.LookAt(Vector3.Zero);

        var lightGo = new GameObject("Directional Light", world);
        lightGo.AddComponent<Light>();
        lightGo.Transform.LocalEulerAngles = new Vector3(50, -30, 0);

        var ground = new GameObject("Ground", world);
        var mesh = new Mesh("quad");
        mesh.Set([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)], [0, 1, 2, 0, 2, 3]);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("ground", Color.FromHex("7ccf5a"));
    }
}
