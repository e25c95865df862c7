using Fernmill.Game.Core;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.UI;

/// <summary>Resets every process-wide piece of UI state (test hosts call it between tests).</summary>
public static class UiStatics
{
    public static void Reset()
    {
        DialogCanvasController.Reset();
        InterstitialHold.Reset();
        UICanvasController.Reset();
        CustomButtonSystem.Reset();
        UIAdapter.Reset();
        MaskUIAdapter.BottomOffset = 0;
        Helper.PointerOverUiTest = null;
    }
}
