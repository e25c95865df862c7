/*
 * Boots the whole game and measures, at a portrait and a landscape size, where the booster buttons
 * lie after sliding out and back in. For each button it forces the shown state, hides it, checks
 * every active part against the right screen edge, then shows it again and checks both edges.
 */
using Fernmill.Engine.Input;
using Fernmill.Engine.UI;
using Fernmill.Game.Boosters;
using Fernmill.Game.Tests.Support;

namespace Fernmill.Game.Tests.Boosters;

/// <summary>The HUD's booster column in the booted game.</summary>
public sealed class BoosterColumnTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose()
    {
        // InputState is static, so the screen size set by a test would otherwise carry over into
        // the next one.
        InputState.Reset();
        _game.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_slid_out_button_and_its_name_are_wholly_off_the_screen_and_slide_back_wholly_on(int width, int height)
    {
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        _game.Tick(2);
        var column = _game.Host.World.FindObjectOfType<BoosterBtnsController>()!;
        Assert.NotEmpty(column.btns);
        foreach (var button in column.btns)
        {
            button.RealShow();
            button.Hide(false);
            _game.Tick();
            // Children are measured as well, because a name label can reach beyond its button's
            // own rectangle and stay visible after the button has left.
            foreach (var part in button.GameObject.GetComponentsInChildren<RectTransform>())
            {
                if (!part.GameObject.ActiveInHierarchy) continue;
                var left = part.ScreenRect.X;
                Assert.True(left >= width, $"{button.boosterType}: \"{part.Name}\" starts at x {left} of a {width}-pixel screen");
            }

            button.Show(false);
            _game.Tick();
            var shown = RectTransform.Of(button.GameObject).ScreenRect;
            Assert.True(shown.X >= 0 && shown.XMax <= width, $"{button.boosterType} back at {shown.X}..{shown.XMax} of {width}");
        }
    }
}
