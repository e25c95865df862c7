/*
 * Checks that the next-level gate reacts to the star state at the moment the vehicle enters. The
 * constructor builds a progress bar with known star thresholds and puts the manager in play,
 * Harvested feeds that bar through the event bus, and DriveInto places the vehicle at the gate.
 * Step and StepSeconds then let the gate notice the vehicle and finish what it started.
 */
using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy.Progress;

/// <summary>The next-level gate: closed without a star, open with one.</summary>
public sealed class NextLevelTests : EconomyHost
{
    private readonly IslandProgressController _bar;

    public NextLevelTests()
    {
        var go = new GameObject("IslandProgress");
        // The object stays inactive until the star rates are set, so the bar does not wake up
        // without them.
        go.SetActive(false);
        _bar = go.AddComponent<IslandProgressController>();
        _bar.starLightRate = [0.3f, 0.6f, 1f];
        go.SetActive(true);
        Grid(3, 4);
        Manager.SetGameState(GameState.PLAY);
    }

    /// <summary>
    /// The first star needs a rate of 0.3, so Harvested(30) reports 30 of 100 and just reaches it.
    /// </summary>
    private static void Harvested(int percent) =>
        CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate, new StuWeedProgressData(0, 100, percent, 100));

    private void DriveInto(Component store) => Vehicle.Transform.Position = store.Transform.Position + new Vector3(0, 0.2f, -0.15f);

    [Fact]
    public void Without_a_star_the_gate_hands_the_vehicle_back_and_opens_nothing()
    {
        Listen(CustomEventNames.OnEnterNextArea, CustomEventNames.OnEnterNextLevel);
        DriveInto(Gate);
        Step();
        Assert.Equal(GameState.PLAY, Manager.gameState);
        // The gate remembers the vehicle as inside although it refused it; this is what blocks the
        // second Enter below.
        Assert.Equal(BaseStore.NextLevelStoreName, Gate.currentName);
        StepSeconds(1f);
        Assert.Empty(Raised);
        Assert.Equal(1, ArchiveSystem.CurrentLevel);

        // Still inside: lighting a star now changes nothing until the vehicle has left and come back.
        Harvested(30);
        Gate.Enter(Vehicle.GameObject);
        Assert.Empty(Raised);
        Vehicle.Transform.Position = Vector3.Zero;
        // Leaving is noticed on the next step, which empties the remembered name and lets a later
        // visit count as new.
        Step();
        Assert.Equal("", Gate.currentName);
    }

    [Fact]
    public void With_a_star_the_vehicle_drives_in_and_the_level_map_opens()
    {
        var opened = 0;
        FakeServices.LevelDialogs(open: () => opened++);
        Assert.False(Gate.effect!.ActiveSelf);
        Harvested(30);
        Assert.True(Gate.effect.ActiveSelf);
        DriveInto(Gate);
        Step();
        Assert.Equal(GameState.INNEXT, Manager.gameState);
        StepSeconds(1f);
        Assert.Equal(1, opened);
        // The vehicle is compared to three decimals, as it is moved to the target position over
        // time.
        Assert.Equal(Gate.targetPos!.Position.X, Vehicle.Transform.Position.X, 3);
        Assert.Equal(1, ArchiveSystem.CurrentLevel);
        Assert.Equal(GameState.INNEXT, Manager.gameState);
    }
}
