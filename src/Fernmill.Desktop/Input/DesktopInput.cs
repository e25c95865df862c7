using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game;

namespace Fernmill.Desktop.Input;

/// <summary>
/// The desktop's input step, once per frame before the game's: reads the devices (<see cref="InputPoller"/>), lets
/// the stick press only on the open field, and turns back and OK into the game's back navigation (<see cref="GameSession.Back"/>).
/// What is left for the window (full screen) is returned.
/// </summary>
public sealed class DesktopInput(InputPoller poller)
{
    public DesktopInput() : this(new InputPoller()) { }

    public InputPoller Poller { get; } = poller;

    public DesktopCommands Frame(World world, (Vector2 Position, bool Held)? scripted = null)
    {
        var commands = Poller.Poll(scripted, at => CanPressAt(world, at), DragRange());
        if (commands.Back) GameSession.Back(world);
        else if (commands.Confirm) GameSession.Confirm(world);
        return commands;
    }

    /// <summary>The stick steers only on the field: no dialog or panel up, no UI under its finger.</summary>
    private static bool CanPressAt(World world, Vector2 at) =>
        !GameSession.LayerOpen(world) && UIEventSystem.Current?.IsPointerOverUI(at) != true;

    /// <summary>The joystick's full drag in pixels: its radius on its canvas, scaled to the window.</summary>
    private static float DragRange()
    {
        var (range, canvasWidth) = GameSession.Joystick();
        return canvasWidth <= 0 ? 0 : range * InputState.ScreenWidth / canvasWidth;
    }
}
