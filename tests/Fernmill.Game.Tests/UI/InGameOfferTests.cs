/*
 * Takes an offer dialog through its three ways out: paying diamonds, watching a video, or taking
 * it free. The constructor opens the archive, registers minimal templates for the offer and the
 * shop, and settles the dialog canvas, all of which must be ready before OpenOffer runs. OpenOffer
 * fills the dialog and hands back a reader for the completion count, by which the tests judge each
 * outcome.
 */
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.UI;

public sealed class InGameOfferTests : UiHost
{
    public InGameOfferTests()
    {
        OpenArchive();
        Catalogue.RegisterInstance(nameof(DialogsNames.DialogBooster), new Template("DialogBooster", w =>
        {
            var go = new GameObject("DialogBooster", w);
            go.AddComponent<DialogInGameBase>(d => d.dialogName = DialogsNames.DialogBooster);
            return go;
        }));
        Catalogue.RegisterInstance(nameof(DialogsNames.DialogShop), DialogMessageController.Template(DialogsNames.DialogShop, "Shop", "", "3001", "3002"));
        Settle(DialogCanvasController.Initialize());
    }

    /// <summary>
    /// Completed is a function because the callback raises the captured counter after this method
    /// has returned; a plain number would stay at 0.
    /// </summary>
    private (DialogInGameBase Offer, Func<int> Completed) OpenOffer(int price)
    {
        var completed = 0;
        var open = DialogsManager.OpenDialog(DialogsNames.DialogBooster, d =>
            ((DialogInGameBase)d).SetContent(new StuInGameArouseData("1003", "1006", price, null, () => completed++), "video_booster_collect"));
        Settle(open);
        return ((DialogInGameBase)Dialog(DialogsNames.DialogBooster), () => completed);
    }

    /// <summary>
    /// A balance equal to the price is enough: 10 - 10 leaves 0, and 25 - 10 leaves 15. A failed
    /// payment takes nothing, so 5 stays 5.
    /// </summary>
    [Theory]
    [InlineData(5, 10, false, 5)]   // short of diamonds: the shop opens, the offer stays
    [InlineData(10, 10, true, 0)]
    [InlineData(25, 10, true, 15)]
    public void Paying_with_diamonds(int balance, int price, bool completes, int left)
    {
        ArchiveSystem.DiamondAmount = balance;
        var (offer, completed) = OpenOffer(price);
        offer.OnDiamondBtnClick();
        Settle();
        Assert.Equal(completes ? 1 : 0, completed());
        Assert.Equal(!completes, offer.GameObject.ActiveSelf);
        Assert.Equal(!completes, DialogCanvasController.DicOpenedDialogs.TryGetValue(DialogsNames.DialogShop, out var shop) && shop.GameObject.ActiveSelf);
        Assert.Equal(left, ArchiveSystem.DiamondAmount);
    }

    /// <summary>
    /// Result 1 alone completes the offer; 0 and 2 leave it open for another try.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void Only_a_video_watched_to_the_end_completes_the_offer(int result, int completions)
    {
        var placements = new List<string>();
        FakeServices.Videos((placement, done) =>
        {
            placements.Add(placement);
            done(result);
        });
        var (offer, completed) = OpenOffer(10);
        offer.OnVideoBtnClick();
        Assert.Equal(["video_booster_collect"], placements);
        Assert.Equal(completions, completed());
        Assert.Equal(completions == 0, offer.GameObject.ActiveSelf);
    }

    [Fact]
    public void Taking_it_free_completes_then_runs_the_free_callback()
    {
        var (offer, completed) = OpenOffer(10);
        var order = new List<string>();
        // The completion count is read inside the free callback, which records the order of the
        // two and not just that both ran.
        offer.freeCallback = () => order.Add(completed() == 1 ? "free after complete" : "free before complete");
        offer.OnFreeBtnClick();
        Assert.Equal(["free after complete"], order);
        Assert.False(DialogsManager.InterstitialHeld);
    }
}
