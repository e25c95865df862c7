/*
 * Tests how the base, its triggers and the map move from one island to the next. The constructor
 * opens an archive, places the three objects and runs one frame so that the controller finds them.
 * SetPos places everything for the stored level, ChangeMapPos moves the map on, and HomeAnimation
 * carries the base and triggers one island further, over time or at once. Islands lie 10 units
 * apart along x, so the expected positions are the scene positions plus multiples of 10.
 */
using System.Numerics;
using Fernmill.Engine.Cameras;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle.Cameras;
using Time = Fernmill.Engine.Timing.Time;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Vehicle.Cameras;

public sealed class InterludeControllerTests : CameraHost
{
    // Where the scene has them.
    private static readonly Vector3 HomeAt = new(0, 0, -20);
    /// <summary>
    /// Set apart from the base on two axes, so a trigger snapped onto the base instead of keeping
    /// its offset would be noticed.
    /// </summary>
    private static readonly Vector3 TriggerAt = new(1, 0, -18);
    private static readonly Vector3 MapAt = new(0, 0, 0);

    private readonly GameObject _home;
    private readonly GameObject _trigger;
    private readonly GameObject _map;
    private readonly InterludeController _interlude;

    public InterludeControllerTests()
    {
        UseArchive();
        _home = new GameObject("Home");
        _trigger = new GameObject("Trigger");
        _map = new GameObject("Map");
        // Positions are set before the first frame, because later placement is measured from them.
        _home.Transform.Position = HomeAt;
        _trigger.Transform.Position = TriggerAt;
        _map.Transform.Position = MapAt;
        _interlude = new GameObject("GameManager").AddComponent<InterludeController>();
        Run(1); // its first frame finds the three objects
    }

    /// <summary>
    /// The base shifts by (level - 1) × 10 and the map by level × 10: level 3 gives 20 and 30,
    /// while level 1 leaves the base where the scene has it.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 10f)]
    [InlineData(3, 20f, 30f)]
    [InlineData(21, 200f, 210f)]
    public void Start_up_places_base_and_triggers_for_the_level_and_the_map_one_island_ahead(int level, float baseShift, float mapShift)
    {
        ArchiveSystem.CurrentLevel = level;
        _interlude.SetPos();
        _interlude.SetPos(); // placed from the scene positions: a repeat changes nothing
        Assert.Equal(HomeAt + new Vector3(baseShift, 0, 0), _home.Transform.Position);
        Assert.Equal(TriggerAt + new Vector3(baseShift, 0, 0), _trigger.Transform.Position);
        Assert.Equal(MapAt + new Vector3(mapShift, 0, 0), _map.Transform.Position);
    }

    [Fact]
    public void New_level_moves_the_map_one_island_on_and_shows_it()
    {
        ArchiveSystem.CurrentLevel = 2;
        // Puts the map at x = 20 for level 2; the move below adds one island and makes it 30.
        _interlude.SetPos();
        // Hidden first, so the final check proves that the move shows it again.
        _interlude.SetMapActive(false);
        _interlude.ChangeMapPos();
        Assert.Equal(new Vector3(30, 0, 0), _map.Transform.Position);
        Assert.True(_map.ActiveSelf);
    }

