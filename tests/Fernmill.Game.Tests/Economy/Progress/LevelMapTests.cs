/*
 * Covers the level map: choosing island pictures, the state of each map entry, paging by scroll,
 * and the ways of moving to another level. Pictures fills the asset catalogue, while Entry and
 * Dialog build the UI objects by hand, without a prefab. Tests set CurrentLevel and MaxLevel in
 * ArchiveSystem first, since entries and pages are worked out from them. Outside services such as
 * ads, videos and rating are replaced by callbacks that record what was asked and in which order.
 */
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy.Progress;

public sealed class LevelMapTests : EconomyHost
{
    /// <summary>
    /// Each island needs an unlocked and a locked picture under the shared label. Initialize runs
    /// last because it counts the registered pictures; 10 islands give 20 sprites and a cycle of
    /// 10.
    /// </summary>
    private void Pictures(int islands)
    {
        for (var n = 1; n <= islands; n++)
            foreach (var kind in new[] { "Unlock", "Lock" })
            {
                var key = $"IslandMap{kind}_{n}";
                AddressableSystem.Catalogue.RegisterInstance(key, new Sprite(key, new Texture2D(key, 4, 2)), MapSystem.MapIconsLabel);
            }
        MapSystem.Initialize();
    }

    /// <summary>
    /// Levels start at 1, so the cycle is (level - 1) mod 10 + 1. Level 20 gives 19 mod 10 + 1 =
    /// 10, where a plain level mod 10 would give 0, a picture that does not exist.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 10)]
    [InlineData(11, 1)]
    [InlineData(13, 3)]
    [InlineData(20, 10)]
    public void Island_pictures_repeat_in_a_cycle(int level, int picture)
    {
        Pictures(10);
        Assert.Equal(10, MapSystem._mapAmount);
        Assert.Equal(picture, MapSystem.ParseLevel(level));
        Assert.Equal($"IslandMapLock_{picture}", MapSystem.GetMapSpriteName(level, false));
        var sprite = MapSystem.GetMapSprite(level, true);
        Settle(sprite);
        Assert.Equal($"IslandMapUnlock_{picture}", sprite.Result.Name);
    }

    /// <summary>
    /// 40 pictures make 20 islands with two states each, so level 23 wraps to (23 - 1) mod 20 + 1 =
    /// 3.
    /// </summary>
    [Fact]
    public void The_shipped_island_pictures_are_registered_under_their_label()
    {
        var catalogue = new AssetCatalogue();
        var keys = MapSystem.RegisterMapIcons(catalogue, RepoPaths.Content);
        Assert.Equal(40, keys.Count);
        Assert.Equal(40, catalogue.KeysByLabel(MapSystem.MapIconsLabel, typeof(Sprite)).Count);
        AddressableSystem.Catalogue = catalogue;
        MapSystem.Initialize();
        Assert.Equal(20, MapSystem._mapAmount);
        var sprite = MapSystem.GetMapSprite(23, false);
        Settle(sprite);
        Assert.Equal("IslandMapLock_3", sprite.Result.Name);
        Assert.Equal(256, sprite.Result.Texture.Width);
    }

    /// <summary>
    /// Initialize accepts a catalogue with no map pictures; the failure comes when a level is
    /// parsed, and its message names the missing label.
    /// </summary>
    [Fact]
    public void Without_pictures_the_cycle_fails_with_a_reason()
    {
        MapSystem.Initialize();
        var e = Assert.Throws<InvalidOperationException>(() => MapSystem.ParseLevel(3));
        Assert.Contains(MapSystem.MapIconsLabel, e.Message);
    }

    /// <summary>
    /// With a highest level of 5, level 6 is the next one and everything above it is locked. Level
    /// 3 is the current one, and the other levels up to 5 count as passed, even those after it.
    /// </summary>
    [Theory]
    [InlineData(1, "passed")]
    [InlineData(2, "passed")]
    [InlineData(3, "here")]
    [InlineData(4, "passed")]
    [InlineData(5, "passed")]
    [InlineData(6, "next")]
    [InlineData(7, "locked")]
    [InlineData(12, "locked")]
    public void Map_entries_show_passed_here_next_and_locked_levels(int level, string shows)
    {
        ArchiveSystem.MaxLevel = 5;
        ArchiveSystem.CurrentLevel = 3;
        // Two stars are stored for every row, so the zero expected for next and locked entries
        // shows that the entry hides them, not that none exist.
        ArchiveSystem.SetLevelStar(level, 2);
        var entry = Entry(0);
        Settle(entry.SetContent(level));
        var s = entry.State;
        // The first matching state names the entry; the assertions below check each flag against
        // its own area.
        var seen = !s.Unlocked ? "locked" : s.Here ? "here" : s.Next ? "next" : s.Passed ? "passed" : "?";
        Assert.Equal(shows, seen);
        Assert.Equal(s.Unlocked && !s.Next ? 2 : 0, entry.ShownStars);
        Assert.Equal(s.Unlocked, entry.textLevel!.GameObject.ActiveSelf);
        Assert.Equal(!s.Unlocked, entry.lockArea!.ActiveSelf);
        Assert.Equal(s.Passed, entry.passedArea!.ActiveSelf);
        Assert.Equal(s.Next, entry.nextArea!.ActiveSelf);
        Assert.Equal(s.Here, entry.hereArea!.ActiveSelf);
        Assert.Equal(s.Passed ? entry.passedColor : Color.White, entry.islandImage!.Color);
        Assert.Equal(entry.ShownStars, entry.stars.Count(st => st!.ActiveSelf));
    }

