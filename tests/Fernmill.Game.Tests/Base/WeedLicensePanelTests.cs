/*
 * Checks the licence panel against a small table of three reward rows. Each test shows the panel,
 * reports a total of plants sold through Sell, and then looks at the rows' bars, locks and buttons
 * or claims rewards from them. Normal rewards need only the total, while special ones also need
 * the bought licence. Claimed rewards are verified in the static archive, the booster counts and
 * the shop.
 */
using Fernmill.Game.Base;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

[Collection(AloneCollection.Name)]
public sealed class WeedLicensePanelTests : BaseHost
{
    /// <summary>
    /// WeedCount is a running total, not an amount per row. An underscore splits a cell into
    /// parallel lists: types 0_1 with counts 500_10 give 500 dollars and 10 diamonds. Row 1 covers
    /// codes 2 to 5, which are LargerBlade, InfinityCapacity, DoubleGain and IgnoreResistance.
    /// </summary>
    private const string Table =
        "ResID,WeedCount,NomalRewardType,NomalRewardCount,SpeacialRewardType,SpeacialRewardCount\n" +
        "0,1000,0_1,500_10,6,1\n" +
        "1,3000,2_3,2_1,4_5,3_4\n" +
        "2,6000,1,5,1,7\n";

    public WeedLicensePanelTests() : base(new Dictionary<string, string> { [BaseBuildConfig.WeedLicenseKey] = Table })
    {
    }

    private WeedLicensePanel License => Sheet.WeedLicensePanel!;
    private LicenseItem Row(int i) => License.licenseItems[i];

    /// <summary>
    /// Stores the whole amount under one colour and then raises the sale event, on which the shown
    /// panel works out its rows again.
    /// </summary>
    private void Sell(int plants)
    {
        ArchiveSystem.SetSaleWeedAmount(WeedColorConfig.Green, plants);
        CustomEventManager.DispatchEvent(CustomEventNames.OnSaleAmountUpdate);
    }

    [Fact]
    public void Rows_open_by_the_total_sold()
    {
        License.Show();
        Sell(2500);
        // 2500 passes row 0 at 1000 but not row 1 at 3000, so the level is the index of the row in
        // progress. Its bar counts from zero, 2500 / 3000, and not from the previous row's total.
        Assert.Equal(1, License.licenseLevel);
        Assert.Equal(1f, Row(0).progBar!.FillAmount);
        Assert.True(Row(0).progEffect!.ActiveSelf);
        Assert.Equal(2500f / 3000f, Row(1).progBar!.FillAmount, 4);
        Assert.Equal(0f, Row(2).progBar!.FillAmount);
        Assert.True(Row(0).nomalBtn!.IsInteractable());
        Assert.False(Row(1).nomalBtn!.IsInteractable());
        Assert.Equal("2500/3000", License.CenterCtrl!.weedCount!.Content);
        Assert.True(PlayerData.LicenseHadReward);
    }

    [Fact]
    public void A_normal_reward_of_two_kinds_grants_both_once()
    {
        License.Show();
        Sell(1000);
        Click(Row(0).nomalBtn);
        Assert.Equal(500, ArchiveSystem.DollarAmount.value);
        Assert.Equal(10, ArchiveSystem.DiamondAmount);
        Assert.True(Row(0).item!.IsGetNomalReward);
        Assert.True(Row(0).nomalGotIcon!.ActiveSelf);
        Assert.False(Row(0).nomalBtn!.IsInteractable());
        Assert.Contains(Analytics, a => a.Name == "custom_weedlicense_normal_reward" && a.Json == "{\"content-type\":1}");
        // Calls the row directly, past the disabled button, so the row itself has to refuse a
        // second claim.
        Row(0).GetReward(true);
        Assert.Equal(500, ArchiveSystem.DollarAmount.value);
    }

    [Fact]
    public void A_special_reward_waits_behind_the_lock_until_the_licence_is_bought()
    {
        License.Show();
        Sell(1000);
        Assert.False(Row(0).specialBtn!.IsInteractable());
        Assert.True(Row(0).lockIcon!.ActiveSelf);
        Assert.True(Row(0).specialGetEffect!.ActiveSelf);
        // The argument false asks for the special reward. Without the licence the row has to
        // refuse it even when no button stands in between.
        Row(0).GetReward(false);
        Assert.False(Row(0).item!.IsGetSpeacialReward);

        PlayerData.IsBounghtLicense = true; // raises "GetLicense"
        Assert.False(Row(0).lockIcon!.ActiveSelf);
        Assert.False(License.Transform.Find("FixedRoot/TopBar/BoughtBtn")!.GameObject.ActiveSelf);
        Assert.Contains(Analytics, a => a.Name == "custom_weedlicense_buy");
        Click(Row(0).specialBtn);
        // Reward code 6: the fifth truck, whatever the count.
        Assert.True(Sheet.ShopPanel!.GetShopItemByIndex(ResType.Truck, 4)!.IsBought);
        Assert.True(Row(0).specialGotIcon!.ActiveSelf);
    }

    [Fact]
    public void Booster_rewards_add_free_uses_of_their_kind()
    {
        PlayerData.IsBounghtLicense = true;
        License.Show();
        // Exactly row 1's total, so reaching a total is enough and it need not be exceeded.
        Sell(3000);
        Click(Row(1).nomalBtn);
        Click(Row(1).specialBtn);
        Assert.Equal(2, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.LargerBlade));
        Assert.Equal(1, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.InfinityCapacity));
        Assert.Equal(3, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.DoubleGain));
        Assert.Equal(4, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.IgnoreResistance));
    }

    [Fact]
    public void With_every_total_passed_all_rows_are_reached_and_stay_so()
    {
        License.Show();
        Sell(7000);
        // The level stays at the last index, 2, instead of running past the rows; isMaxLevel tells
        // a finished table from a last row still in progress.
        Assert.Equal(2, License.licenseLevel);
        Assert.True(License.isMaxLevel);
        Assert.All(License.licenseItems, r => Assert.Equal(1f, r.progBar!.FillAmount));
        Assert.Equal("", License.CenterCtrl!.weedCount!.Content);
        Assert.All(License.licenseItems, r => Assert.True(r.nomalBtn!.IsInteractable()));
    }

    [Fact]
    public void Closing_announces_the_panel_is_gone()
    {
        License.Show();
        Click(License.Transform.Find("FixedRoot/CloseBtn")!.GameObject.GetComponent<Engine.UI.Button>());
        Assert.False(License.GameObject.ActiveSelf);
        // The payload is the open state: true from Show, false from the close button.
        Assert.Equal([true, false], Raised.Where(r => r.Name == CustomEventNames.OnShopStatusChanged).Select(r => (bool)r.Payload!));
    }
}
