/*
 * Shows the shop's offer buttons and panels while their products are still to be had, and sends
 * clicks to PurchaseEventListener. Awake typically wires the click and registers for the event
 * that announces a product; OnEnable fills in the prices. Visibility is always worked out again
 * from the ArchiveSystem flags, never from the event's arguments, so the update methods can be
 * called at any time. A click only starts a purchase: the button disappears later, when the grant
 * has set the flag and the event arrives. The purchase canvas holder at the end keeps one instance
 * per running game.
 */
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Monetization;

/// <summary>The shared part of the offer buttons: a button on the object (or the one given) that buys a product.</summary>
public abstract class OfferButtonBase : Component
{
    /// <summary>
    /// May be assigned before WireButton runs; otherwise the button on the same object is looked
    /// up.
    /// </summary>
    public Button? button;
    private bool _wired;

    /// <summary>What a click does.</summary>
    protected abstract void OnClick();

    /// <summary>
    /// Adds the click handler at most once, so a second call cannot make one click buy twice.
    /// Without a button nothing is marked as wired, and a later call can try again.
    /// </summary>
    protected void WireButton()
    {
        if (_wired) return;
        button ??= GetComponent<Button>();
        if (button == null) return;
        _wired = true;
        CustomButtonSystem.AddPersistentListener(button, OnClick);
    }

    /// <summary>
    /// The texts are optional: a layout that leaves one out is simply skipped.
    /// </summary>
    protected static void SetText(Text? text, string content)
    {
        if (text != null) text.Content = content;
    }
}

/// <summary>The remove-ads button: shown while ads are not removed; once they are, it also hides the banner.</summary>
public sealed class RemoveAdsButtonController : OfferButtonBase
{
    protected override void Awake() => WireButton();

    protected override void OnEnable()
    {
        // The flag may have changed while the button was disabled and not listening, so the state
        // is read again right after subscribing.
        PurchaseEventListener.OnAdsRemoved += RemoveAds;
        RemoveAds();
    }

    /// <summary>
    /// The delegate lives in the per-game state rather than in this object, so without this it
    /// would keep calling a disabled button.
    /// </summary>
    protected override void OnDisable() => PurchaseEventListener.OnAdsRemoved -= RemoveAds;

    /// <summary>
    /// Removes nothing itself: it brings the button and the banner in line with the archive flag.
    /// While ads remain, the banner is left alone.
    /// </summary>
    public void RemoveAds()
    {
        var removed = ArchiveSystem.AdsRemoved;
        GameObject.SetActive(!removed);
        if (removed) AdsSystem.ToggleBanner(0, AdLogs.banner_remove_ads);
    }

    protected override void OnClick() => PurchaseEventListener.OnPurchaseCalled(MerchandiseKey.RemoveAds);
}

/// <summary>The restore button: only on iOS.</summary>
public sealed class PurchaseRestoreButtonController : OfferButtonBase
{
    protected override void Awake()
    {
        // Other platforms need no button, because PurchaseEventListener restores silently there as
        // soon as the store is ready.
        GameObject.SetActive(PurchaseEventListener.IsIos);
        WireButton();
    }

    /// <summary>
    /// True asks for the outcome to be shown to the player, including a failure when the store is
    /// not ready.
    /// </summary>
    protected override void OnClick() => PurchaseEventListener.RestorePurchase(true);
}

/// <summary>A one-time pack with two price texts and the pre-discount price: shown until the pack is owned.</summary>
public abstract class PackOfferController : OfferButtonBase
{
    public Text? textPrice;
    public Text? textPrice2;
    public Text? textOriginalPrice;

    public abstract MerchandiseKey Pack { get; }
    /// <summary>
    /// The fraction taken off the original price: 0.65 means the player pays 35 percent of it.
    /// </summary>
    public abstract double Discount { get; }
    protected abstract string ObtainedEvent { get; }
    protected abstract bool Owned { get; }

    protected override void Awake()
    {
        WireButton();
        // Registered before the first check, and needed because a purchase completes long after
        // the click; the handler ignores the arguments and reads Owned again.
        CustomEventManager.OnListener(this, ObtainedEvent, (_, _) => UpdateState());
        UpdateState();
    }

    protected override void OnEnable()
    {
        // Prices are read on each enabling, so store prices that arrive while the offer is open
        // appear the next time it is enabled. Until then the text is the listener's placeholder
        // price.
        var price = PurchaseEventListener.GetProductPrice(Pack);
        SetText(textPrice, price);
        SetText(textPrice2, price);
        // Worked out from the very text shown above, which keeps the currency form the same:
        // "$4.99" at 0.5 gives "$9.98".
        SetText(textOriginalPrice, PurchaseEventListener.GetOriginalPrice(price, Discount));
    }