    /// <summary>
    /// A page holds six levels in rows of two, and page 1 starts at level 7. Levels 7, 4 and 11
    /// stand in the first, second and third row of their page, and each row moves the start
    /// position up by about a quarter.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0.001f, 7)]
    [InlineData(11, 1, 0.5011f, 7)]
    [InlineData(1, 0, 0.001f, 1)]
    [InlineData(4, 0, 0.2511f, 1)]
    public void The_map_opens_at_the_page_of_the_highest_level(int maxLevel, int page, float position, int firstShown)
    {
        Pictures(10);
        ArchiveSystem.MaxLevel = maxLevel;
        var dialog = Dialog();
        dialog.InitPosition();
        Assert.Equal(page, dialog.startPage);
        Assert.Equal(position, dialog.verticalNormalizedPosition, 4);
        Settle();
        Assert.Equal(Enumerable.Range(firstShown, 6), dialog.mapControllers.Select(m => m.thisLevel));
    }

    /// <summary>
    /// Rising past the middle point turns to the next page, and sinking almost to 0 turns back. The
    /// content jumps at each turn so that scrolling can go on: with a range of 3000 - 1000 = 2000,
    /// 1998 is position 0.001 and 500 is position 0.75.
    /// </summary>
    [Fact]
    public void Scrolling_past_the_middle_or_the_bottom_turns_the_page()
    {
        var dialog = Dialog();
        dialog.SetupPaging(1000, 3000);
        Assert.Equal(0.75f, dialog.middlePoint);
        dialog.InitPosition();
        Assert.False(dialog.OnScrollValueChanged(0.5f));
        Assert.True(dialog.OnScrollValueChanged(0.8f));
        Assert.Equal(1, dialog.startPage);
        Assert.Equal(1998f, dialog.contentPositionY, 3);
        Assert.Equal(7, dialog.mapControllers[0].thisLevel);
        Assert.False(dialog.OnScrollValueChanged(0.3f));
        Assert.True(dialog.OnScrollValueChanged(0.0005f));
        Assert.Equal(0, dialog.startPage);
        Assert.Equal(500f, dialog.contentPositionY);
        Assert.Equal(0.75f, dialog.lastValueY);
        // No page before the first.
        dialog.OnScrollValueChanged(0.2f);
        Assert.False(dialog.OnScrollValueChanged(0f));
        Assert.Equal(0, dialog.startPage);
    }

