using Fernmill.Engine.Scene;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Monetization;

/// <summary>
/// What the boot does for advertisements and purchases: the ads system, the seams of the screens that show videos,
/// interstitials, banners and prices or start purchases, the analytics hooks of the economy, and the purchase
/// listener's scene object with the product table.
/// </summary>
public static class MonetizationSetup
{
    public const string ListenerObjectName = nameof(PurchaseEventListener);

    /// <summary>The product table: store ids, list prices in US dollars and kinds.</summary>
    public static readonly IReadOnlyList<MerchandiseKeyAndId> DefaultProducts =
    [
        new(MerchandiseKey.RemoveAds, "fernmill.removeads", 2.99f, ProductType.NonConsumable, "Remove Ads"),
        new(MerchandiseKey.DrugDealerPack, "fernmill.dealerpack", 9.99f, ProductType.NonConsumable, "Dealer Pack"),
        new(MerchandiseKey.DiamondsPack20, "fernmill.diamonds20", 0.99f, ProductType.Consumable, "20 Diamonds"),
        new(MerchandiseKey.DiamondsPack45, "fernmill.diamonds45", 1.99f, ProductType.Consumable, "45 Diamonds"),
        new(MerchandiseKey.DiamondsPack130, "fernmill.diamonds130", 4.99f, ProductType.Consumable, "130 Diamonds"),
        new(MerchandiseKey.DiamondsPack270, "fernmill.diamonds270", 9.99f, ProductType.Consumable, "270 Diamonds"),
        new(MerchandiseKey.DiamondsPack600, "fernmill.diamonds600", 19.99f, ProductType.Consumable, "600 Diamonds"),
        new(MerchandiseKey.DiamondsPack1300, "fernmill.diamonds1300", 39.99f, ProductType.Consumable, "1300 Diamonds"),
        new(MerchandiseKey.DiamondsPack5000, "fernmill.diamonds5000", 99.99f, ProductType.Consumable, "5000 Diamonds"),
        new(MerchandiseKey.Revenue100, "fernmill.revenue100", 4.99f, ProductType.NonConsumable, "Double Income"),
        new(MerchandiseKey.MaxCapacity, "fernmill.maxcapacity", 4.99f, ProductType.NonConsumable, "Unlimited Capacity"),
        new(MerchandiseKey.MaxPower, "fernmill.maxpower", 4.99f, ProductType.NonConsumable, "Max Power"),
        new(MerchandiseKey.StarterPack, "fernmill.starterpack", 4.99f, ProductType.NonConsumable, "Starter Pack"),
        new(MerchandiseKey.SpecialOffer, "fernmill.specialoffer", 9.99f, ProductType.NonConsumable, "Special Offer"),
        new(MerchandiseKey.LicenseUnlock, "fernmill.license", 4.99f, ProductType.NonConsumable, "Weed License"),
    ];

    /// <summary>Starts the ads system and plugs every seam in; the purchase listener comes with <see cref="AddListener"/>.</summary>
    public static void Install()
    {
        AdsSystem.Initialize();
        ArchiveSystem.BannerToggler = AdsSystem.ToggleBanner;
    }

    /// <summary>The purchase listener's object with <paramref name="products"/> (the default table when none); the archive must be open.</summary>
    public static PurchaseEventListener AddListener(World world, IEnumerable<MerchandiseKeyAndId>? products = null)
    {
        var table = (products ?? DefaultProducts).ToList();
        return new GameObject(ListenerObjectName, world).AddComponent<PurchaseEventListener>(l => l.merchandiseKeyAndId = table);
    }
}