    public void UpdateState() => GameObject.SetActive(!Owned);

    protected override void OnClick() => PurchaseEventListener.OnPurchaseCalled(Pack);
}

public sealed class StarterPackController : PackOfferController
{
    public override MerchandiseKey Pack => MerchandiseKey.StarterPack;
    public override double Discount => 0.5;
    protected override string ObtainedEvent => CustomEventNames.OnStarterPackObtained;
    /// <summary>
    /// The pack's own flag counts, not AdsRemoved, so a player who removed ads separately is still
    /// offered the pack.
    /// </summary>
    protected override bool Owned => ArchiveSystem.StarterPack;
}

public sealed class DrugDealerPackController : PackOfferController
{
    public override MerchandiseKey Pack => MerchandiseKey.DrugDealerPack;
    public override double Discount => 0.65;
    protected override string ObtainedEvent => CustomEventNames.OnDrugDealerPackObtained;
    protected override bool Owned => ArchiveSystem.DrugDealerPack;
}

/// <summary>The panel of the lasting products: shown unless every one of them is owned.</summary>
public sealed class UltimateController : Component
{
    protected override void Awake()
    {
        // One event for each flag that UpdateState reads; a product added there needs its event
        // here, or the panel would not react to its purchase.
        foreach (var name in new[] { CustomEventNames.OnAdsRemoved, CustomEventNames.OnRevenue100Obtained, CustomEventNames.OnMaxCapacityObtained, CustomEventNames.OnMaxPowerObtained })
            CustomEventManager.OnListener(this, name, (_, _) => UpdateState());
        UpdateState();
    }

    public void UpdateState()
    {
        // Ad removal is left out here and tested below: with these three owned but ads still
        // present, the panel stays visible.
        var allThree = ArchiveSystem.Revenue100 && ArchiveSystem.MaxCapacity && ArchiveSystem.MaxPower;
        GameObject.SetActive(!allThree || !ArchiveSystem.AdsRemoved);
    }
}

/// <summary>One product of the lasting-products panel: shown while it is not owned.</summary>
public sealed class UltimateItemController : OfferButtonBase
{
    public const string RevenueTipPrefix = "<color=#FAD34D>+100%</color>";

    /// <summary>
    /// Must be set before Awake, which picks the event and the tip text from it.
    /// </summary>
    public MerchandiseKey type;
    public Text? textPrice;
    public Text? textPrice2;
    public Text? textTip;

    protected override void Awake()
    {
        WireButton();
        // Products without an event here get no listener.
        if (EventOf(type) is { } name) CustomEventManager.OnListener(this, name, (_, _) => UpdateState());
        if (type == MerchandiseKey.Revenue100) SetText(textTip, RevenueTipPrefix + LocalizedStrings.Get(PurchaseEventListener.TermIncomeSuffix));
        UpdateState();
    }

    protected override void OnEnable()
    {
        var price = PurchaseEventListener.GetProductPrice(type);
        SetText(textPrice, price);
        SetText(textPrice2, price);
        UpdateState();
    }

    public void UpdateState()
    {
        // Null means a product this panel does not handle; the object's visibility is then left as
        // it was, rather than treated as not owned.
        bool? owned = type switch
        {
            MerchandiseKey.RemoveAds => ArchiveSystem.AdsRemoved,
            MerchandiseKey.Revenue100 => ArchiveSystem.Revenue100,
            MerchandiseKey.MaxCapacity => ArchiveSystem.MaxCapacity,
            MerchandiseKey.MaxPower => ArchiveSystem.MaxPower,
            _ => null,
        };
        if (owned is { } o) GameObject.SetActive(!o);
    }

    /// <summary>
    /// Handles the same four products as UpdateState, and the two must stay in step.
    /// </summary>
    private static string? EventOf(MerchandiseKey key) => key switch
    {
        MerchandiseKey.RemoveAds => CustomEventNames.OnAdsRemoved,
        MerchandiseKey.Revenue100 => CustomEventNames.OnRevenue100Obtained,
        MerchandiseKey.MaxCapacity => CustomEventNames.OnMaxCapacityObtained,
        MerchandiseKey.MaxPower => CustomEventNames.OnMaxPowerObtained,
        _ => null,
    };

    protected override void OnClick() => PurchaseEventListener.OnPurchaseCalled(type);
}

/// <summary>The holder of the purchase canvas; its canvas starts disabled.</summary>
public sealed class PurchaseCanvasController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public PurchaseCanvasController? instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>
    /// Returns a reference to the running game's slot, so assigning to it in Awake stores the
    /// instance there; it is null until a holder has awoken.
    /// </summary>
    public static ref PurchaseCanvasController? instance => ref G.instance;

    protected override void Awake()
    {
        instance = this;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = false;
    }

    public void Show() { }

    public void Hide() { }
}
