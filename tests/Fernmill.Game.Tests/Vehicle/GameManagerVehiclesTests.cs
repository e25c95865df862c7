/*
 * Checks how the game manager picks, dresses and upgrades the vehicle in use. Vehicles fills
 * "Home" with six inactive vehicles; a test then writes indices and levels to PlayerData and calls
 * SetPlayer, which collects them, activates one and seats its driver. UpProperty works on the
 * vehicle SetPlayer chose, so it has to come second. The two skin index functions are static and
 * are tested by table without a scene.
 */
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Vehicle;

public sealed class GameManagerVehiclesTests : VehicleHost
{
    /// <summary>"Home" as the scene lays it out: the six vehicles, then four other children.</summary>
    private void Vehicles()
    {
        var names = new[] { "-1", "0", "1", "2", "3", "4" };
        for (var i = 0; i < names.Length; i++)
        {
            var truck = Truck(names[i]).GameObject;
            // All start switched off, so a vehicle found active later was activated by SetPlayer.
            truck.SetActive(false);
            truck.Transform.SetParent(Home.Transform);
            // A newly parented child would otherwise stand last; setting the index moves the
            // vehicles ahead of Home's other children, in name order.
            truck.Transform.SetSiblingIndex(i);
        }
    }

    [Fact]
    public void SetPlayer_collects_the_vehicles_activates_the_one_in_use_and_seats_its_driver()
    {
        Vehicles();
        PlayerData.TruckIndex = 2;
        PlayerData.SkinIndex = 1;
        var roles = new List<object?>();
        // The listener is added before SetPlayer, since the event is raised during that call.
        CustomEventManager.OnListener(CustomEventNames.OnChangePlayerRole, (_, payload) => roles.Add(payload));

        Manager.SetPlayer();

        // Ordinal order puts "-1" first because the minus sign sorts before the digits; the test
        // makes no claim about the dictionary's own order.
        Assert.Equal(["-1", "0", "1", "2", "3", "4"], Manager.players.Keys.Order(StringComparer.Ordinal));
        Assert.IsType<CarTwoController>(Manager.currentTransform);
        Assert.Equal(["2"], Manager.players.Values.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name));
        Assert.Equal(["1"], Manager.currentTransform!.driver!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
        // Comparing the whole list also proves that the role change was announced exactly once.
        Assert.Equal([Manager.currentTransform.Transform], roles);
    }

    [Fact]
    public void A_running_skin_trial_seats_the_trial_driver_and_an_ended_one_the_chosen_skin()
    {
        Vehicles();
        // A fixed clock keeps the trial's end exactly five minutes ahead, or one second past,
        // however long the test takes.
        Clock.Current = new FakeClock(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        PlayerData.SkinIndex = 0;
        PlayerData.SkinTryIndex = 1;
        PlayerData.SkinTryTime = Clock.Now.AddMinutes(5);
        Manager.SetPlayer();
        Assert.True(Manager.currentTransform!.driver!.Find("1")!.GameObject.ActiveSelf);

        // SkinTryIndex stays at 1, so the end time alone decides who is seated. SetPlayer must run
        // again for the change to show.
        PlayerData.SkinTryTime = Clock.Now.AddSeconds(-1);
        Manager.SetPlayer();
        Assert.True(Manager.currentTransform!.driver!.Find("0")!.GameObject.ActiveSelf);
        Assert.False(Manager.currentTransform.driver.Find("1")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_truck_index_without_a_vehicle_is_a_scene_error()
    {
        Vehicles();
        PlayerData.TruckIndex = 7;
        var e = Assert.Throws<InvalidOperationException>(Manager.SetPlayer);
        Assert.Contains("\"7\"", e.Message);
    }

    /// <summary>
    /// The rows fit one skin for every ten levels, four skins in turn: 39 / 10 = 3 gives skin 4,
    /// and 40 / 10 = 4 wraps round to skin 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(19, 2)]
    [InlineData(30, 4)]
    [InlineData(39, 4)]
    [InlineData(40, 1)]
    [InlineData(49, 1)]
    public void The_blade_skin_follows_the_blade_count_tier(int fanNumLevel, int skin) =>
        Assert.Equal(skin, GameManager.SawtoothSkinIndex(fanNumLevel));

    /// <summary>
    /// Four body skins in turn: 3 breakthroughs give skin 4, and the fourth wraps back to skin 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 1)]
    public void The_body_skin_follows_the_breakthroughs(int breakNum, int skin) =>
        Assert.Equal(skin, GameManager.CarSkinIndex(breakNum));

    [Fact]
    public void UpProperty_applies_the_truck_speed_and_blades_to_the_active_vehicle()
    {
        Vehicles();
        PlayerData.TruckIndex = 0;
        Manager.SetPlayer();
        // The levels change after SetPlayer, so the new speed and blades can only come from
        // UpProperty.
        PlayerData.TruckSpeedLevel = 10;
        PlayerData.FanSizeLevel = 4;
        Manager.UpProperty(false);
        var truck = Manager.currentTransform!;
        // Truck 0's base speed times the speed factor of ten truck-speed levels (1 + atan(tan 0.8)).
        Assert.Equal(TruckTable.Find(0)!.StartMoveSpeed * 1.8f, truck.speed, 3);
        Assert.True(truck.Transform.Find("che/Cuts/4")!.GameObject.ActiveSelf);
    }
}
