/*
 * Tests how the gas station and the museum change from their locked to their open look. The
 * constructor builds a small home scene with both buildings, their open materials and the cameras;
 * Start then attaches the controller to that finished scene. A test sets the archive before Start
 * for buildings that are already open, or raises a level event after it to watch the unlock play.
 * Looks are compared through the building's material, and the animation through its scale.
 */
using System.Numerics;
using Fernmill.Engine.Cameras;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Base;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.UI;
using Fernmill.Game.Vehicle.Cameras;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

public sealed class LockBuildControllerTests : UiHost
{
    /// <summary>
    /// Keeps the very material instances registered in the catalogue, so a test can check with
    /// Assert.Same that a building wears that one and not a lookalike.
    /// </summary>
    private readonly Dictionary<string, Material> _open = new();
    private readonly Dictionary<string, GameObject> _buildings = new();

    public LockBuildControllerTests()
    {
        OpenArchive();
        var scene = new GameObject("Home");
        var homeScene = Child(Child(scene, "Scene"), "base2");
        // Each building starts in a "_Locked" material, has its open one registered as
        // "_Material", and carries the effect as its first child, which the unlock test reads with
        // GetChild(0).
        foreach (var name in new[] { LockBuildController.GasStationName, LockBuildController.MuseumName })
        {
            var building = Child(homeScene, name);
            building.AddComponent<MeshRenderer>().Material = new Material(name + "_Locked", Color.Gray);
            Child(building, "UnlockEffect").AddComponent<ParticleSystem>();
            _open[name] = new Material(name + "_Material", Color.White);
            Catalogue.RegisterInstance(name + "_Material", _open[name]);
            _buildings[name] = building;
        }
        var cameras = new GameObject("VirtualCameras");
        // The unlock moves the camera to the building before the animation, so the cameras have to
        // exist, and the camera controller is added only after its children.
        foreach (var cam in new[] { "cameraAtHome", "cameraAtIsland", "cameraIslandMoving", "cameraAtBuilding", "cameraMuseum", "cameraGasStation" })
            Child(cameras, cam).AddComponent<VirtualCamera>();
        cameras.AddComponent<VirtualCameraController>();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private Material? Look(string name) => _buildings[name].GetComponent<MeshRenderer>()!.Material;

    /// <summary>
    /// Call this after the archive is set up, since the controller takes the starting looks from
    /// it. The two frames and Settle let it start and finish loading.
    /// </summary>
    private LockBuildController Start()
    {
        var controller = LockBuildController.AttachToScene(Host.World)!;
        Run(2);
        Settle();
        return controller;
    }

    [Fact]
    public void Buildings_already_open_start_in_their_open_look_without_the_animation()
    {
        // Level 7 is above both unlock levels, 4 for the museum and 6 for the gas station, so
        // nothing is left to unlock in play.
        ArchiveSystem.MaxLevel = 7;
        ArchiveSystem.GasStationUnlock = true;
        ArchiveSystem.MuseumUnlock = true;
        Start();
        Assert.Same(_open["GasStation"], Look("GasStation"));
        Assert.Same(_open["Museum"], Look("Museum"));
        // The right material alone would not show that the animation was skipped, so the building
        // must also have no tween and its normal size.
        Assert.False(Animate.IsTweening(_buildings["GasStation"].Transform));
        Assert.Equal(Vector3.One, _buildings["GasStation"].Transform.LocalScale);
    }

    [Fact]
    public void A_locked_building_keeps_its_locked_look()
    {
        Start();
        Assert.Equal("GasStation_Locked", Look("GasStation")!.Name);
        Assert.Equal("Museum_Locked", Look("Museum")!.Name);
    }

    [Theory]
    [InlineData(6, "GasStation", "Museum")]
    [InlineData(4, "Museum", "GasStation")]
    public void Reaching_the_level_in_play_unlocks_the_building_with_its_animation(int level, string opens, string stays)
    {
        Start();
        ArchiveSystem.CurrentLevel = level;
        CustomEventManager.DispatchEvent(CustomEventNames.OnLevelPrepared, false);
        Assert.True(opens == "GasStation" ? ArchiveSystem.GasStationUnlock : ArchiveSystem.MuseumUnlock);
        // The archive is unlocked within the event, but the look changes only later, during the
        // animation.
        Assert.Equal(opens + "_Locked", Look(opens)!.Name);

        // The camera shows the building for 0.6 s; then it squashes, takes its open look and springs up past its size.
        var lowest = 1f;
        // Both extremes start at the resting scale of 1, so only the animation can push them below
        // 0.9 or above 1.1.
        var highest = 1f;
        var burst = false;
        for (var i = 0; i < 160; i++)
        {
            // Looks after every single frame, because the squash, the spring and the effect all
            // pass and would be missed by a check at the end. Once the effect has been seen
            // playing, burst stays true.
            Run(1);
            Settle();
            lowest = MathF.Min(lowest, _buildings[opens].Transform.LocalScale.Y);
            highest = MathF.Max(highest, _buildings[opens].Transform.LocalScale.Y);
            burst |= _buildings[opens].Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>()!.IsPlaying;
        }
        Assert.True(burst, "the unlock effect plays");
        Assert.True(lowest < 0.9f, $"the building squashes (lowest {lowest})");
        Assert.True(highest > 1.1f, $"the building springs up (highest {highest})");
        Assert.Same(_open[opens], Look(opens));
        Assert.Equal(Vector3.One, _buildings[opens].Transform.LocalScale);
        Assert.Equal(stays + "_Locked", Look(stays)!.Name);

        // Once open, later levels do not play it again.
        CustomEventManager.DispatchEvent(CustomEventNames.OnLevelPrepared, false);
        Run(40);
        Assert.Equal(Vector3.One, _buildings[opens].Transform.LocalScale);
    }

    [Fact]
    public void With_nothing_to_open_the_action_runs_at_once()
    {
        var controller = Start();
        var ran = 0;
        // No frame runs between this call and the check, so the action must be called within
        // CheckIsUnlock itself. A caller waiting on it would otherwise stall when no building is
        // due.
        controller.CheckIsUnlock(() => ran++);
        Assert.Equal(1, ran);
    }
}
