/*
 * Boots the whole game and buys products through the diamond shop's own buttons, to show that the
 * screens, the store and the archive are joined up. OpenShop presses the counter's plus and waits
 * for the dialog; pressing an offer then starts a purchase in the recording kit, and Deliver
 * completes it. The tests check the price shown, the saved ownership and that what is owned leaves
 * the shop.
 */
using Fernmill.Engine.UI;
using Fernmill.Game.Monetization;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Monetization;

/// <summary>The real game booted headless on a recording store: every lasting product and the dealer pack are bought from the diamond shop.</summary>
public sealed class ShopProductsTests : IDisposable
{
    private readonly RecordingPurchaseKit _kit = new();
    private readonly TestGame _game;

    public ShopProductsTests()
    {
        // The kit has to be in place before the game starts, or the game would set up its
        // purchases without it.
        _game = new TestGame(beforeStart: _ => PurchaseKit.Install(_kit));
        _game.Boot();
        // Stops at a failed start here, before it turns up later as a missing dialog or button.
        Assert.Null(_game.Session.StartupError);
        _kit.Ready();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Opens the shop with the diamond counter's plus, as a player does.</summary>
    private DialogsBase OpenShop()
    {
        DiamondAreaController.instance!.plusButton!.Press();
        // Being listed is not enough, the dialog must also have finished opening. If that does not
        // happen within the limit, the lookup below can throw.
        _game.RunUntil(() => DialogCanvasController.DicOpenedDialogs.TryGetValue(DialogsNames.DialogShop, out var d) && d.opened, 600);
        return DialogCanvasController.DicOpenedDialogs[DialogsNames.DialogShop];
    }

    private static string IdOf(MerchandiseKey key) => MonetizationSetup.DefaultProducts.Single(p => p.merchandiseKey == key).merchandiseId;

    public static TheoryData<MerchandiseKey> Lasting => [MerchandiseKey.Revenue100, MerchandiseKey.MaxCapacity, MerchandiseKey.MaxPower, MerchandiseKey.RemoveAds, MerchandiseKey.DrugDealerPack];

    [Theory]
    [MemberData(nameof(Lasting))]
    public void A_lasting_product_shows_its_price_in_the_shop_is_bought_there_grants_and_then_leaves_the_shop(MerchandiseKey key)
    {
        var shop = OpenShop();
        // Lasting products share one component class and are told apart by type; the dealer pack
        // is known by its class. Single demands exactly one offer for the key.
        var offer = shop.GameObject.GetComponentsInChildren<OfferButtonBase>()
            .Single(o => o is UltimateItemController u ? u.type == key : o is DrugDealerPackController && key == MerchandiseKey.DrugDealerPack);
        var price = offer is UltimateItemController item ? item.textPrice! : ((PackOfferController)offer).textPrice!;
        Assert.Equal(PurchaseEventListener.GetProductPrice(key), price.Content);
        // Equal texts alone would also pass if both were the unknown-price text; the dollar sign
        // shows that the store's price arrived.
        Assert.StartsWith("$", price.Content);

        offer.button!.Press();
        Assert.Equal([IdOf(key)], _kit.Started);
        Assert.Equal(PurchaseProcessingResult.Complete, _kit.Deliver(key, "t-" + key));
        _game.Tick(2);

        // The last arm is the dealer pack, which sets three flags and gives 100 diamonds; the
        // exact amount relies on the game starting with none.
        Assert.True(key switch
        {
            MerchandiseKey.Revenue100 => ArchiveSystem.Revenue100,
            MerchandiseKey.MaxCapacity => ArchiveSystem.MaxCapacity,
            MerchandiseKey.MaxPower => ArchiveSystem.MaxPower,
            MerchandiseKey.RemoveAds => ArchiveSystem.AdsRemoved,
            _ => ArchiveSystem.DrugDealerPack && ArchiveSystem.MaxFanSize && ArchiveSystem.AdsRemoved && ArchiveSystem.DiamondAmount == 100,
        });
        Assert.False(offer.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_lasting_products_section_goes_once_all_four_are_owned()
    {
        var section = OpenShop().GameObject.GetComponentInChildren<UltimateController>(includeInactive: true)!;
        foreach (var key in new[] { MerchandiseKey.Revenue100, MerchandiseKey.MaxCapacity, MerchandiseKey.MaxPower })
        {
            _kit.Deliver(key, "t-" + key);
            // Checked after each delivery: three of the four are not enough while RemoveAds is
            // missing.
            Assert.True(section.GameObject.ActiveSelf);
        }
        _kit.Deliver(MerchandiseKey.RemoveAds, "t-ads");
        Assert.False(section.GameObject.ActiveSelf);
    }
}
