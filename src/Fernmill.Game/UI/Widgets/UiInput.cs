using Fernmill.Engine;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI;

/// <summary>Connects the pointer to the UI: the UI event system on the running host and the game's touch-over-UI test.</summary>
public static class UiInput
{
    /// <summary>Installs the event system on the current host (once) and makes <see cref="Helper.IsTouchUi"/> ask it.</summary>
    public static UIEventSystem Install()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        var events = UIEventSystem.Install(host);
        Helper.PointerOverUiTest = IsOverUi;
        return events;
    }

    private static bool IsOverUi(System.Numerics.Vector2 screen) => UIEventSystem.Current?.IsPointerOverUI(screen) ?? false;
}
