using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.UI.GeneralDialogs;

namespace Fernmill.Game.UI.Hud;

/// <summary>Resets the process-wide state of the HUD, the general dialogs and the timed rewards (test hosts call it between tests).</summary>
public static class HudStatics
{
    public static void Reset()
    {
        ToastController.Reset();
        IncomeGainSystem.Reset();
        OfflineRewardSystem.Reset();
        DollarAreaController.instance = null;
        DiamondAreaController.instance = null;
        CapacityProgressController.currentProgress = 0;
    }
}
