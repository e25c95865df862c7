namespace Fernmill.Game.Kit;

/// <summary>The store's products; a member's value is its number in the product table.</summary>
public enum MerchandiseKey
{
    None = 0,
    RemoveAds = 1,
    DrugDealerPack = 2,
    DiamondsPack20 = 3,
    DiamondsPack45 = 4,
    DiamondsPack130 = 5,
    DiamondsPack270 = 6,
    DiamondsPack600 = 7,
    DiamondsPack1300 = 8,
    DiamondsPack5000 = 9,
    Revenue100 = 10,
    MaxCapacity = 11,
    MaxPower = 12,
    StarterPack = 13,
    SpecialOffer = 14,
    LicenseUnlock = 15,
}
