using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Base;

/// <summary>
/// A debugging aid for looking at one panel without driving to it: FERNMILL_OPEN_PANEL=Store|Upgrade|Factory|
/// GasStation|Album|License opens that base panel two seconds after the game has started.
/// </summary>
public static class BaseBuildDebug
{
    public const string OpenPanelVariable = "FERNMILL_OPEN_PANEL";

    public static void Apply()
    {
        if (Environment.GetEnvironmentVariable(OpenPanelVariable) is not { Length: > 0 } which) return;
        CustomEventManager.OnListenerOnce(CustomEventNames.OnConfigLoaded, (_, _) => Timer.DelayAction(2f, () => Open(which), autoDestroyOwner: null)); // the game's, not one object's
    }

    private static void Open(string which)
    {
        if (!BaseBuildUIManager.HasInstance) return;
        var manager = BaseBuildUIManager.Instance;
        if (which == "License")
        {
            manager.ShowLicensePanel(CustomEventNames.ShowLicensePanel, null);
            return;
        }
        if (!Enum.TryParse<BaseBuildType>(which, out var type))
        {
            Log.Error($"{OpenPanelVariable}: \"{which}\" is none of Store, Upgrade, Factory, GasStation, Album, License");
            return;
        }
        if (GameManager.HasInstance) GameManager.Instance.SetGameState(GameState.ENTERBUILD);
        manager.ShowBaseBuild(type);
    }
}
