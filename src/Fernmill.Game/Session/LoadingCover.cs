/*
 * Builds the loading screen in code as one canvas, with the scenery, titles and progress display
 * all under a stretched gradient background. Build creates siblings back to front, because a later
 * one is drawn over an earlier one, so reordering the calls changes what is hidden. It ends by
 * giving a Loading component references to four of the pieces and returns that component. No state
 * is kept here, so each call makes another canvas.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Session;

/// <summary>The loading cover: a full-screen picture, the title, the progress bar and the error line.</summary>
public static class LoadingCover
{
    /// <summary>Above the game's canvases, below the save-problem strip.</summary>
    public const int SortOrder = SaveProblemNotice.CanvasSortOrder - 10;

    public static Loading Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, "LoadingCanvas", SortOrder);
        var root = canvas.Transform;

        var bg = UiBuilder.Image(root, "LoadingBg", Color.White, default, stretch: true,
            sprite: UiBuilder.Gradient("LoadingGradient", Color.FromHex("3fb0e8"), Color.FromHex("a8e6ff")));
        var bgT = bg.Transform;

        // A stylised island on the horizon: sand ring, grass, a few plants.
        UiBuilder.Image(bgT, "Sea", Color.FromHex("1f8fc9"), new Vector2(1400, 700), new Vector2(0, -700));
        UiBuilder.Image(bgT, "Sand", Color.FromHex("f3d98b"), new Vector2(820, 240), new Vector2(0, -260));
        // Smaller than the sand and drawn over it, which leaves a sand rim 50 units wide at the
        // left and right.
        UiBuilder.Image(bgT, "Grass", Color.FromHex("6cc64a"), new Vector2(720, 180), new Vector2(0, -240));
        for (var i = 0; i < 7; i++)
        {
            var x = -270 + i * 90;
            var colour = i % 3 == 0 ? "28a60c" : i % 3 == 1 ? "d659ab" : "de7800";
            // Odd plants are 30 taller and sit 15 higher, so all share one base line: -170 - 45
            // and -155 - 60 both give -215.
            UiBuilder.Image(bgT, "Plant" + i, Color.FromHex(colour), new Vector2(44, 90 + (i % 2) * 30), new Vector2(x, -170 + (i % 2) * 15));
        }

        UiBuilder.Text(bgT, "Title", "Fernmill", 190, Color.FromHex("fff6d5"), new Vector2(1000, 260), new Vector2(0, 420), outline: 10, outlineColor: Color.FromHex("2a5d1a"));
        UiBuilder.Text(bgT, "Subtitle", "cut · carry · sell · grow", 54, Color.White, new Vector2(1000, 90), new Vector2(0, 250), outline: 4, outlineColor: Color.FromHex("1b5e86"));

        UiBuilder.Image(bgT, "ProgressBg", Color.FromHex("1d4e6b"), new Vector2(760, 64), new Vector2(0, -560));
        // Shares the trough's centre but is 20 narrower and 18 lower, so a dark border stays
        // visible even at full progress.
        var bar = UiBuilder.Image(bgT, "ProgressBar", Color.FromHex("ffd23f"), new Vector2(740, 46), new Vector2(0, -560));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        // Starts empty; raising this towards 1 uncovers the bar from the left.
        bar.FillAmount = 0;

        var caption = UiBuilder.Text(bgT, "TextLoading", "Loading…", 48, Color.White, new Vector2(760, 80), new Vector2(0, -640), outline: 3, outlineColor: Color.FromHex("1b5e86"));
        // Starts blank, so nothing shows until a message is set.
        var error = UiBuilder.Text(bgT, "TextError", "", 40, Color.FromHex("fff0f0"), new Vector2(980, 360), new Vector2(0, -820), outline: 3, outlineColor: Color.FromHex("8a1c1c"));

        var loading = canvas.GameObject.AddComponent<Loading>(l =>
        {
            l.loadingBg = bg.GameObject;
            l.progressBar = bar;
            l.textLoading = caption.GameObject;
            l.errorText = error;
        });
        return loading;
    }
}