    /// <summary>
    /// Leaving level 5 must report the stars earned before the level changes, then show the ad,
    /// close the map, reset the boosters and announce level 6, in that order.
    /// </summary>
    [Fact]
    public void Going_to_a_level_reports_it_and_makes_it_current()
    {
        ArchiveSystem.CurrentLevel = 5;
        var notices = new List<string>();
        FakeServices.Analytics((name, json) => Analytics.Add((name, json)),
            completeLevel: (level, flag, json) => notices.Add($"complete {level} {flag} '{json}'"), enterLevel: level => notices.Add($"enter {level}"));
        FakeServices.Interstitials(placement => notices.Add("ad " + placement));
        FakeServices.LevelDialogs(closeMap: () => notices.Add("close"));
        FakeServices.Boosters(() => notices.Add("boosters"));
        var bar = new GameObject("IslandProgress").AddComponent<IslandProgressController>();
        bar.starLightRate = [0.3f, 0.6f, 1f];
        // One update lights one star, so two updates are needed for the two stars expected in the
        // report.
        CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate, new StuWeedProgressData(0, 1, 40, 100));
        CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate, new StuWeedProgressData(0, 1, 70, 100));
        Listen(CustomEventNames.OnEnterNextLevel);
        // This gives the island a collected plant, so the zero count at the end proves that the
        // harvest was cleared.
        Load(Green);

        Entry(0).OnNextLevelClick();

        Assert.Equal([(SingleMapController.LevelFinishEvent, "{\"level\":\"5\",\"star\":\"2\"}")], Analytics);
        Assert.Equal(["complete 5 True ''", "ad next_level", "close", "boosters", "enter 6"], notices);
        Assert.Equal(6, ArchiveSystem.CurrentLevel);
        Assert.Equal(6, ArchiveSystem.MaxLevel);
        Assert.Single(Raised);
        Assert.Equal(0, Data.CollectTreeNum);
        Assert.Equal(5, NextLevelStore.LeavingLevel);
    }

    /// <summary>
    /// Rated is set on the first arrival and stored, so going back to level 2 and returning to 4
    /// does not prompt again.
    /// </summary>
    [Fact]
    public void The_rating_prompt_opens_on_the_first_arrival_at_level_four_only()
    {
        var prompts = 0;
        FakeServices.Rating(() => prompts++);
        ArchiveSystem.CurrentLevel = 3;
        SingleMapController.EnterLevel(4);
        Assert.Equal(1, prompts);
        Assert.True(ArchiveSystem.Rated);
        SingleMapController.EnterLevel(2);
        SingleMapController.EnterLevel(4);
        Assert.Equal(1, prompts);
    }

    /// <summary>
    /// The video callback gets 0 first and 1 second. The first leaves the player on level 5, the
    /// second moves to level 2. The highest level stays 5, so a replay does not lock levels again.
    /// </summary>
    [Fact]
    public void Replaying_a_level_needs_a_watched_video()
    {
        ArchiveSystem.MaxLevel = 5;
        ArchiveSystem.CurrentLevel = 5;
        var results = new Queue<int>([0, 1]);
        var placements = new List<string>();
        FakeServices.Videos((placement, done) => { placements.Add(placement); done(results.Dequeue()); });
        var entry = Entry(0);
        Settle(entry.SetContent(2));
        entry.OnVideoBtnClick();
        Assert.Equal(5, ArchiveSystem.CurrentLevel);
        entry.OnVideoBtnClick();
        Assert.Equal(2, ArchiveSystem.CurrentLevel);
        Assert.Equal(5, ArchiveSystem.MaxLevel);
        Assert.Equal([SingleMapController.ReplayPlacement, SingleMapController.ReplayPlacement], placements);
    }

    /// <summary>
    /// The second click finds the dialog already used and does nothing. Unlike the map entry's
    /// button, this path keeps the collected plant. After SetContent(false) a click does not change
    /// the level.
    /// </summary>
    [Fact]
    public void The_next_level_dialog_acts_once_and_keeps_the_level_state()
    {
        ArchiveSystem.CurrentLevel = 1;
        Load(Green);
        var closed = 0;
        FakeServices.LevelDialogs(closeNextLevel: () => closed++);
        var dialog = new GameObject("DialogNextLevel").AddComponent<DialogNextLevelController>();
        dialog.SetContent(true);
        dialog.OnNextBtnClick();
        dialog.OnNextBtnClick();
        Assert.Equal(2, ArchiveSystem.CurrentLevel);
        Assert.Equal(1, closed);
        Assert.Equal(1, Data.CollectTreeNum);
        dialog.SetContent(false);
        dialog.OnNextBtnClick();
        Assert.Equal(2, ArchiveSystem.CurrentLevel);
    }

    /// <summary>
    /// All child references are assigned while the object is inactive, so the controller has them
    /// when it is activated. A parent, if given, is set first, which lets the dialog find the entry
    /// under its container.
    /// </summary>
    private SingleMapController Entry(int index, Transform? parent = null)
    {
        var go = new GameObject("Entry" + index);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var entry = go.AddComponent<SingleMapController>();
        entry.textLevel = Child(go, "Level").AddComponent<Text>();
        entry.lockArea = Child(go, "Lock");
        entry.passedArea = Child(go, "Passed");
        entry.starsArea = Child(go, "Stars");
        entry.hereArea = Child(go, "Here");
        entry.nextArea = Child(go, "Next");
        entry.islandImage = Child(go, "Island").AddComponent<Image>();
        entry.stars = [Child(go, "S1"), Child(go, "S2"), Child(go, "S3")];
        entry.lines = [Child(go, "L1"), Child(go, "L2"), Child(go, "L3")];
        go.SetActive(true);
        return entry;
    }

    /// <summary>
    /// Three containers with two entries each make the six levels of a page. CollectEntries runs
    /// last because it gathers the entries already placed there, and their order decides which
    /// level each one shows.
    /// </summary>
    private DialogMapsController Dialog()
    {
        var go = new GameObject("DialogMaps");
        var dialog = go.AddComponent<DialogMapsController>();
        for (var c = 0; c < 3; c++)
        {
            var container = Child(go, "Items" + c).Transform;
            dialog.itemsContainer.Add(container);
            for (var i = 0; i < 2; i++) Entry(c * 2 + i, container);
        }
        dialog.CollectEntries();
        return dialog;
    }
}
