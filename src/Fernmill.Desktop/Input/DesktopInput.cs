using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Desktop.Input;

/// <summary>
/// The desktop's input step, once per frame before the game's: reads the devices (<see cref="InputPoller"/>), lets
/// the stick press only on the open field, and turns back and OK into the game's <see cref="BackNavigation"/>.
/// What is left for the window (full screen) is returned.
/// </summary>
public sealed class DesktopInput(InputPoller poller)
{
    public DesktopInput() : this(new InputPoller()) { }

    public InputPoller Poller { get; } = poller;

    public DesktopCommands Frame(World world, (Vector2 Position, bool Held)? scripted = null)
    {
        var commands = Poller.Poll(scripted, at => CanPressAt(world, at), DragRange());
        if (commands.Back) BackNavigation.Back(world);
        else if (commands.Confirm) BackNavigation.Confirm(world);
        return commands;
    }

    /// <summary>The stick steers only on the field: no dialog or panel up, no UI under its finger.</summary>
    private static bool CanPressAt(World world, Vector2 at) =>
        BackNavigation.TopLayer(world) == null && UIEventSystem.Current?.IsPointerOverUI(at) != true;

    /// <summary>The joystick's full drag in pixels: its radius on its canvas, scaled to the window.</summary>
    private static float DragRange()
    {
        if (RockerController.instance is not { } rocker || rocker.canvasRect.Width <= 0) return 0;
        return rocker.range * InputState.ScreenWidth / rocker.canvasRect.Width;
    }
}
