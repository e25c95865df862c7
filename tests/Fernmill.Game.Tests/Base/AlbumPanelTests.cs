/*
 * Exercises the album panel and its earnings ladder inside the base sheet that BaseHost sets up.
 * Entries are unlocked either by a recorded sale or by UnlockItem, and the outcome is read back
 * from the cells, the config tables, PlayerData and the ladder's button and texts. PlayerData and
 * CurrencySystem are reached statically, so the tests rely on the fresh archive the host opens.
 */
using Fernmill.Engine.UI;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

[Collection(AloneCollection.Name)]
public sealed class AlbumPanelTests : BaseHost
{
    /// <summary>
    /// Looked up on each use, so that after Restart it answers with the panel of the new sheet and
    /// not the destroyed one.
    /// </summary>
    private AlbumPanel Album => Sheet.AlbumPanel!;
    private EarningsProg Ladder => Album.earningsProg!;

    /// <summary>
    /// Entry numbers start at 1 while cells start at 0: UnlockFirst(3) opens Cells()[0] to
    /// Cells()[2].
    /// </summary>
    private void UnlockFirst(int count)
    {
        for (var n = 1; n <= count; n++) Album.UnlockItem(n);
    }

    [Fact]
    public void The_grid_has_75_cells_25_rows_high()
    {
        Assert.Equal(75, Album.Cells().Count);
        Assert.Equal(8320f, RectTransform.Of(Album.contentRoot!.GameObject).SizeDelta.Y);
        Assert.All(Album.Cells(), c => Assert.True(c.lockIcon!.ActiveSelf));
    }

    [Fact]
    public void The_first_sale_of_a_colour_unlocks_its_entry_once()
    {
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Green, 3);
        var cell = Album.Cells()[0];
        Assert.True(cell.GetLockStatus(0));
        Assert.False(cell.lockIcon!.ActiveSelf);
        Assert.Equal(Config.GetAlbumItemByID(0).WeedName, cell.weedNameText!.Content);
        Assert.Same(Config.GetSprite("1"), cell.icon!.Sprite);
        Assert.Equal(1, PlayerData.AlbumUnlockCount);

        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Green, 3);
        Assert.Equal(1, PlayerData.AlbumUnlockCount);
        Assert.Equal("1/" + Config.GetAlbumGainByID(0).CollectCount, Ladder.progText!.Content);
    }

    /// <summary>
    /// 0 and 26 lie just outside the range; 75 shows that having a cell is not enough to be
    /// unlocked by number.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(26)]
    [InlineData(-1)]
    [InlineData(75)]
    public void Numbers_outside_1_to_25_unlock_nothing(int number)
    {
        Album.UnlockItem(number);
        Assert.Equal(0, PlayerData.AlbumUnlockCount);
        Assert.DoesNotContain(Config.AlbumItems, i => i.IsUnlock);
    }

    [Fact]
    public void Reaching_a_rungs_count_enables_level_up_and_the_next_rung_raises_the_sale_multiplier()
    {
        var rung = Config.AlbumGains.FindIndex(g => g.CollectCount == 10);
        Assert.True(rung > 0, "the shipped ladder has a rung of 10");
        // With 12 entries unlocked this rung's count of 10 is met, but the next rung's is not,
        // which is why the button goes dead after one press.
        PlayerData.AlbumEarningsLevel = rung;
        UnlockFirst(12);
        Assert.True(Ladder.levelUpBtn!.IsInteractable());
        var before = CurrencySystem.DollarMulti;
        // Entering the panel reports an event of its own, so the recorder is emptied before the
        // click.
        ArchiveSystem.MuseumUnlock = true;
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterWeedAlbum);
        Sdk.Clear();

        Click(Ladder.levelUpBtn);
        Assert.Equal(rung + 1, PlayerData.AlbumEarningsLevel);
        Assert.False(Ladder.levelUpBtn.IsInteractable());
        // The multiplier already holds the old rung's gain, so a step up adds just the difference
        // between the two gains.
        Assert.Equal(before + Config.AlbumGains[rung + 1].Gain - Config.AlbumGains[rung].Gain, CurrencySystem.DollarMulti, 5);
        Assert.Equal(Config.AlbumGains[rung + 1].Gain, Config.CurrentAlbumGain);
        Assert.Equal(((int)Math.Round(Config.AlbumGains[rung + 1].Gain * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", Ladder.content!.Content);
        Assert.Equal(["custom_museum_level", "custom_museum_level_" + (rung + 1)], Analytics.Select(a => a.Name));
        // Pressed again short of the count, nothing moves.
        Ladder.LevelUp();
        Assert.Equal(rung + 1, PlayerData.AlbumEarningsLevel);
    }

    [Fact]
    public void At_the_top_rung_with_every_entry_needed_the_button_goes_and_the_count_is_over_75()
    {
        PlayerData.AlbumEarningsLevel = BaseBuildConfig.AlbumMaxEarningsLevel;
        UnlockFirst(25);
        Assert.False(Ladder.levelUpBtn!.GameObject.ActiveSelf);
        Assert.Equal("25/75", Ladder.progText!.Content);
        Assert.Equal(25f / 75f, Ladder.progBar!.FillAmount, 4);
        Ladder.LevelUp();
        Assert.Equal(BaseBuildConfig.AlbumMaxEarningsLevel, PlayerData.AlbumEarningsLevel);
    }

    [Fact]
    public void Unlocks_persist_and_are_counted_again_when_the_grid_is_built()
    {
        UnlockFirst(3);
        Restart();
        Assert.Equal(3, PlayerData.AlbumUnlockCount);
        Assert.False(Sheet.AlbumPanel!.Cells()[2].lockIcon!.ActiveSelf);
        Assert.True(Sheet.AlbumPanel.Cells()[3].lockIcon!.ActiveSelf);
    }
}
