/*
 * Turns a product key into what the player receives and tells whether the player already holds it.
 * Of describes a product as data, Grant applies it to ArchiveSystem, PlayerData and the diamond
 * balance, and IsOwned reads back the flags that Grant sets.
 * PurchaseEventListener.OnPurchaseSuccess calls Grant once the archive is open and writes the save
 * files afterwards. No transaction is remembered here, so keeping a repeated purchase from paying
 * twice is up to the caller.
 */
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Monetization;

/// <summary>The content of each product, granted into the player archive and the progression record in order.</summary>
public static class MerchandiseGrants
{
    /// <summary>What a product gives: diamonds, dollars, and whether it removes ads (for the tables and the tests).</summary>
    public readonly record struct Content(int Diamonds, long Dollars, bool RemovesAds);

    /// <summary>
    /// Covers only diamonds, dollars and ad removal. Revenue100, MaxCapacity and MaxPower reach the
    /// last arm and give zeros although Grant sets a flag for them, so an empty Content does not
    /// mean an unknown product. Grant repeats the amounts of the mixed packs as literals, so both
    /// places must change together.
    /// </summary>
    public static Content Of(MerchandiseKey key) => key switch
    {
        MerchandiseKey.RemoveAds => new(0, 0, true),
        MerchandiseKey.DrugDealerPack => new(100, 0, true),
        MerchandiseKey.DiamondsPack20 => new(20, 0, false),
        MerchandiseKey.DiamondsPack45 => new(45, 0, false),
        MerchandiseKey.DiamondsPack130 => new(130, 0, false),
        MerchandiseKey.DiamondsPack270 => new(270, 0, false),
        MerchandiseKey.DiamondsPack600 => new(600, 0, false),
        MerchandiseKey.DiamondsPack1300 => new(1300, 0, false),
        MerchandiseKey.DiamondsPack5000 => new(5000, 0, false),
        MerchandiseKey.StarterPack => new(50, 30000, true),
        MerchandiseKey.SpecialOffer => new(100, 100000, true),
        MerchandiseKey.LicenseUnlock => new(0, 0, true),
        _ => new(0, 0, false),
    };

    /// <summary>Grants <paramref name="key"/>'s content; false for a value outside the product list.</summary>
    public static bool Grant(MerchandiseKey key)
    {
        switch (key)
        {
            // None has nothing to give but still counts as granted; false is kept for values
            // without a case.
            case MerchandiseKey.None:
                return true;
            case MerchandiseKey.RemoveAds:
                RemoveAds();
                return true;
            case MerchandiseKey.DrugDealerPack:
                RemoveAds();
                AddDiamonds(100);
                // The fan size comes with the pack but has no place in Content, so Of does not
                // show it.
                ArchiveSystem.MaxFanSize = true;
                ArchiveSystem.DrugDealerPack = true;
                return true;
            // The amount comes from Of: DiamondsPack130 yields 130 and adds 130. No flag is set,
            // so these packs can be bought again and IsOwned stays false for them.
            case MerchandiseKey.DiamondsPack20:
            case MerchandiseKey.DiamondsPack45:
            case MerchandiseKey.DiamondsPack130:
            case MerchandiseKey.DiamondsPack270:
            case MerchandiseKey.DiamondsPack600:
            case MerchandiseKey.DiamondsPack1300:
            case MerchandiseKey.DiamondsPack5000:
                AddDiamonds(Of(key).Diamonds);
                return true;
            case MerchandiseKey.Revenue100:
                ArchiveSystem.Revenue100 = true;
                return true;
            case MerchandiseKey.MaxCapacity:
                ArchiveSystem.MaxCapacity = true;
                return true;
            case MerchandiseKey.MaxPower:
                ArchiveSystem.MaxPower = true;
                return true;
            case MerchandiseKey.StarterPack:
                RemoveAds();
                AddDiamonds(50);
                AddDollars(30000);
                ArchiveSystem.StarterPack = true;
                return true;
            case MerchandiseKey.SpecialOffer:
                RemoveAds();
                AddDiamonds(100);
                ArchiveSystem.MaxFanSize = true;
                AddDollars(100000);
                ArchiveSystem.SpecialPack = true;
                return true;
            // The licence flag is kept in PlayerData, unlike the other products' flags, and
            // IsOwned reads it there too.
            case MerchandiseKey.LicenseUnlock:
                PlayerData.IsBounghtLicense = true;
                RemoveAds();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether the player already holds what a non-consumable product gives (its flag is set).</summary>
    public static bool IsOwned(MerchandiseKey key) => key switch
    {
        MerchandiseKey.RemoveAds => ArchiveSystem.AdsRemoved,
        MerchandiseKey.DrugDealerPack => ArchiveSystem.DrugDealerPack,
        MerchandiseKey.Revenue100 => ArchiveSystem.Revenue100,
        MerchandiseKey.MaxCapacity => ArchiveSystem.MaxCapacity,
        MerchandiseKey.MaxPower => ArchiveSystem.MaxPower,
        MerchandiseKey.StarterPack => ArchiveSystem.StarterPack,
        MerchandiseKey.SpecialOffer => ArchiveSystem.SpecialPack,
        MerchandiseKey.LicenseUnlock => PlayerData.IsBounghtLicense,
        _ => false,
    };

    /// <summary>Sets the archive's flag (which hides the banner and tells the screens) and tells the remove-ads buttons.</summary>
    public static void RemoveAds()
    {
        // The flag must be set before the subscribers run: they get no argument and read
        // AdsRemoved themselves, so in the other order the remove-ads button would stay visible.
        ArchiveSystem.AdsRemoved = true;
        PurchaseEventListener.OnAdsRemoved?.Invoke();
    }

    private static void AddDiamonds(int amount) => Economy.CurrencySystem.ObtainDiamond(amount);

    private static void AddDollars(long amount) => ArchiveSystem.DollarAmount = ArchiveSystem.DollarAmount + new Kit.BigNumber(amount);
}
