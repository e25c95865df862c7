using System.Globalization;
using Fernmill.Engine.Localization;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>A debugging aid: opens one of the general or reward dialogs with sample content (to look at its layout).</summary>
public static class DialogSamples
{
    /// <summary>Whether <paramref name="name"/> is a dialog this aid fills.</summary>
    public static bool Knows(DialogsNames name) =>
        GeneralDialogTemplates.All().Concat(RewardTemplates.All()).Any(t => t.Name == name);

    public static Task Open(DialogsNames name)
    {
        switch (name)
        {
            case DialogsNames.DialogMultiDiamond:
                return DialogMultiDiamondController.Open(20);
            case DialogsNames.DialogLockTip:
                return DialogLockTipController.Open(LocalizedStrings.Get("1068"),
                    string.Format(CultureInfo.InvariantCulture, LocalizedStrings.Get("1093"), 6));
            case DialogsNames.DialogOfflineReward:
                OfflineRewardSystem._timeSub = TimeSpan.FromMinutes(150);
                return DialogOfflineRewardController.Open();
            default:
                return DialogsManager.OpenDialog(name);
        }
    }
}
