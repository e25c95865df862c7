using System.Globalization;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.UI;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>
/// The home-screen income gain button: "+50% income" and how long it lasts; while a gain runs it shows the time
/// left and takes no clicks. A click plays the rewarded video that starts a gain.
/// </summary>
public sealed class IncomeGainBtnController : Component
{
    public const string GainTipFormat = "<color=#99fc33>+{0}%</color>{1}";
    public const string HighlightFormat = "<color=#99fc33>{0}</color>";
    public const string GainTerm = "1017";
    public const string DurationTerm = "1018";

    public Text? textGainTip;
    public Text? textDurationTip;
    public Text? textTimer;
    public Button? buttonIncome;

    protected override void Awake()
    {
        SetTexts();
        Refresh();
        CustomEventManager.OnListener(this, CustomEventNames.OnIncomeGainStatusChanged, (_, _) => Refresh());
        if (buttonIncome != null) CustomButtonSystem.AddPersistentListener(buttonIncome, OnIncomeBtnClick);
        LocalizedStrings.LanguageChanged += SetTexts;
    }

    protected override void OnDestroy() => LocalizedStrings.LanguageChanged -= SetTexts;

    private void SetTexts()
    {
        if (textGainTip != null)
            textGainTip.Content = string.Format(CultureInfo.InvariantCulture, GainTipFormat, (int)(IncomeGainSystem.Rate * 100), LocalizedStrings.Get(GainTerm));
        if (textDurationTip != null)
            textDurationTip.Content = string.Format(CultureInfo.InvariantCulture, LocalizedStrings.Get(DurationTerm),
                string.Format(CultureInfo.InvariantCulture, HighlightFormat, (int)IncomeGainSystem.Duration.TotalMinutes));
    }

    /// <summary>While a gain runs: the timer, no duration tip, no clicks; otherwise the reverse.</summary>
    public void Refresh()
    {
        var counting = IncomeGainSystem.isCounting;
        if (textTimer != null)
        {
            textTimer.GameObject.SetActive(counting);
            if (counting) textTimer.Content = IncomeGainSystem.TimerString;
        }
        textDurationTip?.GameObject.SetActive(!counting);
        if (buttonIncome != null) buttonIncome.Interactable = !counting;
    }

    public void OnIncomeBtnClick() => RewardVideo.Show(IncomeGainSystem.VideoPlacement, IncomeGainSystem.IncomeGainStart);
}
