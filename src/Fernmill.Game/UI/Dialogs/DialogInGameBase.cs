using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// The base of the offers visitors make on the field: pay with diamonds, watch a video, or take it free. Each
/// way completes the offer: the dialog closes with its callbacks, then the offer's completion runs.
/// </summary>
public class DialogInGameBase : DialogsBase
{
    public Text? textTitle;
    public Text? textDescription;
    public Text? textDiamondAmount;
    public Image? imageIcon;
    public string videoLog = "";
    public StuInGameArouseData contentData;
    public Action? freeCallback;

    public void SetContent(StuInGameArouseData data, string log)
    {
        if (textTitle != null) textTitle.Content = data.title ?? "";
        if (textDescription != null) textDescription.Content = data.description ?? "";
        if (textDiamondAmount != null) textDiamondAmount.Content = data.diamondAmount.ToString(CultureInfo.InvariantCulture);
        if (data.icon != null && imageIcon != null)
        {
            imageIcon.Sprite = data.icon;
            imageIcon.SetNativeSize();
        }
        contentData = data;
        videoLog = log;
    }

    public void OnCloseBtnClick() => OnClose(true, null);

    public void OnVideoBtnClick()
    {
        RewardVideo.Show(videoLog, OnOptComplete);
    }

    public void OnDiamondBtnClick()
    {
        if (ArchiveSystem.DiamondAmount < contentData.diamondAmount)
        {
            _ = DialogsManager.OpenDialog(DialogsNames.DialogShop);
            return;
        }
        ArchiveSystem.DiamondAmount -= contentData.diamondAmount;
        OnOptComplete();
    }

    public void OnFreeBtnClick()
    {
        OnOptComplete();
        freeCallback?.Invoke();
    }

    /// <summary>Whether the unattended player has tried this offer's video since it last paid or declined.</summary>
    private bool _videoTried;

    /// <summary>
    /// The unattended player's way with a paid offer: a video is tried once when one can be shown (a video not
    /// watched to the end leaves the offer open, and the next answer pays or declines it); then the offer is paid
    /// with diamonds when <paramref name="payWithDiamonds"/> and they reach, and declined otherwise.
    /// </summary>
    protected void AnswerPaidOffer(bool payWithDiamonds)
    {
        if (RewardVideo.Available && !_videoTried)
        {
            _videoTried = true;
            OnVideoBtnClick();
            if (!GameObject.ActiveSelf || closing) _videoTried = false;
            return;
        }
        _videoTried = false;
        if (payWithDiamonds && ArchiveSystem.DiamondAmount >= contentData.diamondAmount) OnDiamondBtnClick();
        else OnCloseBtnClick();
    }

    public virtual void OnOptComplete()
    {
        OnClose(true, null);
        contentData.complete?.Invoke();
    }
}
