using System.Globalization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Monetization;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// The diamond shop's frame: while it is shown the counters draw above it ("OnShopStatusChanged" true when it
/// becomes active, false once it has closed through its close button).
/// </summary>
public sealed class DialogShopController : DialogsBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: it buys nothing and closes.</summary>
    void IUnattendedAnswer.AnswerUnattended() => OnCloseBtnClick();

    public Button? closeButton;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton != null) CustomButtonSystem.AddPersistentListener(closeButton, OnCloseBtnClick);
    }

    protected override void OnEnable() => CustomEventManager.DispatchEvent(CustomEventNames.OnShopStatusChanged, true);

    public void OnCloseBtnClick() =>
        OnClose(true, () => AddOnClosedCallback(_ => CustomEventManager.DispatchEvent(CustomEventNames.OnShopStatusChanged, false)));
}

/// <summary>One diamond pack of the shop: its diamond count, its store price and its purchase button.</summary>
public sealed class MerchandiseDiamondController : Component
{
    public MerchandiseKey type;
    public int amount;
    public Text? textAmount;
    public Text? textPrice;
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button != null) CustomButtonSystem.AddPersistentListener(button, () => PackOffers.OnPurchaseCalled(type));
    }

    protected override void OnEnable()
    {
        if (textAmount != null) textAmount.Content = amount.ToString(CultureInfo.InvariantCulture);
        if (textPrice != null) textPrice.Content = PackOffers.GetProductPrice(type);
    }
}
