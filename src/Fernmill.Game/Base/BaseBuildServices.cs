using System.Globalization;
using System.Text.Json;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;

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

/// <summary>Rewarded videos of the base panels, through the one video hook of the dialogs.</summary>
public static class BaseRewardVideo
{
    public const string Upgrade = "video_upgrade";
    public const string Uitimate = "video_uitimate";
    public const string AddGas = "video_add_gas";
    public const string TrySkin = "video_try_skin";

    /// <summary>Shows a video for <paramref name="placement"/>; <paramref name="onWatched"/> runs only for a video watched to the end.</summary>
    public static void Show(string placement, Action onWatched)
    {
        var show = DialogInGameBase.ShowRewardVideo;
        if (show == null)
        {
            Log.Warning($"no rewarded video for {placement}");
            return;
        }
        show(placement, result =>
        {
            if (result == DialogInGameBase.VideoCompleted) onWatched();
        });
    }
}

/// <summary>
/// The seam to the store's in-app purchases (the monetization system plugs in): the paid weed licence is the one
/// product the base sells. Unplugged, the licence cannot be bought and shows no price.
/// </summary>
public static class BasePurchases
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public Action<string>? StartPurchase;
        public Func<string, string>? PriceText;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>The product key of the paid weed licence.</summary>
    public const string LicenseUnlock = "LicenseUnlock";

    /// <summary>Starts the purchase of a product; granting it (the progression record's flag) is the purchase system's.</summary>
    public static Action<string>? StartPurchase
    {
        get => G.StartPurchase;
        set => G.StartPurchase = value;
    }

    /// <summary>The store's localized price text of a product.</summary>
    public static Func<string, string>? PriceText
    {
        get => G.PriceText;
        set => G.PriceText = value;
    }

    public static void Buy(string product)
    {
        if (StartPurchase == null)
        {
            Log.Warning($"no store to buy {product}");
            return;
        }
        StartPurchase(product);
    }

    public static string Price(string product) => PriceText?.Invoke(product) ?? "";

    public static void Reset()
    {
        StartPurchase = null;
        PriceText = null;
    }
}
