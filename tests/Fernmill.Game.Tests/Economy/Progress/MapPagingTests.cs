using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Tests.Economy.Progress;

/// <summary>The level map as the game ships it, paged by a finger dragging its list.</summary>
public sealed class MapPagingTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private void Frame(Vector2 finger, bool held)
    {
        InputState.BeginFrame(finger, held);
        _game.Host.Tick(TestGame.Step);
    }

    [Fact]
    public void Two_finger_strokes_up_the_shipped_level_map_turn_one_page_once_before_the_list_is_pulled_past_its_top()
    {
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        _ = MapDialogTemplates.OpenMaps();
        _game.RunUntil(() => DialogCanvasController.DicOpenedDialogs.TryGetValue(DialogsNames.DialogMaps, out var d) && d.opened, 600);
        var dialog = DialogCanvasController.DicOpenedDialogs[DialogsNames.DialogMaps];
        var maps = dialog.GetComponent<DialogMapsController>()!;
        var scroll = dialog.GetComponentInChildren<ScrollRect>()!;
        Assert.Equal(0, maps.startPage);
        Assert.True(maps.middlePoint < 1, $"the paging point {maps.middlePoint:0.000} lies above the top of the list");

        // Two strokes of a finger up the list (the list follows it and shows what lies above), in small steps, with
        // a rest between them.
        var view = scroll.ViewRect;
        var centre = Vector2.Transform(view.Rect.Center, view.LocalToScreen);
        var pages = new List<int>();
        var highest = 0f;
        for (var stroke = 0; stroke < 2; stroke++)
        {
            var finger = centre with { Y = centre.Y + 300 };
            Frame(finger, true);
            for (var y = 300; y > -300; y -= 4)
            {
                finger.Y = centre.Y + y;
                Frame(finger, true);
                if (maps.startPage == 0) highest = Math.Max(highest, scroll.VerticalNormalizedPosition);
                pages.Add(maps.startPage);
            }
            Frame(finger, false);
            _game.Tick(120);
        }

        // One page turned, once, while the list had not yet been pulled past its top.
        Assert.Equal(1, maps.startPage);
        Assert.Equal(1, pages.Zip(pages.Skip(1)).Count(p => p.First != p.Second));
        Assert.True(highest <= 1f, $"the page turned only once the list was pulled {highest:0.000} past its top");
        Assert.Equal(Enumerable.Range(7, MapDialogTemplates.EntryCount), maps.mapControllers.Select(m => m.thisLevel));
        // The drag went on from the new page's bottom: the list rests inside it, above its bottom.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.001f, 0.999f);
    }

    /// <summary>The island being played and the next one are whole inside the list's view when the map opens, on every row of a page.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(17)]
    public void The_map_opens_with_the_current_and_the_next_island_in_view(int maxLevel)
    {
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        ArchiveSystem.MaxLevel = maxLevel;
        ArchiveSystem.CurrentLevel = maxLevel;
        _ = MapDialogTemplates.OpenMaps();
        _game.RunUntil(() => DialogCanvasController.DicOpenedDialogs.TryGetValue(DialogsNames.DialogMaps, out var d) && d.opened, 600);
        _game.Tick(10);
        var dialog = DialogCanvasController.DicOpenedDialogs[DialogsNames.DialogMaps];
        var maps = dialog.GetComponent<DialogMapsController>()!;
        var view = dialog.GetComponentInChildren<ScrollRect>()!.ViewRect.ScreenRect;

        var here = Assert.Single(maps.mapControllers, m => m.State.Here);
        var next = Assert.Single(maps.mapControllers, m => m.State.Next);
        Assert.Equal(maxLevel, here.thisLevel);
        Assert.Equal(maxLevel + 1, next.thisLevel);
        foreach (var (what, part) in new (string, Component)[]
        {
            ("current island", here.islandImage!), ("current stars", RectTransform.Of(here.starsArea!)),
            ("current marker", RectTransform.Of(here.hereArea!.Transform.Find("Plate")!.GameObject)),
            ("current number", here.textLevel!), ("next island", next.islandImage!),
            ("next button", RectTransform.Of(next.nextArea!)),
        })
        {
            var r = RectTransform.Of(part.GameObject).ScreenRect;
            Assert.True(r.X >= view.X && r.XMax <= view.XMax && r.Y >= view.Y && r.YMax <= view.YMax,
                $"level {maxLevel}: the {what} {r} lies outside the map's view {view}");
        }
    }
}
