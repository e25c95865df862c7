/*
 * Boots the whole game with physics and steers its starting vehicle through pointer input alone.
 * The upgrade table and the joystick canvas must be ready before the manager picks the vehicle and
 * enters play. The test then presses, drags and releases the pointer frame by frame, and compares
 * heading and distance with the vehicle's own speed.
 */
using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Vehicle;

/// <summary>The real game booted headless: its vehicles take their controllers and the active one drives.</summary>
public sealed class SceneDriveTests : IDisposable
{
    private readonly TestGame _game = new(beforeStart: host => PhysicsWorld.Install(host));

    public void Dispose()
    {
        _game.Dispose();
        // These values are static, so disposing the game does not clear them for later tests.
        ValueSystem.Reset();
        BaseBuildConfig.ResetInstance();
        RockerController.instance = null;
    }

    [Fact]
    public void The_starting_vehicle_of_the_scene_drives_up_the_screen_under_a_held_pointer()
    {
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        var load = BaseBuildConfig.Instance.LoadUpgradeConfig();
        // The load finishes only while the game ticks, so it is pumped rather than awaited;
        // GetResult then rethrows a failed load.
        _game.RunUntil(() => load.IsCompleted);
        load.GetAwaiter().GetResult();
        RockerController.CreateCanvas(_game.Host.World);

        var manager = GameManager.Instance;
        manager.SetPlayer();
        manager.UpProperty(false);
        var vehicle = manager.currentTransform!;
        Assert.Equal(PlayerData.TruckIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), vehicle.Name);
        Assert.Equal(6, manager.players.Count);
        Assert.Equal(PlayerData.CurrentMoveBaseSpeed, vehicle.speed, 4);
        manager.SetGameState(GameState.PLAY);

        var start = vehicle.Transform.Position;
        var w = InputState.ScreenWidth;
        var h = InputState.ScreenHeight;
        // The first pressed frame fixes the joystick's base at the centre; the later frames hold
        // the pointer 0.4 of the screen height above it.
        InputState.BeginFrame(new Vector2(w / 2f, h / 2f), true);
        _game.Tick();
        Assert.True(RockerController.instance!.GameObject.ActiveSelf);
        for (var i = 0; i < 120; i++)
        {
            InputState.BeginFrame(new Vector2(w / 2f, h * 0.9f), true);
            _game.Tick();
        }
        var moved = vehicle.Transform.Position - start;
        Assert.Equal(0f, Heading(vehicle.Transform.Forward), 0);
        // The 120 ticks count as two seconds. At speed 5 the vehicle must cover 8.5 to 10 units,
        // the 15% leaving room for getting under way.
        Assert.InRange(moved.Z, vehicle.speed * 2f * 0.85f, vehicle.speed * 2f);
        Assert.Equal(0f, moved.X, 3);

        InputState.BeginFrame(new Vector2(w / 2f, h * 0.9f), false);
        _game.Tick();
        Assert.False(RockerController.instance.GameObject.ActiveSelf);
        Assert.False(manager.ControlWheel);
    }

    /// <summary>
    /// Degrees clockwise from +z: (0, 0, 1) gives 0 and (1, 0, 0) gives 90.
    /// </summary>
    private static float Heading(Vector3 f) => MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
}
