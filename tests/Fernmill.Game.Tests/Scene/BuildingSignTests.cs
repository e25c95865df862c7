/*
 * Checks the placement of building name boards twice: BuildingSign.ClearOf alone with fixed
 * rectangles, then the boards of a booted game against the rectangles HudFit reports as covered.
 * The first test pins exact positions; the second only demands that no board fully in view
 * overlaps the HUD, at two window sizes.
 */
using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.UI;
using Fernmill.Game.Boosters;
using Fernmill.Game.Scene;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Hud;

namespace Fernmill.Game.Tests.Scene;

/// <summary>The buildings' name boards keep clear of the HUD drawn over them.</summary>
public sealed class BuildingSignTests
{
    private static readonly Rect Area = new(0, 0, 540, 810);

    /// <summary>
    /// With the margin of 8, the button ending at x 100 puts the board's left edge at 108 and its
    /// centre at 158. In the edge case, moving left would hit the second rectangle, so the board
    /// goes past y 500: 500 + 8 + 15 = 523.
    /// </summary>
    public static TheoryData<string, Rect, Rect[], Vector2> Cases => new()
    {
        // what                                      board                      HUD                                                   centre wanted
        { "nothing over it: it stays",              new(200, 400, 100, 30), [new(0, 500, 100, 100)],                           new(250, 415) },
        { "a column button over its left end",      new(80, 400, 100, 30),  [new(0, 380, 100, 80)],                            new(158, 415) },
        { "a bar across its row: over it",           new(200, 600, 100, 30), [new(100, 590, 340, 40)],                          new(250, 653) },
        { "no room beside a button at the edge",    new(470, 400, 60, 30),  [new(440, 300, 100, 200), new(300, 380, 130, 80)], new(500, 523) },
        { "outside the screen: left alone",         new(-80, 400, 100, 30), [new(0, 380, 100, 80)],                            new(-30, 415) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_board_under_the_HUD_moves_the_least_it_must(string what, Rect board, Rect[] hud, Vector2 wanted)
    {
        var at = BuildingSign.ClearOf(board, hud, Area, 8);
        Assert.True(Vector2.Distance(wanted, at) < 0.01f, $"{what}: centred at {at}, not {wanted}");
    }

    /// <summary>Every board in view, at the start on the base, with the booster column shown, at a tall and a wide window.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void No_name_board_is_under_the_HUD(int width, int height)
    {
        using var game = new TestGame();
        game.Boot();
        Assert.Null(game.Session.StartupError);
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        var column = game.Host.World.FindObjectOfType<BoosterBtnsController>()!;
        // The buttons are shown explicitly so that the column is among the covered rectangles,
        // which is asserted below.
        foreach (var button in column.btns) button.RealShow();
        game.Tick(90);

        var hud = game.Host.World.FindObjectOfType<HudFit>()!;
        var covered = hud.CoveredRects();
        // Without this check the test could pass with the column missing. At 540×960 it needs a
        // rectangle reaching past x 530 that starts above y 576.
        Assert.Contains(covered, c => c.XMax > width - 10 && c.Y < height * 0.6f); // the booster column is among them
        var area = ScreenArea.CurrentPixels;
        var signs = game.Host.World.FindObjectsOfType<BuildingSign>();
        Assert.NotEmpty(signs);
        var inView = 0;
        foreach (var sign in signs)
        {
            var plate = sign.Plate!;
            if (!plate.GameObject.ActiveInHierarchy) continue;
            var r = plate.ScreenRect;
            // Boards partly outside the area are skipped, in line with the case above where such a
            // board is left alone.
            if (r.X < area.X || r.XMax > area.XMax || r.Y < area.Y || r.YMax > area.YMax) continue;
            inView++;
            // The comparisons are strict, so a board that only touches a HUD rectangle passes.
            foreach (var c in covered)
                Assert.False(r.X < c.XMax && c.X < r.XMax && r.Y < c.YMax && c.Y < r.YMax,
                    $"{width}×{height}: the {sign.Label!.Content} board {r} is under the HUD's {c}");
        }
        // Guards against a pass in which the loop skipped nearly every board.
        Assert.True(inView >= 2, $"{width}×{height}: only {inView} boards in view");
    }
}
