using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>The HUD's reward flights and toasts, found on the counters and the toast canvas while they exist.</summary>
public sealed class HudEffects : IHudEffects
{
    public void DollarFly() => DollarAreaController.instance?.Fly();

    public bool TwoStarsFlight(Transform from, Action grant)
    {
        if (DollarAreaController.instance is not { IsDestroyed: false } dollars) return false;
        dollars.OnTwoStars(from, grant);
        return true;
    }

    public bool ThreeStarsFlight(Transform from, Action grant)
    {
        if (DiamondAreaController.instance is not { IsDestroyed: false } diamonds) return false;
        diamonds.OnThreeStars(from, grant);
        return true;
    }

    public void NextLevelToast(Transform from) => ToastController.ShowNextLevelToast(from);
}
