using System.Numerics;
using Raylib_cs;

namespace Fernmill.Desktop.Input;

/// <summary>A game pad's state this frame: the left stick (x right, y up, each −1..1) and the two face buttons.</summary>
public readonly record struct PadState(bool Connected, Vector2 LeftStick, bool A, bool B)
{
    public static readonly PadState None = default;
}

/// <summary>What the window's devices report this frame, in raylib's top-left pixel space.</summary>
public interface IInputSource
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>The first touch, if any.</summary>
    Vector2? Touch { get; }
    Vector2 Mouse { get; }
    bool MouseDown { get; }
    float Wheel { get; }
    bool IsKeyDown(KeyboardKey key);
    PadState Pad { get; }
}

/// <summary>The window's devices through raylib. The pad is the first one connected.</summary>
public sealed class RaylibInput : IInputSource
{
    public const int MaxPads = 4;

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public Vector2? Touch => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : null;
    public Vector2 Mouse => Raylib.GetMousePosition();
    public bool MouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public float Wheel => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public PadState Pad
    {
        get
        {
            for (var i = 0; i < MaxPads; i++)
            {
                if (!Raylib.IsGamepadAvailable(i)) continue;
                var stick = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
                return new PadState(true, stick, Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown), Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceRight));
            }
            return PadState.None;
        }
    }
}
