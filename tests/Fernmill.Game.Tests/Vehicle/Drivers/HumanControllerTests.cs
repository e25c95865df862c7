/*
 * Covers the walking driver, vehicle -1, in the built scene. Boot starts it as the active vehicle
 * and steps one frame, so a test writes the saved state it needs either before Boot, to see what
 * start-up does with it, or afterwards, to see a change take effect. Boosters reach the driver
 * through the Booster helper, which stores the running set and then dispatches the event; steering
 * comes from Press, Release and HoldKeys. Parts are looked up by path under the walker, so Part
 * and PowerShown need Boot first. The effects-group test builds its own small group and does not
 * boot.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Vehicle.Drivers;

/// <summary>Records the foot events of the walk cycle it receives with the animation switch.</summary>
public sealed class FootRecorder : Component
{
    /// <summary>
    /// One letter per foot event in arrival order, so a missed, doubled or swapped event shows up
    /// in a plain list comparison.
    /// </summary>
    public readonly List<string> Steps = new();
    public void LeftFootEvent() => Steps.Add("L");
    public void RightFootEvent() => Steps.Add("R");
}

/// <summary>The walking driver in the game's scene: its parts, the speed effects, the "Power" aura, the walk and its footprints.</summary>
public sealed class HumanControllerTests : DriverHost
{
    /// <summary>
    /// Read afresh at each use. ActiveSelf is the aura object's own switch, so it tells its state
    /// apart from whether the driver above it is on.
    /// </summary>
    private bool PowerShown => Part(HumanController.PowerName).GameObject.ActiveSelf;

    [Fact]
    public void The_walking_driver_takes_its_harvester_rack_effects_and_animation_from_the_scene()
    {
        // Capturing starts before Boot so that the empty-errors check at the end covers start-up
        // as well.
        using var log = Log.Capture();
        var walker = Boot();

        // The references are compared with Assert.Same: the controller must hold the very
        // components of the scene, not equal ones found or added elsewhere.
        var head = Part("che");
        Assert.Same(head.GameObject.GetComponent<HarvesterRotController>(), walker.harvesterRotController);
        Assert.NotNull(Part("che/Cut/Sphere").GameObject.GetComponent<HumanCutTreeController>());
        Assert.NotNull(Part("Player/gan/gan").GameObject.GetComponent<HumanCutTreeController>());
        Assert.Same(Part("che/Cuts").GameObject.GetComponent<CutsController>(), walker.cutsController);
        Assert.Same(Part("Effects").GameObject.GetComponent<HumanEffectCtroller>(), walker.humanEffectCtroller);
        Assert.Same(Part("Power"), walker.effect);
        Assert.Same(Part("Player").GameObject.GetComponent<PlayerAnimatorController>(), walker.playerAnimatorController);

        // Upgrades: walking speed by the walker's own factor, the head spinning at the fan speed.
        Assert.Equal(PlayerData.CurrentMoveBaseSpeed * ValueSystem.HumanSpeedScale, walker.speed, 5);
        Assert.Equal(ValueSystem.FanSpeedScale, walker.harvesterRotController!.speed, 5);

        // The load: 5 across, 3 deep, on the rack tagged "Seeds", picked up within peopleZeroArea; the whole first
        // layer sits centred behind the worker's head, at shoulder height.
        Assert.Equal(Tuning.peopleZeroArea, walker.GetRecycleDis());
        var data = walker.carData!;
        Assert.Equal((5, 3, -0.004f, 0.005f, 0.004f, 0.1f), (data.xCount, data.yCount, data.xDis, data.yDis, data.zDis, data.flyHeight));
        Assert.Equal(new Vector3(0.02f), data.seedToCarLocalScale);
        Assert.True(data.childTarget!.GameObject.CompareTag("Seeds"));
        var rackSpace = data.childTarget.Parent!;
        // Slots are numbered from 1, so 5 across times 3 deep gives slots 1 to 15. Each offset is
        // added in the space of the rack's parent, taken to world space and then into the walker's
        // own space, so the ranges below hold wherever the driver stands and whichever way he
        // faces.
        var layer = Enumerable.Range(1, data.xCount * data.yCount)
            .Select(k => walker.Transform.InverseTransformPoint(rackSpace.TransformPoint(data.childTarget.LocalPosition + PlayerControllerStack.SlotOffset(k, data))))
            .ToList();
        Assert.All(layer, p => Assert.InRange(p.Z, -0.2f, -0.06f));
        Assert.All(layer, p => Assert.InRange(p.Y, 0.24f, 0.3f));
        // The ranges alone would accept a layer pushed to one side; the averages pin its middle to
        // the driver's centre line and 0.1 behind him.
        Assert.Equal(0f, layer.Average(p => p.X), 3);
        Assert.Equal(-0.1f, layer.Average(p => p.Z), 3);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Children 0 to 4 stand for thresholds 0, 2, 4, 7 and 10. Level 9 reaches 7 but not 10, so
    /// child 3 shows; level 14 counts as step 4, so child 2 shows; level 20 counts as step 10 and
    /// shows child 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(5, 2)] // step 5 shows the effect of threshold 4
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(11, 0)] // the fan speed step starts over at level 11
    [InlineData(14, 2)]
    [InlineData(20, 4)]
    public void Exactly_the_speed_effect_of_the_highest_threshold_the_fan_speed_step_reaches_is_shown(int fanSpeedLevel, int shownChild)
    {
        var walker = Boot();
        // The level changes after Boot has already applied the upgrades, so SetPropertyValue alone
        // has to bring the new effect up and take the old one down.
        PlayerData.FanSpeedLevel = fanSpeedLevel;
        walker.SetPropertyValue(false);
        var effects = Part("Effects");
        Assert.Equal(5, effects.ChildCount);
        // Collecting the indices of all active children fails both when none is shown and when an
        // earlier effect is left on.
        Assert.Equal([shownChild], Enumerable.Range(0, 5).Where(i => effects.GetChild(i).GameObject.ActiveSelf));
    }

    [Fact]
    public void Effects_pair_thresholds_from_the_last_child_and_a_short_group_is_reported()
    {
        var group = new GameObject("Effects");
        // The children must be in place before the component is added, because levelDic is read
        // straight afterwards with no frame in between.
        for (var i = 0; i < 3; i++) new GameObject("E" + i).Transform.SetParent(group.Transform, false);
        using var log = Log.Capture();
        var effects = group.AddComponent<HumanEffectCtroller>();
        // Pairing runs from the highest threshold and the last child downwards: 10 takes E2, 7
        // takes E1, 4 takes E0, and the children run out before 2 and 0.
        Assert.Equal([10, 7, 4], effects.levelDic.Keys);
        Assert.Equal(["E2", "E1", "E0"], effects.levelDic.Values.Select(t => t.Name));
        Assert.Equal(2, log.Errors.Count()); // thresholds 2 and 0 have no effect
        effects.SetChildWhichShow(3); // below every threshold that has an effect: none shown
        Assert.All(group.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        // 8 reaches 7 but not 10, so the child paired with 7 is shown.
        effects.SetChildWhichShow(8);
        Assert.Equal(["E1"], group.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void The_Power_aura_follows_the_no_resistance_booster_and_no_other()
    {
        // No frame is stepped between a booster event and its check, so the aura has to switch
        // while the event is dispatched. The other booster is started and ended around it to prove
        // that both kinds of event are filtered by type.
        Boot();
        Assert.False(PowerShown);
        Booster(BoosterType.DoubleGain, start: true);
        Assert.False(PowerShown);
        Booster(BoosterType.IgnoreResistance, start: true);
        Assert.True(PowerShown);
        Booster(BoosterType.DoubleGain, start: false);
        Assert.True(PowerShown);
        Booster(BoosterType.IgnoreResistance, start: false);
        Assert.False(PowerShown);
    }

    /// <summary>
    /// A null whileOff means that no booster event happens while the driver is off; the aura must
    /// then return just as it was.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)] // the booster ends while the driver is off: it must not come back with him
    [InlineData(false, true, true)] // it starts while he is off
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    public void The_Power_aura_is_right_when_the_driver_comes_back_after_being_switched_off(bool runningBefore, bool? whileOff, bool shownAfter)
    {
        Boot();
        if (runningBefore) Booster(BoosterType.IgnoreResistance, start: true);
        Assert.Equal(runningBefore, PowerShown);
        // The frame stepped after each switch lets the driver go through a full update in that
        // state before the next change.
        Walker.GameObject.SetActive(false);
        Step();
        // The pattern matches only a non-null value, so the null rows skip the event altogether.
        if (whileOff is { } start) Booster(BoosterType.IgnoreResistance, start);
        Walker.GameObject.SetActive(true);
        Step();
        Assert.Equal(shownAfter, PowerShown);
    }

    [Fact]
    public void Starting_the_game_while_the_no_resistance_booster_runs_shows_the_aura_at_once()
    {
        // The running set is written directly and no event is dispatched, so the aura can only
        // come from the driver reading the stored boosters when it starts.
        ArchiveSystem.BoostersInGame = new Dictionary<BoosterType, DateTime> { [BoosterType.IgnoreResistance] = DateTime.Now.AddSeconds(60) };
        Boot();
        Assert.True(PowerShown);
    }

    [Fact]
    public void Walk_is_on_while_the_held_pointer_steers_and_off_when_it_rests_or_lets_go()
    {
        var walker = Boot();
        var animator = walker.playerAnimatorController!.playerAnimator!;
        Assert.Equal("Idle", animator.CurrentStateName);

        // Each Press also advances a frame, so repeating the same point holds the finger still
        // over time.
        Press(270, 500);
        for (var i = 0; i < 10; i++) Press(270, 500); // the finger rests where it landed: no steering, no walk
        Assert.False(animator.GetBool(PlayerController.WalkParameter));

        Press(270, 800); // dragged up the screen
        Assert.True(animator.GetBool(PlayerController.WalkParameter));
        Assert.Equal("Walk", animator.CurrentStateName);
        // Further frames of the same drag check that the walk state lasts and does not drop back
        // to idle.
        for (var i = 0; i < 20; i++) Press(270, 800);
        Assert.Equal("Walk", animator.CurrentStateName);

        Release();
        Assert.False(animator.GetBool(PlayerController.WalkParameter));
        Assert.Equal("Idle", animator.CurrentStateName);

        // HoldKeys only sets which keys are down; the driver sees them on the next Step. Calling
        // it with no names lets all keys go.
        HoldKeys("W");
        Step();
        Assert.True(animator.GetBool(PlayerController.WalkParameter));
        HoldKeys();
        Step();
        Assert.False(animator.GetBool(PlayerController.WalkParameter));
    }

    /// <summary>
    /// The frame lengths give 54, 6 and 3 frames. At 0.3 s a frame, the third one spans 0.6 to 0.9
    /// s and crosses both the landing at 0.625 s and the one at 0.875 s, so a long frame must still
    /// raise each event once and in order.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f / 60f)]
    [InlineData(90f, 0.15f)]
    [InlineData(-135f, 0.3f)]
    public void A_walk_cycle_leaves_alternating_footprints_that_face_the_drivers_heading(float heading, float frame)
    {
        using var log = Log.Capture();
        var walker = Boot();
        // The recorder sits on the object that carries the animator, so it gets the same foot
        // events that the footprints come from.
        var recorder = Part("Player").GameObject.AddComponent<FootRecorder>();
        walker.Transform.Rotation = MathUtil.Euler(0, heading, 0);
        Manager.SetGameState(GameState.NONE); // the driver stands where he is; only the animation runs
        // The walk is switched on by hand because no pointer or key is steering here.
        walker.PlayAnimator(PlayerController.WalkParameter, true);

        // 0.9 s: the feet land at 1/4 and 3/4 of each half-second cycle, and no footprint has faded yet.
        var frames = (int)MathF.Round(0.9f / frame);
        for (var i = 0; i < frames; i++) Step(frame);

        Assert.Equal(["L", "R", "L", "R"], recorder.Steps);
        var left = Active(AssetPath.Templates_LeftFootPrint);
        var right = Active(AssetPath.Templates_RightFootPrint);
        Assert.Equal(2, left.Count);
        Assert.Equal(2, right.Count);
        // Both feet are placed at this one anchor. The sideways gap comes only from the "Print"
        // child inside each template.
        var foot = Part("FootPrint").Position;
        // The side sign lets one check serve both feet: a left sole 0.03 to the left gives a dot
        // product of -0.03, and times -1 that is 0.03, above the 0.01 limit.
        foreach (var (prints, side) in new[] { (left, -1f), (right, 1f) })
        foreach (var print in prints)
        {
            // A dot product above 0.999 allows about 2.5 degrees between the two directions.
            Assert.True(Vector3.Dot(print.Transform.Forward, walker.Transform.Forward) > 0.999f, $"a footprint faces {print.Transform.Forward}, the driver {walker.Transform.Forward}");
            Assert.Equal(foot, print.Transform.Position);
            // The sole lies on its own side of the driver's path.
            var sole = print.Transform.Find("Print")!.Position - foot;
            Assert.True(side * Vector3.Dot(sole, walker.Transform.Right) > 0.01f);
        }
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("3")]
    public void Truck_drivers_switch_to_the_skin_named_and_each_skin_has_its_own_model(string skin)
    {
        // Boot makes the walker the active vehicle, so truck 2 has to be switched on by hand.
        Boot();
        var truck = Manager.players["2"];
        truck.GameObject.SetActive(true); // a vehicle takes its parts when it is first switched on
        truck.ChangeDriver(skin);
        var peoples = truck.Transform.Find("che/Peoples")!;
        Assert.Equal([skin], peoples.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
        var meshes = peoples.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        // Counting distinct meshes catches two skins that share one model, which the check on the
        // active child cannot see.
        Assert.Equal(meshes.Count, meshes.Distinct().Count());
        Assert.All(meshes, m => Assert.True(m.Bounds.Size.Y > 0.15f));
    }
}
