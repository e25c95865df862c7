using System.Globalization;
using System.Text.Json;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Monetization;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// Payments of the base panels. A price is paid first and the goods are given only when the archive took the
/// payment: a balance that changed since the panel was drawn (or a setter that refused the new value) gives nothing.
/// </summary>
public static class BasePayment
{
    /// <summary>Takes <paramref name="price"/> dollars; false (and nothing changes) when the balance is short or the archive refused.</summary>
    public static bool TryPayDollars(BigNumber price)
    {
        if (price < 0) return false;
        var before = ArchiveSystem.DollarAmount;
        if (before < price) return false;
        ArchiveSystem.DollarAmount = before - price;
        return ArchiveSystem.DollarAmount == before - price;
    }

    /// <summary>Takes <paramref name="price"/> diamonds; false (and nothing changes) when the balance is short or the archive refused.</summary>
    public static bool TryPayDiamonds(int price)
    {
        if (price < 0) return false;
        var before = ArchiveSystem.DiamondAmount;
        if (before < price) return false;
        ArchiveSystem.DiamondAmount = before - price;
        return ArchiveSystem.DiamondAmount == before - price;
    }
}

/// <summary>The placements of the base panels' rewarded videos (shown through <see cref="RewardVideo"/>).</summary>
public static class BaseRewardVideo
{
    public const string Upgrade = "video_upgrade";
    public const string Uitimate = "video_uitimate";
    public const string AddGas = "video_add_gas";
    public const string TrySkin = "video_try_skin";

    /// <summary>Shows a video for <paramref name="placement"/>; <paramref name="onWatched"/> runs only for a video watched to the end.</summary>
    public static void Show(string placement, Action onWatched) => RewardVideo.Show(placement, onWatched);
}

/// <summary>
/// The base's in-app purchases through the running game's <see cref="IStoreFront"/>: the paid weed licence is the
/// one product the base sells. With no store the licence cannot be bought and shows no price.
/// </summary>
public static class BasePurchases
{
    /// <summary>The product key of the paid weed licence.</summary>
    public const string LicenseUnlock = "LicenseUnlock";

    /// <summary>Starts the purchase of a product; granting it (the progression record's flag) is the purchase system's.</summary>
    public static void Buy(string product)
    {
        var store = Services.Of<IStoreFront>();
        if (store == null)
        {
            Log.Warning($"no store to buy {product}");
            return;
        }
        if (Enum.TryParse<MerchandiseKey>(product, out var key)) store.Buy(key);
        else Log.Error($"no product \"{product}\" to buy");
    }

    /// <summary>The store's localized price text of a product ("" with no store).</summary>
    public static string Price(string product)
    {
        if (Services.Of<IStoreFront>() is not { } store) return "";
        return Enum.TryParse<MerchandiseKey>(product, out var key) && store.Price(key) is { } price ? price.localizedPriceString : PackOffers.UnknownPriceText;
    }
}
