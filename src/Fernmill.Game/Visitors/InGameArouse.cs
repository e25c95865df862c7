using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Game.Boosters;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Visitors;

/// <summary>
/// Fills and opens the offers the field makes — the dealer car, the booster pick-up and the smoker — and the
/// locked buildings' tip, and closes them again when the vehicle drives on (the booster's offer, once open, stays
/// until the player answers it: its pick-up decides when it opens and closes). Every offer costs 10 diamonds or a
/// rewarded video (a booster's first offer of its kind is free) and logs its analytics event once per opening.
/// </summary>
public static class InGameArouse
{
    public const string DrugRVVideo = "video_drugRV_collect";
    public const string BoosterVideo = "video_booster_collect";
    public const string SmokerVideo = "video_smoker_collect";
    public const string DrugRVEvent = "custom_RV_entry";
    public const string SmokerEvent = "custom_smoker_entry";

    /// <summary>The analytics event of a booster offer, by kind.</summary>
    public static string BoosterEvent(BoosterType type) => type switch
    {
        BoosterType.LargerBlade => "custom_Maxfansize_entry",
        BoosterType.DoubleGain => "custom_Revenue_entry",
        BoosterType.InfinityCapacity => "custom_Maxcapacity_entry",
        BoosterType.IgnoreResistance => "custom_Maxpower_entry",
        _ => "",
    };

    private static int Price => GameStaticConfig.InGameArouseDiamondConsume;

    /// <summary>Opens the dealer car's offer; <paramref name="onComplete"/> runs once it is paid.</summary>
    public static Task ArouseDrugRV(bool isFirst, Action? onComplete, Action<DialogsBase>? onOpen, Action<DialogsBase>? onClosed)
    {
        var content = new StuInGameArouseData(LocalizedStrings.Get("1001"), DealerPayout(), Price, null, onComplete);
        return Open(DialogsNames.DialogDrugRV, DrugRVEvent, onOpen, onClosed, d =>
        {
            var offer = (DialogDrugRVController)d;
            offer.SetContent(content, DrugRVVideo);
            offer.SetStatus(isFirst);
        });
    }

    public static void LeaveDrugRV() => DialogsManager.CloseDialog(DialogsNames.DialogDrugRV);

    /// <summary>
    /// The dealer's offer in figures: term "1002" with what the carried load fetches now (its plain price times the
    /// income multiplier, as the sale to the car pays it).
    /// </summary>
    public static string DealerPayout()
    {
        long price = 0;
        try
        {
            if (Field.DataController.HasInstance) price = Field.DataController.Instance.GetAllTreesPrice();
        }
        catch (InvalidOperationException)
        {
            // No price table yet: the offer names no amount rather than a wrong one.
        }
        var payout = (new BigNumber(price) * CurrencySystem.DollarMulti).ValueString;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizedStrings.Get("1002"), payout);
    }

    /// <summary>
    /// Opens the booster offer of <paramref name="type"/> once its icon is loaded; taking it runs
    /// <paramref name="onComplete"/>, then starts the booster.
    /// </summary>
    public static async Task ArouseBooster(BoosterType type, Action? onComplete, Action<DialogsBase>? onOpen, Action<DialogsBase>? onClosed)
    {
        var icon = await BoosterSystem.GetBoosterIcon(type, BoosterIconStyle.Dialog);
        var description = BoosterSystem.GetBoosterName(type, false) + "\n" + BoosterSystem.GetBoosterEffect(type);
        var content = new StuInGameArouseData(LocalizedStrings.Get("1003"), description, Price, icon, () =>
        {
            onComplete?.Invoke();
            BoosterSystem.Add(type);
        });
        await Open(DialogsNames.DialogBooster, BoosterEvent(type), onOpen, onClosed, d =>
        {
            var offer = (DialogBoosterController)d;
            offer.SetContent(content, BoosterVideo);
            offer.SetButtons(type);
        });
    }

    public static void LeaveBooster() => DialogsManager.CloseDialog(DialogsNames.DialogBooster);

    /// <summary>Opens the smoker's offer; once paid, <paramref name="onComplete"/> runs and his conversation opens.</summary>
    public static Task ArouseSmoker(GameObject smoker, Action? onComplete, Action<DialogsBase>? onOpen, Action<DialogsBase>? onClosed)
    {
        SmokerTalkingSystem.Initialize();
        var content = new StuInGameArouseData(LocalizedStrings.Get("1004"), LocalizedStrings.Get("1005"), Price, null, onComplete);
        return Open(DialogsNames.DialogSmoker, SmokerEvent, onOpen, onClosed, d =>
        {
            var offer = (DialogSmokerController)d;
            offer.SetContent(content, SmokerVideo);
            offer.smoker = smoker;
        });
    }

    public static void LeaveSmoker() => DialogsManager.CloseDialog(DialogsNames.DialogSmoker);

    /// <summary>Opens the tip of a locked building with its title and its text.</summary>
    public static Task ArouseLockTip(string title, string lockLevel, Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        DialogsManager.OpenDialogWithStep(DialogsNames.DialogLockTip, d =>
        {
            switch (d)
            {
                case DialogLockTipController tip: tip.SetContent(title, lockLevel); break;
                case DialogMessageController message: message.SetContent(title, lockLevel); break;
            }
        }, onOpen, onClosed);

    public static void LeaveLockTip() => DialogsManager.CloseDialog(DialogsNames.DialogLockTip);


    private static Task Open(DialogsNames name, string logEvent, Action<DialogsBase>? onOpen, Action<DialogsBase>? onClosed, Action<DialogsBase> setUp)
    {
        var open = DialogsManager.OpenDialogWithStep(name, setUp, onOpen, onClosed);
        if (logEvent.Length > 0) Services.Of<IAnalytics>()?.LogEvent(logEvent);
        return open;
    }
}
