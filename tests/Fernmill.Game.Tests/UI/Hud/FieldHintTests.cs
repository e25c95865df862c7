using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.UI;
using Fernmill.Game.Session;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Hud;

namespace Fernmill.Game.Tests.UI.Hud;

/// <summary>The start hint stands on the field, below the HUD's top row, at the same place on every island.</summary>
public sealed class FieldHintTests
{
    /// <summary>
    /// Over the field's entrance as high as the top row lets it on a tall window; on a short wide one, where the
    /// room under the top row holds the vehicle, under the vehicle; never over the vehicle.
    /// </summary>
    [Theory]
    [InlineData(1, 540, 960, true)]
    [InlineData(5, 540, 960, true)]
    [InlineData(2, 1280, 720, false)]
    [InlineData(7, 1280, 720, false)]
    public void The_start_hint_stands_over_the_field_below_the_top_row(int level, int width, int height, bool tall)
    {
        using var game = new TestGame(level: level);
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        game.Boot();
        Assert.Null(game.Session.StartupError);
        game.Tick(30);
        var place = game.Host.World.FindObjectOfType<FieldHintPlace>()!;
        Assert.True(place.GameObject.ActiveInHierarchy, "the hint waits for the first touch");
        var hint = RectTransform.Of(place.GameObject).ScreenRect;
        var field = Camera.Main!.WorldToScreenPoint(place.FieldPoint()!.Value);
        var hud = place.Transform.Parent!.GameObject.GetComponent<HudFit>()!;
        var unit = hint.Height / RectTransform.Of(place.GameObject).Rect.Height;
        Assert.True(hint.Center.Y + FieldHintPlace.TopReach * unit <= hud.TopRowBottom() + 0.5f,
            $"level {level}, {width}×{height}: the hint {hint} reaches into the top row (its bottom at {hud.TopRowBottom()})");
        Assert.True(Math.Abs(hint.Center.X - field.X) < 1, $"level {level}, {width}×{height}: the hint {hint} is not over the field at x {field.X}");
        Assert.True(hint.Center.Y <= field.Y + 1, $"level {level}, {width}×{height}: the hint {hint} stands above the field's entrance at y {field.Y}");
        if (tall)
            Assert.True(hint.Center.Y >= Math.Min(field.Y, hud.TopRowBottom() - (FieldHintPlace.TopReach + FieldHintPlace.Gap) * unit) - 1,
                $"level {level}, {width}×{height}: the hint {hint} is lower than the top row {hud.TopRowBottom()} and the field at y {field.Y} let it be");
        var vehicle = Camera.Main.WorldToScreenPoint(GameManager.Instance.currentTransform!.Transform.Position);
        Assert.False(vehicle.Y >= hint.Center.Y - (FieldHintPlace.BottomReach + FieldHintPlace.VehicleRoom) * unit && vehicle.Y <= hint.Center.Y + FieldHintPlace.TopReach * unit,
            $"level {level}, {width}×{height}: the hint {hint} stands over the vehicle at y {vehicle.Y}");
        var area = ScreenArea.CurrentPixels;
        Assert.InRange(hint.Center.Y - FieldHintPlace.BottomReach * unit, area.Y - 0.5f, area.YMax);
    }
}
