using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Field;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Visitors;

/// <summary>An in-game offer with its video, diamond and close buttons wired to the base's behaviour.</summary>
public abstract class DialogOfferController : DialogInGameBase
{
    public Button? videoBtn;
    public Button? diamondBtn;
    public Button? closeBtn;

    protected override void Awake()
    {
        base.Awake();
        if (videoBtn != null) CustomButtonSystem.AddPersistentListener(videoBtn, OnVideoBtnClick);
        if (diamondBtn != null) CustomButtonSystem.AddPersistentListener(diamondBtn, OnDiamondBtnClick);
        if (closeBtn != null) CustomButtonSystem.AddPersistentListener(closeBtn, OnCloseBtnClick);
    }

    protected static void Show(Button? button, bool visible) => button?.GameObject.SetActive(visible);
}

/// <summary>The dealer car's offer: paid once per level (video or diamonds); later visits only trade.</summary>
public sealed class DialogDrugRVController : DialogOfferController, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: a car already paid only trades; with nothing carried the offer is
    /// declined; otherwise a video once, then diamonds when they reach.</summary>
    void IUnattendedAnswer.AnswerUnattended()
    {
        if (IsTradeOnly) OnOptComplete();
        else if (HarvestFacts.ItemsCarried <= 0) OnCloseBtnClick();
        else AnswerPaidOffer(payWithDiamonds: true);
    }

    public Button? tradeBtn;

    protected override void Awake()
    {
        base.Awake();
        if (tradeBtn != null) CustomButtonSystem.AddPersistentListener(tradeBtn, OnOptComplete);
    }

    /// <summary>Whether only the trade button shows (the car is paid for this level).</summary>
    public bool IsTradeOnly => tradeBtn != null && tradeBtn.GameObject.ActiveSelf;

    /// <summary>The first offer shows the video and diamond buttons, a later one only the trade button.</summary>
    public void SetStatus(bool isFirst)
    {
        Show(videoBtn, isFirst);
        Show(diamondBtn, isFirst);
        Show(tradeBtn, !isFirst);
    }
}

/// <summary>The smoker's offer; once paid it opens his conversation.</summary>
public sealed class DialogSmokerController : DialogOfferController, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: declined with nothing carried, else a video once; never diamonds
    /// (his diamonds never repay his price in diamonds).</summary>
    void IUnattendedAnswer.AnswerUnattended()
    {
        if (HarvestFacts.ItemsCarried <= 0) OnCloseBtnClick();
        else AnswerPaidOffer(payWithDiamonds: false);
    }

    /// <summary>The smoker's scene object.</summary>
    public GameObject? smoker;

    public override void OnOptComplete()
    {
        base.OnOptComplete();
        if (smoker != null)
            UI.GeneralDialogs.DialogTasks.Forget(DialogSmokerTalkingController.OpenSmokerTalking(smoker, null, null), "the smoker's conversation");
    }
}