    [Fact]
    public void The_base_rides_to_the_next_island_in_3_seconds_carrying_the_triggers()
    {
        // A count, not a flag, so a completion reported twice would be caught.
        var done = 0;
        _interlude.HomeAnimation(() => done++, false);
        // The triggers hang under the base during the ride, which is what carries them along.
        Assert.Same(_home.Transform, _trigger.Transform.Parent);

        RunFor(1.5f);
        // Linear: halfway at half time (give or take a frame: 10 / 3 / 60 = 0.06).
        Assert.InRange(_home.Transform.Position.X - HomeAt.X, 4.9f, 5.1f);
        Assert.Equal(_home.Transform.Position.X - HomeAt.X, _trigger.Transform.Position.X - TriggerAt.X, 4);
        Assert.Equal(0, done);

        // Brings the total to about 3.05 s, just past the 3 s ride, so the end is checked without
        // depending on one exact frame.
        RunFor(1.55f);
        Assert.Equal(1, done);
        Assert.Equal(HomeAt + new Vector3(10, 0, 0), _home.Transform.Position);
        // Once released, the triggers must keep the world position they were carried to.
        Assert.Null(_trigger.Transform.Parent);
        Assert.Equal(TriggerAt + new Vector3(10, 0, 0), _trigger.Transform.Position);

        RunFor(1f); // the triggers stay behind when the base moves again
        _home.Transform.Position += Vector3.UnitZ;
        Assert.Equal(TriggerAt + new Vector3(10, 0, 0), _trigger.Transform.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_reload_completes_the_ride_at_once_so_the_level_is_prepared_in_the_same_frame()
    {
        // The camera controller hears "OnLevelPrepared" from the ride's completion.
        var cameras = new GameObject("VirtualCameraController");
        // The cameras are created before the controller is added, so they are already there when
        // it wakes.
        foreach (var name in new[] { "cameraAtHome", "cameraAtBuilding" })
            new GameObject(name).AddComponent<VirtualCamera>().Transform.SetParent(cameras.Transform);
        var controller = cameras.AddComponent<VirtualCameraController>();
        // Starts on another camera, so the home camera can only come back through the event.
        controller.ShowCamera(controller.cameraAtBuilding);

        var frame = Time.FrameCount;
        // No frame has this number, so it stands for "not heard yet".
        var preparedIn = -1;
        CustomEventManager.OnListener(CustomEventNames.OnLevelPrepared, (_, _) => preparedIn = Time.FrameCount);
        ArchiveSystem.CurrentLevel = 4;
        // At level 4 the base is placed at +30 and the map at 40; the ride adds 10 and brings the
        // base level with the map.
        _interlude.SetPos();
        _interlude.HomeAnimation(() => CustomEventManager.DispatchEvent(CustomEventNames.OnLevelPrepared, true), true);

        Assert.Equal(frame, preparedIn);
        Assert.Equal(HomeAt + new Vector3(40, 0, 0), _home.Transform.Position);
        // The map's scene x is 0, so its position is also its shift and can be compared directly
        // with the base's.
        Assert.Equal(_map.Transform.Position.X, _home.Transform.Position.X - HomeAt.X);
        Assert.Null(_trigger.Transform.Parent);
        Assert.True(controller.cameraAtHome!.GameObject.ActiveSelf);
        Assert.False(controller.cameraAtBuilding!.GameObject.ActiveSelf);

        RunFor(4f); // nothing more happens
        Assert.Equal(HomeAt + new Vector3(40, 0, 0), _home.Transform.Position);
    }

    [Fact]
    public void A_second_ride_while_one_is_under_way_finishes_the_first()
    {
        var done = new List<string>();
        _interlude.HomeAnimation(() => done.Add("first"), false);
        RunFor(1f);
        // Starting again after 1 s makes the first ride jump to its end and report at once. The
        // second then starts from +10, so the base finishes at +20 and no island is lost.
        _interlude.HomeAnimation(() => done.Add("second"), false);
        Assert.Equal(["first"], done);
        // Counted from the start of the second ride, so it covers a full 3 s.
        RunFor(3.1f);
        Assert.Equal(["first", "second"], done);
        Assert.Equal(HomeAt + new Vector3(20, 0, 0), _home.Transform.Position);
        Assert.Equal(TriggerAt + new Vector3(20, 0, 0), _trigger.Transform.Position);
    }

    /// <summary>
    /// Steps whole frames until the given time has passed from now, so it can overshoot by up to a
    /// frame.
    /// </summary>
    private void RunFor(float seconds)
    {
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end) Run(1);
    }
}
