using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Monetization;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// A pack offer: the store price (twice) and the struck-through price before the discount, a purchase button that
/// starts the purchase and a decline button. The dialog stays open until the pack's "obtained" event closes it.
/// </summary>
public abstract class DialogPackController : DialogsBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: the pack is not bought.</summary>
    void IUnattendedAnswer.AnswerUnattended() => Close();

    public Text? textOriginalPrice;
    public Text? textPrice;
    public Text? textPrice2;
    public Button? purchaseButton;
    public Button? declineButton;
    public Button? closeButton;

    public abstract MerchandiseKey Product { get; }
    /// <summary>The share taken off the former price.</summary>
    public abstract double Discount { get; }
    public abstract string ShowEvent { get; }
    public abstract string BuyEvent { get; }
    public abstract string ObtainedEvent { get; }

    protected override void Awake()
    {
        base.Awake();
        CustomEventManager.OnListener(this, ObtainedEvent, (_, _) =>
        {
            Close();
            Services.Of<IAnalytics>()?.LogEvent(BuyEvent);
        });
        if (purchaseButton != null) CustomButtonSystem.AddPersistentListener(purchaseButton, OnPurchaseBtnClick);
        if (declineButton != null) CustomButtonSystem.AddPersistentListener(declineButton, Close);
        if (closeButton != null) CustomButtonSystem.AddPersistentListener(closeButton, Close);
    }

    protected override void OnEnable()
    {
        var product = PackOffers.GetProduct(Product);
        if (textPrice != null) textPrice.Content = product.localizedPriceString;
        if (textPrice2 != null) textPrice2.Content = product.localizedPriceString;
        if (textOriginalPrice != null) textOriginalPrice.Content = PackOffers.GetOriginalPrice(product, Discount);
        Services.Of<IAnalytics>()?.LogEvent(ShowEvent);
    }

    public void OnPurchaseBtnClick() => PackOffers.OnPurchaseCalled(Product);
}

/// <summary>The starter pack offer (half price).</summary>
public sealed class DialogStarterPackController : DialogPackController
{
    public override MerchandiseKey Product => MerchandiseKey.StarterPack;
    public override double Discount => 0.5;
    public override string ShowEvent => "custom_starterpack_show";
    public override string BuyEvent => "custom_starterpack_buy";
    public override string ObtainedEvent => CustomEventNames.OnStarterPackObtained;
}

/// <summary>The special pack offer (65 % off).</summary>
public sealed class DialogSpecialPackController : DialogPackController
{
    public override MerchandiseKey Product => MerchandiseKey.SpecialOffer;
    public override double Discount => 0.65;
    public override string ShowEvent => "custom_specialpack_show";
    public override string BuyEvent => "custom_specialpack_buy";
    public override string ObtainedEvent => CustomEventNames.OnSpecialPackObtained;
}
