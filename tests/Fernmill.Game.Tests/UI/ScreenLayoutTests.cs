using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.UI;
using Fernmill.Game.Base;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Visitors;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.UI;

/// <summary>The layout rules: the usable area, the side columns, and every dialog and panel at two window shapes.</summary>
public sealed class ScreenLayoutTests
{
    [Theory]
    // safe area x, y, w, h         window        banner   usable y, h
    [InlineData(0, 0, 1080, 1920, 1080, 1920, true, 150, 1770)]     // the reference window: the band is its 150 units
    [InlineData(0, 0, 1080, 1920, 1080, 1920, false, 0, 1920)]      // no banner: the whole safe area
    [InlineData(0, 0, 1280, 720, 1280, 720, true, 100, 620)]        // wide: the band scales with the UI (2/3 px per unit)
    [InlineData(0, 60, 1080, 1800, 1080, 1920, true, 210, 1650)]    // a notch below: the banner stands on the safe area
    [InlineData(0, 0, 1080, 100, 1080, 1920, true, 100, 0)]         // a safe area lower than the band: nothing left, never less
    public void The_usable_area_is_the_safe_area_less_the_banners_band(float sx, float sy, float sw, float sh, float w, float h, bool banner, float y, float height)
    {
        var area = ScreenArea.Usable(new Rect(sx, sy, sw, sh), new Vector2(w, h), banner);
        Assert.Equal(y, area.Y, 1);
        Assert.Equal(height, area.Height, 1);
        Assert.Equal((sx, sw), (area.X, area.Width));
    }

    [Fact]
    public void Pixels_map_to_the_canvas_units_a_stretched_rectangle_uses()
    {
        // A 1280 × 720 window, canvas scale 2/3: the canvas is 1920 × 1080 units about its centre.
        var area = ScreenArea.ToCanvasUnits(new Rect(0, 100, 1280, 620), new Vector2(1280, 720), 2f / 3f, new Vector2(0.5f, 0.5f));
        Assert.Equal(-960, area.X, 2);
        Assert.Equal(1920, area.Width, 2);
        Assert.Equal(-540 + 150, area.Y, 2);
        Assert.Equal(540, area.YMax, 2);
    }

    [Theory]
    // room w, h            scale, reserve
    [InlineData(1920, 930, 0.6992f, 0f)]       // wide: the counters stand beside the title, the sheet takes the whole height
    [InlineData(1440, 1290, 0.8421f, 170f)]    // squarer: it would run under the counters, so it fits below them
    [InlineData(1080, 1770, 1f, 170f)]         // portrait: it fits below them at full size
    public void A_block_the_counters_are_drawn_over_fits_below_them_unless_they_stand_beside_it(float w, float h, float scale, float reserve)
    {
        var (s, r) = ScreenArea.FitBesideCounters(new Vector2(1080, 1330), new Vector2(w, h), 0, 170, 300);
        Assert.Equal(scale, s, 3);
        Assert.Equal(reserve, r);
    }

    [Theory]
    // top, bottom, layer height, wide       start, scale
    [InlineData(470, 980, 1770, false, 470, 1f)]           // a portrait window: as authored
    [InlineData(470, 980, 930, false, 470, 0.8431f)]       // short and narrow: it shrinks below its top
    [InlineData(470, 980, 930, true, 180, 1f)]             // short and wide: it moves up and fits whole
    [InlineData(470, 1500, 732, true, 180, 0.5068f)]       // still too tall once moved up: it shrinks too
    [InlineData(470, 1500, 300, true, 180, HudFit.MinScale)] // never smaller than the floor
    public void A_side_column_moves_up_in_wide_windows_and_shrinks_to_its_height(float top, float bottom, float height, bool wide, float start, float scale)
    {
        var (s, k) = HudFit.Arrange(top, bottom, height, wide);
        Assert.Equal(start, s, 2);
        Assert.Equal(scale, k, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    public void Every_dialog_and_panel_keeps_its_close_button_in_the_window_above_the_banner_and_closes_with_back(int width, int height)
    {
        using var game = new TestGame();
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        game.Boot();
        Assert.Null(game.Session.StartupError);
        game.RunUntil(() => DialogCanvasController._initialized && BaseBuildUIManager.HasInstance && BaseBuildUIManager.Instance.UnitsBuilt);
        game.Tick(60);
        Assert.True(ScreenArea.BannerUp, "the game asked for the banner at its start");
        var world = game.Host.World;
        var screen = new Vector2(width, height);
        var band = ScreenArea.BannerPixels(screen);
        var problems = new List<string>();

        void Check(string what)
        {
            var top = BackNavigation.TopLayer(world);
            if (top == null)
            {
                problems.Add($"{what}: did not open");
                return;
            }
            // A conversation has no close button and no "no": it ends with its answers (back still closes it).
            if (BackNavigation.BackButtonOf(top) is { } close)
            {
                var r = RectTransform.Of(close.GameObject).ScreenRect;
                if (r.X < 0 || r.XMax > width || r.YMax > height || r.Y < band - 0.5f)
                    problems.Add($"{what}: close button at {r}, window {width}×{height}, banner up to {band:0}");
                // The mouse reaches it: what a click at its middle hits is the button (or a part of it).
                var hit = UIEventSystem.Current!.Raycast(r.Center);
                if (hit == null || !hit.Transform.IsChildOf(close.Transform))
                    problems.Add($"{what}: a click on the close button lands on {hit?.Name ?? "nothing"}");
            }
            else if (top is not DialogSmokerTalkingController) problems.Add($"{what}: nothing closes {top.Name}");
            BackNavigation.Back(world);
            game.Tick(60);
            // Closing one dialog may open the next one of the flow (the offline reward leads to the sign-in calendar).
            for (var i = 0; i < 3 && BackNavigation.TopLayer(world) is { } next && !ReferenceEquals(next, top); i++)
            {
                BackNavigation.Back(world);
                game.Tick(60);
            }
            if (BackNavigation.TopLayer(world) is { } still) problems.Add($"{what}: back left {still.Name} open");
        }

        // The HUD: every button on screen and clear of the banner (the booster buttons slide out sideways while
        // the vehicle is at the base, so only their height is checked).
        var home = world.FindObjectOfType<HomeController>()!;
        foreach (var button in home.GameObject.GetComponentsInChildren<Button>())
        {
            var r = RectTransform.Of(button.GameObject).ScreenRect;
            var sideways = button.Transform.Parent?.Parent?.Name == "BoosterBtns" || button.Transform.Parent?.Name == "BoosterBtns";
            if (r.Y < band - 0.5f || r.YMax > height || (!sideways && (r.X < 0 || r.XMax > width)))
                problems.Add($"HUD {button.Name}: at {r}, window {width}×{height}, banner up to {band:0}");
        }

        foreach (var name in Enum.GetValues<DialogsNames>())
        {
            _ = DialogsManager.OpenDialog(name);
            game.Tick(30);
            Check(name.ToString());
        }
        var sheet = BaseBuildUIManager.Instance;
        foreach (var type in Enum.GetValues<BaseBuildType>())
        {
            GameManager.Instance.SetGameState(GameState.ENTERBUILD);
            sheet.ShowBaseBuild(type);
            game.Tick(60);
            Check(type + " panel");
        }
        sheet.ShowLicensePanel(CustomEventNames.ShowLicensePanel, null);
        game.Tick(30);
        Check("licence panel");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
