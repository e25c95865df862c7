/*
 * Tests a single vehicle at 60 frames a second, from joystick to parts. PlayerControllerTests
 * feeds it a finger or keys: the first Press only sets the landing point, later ones steer by
 * their distance from it, and each Press advances one frame, so tests read the starting position
 * between the two. VehiclePartsTests sets upgrade levels in PlayerData and applies them to the
 * vehicle, or starts a scripted move and counts frames to find its phases. Factors in ValueSystem
 * and the UI test in Helper are static, and tests set them directly.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Vehicle;

/// <summary>The joystick drive: presses, turning, movement, release, and the keys through the same drive.</summary>
public sealed class PlayerControllerTests : VehicleHost
{
    [Fact]
    public void A_press_on_the_UI_switches_to_TOUCHUI_and_nothing_moves_until_a_new_press_outside_it()
    {
        // Only the left 100 pixels count as UI, so the press at 50 lands on it and the later drag
        // to 300 lies outside. The state must still stay TOUCHUI, because it is decided where the
        // press begins.
        Helper.PointerOverUiTest = p => p.X < 100;
        var truck = Truck();
        var start = truck.Transform.Position;

        Press(50, 400);
        Assert.Equal(GameState.TOUCHUI, Manager.gameState);
        Press(50, 800); // dragging off the button and up the screen
        Press(300, 900);
        Steps(10);
        Assert.Equal(GameState.TOUCHUI, Manager.gameState);
        Assert.Equal(0f, Horizontal(truck.Transform.Position - start), 5);
        Assert.False(Rocker.GameObject.ActiveSelf);

        Release();
        Assert.Equal(GameState.PLAY, Manager.gameState);
        // With no finger down, going back to PLAY must not set off the drag made during the UI
        // press.
        Steps(5);
        Assert.Equal(0f, Horizontal(truck.Transform.Position - start), 5);

        // The first call lands the finger and the second drags it 300 pixels up, which drives
        // along +z.
        Press(270, 400);
        Press(270, 700);
        Steps(10);
        Assert.True(truck.Transform.Position.Z - start.Z > 0.01f);
    }

    [Fact]
    public void A_finger_held_where_it_landed_shows_the_joystick_but_neither_turns_nor_moves()
    {
        var truck = Truck();
        var start = truck.Transform.Position;
        var rotation = truck.Transform.Rotation;
        // The finger lands away from the screen centre, so a drive that measured from the centre
        // instead of from the landing point would move here.
        Press(Centre.X + 60, Centre.Y - 100);
        for (var i = 0; i < 30; i++) Press(Centre.X + 60, Centre.Y - 100);

        Assert.True(Rocker.GameObject.ActiveSelf);
        // ControlWheel is on for a resting finger too: it says that the joystick is held, not that
        // the vehicle is moving.
        Assert.True(Manager.ControlWheel);
        Assert.Equal(0f, Horizontal(truck.Transform.Position - start), 5);
        Assert.Equal(rotation, truck.Transform.Rotation);
        Assert.Equal(0f, truck.s);
    }

    /// <summary>
    /// The rows stand on both sides of the limit, at 59 and 61 degrees, and include a left turn to
    /// show that the size of the angle counts and not its sign. Exactly 60 is not covered.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(45, 1.0)]
    [InlineData(59, 1.0)]
    [InlineData(61, 0.5)]
    [InlineData(90, 0.5)]
    [InlineData(-135, 0.5)]
    [InlineData(180, 0.5)]
    public void A_turn_of_more_than_60_degrees_moves_at_half_speed(float degrees, float factor)
    {
        var truck = Truck();
        Press(Centre.X, Centre.Y);
        // Read after the landing press, so the difference below holds exactly one driving frame.
        var before = truck.Transform.Position;
        Press(Towards(Centre, degrees).X, Towards(Centre, degrees).Y); // well past the joystick's rim: full deflection

        // The first driving frame eases the speed up from standstill and steps along the old forward.
        var eased = truck.speed * Frame * PlayerController.SpeedEase;
        var moved = truck.Transform.Position - before;
        Assert.Equal(eased * Frame * factor, moved.Z, 5);
        // Even a 90 degree turn gives no sideways movement in this frame, since the step follows
        // the forward from before the turn.
        Assert.Equal(0f, moved.X, 5);
        Assert.Equal(factor == 1.0, truck.isMove);
        // The angle is kept without a sign: a target at -135 degrees reads as 135.
        Assert.Equal(Math.Abs(degrees), truck.agnle, 1);
    }

    /// <summary>
    /// Below 1 the fraction is the square of the factor, so 0.5 gives 0.25 and 0.25 gives 0.0625;
    /// at 1 it is 2, not 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 2f)]
    [InlineData(0.25f, 0.0625f)]
    public void The_per_frame_turn_fraction_follows_the_turning_factor(float factor, float timesRotateSpeed)
    {
        var truck = Truck();
        ValueSystem.RotateSpeedScaleAgainstWeed = factor;
        // The target lies along +x, 90 degrees from the starting forward. A single call turns part
        // of the way, for factor 0.5 by 90 * 0.25 = 22.5 degrees times rotateSpeed.
        truck.Rotate(truck.Transform.Position + Vector3.UnitX);
        var turned = Heading(truck.Transform.Forward);
        Assert.Equal(90f * timesRotateSpeed * Config.rotateSpeed, turned, 3);
    }

    [Fact]
    public void Speed_eases_up_from_standstill_and_every_release_stops_and_forgets_the_press()
    {
        var truck = Truck();
        Press(Centre.X, Centre.Y);
        var target = Towards(Centre, 0);
        // Two seconds of driving, enough for the eased speed to come within three decimals of the
        // full speed.
        for (var i = 0; i < 120; i++) Press(target.X, target.Y);
        Assert.Equal(truck.speed, truck.s, 3);

        Release();
        Assert.Equal(0f, truck.s);
        Assert.Equal(Vector2.Zero, truck.initClickPos);
        Assert.False(Manager.ControlWheel);
        Assert.False(Rocker.GameObject.ActiveSelf);

        // The next press starts from its own landing point: no jump towards the old direction.
        var at = truck.Transform.Position;
        // The same point twice: the first call lands, the second is a frame in which a leftover
        // landing point would show up as steering.
        Press(100, 100);
        Press(100, 100);
        Assert.Equal(0f, Horizontal(truck.Transform.Position - at), 5);
    }

    [Fact]
    public void Outside_play_the_vehicle_does_not_answer_the_joystick_and_its_press_is_reset()
    {
        var truck = Truck();
        Press(Centre.X, Centre.Y);
        Press(Towards(Centre, 0).X, Towards(Centre, 0).Y);
        // The state changes with the finger still down and the vehicle under way, so the drive has
        // to stop by itself without a release.
        Manager.SetGameState(GameState.ENTERBUILD);
        var at = truck.Transform.Position;
        for (var i = 0; i < 20; i++) Press(Towards(Centre, 0).X, Towards(Centre, 0).Y);
        // Compared without a tolerance: no drift at all is allowed outside play.
        Assert.Equal(at, truck.Transform.Position);
        Assert.Equal(0f, truck.s);
        Assert.Equal(Vector2.Zero, truck.initClickPos);
        Release();
        Assert.Equal(GameState.ENTERBUILD, Manager.gameState); // only TOUCHUI returns to play on release
    }

    /// <summary>
    /// Key names work in either case. Up and W together count as one direction: with Right they
    /// give 45 degrees, where adding them twice would give about 27.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Right" }, 90f)]
    [InlineData(new[] { "d" }, 90f)]
    [InlineData(new[] { "W" }, 0f)]
    [InlineData(new[] { "Left", "Down" }, -135f)]
    [InlineData(new[] { "up", "W", "Right" }, 45f)]
    public void Keys_steer_through_the_same_drive_as_a_joystick_at_full_deflection(string[] keys, float degrees)
    {
        var byKeys = Truck("0");
        HoldKeys(keys);
        Steps(90);
        var keyPosition = byKeys.Transform.Position;
        var keyRotation = byKeys.Transform.Rotation;
        Assert.True(Manager.ControlWheel);
        // The empty key set takes effect in the next frame, which must also clear the speed.
        HoldKeys();
        Step();
        Assert.False(Manager.ControlWheel);
        Assert.Equal(0f, byKeys.s);
        // The first truck is removed at once so that the second drives alone from the same
        // starting place and the two end positions can be compared.
        World.Current!.DestroyImmediate(byKeys.GameObject);

        var byFinger = Truck("0");
        Press(Centre.X, Centre.Y);
        var target = Towards(Centre, degrees, 0.3f);
        // The press frame itself does not drive; the keys drove from their first frame.
        for (var i = 0; i < 90; i++) Press(target.X, target.Y);

        Assert.Equal(keyPosition.X, byFinger.Transform.Position.X, 4);
        Assert.Equal(keyPosition.Z, byFinger.Transform.Position.Z, 4);
        Assert.True(Quaternion.Dot(keyRotation, byFinger.Transform.Rotation) > 0.99999f);
        Assert.Equal(degrees, Heading(byFinger.Transform.Forward), 0);
    }

    [Fact]
    public void A_press_on_the_UI_stops_the_keys_too()
    {
        // Every point counts as UI, so any press switches to TOUCHUI.
        Helper.PointerOverUiTest = _ => true;
        var truck = Truck();
        HoldKeys("Up");
        // The keys drive freely at first; they stay held after the press, so only the state can
        // stop the vehicle.
        Steps(10);
        Press(20, 20);
        Assert.Equal(GameState.TOUCHUI, Manager.gameState);
        // Read after the press, so the distance driven before it does not count.
        var at = truck.Transform.Position;
        Steps(10);
        Assert.Equal(at, truck.Transform.Position);
    }

    [Fact]
    public void Driving_under_a_held_pointer_turns_onto_the_finger_path_and_stops_at_a_wall()
    {
        var truck = Truck(capsuleRadius: 0.2f);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0.5f, 3f);
        // The wall is centred at z = 3 and 0.2 thick, so its near face is at 2.9. With a capsule
        // radius of 0.2 the truck's centre can come no further than 2.7. The width of 20 leaves no
        // way round.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 0.2f);

        // Up and to the right: the vehicle turns from +z to 45° and drives along that line.
        Press(Centre.X, Centre.Y);
        var target = Towards(Centre, 45, 0.3f);
        for (var i = 0; i < 180; i++) Press(target.X, target.Y);
        Assert.Equal(45f, Heading(truck.Transform.Forward), 0);
        var p = truck.Transform.Position;
        // Three seconds at the truck's speed, less the ease-up and the short half-speed turn at the start.
        var full = truck.speed * 3f;
        // The truck starts at the origin, so its position is also the distance travelled.
        var travelled = Horizontal(p);
        Assert.InRange(travelled, full * 0.85f, full);
        Assert.InRange(p.X, full * 0.545f, full * 0.757f);
        // Z runs slightly ahead of X because the truck still heads along +z while it turns towards
        // 45 degrees.
        Assert.InRange(p.Z - p.X, 0f, 0.2f);
        Assert.True(truck.characterController!.IsGrounded);

        // Straight up into the wall: it slides to a stop against it and never passes.
        var up = Towards(Centre, 0, 0.3f);
        // Letting go first makes the next press a new landing at the centre; otherwise the drag
        // would go on from the old press.
        Release();
        Press(Centre.X, Centre.Y);
        for (var i = 0; i < 600; i++) Press(up.X, up.Y);
        Assert.Equal(0f, Heading(truck.Transform.Forward), 0);
        // The stop is at 2.7, with 0.02 allowed short of it and only 0.001 beyond.
        Assert.InRange(truck.Transform.Position.Z, 3f - 0.1f - 0.2f - 0.02f, 3f - 0.1f - 0.2f + 0.001f);
    }

    [Fact]
    public void Slow_plants_slow_the_drive_by_the_forward_factor()
    {
        var truck = Truck();
        // The factor scales the step and not the eased speed, which is why eased below is worked
        // out from the full speed.
        ValueSystem.SpeedScaleAgainstWeed = 0.4f;
        Press(Centre.X, Centre.Y);
        var before = truck.Transform.Position;
        Press(Towards(Centre, 0).X, Towards(Centre, 0).Y);
        var eased = truck.speed * Frame * PlayerController.SpeedEase;
        Assert.Equal(eased * Frame * 0.4f, truck.Transform.Position.Z - before.Z, 5);
    }

    [Fact]
    public void The_joystick_knob_sets_the_speed_rate()
    {
        var truck = Truck();
        Press(Centre.X, Centre.Y);
        var before = truck.Transform.Position;
        // A quarter of the joystick's radius straight up: half speed.
        var canvasUnitsPerPixel = Rocker.canvasRect.Height / ScreenH;
        Press(Centre.X, Centre.Y + Rocker.range / 4f / canvasUnitsPerPixel);
        var eased = truck.speed * Frame * PlayerController.SpeedEase;
        // Within a tolerance, not rounded to decimal places: a figure near a rounding edge would fail on float noise.
        Assert.Equal(eased * Frame * 0.5f, truck.Transform.Position.Z - before.Z, 1e-7f);
    }
}

/// <summary>Upgrades, smoke, drivers, skins, wheels, blades and the scripted moves.</summary>
public sealed class VehiclePartsTests : VehicleHost
{
    /// <summary>
    /// Level 0 counts as half a level, giving 25 degrees a second and not a wheel that stands
    /// still.
    /// </summary>
    [Theory]
    [InlineData(0, 25f)]
    [InlineData(1, 50f)]
    [InlineData(3, 150f)]
    public void A_wheel_turns_at_its_speed_level_times_50_degrees_a_second_while_the_joystick_is_held(int level, float degreesPerSecond)
    {
        // The level is written before the truck is made, so the wheel has it from the start.
        PlayerData.TruckSpeedLevel = level;
        var truck = Truck();
        var wheel = truck.Transform.Find("che/Wheels/FL")!;
        Manager.SetControlWheelValue(true);
        Steps(30); // half a second
        // W is the cosine of half the angle, so twice its arccosine gives the turn. The clamp
        // keeps rounding above 1 from yielding NaN. The result folds at 180 degrees; the largest
        // turn here is 75.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(wheel.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(degreesPerSecond / 2f, angle, 1);
        // The x axis must stay where it was, which proves that the wheel turns about its axle and
        // does not tilt.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, wheel.LocalRotation), Vector3.UnitX) - 1f) < 1e-4f);

        Manager.SetControlWheelValue(false);
        var still = wheel.LocalRotation;
        Steps(10);
        Assert.Equal(still, wheel.LocalRotation);
    }

    /// <summary>
    /// Levels run in steps of ten: size level 11 shows group 1 again and 20 shows group 10, while
    /// level 0 shows the first group. Count level 13 counts as step 3 and shows set 12; steps 4 and
    /// 5 share set 14.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1", "8")]
    [InlineData(1, 0, "1", "8")]
    [InlineData(2, 4, "2", "14")]
    [InlineData(5, 5, "5", "14")]
    [InlineData(10, 10, "10", "20")]
    [InlineData(11, 13, "1", "12")]
    [InlineData(20, 20, "10", "20")]
    public void The_blades_show_the_group_of_the_size_step_and_the_set_of_the_count_step(int fanSize, int fanNum, string group, string set)
    {
        var truck = Truck();
        PlayerData.FanSizeLevel = fanSize;
        PlayerData.FanNumLevel = fanNum;
        truck.SetPropertyValue(false);
        var cuts = truck.Transform.Find("che/Cuts")!;
        Assert.Equal([group], cuts.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
        Assert.Equal([set], cuts.Find(group)!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
        var sawtooth = truck.Transform.Find("che/sawtooth")!;
        // The sawtooth models follow the size step as well, so they carry the same group name as
        // the blades.
        Assert.Equal([group], sawtooth.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void A_new_blade_group_swells_once_and_returns_to_its_size()
    {
        var truck = Truck();
        PlayerData.FanSizeLevel = 3;
        truck.SetPropertyValue(true);
        var group = truck.Transform.Find("che/Cuts/3")!;
        Steps(12); // 0.2 s
        Assert.Equal(1.5f, group.LocalScale.X, 2);
        // Group 3 is swollen at this moment. Leaving it and coming back starts a second pulse,
        // which must not take the swollen size as the size to return to.
        PlayerData.FanSizeLevel = 4;
        truck.SetPropertyValue(true);
        PlayerData.FanSizeLevel = 3;
        truck.SetPropertyValue(true); // back to the group still mid-pulse
        Steps(30);
        Assert.Equal(Vector3.One, group.LocalScale);
    }

    /// <summary>
    /// The duration is one second divided by the step: step 5 gives 0.2 s, and level 12 counts as
    /// step 2 and gives 0.5 s. Level 0 has its own value of 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f)]
    [InlineData(5, 0.2f)]
    [InlineData(10, 0.1f)]
    [InlineData(12, 0.5f)]
    public void Blades_spin_half_a_turn_per_one_over_the_fan_speed_step(int fanSpeedLevel, float seconds)
    {
        PlayerData.FanSpeedLevel = fanSpeedLevel;
        var truck = Truck();
        Step();
        truck.UpdateCarGearSpeed();
        // With size and count left at their starting levels, group 1 and set 8 are showing, so
        // this blade is an active one.
        var blade = truck.Transform.Find("che/Cuts/1/8/Saw0")!.GameObject.GetComponent<WheelRotController>()!;
        Assert.Equal(seconds, blade.rotTween!.Duration, 4);
        Assert.Equal(-1, blade.rotTween.Loops);
        Steps(3);
        Assert.True(blade.rotTween.IsPlaying);
    }

    [Fact]
    public void Smoke_shows_exactly_the_chosen_effect()
    {
        var truck = Truck();
        var smoke = truck.Transform.Find("Player/youtong")!;
        Assert.Equal([true, false], smoke.Children.Select(c => c.GameObject.ActiveSelf));
        // Both children are compared each time, so the effect shown before must go off as the new
        // one comes on.
        truck.SmokeCtrl(1);
        Assert.Equal([false, true], smoke.Children.Select(c => c.GameObject.ActiveSelf));
        truck.SmokeCtrl(0);
        Assert.Equal([true, false], smoke.Children.Select(c => c.GameObject.ActiveSelf));
    }

    [Fact]
    public void ChangeDriver_shows_the_named_driver_and_a_vehicle_without_drivers_logs_and_carries_on()
    {
        var truck = Truck();
        truck.ChangeDriver("1");
        Assert.Equal(["1"], truck.driver!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));

        // This truck is built without a driver group, so ChangeDriver has to log and return
        // without throwing.
        var lone = Truck("2", withDrivers: false);
        using var log = Log.Capture();
        lone.ChangeDriver("1");
        Assert.True(log.Contains(PlayerController.NoDriverLog));
    }

    [Fact]
    public void Skins_replace_the_body_and_blade_materials_by_key()
    {
        var catalogue = new Fernmill.Engine.Assets.AssetCatalogue();
        AddressableSystem.Catalogue = catalogue;
        var names = MarijuanaModel.MaterialAssetNames().ToList();
        // Every name the model asks for gets a plain material that carries its key as its name, so
        // the checks below can tell by name which one was put on.
        foreach (var key in names)
            catalogue.RegisterInstance(key, new Fernmill.Engine.Rendering.Material(key, Fernmill.Engine.Rendering.Color.White));
        // The loads must be finished before LoadMaterial runs.
        Settle(names.Select(k => AddressableSystem.LoadAsset<Fernmill.Engine.Rendering.Material>(k)).ToArray());
        MarijuanaModel.LoadMaterial();

        var walker = Truck("-1");
        // The key is the vehicle's name, an underscore and the skin number. The walker's own minus
        // sign therefore ends up inside the material name, as in "CarSkin-1_3".
        Assert.Equal("-1_3", walker.CarSkinKey(3));
        walker.ChangeCarSkin(3);
        Assert.Equal("CarSkin-1_3", walker.Transform.GetChild(0).GameObject.GetComponent<Fernmill.Engine.Rendering.Renderer>()!.Material!.Name);

        var truck = Truck("0");
        truck.ChangeCarSkin(2);
        Assert.Equal("CarSkin0_2", truck.Transform.GetChild(0).GameObject.GetComponent<Fernmill.Engine.Rendering.Renderer>()!.Material!.Name);
        truck.ChangeSawtoothSkin(4);
        // Inactive renderers are included because most blade groups are hidden, and a group shown
        // later must already wear the skin.
        var blades = truck.Transform.Find("che/Cuts")!.GameObject.GetComponentsInChildren<Fernmill.Engine.Rendering.MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(blades);
        Assert.All(blades, r => Assert.Equal("Sawtooth_4", r.Material!.Name));
        // Dressing again reuses the blade-group controller instead of stacking new ones.
        truck.ChangeSawtoothSkin(4);
        Assert.Single(truck.Transform.Find("che/Cuts")!.GameObject.GetComponents<CutsController>());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(44, true)]
    [InlineData(46, false)]
    [InlineData(-30, true)]
    [InlineData(180, false)]
    public void CheckDir_accepts_points_less_than_45_degrees_off_forward(float degrees, bool expected)
    {
        var truck = Truck();
        var a = degrees * MathF.PI / 180f;
        // The angle is measured from +z, the truck's forward, and the point lies 2 units away. The
        // rows stop short of the limit at 44 and 46, so 45 itself is left open.
        Assert.Equal(expected, truck.CheckDir(truck.Transform.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 2f));
    }

    [Fact]
    public void Entering_a_store_turns_drives_in_half_a_second_and_faces_down_the_screen()
    {
        var truck = Truck();
        truck.SetCharacterControllerEnable(false);
        var start = truck.Transform.Position;
        // The move has three phases: a turn of 6 frames, a drive of 30, and a last turn of 6 with
        // one spare frame.
        truck.MoveTriggerTarget(new Vector3(2, 5, 1)); // the target's height is not used
        Steps(6); // the 0.1 s turn
        Assert.Equal(Heading(new Vector3(2, 0, 1)), Heading(truck.Transform.Forward), 0);
        // The position is still unchanged, so the drive waits until the turn is done.
        Assert.Equal(start, truck.Transform.Position);
        Steps(30);
        Steps(7);
        Assert.Equal(new Vector3(2, start.Y, 1), truck.Transform.Position);
        // Facing down the screen may read as 180 or -180, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(Heading(truck.Transform.Forward)), 0);
    }

    [Fact]
    public void The_gate_move_ends_facing_up_the_screen_then_calls_back_and_the_island_move_drives_to_the_start_point()
    {
        var truck = Truck();
        truck.SetCharacterControllerEnable(false);
        var called = 0;
        truck.MoveNextPos(new Vector3(-1, 0, 2), () => called++);
        // 36 frames cover the first turn and the half-second drive. The callback must wait for the
        // last turn, which the next 8 frames complete.
        Steps(36);
        Assert.Equal(0, called);
        Steps(8);
        Assert.Equal(1, called);
        Assert.Equal(0f, Heading(truck.Transform.Forward), 0);

        // ToNextAnimation takes no target; it drives to wherever this scene object stands, so the
        // object is moved before the call.
        World.Current!.Find("Home/InitPos")!.Transform.Position = new Vector3(4, 0, 2);
        var arrived = false;
        truck.ToNextAnimation(() => arrived = true);
        // The 0.1 s turn and a drive of about 1.5 s take some 96 frames, so the check falls just
        // before the end at 94 and just after it at 98.
        Steps(6 + 88);
        Assert.False(arrived);
        Steps(4);
        Assert.True(arrived);
        Assert.Equal(4f, truck.Transform.Position.X, 4);
        Assert.Equal(2f, truck.Transform.Position.Z, 4);
    }

    [Fact]
    public void Tracks_and_the_character_collider_switch_on_and_off()
    {
        var truck = Truck();
        truck.SetTrackStatus(false);
        Assert.False(truck.Transform.Find("Tracks")!.GameObject.ActiveSelf);
        truck.SetTrackStatus(true);
        Assert.True(truck.Transform.Find("Tracks")!.GameObject.ActiveSelf);
        truck.SetCharacterControllerEnable(false);
        var at = truck.Transform.Position;
        // With the collider off, a direct Move of one unit must leave the vehicle where it is.
        truck.characterController!.Move(Vector3.UnitX);
        Assert.Equal(at, truck.Transform.Position);
    }

    [Fact]
    public void Each_truck_variant_carries_its_stacking_layout_and_pick_up_radius()
    {
        var tuning = Manager.GameObject.AddComponent<ConfigPlayerMessage>();
        // The three radii differ, so a truck that reads the wrong one is caught. The field names
        // do not match the truck names: truck "1" uses peopleTwoArea and truck "4" uses
        // peopleFiveArea.
        tuning.playerStatecConfig = new PlayerStatecConfig { peopleZeroArea = 0.3f, peopleTwoArea = 0.5f, peopleFiveArea = 0.9f };
        var zero = Truck("0");
        Assert.IsType<CarZeroController>(zero);
        Assert.Equal(0.3f, zero.GetRecycleDis());
        Assert.Equal((3, 5, 0.0362f, 0.0191f, -0.0189f, 0.7f), (zero.carData!.xCount, zero.carData.yCount, zero.carData.xDis, zero.carData.yDis, zero.carData.zDis, zero.carData.flyHeight));
        Assert.Same(zero.Transform.Find("che/Seeds/Pos"), zero.carData.childTarget);
        Assert.Equal(new Vector3(0.052f), zero.carData.seedToCarLocalScale);

        var one = Truck("1");
        Assert.IsType<CarOneController>(one);
        Assert.Equal(0.5f, one.GetRecycleDis());
        var four = Truck("4");
        Assert.IsType<CarFourController>(four);
        Assert.Equal((6, 10), (four.carData!.xCount, four.carData.yCount));
        Assert.Equal(0.9f, four.GetRecycleDis());
        Assert.IsType<HumanController>(Truck("-1"));
    }
}
