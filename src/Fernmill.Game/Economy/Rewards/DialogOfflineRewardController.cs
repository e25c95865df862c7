using System.Globalization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>
/// The welcome-back dialog: the dollars and diamonds earned while away, collected as they are or tripled by a
/// rewarded video; after the collection the sign-in calendar may open. Each showing pays once.
/// </summary>
public sealed class DialogOfflineRewardController : DialogsBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: the reward is taken without the video.</summary>
    void IUnattendedAnswer.AnswerUnattended() => OnCloseBtnClick();

    public const string VideoPlacement = "video_triple_offline_reward";
    public const int VideoMulti = 3;

    public Text? textDollarAmount;
    public Text? textDiamondAmount;
    public GameObject? diamondArea;
    public StuOfflineRewardData rewardAmount;
    public Button? closeButton;
    public Button? collectButton;
    public Button? videoButton;
    private bool _collected;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton != null) CustomButtonSystem.AddPersistentListener(closeButton, OnCloseBtnClick);
        if (collectButton != null) CustomButtonSystem.AddPersistentListener(collectButton, OnCloseBtnClick);
        if (videoButton != null) CustomButtonSystem.AddPersistentListener(videoButton, OnVideoBtnClick);
    }

    /// <summary>Takes the reward of the offline span and shows it; the diamond line only when there are diamonds.</summary>
    public void SetContent()
    {
        rewardAmount = OfflineRewardSystem.GetRewardAmount();
        _collected = false;
        if (textDollarAmount != null) textDollarAmount.Content = rewardAmount.dollarAmount.ValueString;
        if (textDiamondAmount != null) textDiamondAmount.Content = rewardAmount.diamondAmount.ToString(CultureInfo.InvariantCulture);
        diamondArea?.SetActive(rewardAmount.diamondAmount != 0);
    }

    public void OnCloseBtnClick()
    {
        if (_collected) return;
        Close();
        ObtainReward(1);
    }

    /// <summary>A video watched to the end closes the dialog and pays three times; otherwise it stays open.</summary>
    public void OnVideoBtnClick()
    {
        if (_collected) return;
        RewardVideo.Show(VideoPlacement, () =>
        {
            if (_collected) return;
            Close();
            ObtainReward(VideoMulti);
        });
    }

    /// <summary>Pays the reward <paramref name="multi"/> times (dollars with the coin flight, no income multiplier), then offers the calendar.</summary>
    public void ObtainReward(int multi)
    {
        if (_collected) return;
        _collected = true;
        CurrencySystem.ObtainDollar(rewardAmount.dollarAmount * multi, true, false);
        if (rewardAmount.diamondAmount > 0) CurrencySystem.ObtainDiamond(rewardAmount.diamondAmount * multi);
        SignSystem.OpenDialogSign();
    }

    /// <summary>Opens the dialog with the current offline reward.</summary>
    public static Task Open() =>
        DialogsManager.OpenDialogWithStep(DialogsNames.DialogOfflineReward, d => ((DialogOfflineRewardController)d).SetContent(), null, null);
}
