/*
 * Tests which virtual camera is shown as game events arrive, and the short tour that presents a
 * newly unlocked building. The constructor opens an archive and builds a main camera with a brain,
 * plus a controller with six named child cameras. Events or CheckUnlockBuilding then switch the
 * children on and off, and the brain takes up the active one on the next frame. Unlock progress is
 * read from and written to the archive, so tests set the maximum level and flags before asking for
 * the check.
 */
using Fernmill.Engine.Cameras;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle.Cameras;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Vehicle.Cameras;

public sealed class VirtualCameraControllerTests : CameraHost
{
    /// <summary>
    /// These object names match the controller's camera members, and the tests compare against them
    /// as text.
    /// </summary>
    private static readonly string[] CameraNames =
        ["cameraAtHome", "cameraAtIsland", "cameraIslandMoving", "cameraAtBuilding", "cameraMuseum", "cameraGasStation"];

    private readonly VirtualCameraController _controller;
    private readonly CameraBrain _brain;

    public VirtualCameraControllerTests()
    {
        UseArchive();
        var brainObject = new GameObject("Main Camera");
        brainObject.AddComponent<Engine.Rendering.Camera>();
        _brain = brainObject.AddComponent<CameraBrain>();

        var go = new GameObject("VirtualCameraController");
        go.SetActive(false); // content is assembled before the controller wakes
        foreach (var name in CameraNames)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(go.Transform);
            child.AddComponent<VirtualCamera>();
        }
        // Added while the object is inactive, so the controller does not wake until the next line,
        // with its cameras in place.
        _controller = go.AddComponent<VirtualCameraController>();
        go.SetActive(true);
    }

    /// <summary>
    /// Takes a time since the start, not a duration: RunTo(0.63f) after RunTo(0.58f) runs only
    /// about 0.05 s.
    /// </summary>
    private void RunTo(float seconds)
    {
        while (Engine.Timing.Time.TimeSinceStart < seconds) Run(1);
    }

    /// <summary>
    /// Lists the active cameras, so comparing it with a single name also proves that the others are
    /// off.
    /// </summary>
    private string[] ShownCameras() =>
        _controller.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name).ToArray();

    [Fact]
    public void At_creation_only_the_home_camera_is_on_and_the_brain_follows_it()
    {
        Assert.Same(_controller, VirtualCameraController.instance);
        Assert.Equal(["cameraAtHome"], ShownCameras());
        // Switching cameras is immediate, but the brain picks up the change only when a frame
        // runs.
        Run(1);
        Assert.Same(_controller.cameraAtHome, _brain.LiveCamera);
    }

    [Theory]
    [InlineData(CustomEventNames.OnEnterIsland, "cameraAtIsland")]
    [InlineData(CustomEventNames.OnEnterBoat, "cameraAtHome")]
    [InlineData(CustomEventNames.OnEnterNextLevel, "cameraIslandMoving")]
    [InlineData(CustomEventNames.OnLevelPrepared, "cameraAtHome")]
    [InlineData(CustomEventNames.OnEnterBuilding, "cameraAtBuilding")]
    [InlineData(CustomEventNames.SetGamePlayState, "cameraAtHome")]
    public void Each_event_shows_exactly_its_camera(string eventName, string expected)
    {
        // Start from a camera no event shows, and with a second one switched on by hand.
        _controller.ShowCamera(_controller.cameraMuseum);
        // A controller that switched off only the camera it showed last would leave this one on
        // and fail.
        _controller.cameraGasStation!.GameObject.SetActive(true);

        // OnLevelPrepared is sent with true, the other events without data.
        CustomEventManager.DispatchEvent(eventName, eventName == CustomEventNames.OnLevelPrepared ? true : null);
        Assert.Equal([expected], ShownCameras());
        Run(1);
        Assert.Equal(expected, _brain.LiveCamera!.Name);
    }

    [Fact]
    public void Changing_the_vehicle_makes_its_look_point_the_follow_target_of_the_driving_cameras()
    {
        var vehicle = new GameObject("Car_2");
        // The follow target is this child of the vehicle, not the vehicle itself.
        var point = new GameObject("LookPoint");
        point.Transform.SetParent(vehicle.Transform);

        CustomEventManager.DispatchEvent(CustomEventNames.OnChangePlayerRole, vehicle.Transform);

        foreach (var cam in new[] { _controller.cameraAtHome, _controller.cameraAtIsland, _controller.cameraIslandMoving, _controller.cameraAtBuilding })
            Assert.Same(point.Transform, cam!.Follow);
        // The two building cameras follow nothing, so changing the vehicle must leave them alone.
        Assert.Null(_controller.cameraMuseum!.Follow);
        Assert.Null(_controller.cameraGasStation!.Follow);
        Assert.Equal(["cameraAtHome"], ShownCameras()); // no camera switch
    }

    [Fact]
    public void A_vehicle_without_a_look_point_is_reported_and_keeps_the_old_target()
    {
        var old = new GameObject("old").Transform;
        _controller.cameraAtHome!.Follow = old;
        using var log = Log.Capture();
        // Two bad inputs, a vehicle without a look point and no vehicle at all. Each logs one
        // error and neither clears the old target.
        CustomEventManager.DispatchEvent(CustomEventNames.OnChangePlayerRole, new GameObject("Car_3").Transform);
        CustomEventManager.DispatchEvent(CustomEventNames.OnChangePlayerRole, null);
        Assert.Equal(2, log.Errors.Count());
        Assert.Same(old, _controller.cameraAtHome.Follow);
    }

    /// <summary>
    /// The gas station opens at exactly level 6 and the museum at exactly level 4, each only while
    /// its flag is still false. In the second case the museum is already open and the gas station
    /// still opens; in the fourth the gas station is open, so the answer is an empty name.
    /// </summary>
    [Theory]
    // max level, gas station open, museum open -> building opened now; flags after
    [InlineData(6, false, false, "GasStation", true, false)]
    [InlineData(6, false, true, "GasStation", true, true)]
    [InlineData(4, false, false, "Museum", false, true)]
    [InlineData(6, true, false, "", true, false)]   // already open; level 6 does not open the museum
    [InlineData(4, false, true, "", false, true)]
    [InlineData(5, false, false, "", false, false)]
    [InlineData(7, false, false, "", false, false)] // only on reaching the level
    public void Unlock_check_opens_the_building_due_once(int maxLevel, bool gas, bool museum, string building, bool gasAfter, bool museumAfter)
    {
        ArchiveSystem.MaxLevel = maxLevel;
        ArchiveSystem.GasStationUnlock = gas;
        ArchiveSystem.MuseumUnlock = museum;
        var named = new List<string>();
        var completed = 0;

        _controller.CheckUnlockBuilding(1f, named.Add, () => completed++);
        // 200 frames are about 3.3 s at 60 frames a second, against a tour of 2.2 s.
        Run(200); // well past 0.6 + 1 + 0.6 s

        // The name callback runs exactly once in each case, with an empty name when nothing is
        // due. The completion callback runs only after a building has been shown.
        Assert.Equal([building], named);
        Assert.Equal(building.Length == 0 ? 0 : 1, completed);
        Assert.Equal(gasAfter, ArchiveSystem.GasStationUnlock);
        Assert.Equal(museumAfter, ArchiveSystem.MuseumUnlock);
        Assert.Equal(["cameraAtHome"], ShownCameras());
    }

    [Fact]
    public void Nothing_to_open_answers_at_once()
    {
        ArchiveSystem.MaxLevel = 2;
        // Starts as null, so the empty string below proves that the callback ran, and without a
        // single frame passing.
        string? named = null;
        _controller.CheckUnlockBuilding(1f, b => named = b, () => Assert.Fail("no completion without a building"));
        Assert.Equal("", named);
        Assert.Equal(["cameraAtHome"], ShownCameras());
    }

    [Fact]
    public void Reaching_level_6_shows_the_gas_station_for_0_6_plus_duration_then_returns_home()
    {
        ArchiveSystem.MaxLevel = 6;
        ArchiveSystem.GasStationUnlock = false;
        string? named = null;
        var completed = false;
        _controller.CheckUnlockBuilding(1.5f, b => named = b, () => completed = true);
        // The camera switch and the stored unlock both happen inside the call, before any frame
        // runs.
        Assert.Equal(["cameraGasStation"], ShownCameras());
        Assert.True(ArchiveSystem.GasStationUnlock);

        // The name is due at 0.6 s. The checks sit a little before and after it, because time
        // moves in whole frames of about 0.017 s.
        RunTo(0.58f);
        Assert.Null(named);
        RunTo(0.63f);
        Assert.Equal("GasStation", named);
        Assert.Equal(["cameraGasStation"], ShownCameras());

        // The building stays in view until 0.6 + 1.5 = 2.1 s, then the home camera returns, still
        // without completion.
        RunTo(2.07f);
        Assert.Equal(["cameraGasStation"], ShownCameras());
        RunTo(2.15f);
        Assert.Equal(["cameraAtHome"], ShownCameras());
        Assert.False(completed);

        // Completion comes 0.6 s after the return, at 2.7 s, so callers are told only after the
        // home camera has been back for that time.
        RunTo(2.67f);
        Assert.False(completed);
        RunTo(2.77f);
        Assert.True(completed);
    }
}
