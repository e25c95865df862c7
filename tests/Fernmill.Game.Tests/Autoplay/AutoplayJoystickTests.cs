using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.UI;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Session;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;

namespace Fernmill.Game.Tests.Autoplay;

/// <summary>The unattended player's finger lands where the joystick it brings up leaves the vehicle in sight.</summary>
public sealed class AutoplayJoystickTests
{
    [Theory]
    // vehicle x, y      press x, y    a button under the vehicle
    [InlineData(270, 480, 270, 380, false)]   // room below: straight under it
    [InlineData(270, 480, 370, 480, true)]    // a button below: beside it, towards the middle
    [InlineData(200, 150, 300, 150, false)]   // too low, left of the middle: beside it, to the right
    [InlineData(400, 150, 300, 150, false)]   // too low, right of the middle: beside it, to the left
    [InlineData(40, 150, 140, 150, false)]    // at the left edge: to the right
    [InlineData(500, 100, 270, 520, false)]   // in a corner with no room anywhere: the middle
    public void The_press_lands_under_the_vehicle_or_beside_it_off_the_buttons(float vx, float vy, float px, float py, bool button)
    {
        var area = new Rect(0, 80, 540, 880);
        Rect[] covered = button ? [new Rect(200, 340, 120, 60)] : [];
        var press = AutoPlayer.PressPoint(new Vector2(vx, vy), 60, area, 40, covered);
        Assert.Equal(new Vector2(px, py), press);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_joystick_ring_never_covers_the_vehicle_while_the_unattended_player_drives(int width, int height)
    {
        using var game = new TestGame(autoplay: true);
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        game.Boot();
        Assert.Null(game.Session.StartupError);
        var shown = 0;
        game.RunUntil(() =>
        {
            InputState.ScreenWidth = width;
            InputState.ScreenHeight = height;
            if (RockerController.instance is not { } rocker || !rocker.GameObject.ActiveInHierarchy || Camera.Main is not { } camera) return false;
            var vehicle = GameManager.Instance.currentTransform!.Transform.Position;
            var at = camera.WorldToScreenPoint(vehicle);
            var ring = RectTransform.Of(rocker.GameObject).ScreenRect;
            var distance = Vector2.Distance(new Vector2(at.X, at.Y), ring.Center);
            Assert.True(distance > ring.Width / 2, $"{width}×{height}: the vehicle at ({at.X:0}, {at.Y:0}) is inside the joystick's ring {ring}");
            return ++shown >= 600;
        }, 3000);
        Assert.True(shown >= 600, $"{width}×{height}: the joystick was shown for only {shown} frames");
    }
}
