using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Visitors;

namespace Fernmill.Game.Boosters;

/// <summary>The field pick-up's offer: free the first time for each kind, then for diamonds or a video.</summary>
public sealed class DialogBoosterController : DialogOfferController, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: a free booster is taken; otherwise a video once, then diamonds when
    /// they reach.</summary>
    void IUnattendedAnswer.AnswerUnattended()
    {
        if (IsFree) OnFreeBtnClick();
        else AnswerPaidOffer(payWithDiamonds: true);
    }

    public Button? freeBtn;

    protected override void Awake()
    {
        base.Awake();
        if (freeBtn != null) CustomButtonSystem.AddPersistentListener(freeBtn, OnFreeBtnClick);
    }

    /// <summary>Whether the free button is the way to take the offer now.</summary>
    public bool IsFree => freeBtn != null && freeBtn.GameObject.ActiveSelf;

    /// <summary>The buttons for <paramref name="type"/>: only the free one until its first free offer is taken.</summary>
    public void SetButtons(BoosterType type)
    {
        var taken = ArchiveSystem.BoosterFreeObtained.Contains(type);
        Show(videoBtn, taken);
        Show(diamondBtn, taken);
        Show(freeBtn, !taken);
        freeCallback = taken ? null : () =>
        {
            var obtained = ArchiveSystem.BoosterFreeObtained;
            if (!obtained.Contains(type)) obtained.Add(type);
            ArchiveSystem.BoosterFreeObtained = obtained;
            freeCallback = null;
        };
    }
}
