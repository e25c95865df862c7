using Fernmill.Game.Boosters;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Visitors;

/// <summary>
/// How the unattended player answers the field's offers and the smoker's conversation: a free booster is taken;
/// a visitor's offer is declined while nothing is carried; otherwise a video is tried once when one can be shown,
/// then the offer is paid when the diamonds reach (never the smoker's) and declined when they do not. A dealer car
/// already paid only trades. In the conversation it presses on through
/// the lines, picks the first answer and lets the smoker go.
/// </summary>
public static class OfferAutoAnswer
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly HashSet<DialogsBase> VideoTried = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    private static HashSet<DialogsBase> VideoTried => G.VideoTried;

    public static void Answer(DialogInGameBase offer)
    {
        if (!offer.GameObject.ActiveSelf) return;
        if (offer is DialogBoosterController { IsFree: true } booster)
        {
            booster.OnFreeBtnClick();
            return;
        }
        if (offer is DialogDrugRVController { IsTradeOnly: true } trade)
        {
            trade.OnOptComplete();
            return;
        }
        // The visitors buy the load: with nothing carried their offer is worth nothing.
        var carried = Field.DataController.HasInstance ? Field.DataController.Instance.GetCutTreeNum() : 0;
        if (offer is not DialogBoosterController && carried <= 0)
        {
            offer.OnCloseBtnClick();
            return;
        }
        if (RewardVideo.Available && VideoTried.Add(offer))
        {
            // A video that is not watched leaves the offer open: the next answer pays or declines it.
            offer.OnVideoBtnClick();
            if (!offer.GameObject.ActiveSelf || offer.closing) VideoTried.Remove(offer);
            return;
        }
        VideoTried.Remove(offer);
        // The smoker's diamonds never repay his price in diamonds: he is worth a video only.
        if (offer is not DialogSmokerController && ArchiveSystem.DiamondAmount >= offer.contentData.diamondAmount) offer.OnDiamondBtnClick();
        else offer.OnCloseBtnClick();
    }

    public static void Talk(DialogSmokerTalkingController talk)
    {
        if (!talk.selected && talk.answerButtons is { ActiveSelf: true } && talk.ShownAnswers.Count > 0)
        {
            talk.OnAnswered(talk.ShownAnswers[0]);
            return;
        }
        if (talk.nextSentenceButton is { } next && next.GameObject.ActiveSelf)
            DialogTasks.Forget(talk.OnNextSentenceClick(), "the unattended player's next line");
    }
}
