using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.UI.Dialogs;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// The tripled-diamonds offer: a reward shown plain and tripled, a bar that runs down in <see cref="countDuration"/>
/// seconds and then pays the plain amount, a video button that pays three times and a decline button that pays
/// once. Each showing pays once; the bar waits while a video plays.
/// </summary>
public sealed class DialogMultiDiamondController : DialogsBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: the plain reward, without the video.</summary>
    void IUnattendedAnswer.AnswerUnattended() => OnDeclineBtnClick();

    public const int Multi = 3;
    public const string VideoPlacement = "video_triple_diamond";
    public const float CountdownDelay = 0.2f;
    public const string CollectLog = "diamonds collected {0} times over";

    public Text? textLess;
    public Text? textMore;
    public Image? progressBar;
    public float countDuration = 3f;
    public Tween? timerTweener;
    public int amount;
    public Button? videoButton;
    public Button? declineButton;
    private bool _collected;

    protected override void Awake()
    {
        base.Awake();
        if (videoButton != null) CustomButtonSystem.AddPersistentListener(videoButton, OnVideoBtnClick);
        if (declineButton != null) CustomButtonSystem.AddPersistentListener(declineButton, OnDeclineBtnClick);
    }

    public void SetContent(int rewardAmount)
    {
        amount = rewardAmount;
        _collected = false;
        timerTweener?.Kill();
        timerTweener = null;
        if (textLess != null) textLess.Content = Helper.GetAmountWithMultipleSign(amount);
        if (textMore != null) textMore.Content = Helper.GetAmountWithMultipleSign(amount * Multi);
        if (progressBar != null) progressBar.FillAmount = 1;
        this.DelayAction(CountdownDelay, StartCountdown, null, useRealTime: true);
    }

    private void StartCountdown()
    {
        if (_collected) return;
        var bar = progressBar;
        timerTweener = bar == null
            ? Animate.Value(1f, 0f, countDuration, _ => { }).Linear().Unscaled().OnCompleted(() => Collect(1))
            : Animate.To(() => bar.FillAmount, v => bar.FillAmount = v, 0f, countDuration).Linear().Unscaled().WithTarget(bar).OnCompleted(() => Collect(1));
    }

    public void OnVideoBtnClick()
    {
        if (_collected) return;
        timerTweener?.Pause();
        RewardVideo.Show(VideoPlacement, () => Collect(Multi), () => timerTweener?.Play());
    }

    public void OnDeclineBtnClick() => Collect(1);

    /// <summary>Stops the bar, closes and adds <paramref name="multi"/> × the amount of diamonds (once per showing).</summary>
    public void Collect(int multi)
    {
        if (_collected) return;
        _collected = true;
        timerTweener?.Kill();
        timerTweener = null;
        Close();
        CurrencySystem.ObtainDiamond(multi * amount);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, CollectLog, multi));
    }

    /// <summary>Opens the offer for <paramref name="rewardAmount"/> diamonds.</summary>
    public static Task Open(int rewardAmount) =>
        DialogsManager.OpenDialogWithStep(DialogsNames.DialogMultiDiamond, d => ((DialogMultiDiamondController)d).SetContent(rewardAmount), null, null);
}
