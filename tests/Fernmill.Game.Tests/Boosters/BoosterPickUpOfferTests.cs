using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Game.Boosters;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Scene;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Vehicle;
using Xunit.Abstractions;

namespace Fernmill.Game.Tests.Boosters;

/// <summary>
/// The booted game on level 1: the walking driver is steered with a held pointer over a booster pick-up lying on
/// the field; its offer must wait for the finger, and stay open once it is up.
/// </summary>
public sealed class BoosterPickUpOfferTests(ITestOutputHelper output) : ColliderDriveHost(output, level: null)
{
    private const int W = 540, H = 960;
    private static readonly Vector2 Centre = new(W / 2f, H / 2f);
    // The pointer's y grows up the screen, and screen up is world +z.
    private static readonly Vector2 Up = Centre + new Vector2(0, W * 0.4f);

    // A lane of plain field west of the island's rocks, driven north (+z).
    private static readonly Vector3 LaneStart = new(-1.0f, 0, 2.8f);
    private static readonly Vector3 PickUpAt = new(-1.0f, 0.12f, 3.6f);

    private static bool OfferOpen =>
        DialogCanvasController.DicOpenedDialogs.TryGetValue(DialogsNames.DialogBooster, out var d) && !d.IsDestroyed && d.GameObject.ActiveSelf;

    private (PlayerController Vehicle, BoosterModelController PickUp) Set()
    {
        var vehicle = Boot();
        Place(vehicle, HomeAt + LaneStart, Vector3.UnitZ);
        var template = BoosterSystem.GetBoosterEntity(BoosterType.IgnoreResistance);
        Game.RunUntil(() => template.IsCompleted, 600);
        var go = Game.Host.World.Instantiate(template.Result);
        go.Transform.Position = HomeAt + PickUpAt;
        var pickUp = go.GetComponent<BoosterModelController>()!;
        pickUp.Show();
        Game.RunUntil(() => pickUp.countTimer != null, 120);
        return (vehicle, pickUp);
    }

    private void Hold(Vector2 at)
    {
        InputState.BeginFrame(at, true);
        Game.Tick();
    }

    private void Lift()
    {
        InputState.BeginFrame(Up, false);
        Game.Tick();
    }

    /// <summary>Presses and drives north with the finger held until the vehicle is on the pick-up.</summary>
    private void DriveOnto(PlayerController vehicle, BoosterModelController pickUp)
    {
        Hold(Centre);
        for (var frames = 0; pickUp.isExit; frames++)
        {
            Assert.True(frames < 600, $"the vehicle never reached the pick-up (at {vehicle.Transform.Position})");
            Hold(Up);
        }
    }

    /// <summary>Runs frames with the finger up until the offer is open; false if it is not within a second.</summary>
    private bool OfferOpensSoon()
    {
        for (var i = 0; i < 60; i++)
        {
            if (OfferOpen) return true;
            InputState.BeginFrame(Up, false);
            Game.Tick();
        }
        return OfferOpen;
    }

    // Driven over with the finger held, then lifted: on the pick-up, just after rolling off it, long after.
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(2f, true)]
    [InlineData(4.5f, false)]
    public void The_offer_waits_while_the_finger_steers_and_opens_when_it_lifts(float liftSecondsAfterLeaving, bool opens)
    {
        var (vehicle, pickUp) = Set();
        DriveOnto(vehicle, pickUp);
        var frames = 0;
        if (liftSecondsAfterLeaving >= 0)
        {
            while (!pickUp.isExit)
            {
                Hold(Up);
                Assert.False(OfferOpen, "the offer opened while the finger was steering over the pick-up");
                Assert.True(++frames < 900, "the vehicle never left the pick-up");
            }
            for (var i = 0; i < liftSecondsAfterLeaving / TestGame.Step; i++)
            {
                Hold(Up);
                Assert.False(OfferOpen, "the offer opened while the finger was steering");
            }
        }
        Assert.False(OfferOpen);
        Lift();
        Assert.Equal(opens, OfferOpensSoon());
        if (!opens)
        {
            // Driven past: the pick-up still lies there and its time runs again.
            Assert.False(pickUp.IsDestroyed);
            Assert.False(pickUp.OfferWaiting);
            var left = pickUp.countTimer!.GetTimeRemaining();
            Game.Tick(30);
            Assert.True(pickUp.countTimer.GetTimeRemaining() < left, "the pick-up's clock stayed paused after the vehicle drove past");
        }
    }

    [Fact]
    public void A_vehicle_standing_on_the_pick_up_opens_the_offer_with_the_finger_still_down()
    {
        var (vehicle, pickUp) = Set();
        Place(vehicle, pickUp.Transform.Position with { Y = vehicle.Transform.Position.Y }, Vector3.UnitZ);
        // The finger rests where it landed: no drag, so the vehicle stands.
        for (var i = 0; i < 0.4f / TestGame.Step; i++)
        {
            Hold(Centre);
            Assert.False(OfferOpen, "the offer opened before the vehicle had stood still for a moment");
        }
        Assert.False(pickUp.isExit);
        for (var i = 0; i < 30 && !OfferOpen; i++) Hold(Centre);
        Assert.True(OfferOpen);
    }

    [Fact]
    public void An_open_offer_stays_while_the_vehicle_rolls_off_and_closing_it_lets_the_pick_up_wait_again()
    {
        var (vehicle, pickUp) = Set();
        DriveOnto(vehicle, pickUp);
        Lift();
        Assert.True(OfferOpensSoon());

        // Rolled back off it (a push the physics sees, as the drive's own moves are).
        for (var i = 0; i < 30; i++)
        {
            Capsule(vehicle).Move(new Vector3(0, 0, -0.02f));
            Game.Tick();
        }
        Game.Tick(30);
        Assert.True(pickUp.isExit);
        Assert.True(OfferOpen, "the offer closed because the vehicle rolled off the pick-up");
        Assert.False(pickUp.IsDestroyed);

        var left = pickUp.countTimer!.GetTimeRemaining();
        Game.Tick(30);
        Assert.Equal(left, pickUp.countTimer.GetTimeRemaining());
        DialogsManager.CloseDialog(DialogsNames.DialogBooster);
        Game.Tick(60);
        Assert.False(OfferOpen);
        Assert.False(pickUp.IsDestroyed);
        Assert.True(pickUp.countTimer.GetTimeRemaining() < left, "the pick-up's clock stayed paused after its offer closed");

        // Back onto it: the offer comes again once the finger lifts.
        DriveOnto(vehicle, pickUp);
        Lift();
        Assert.True(OfferOpensSoon());
    }
}
