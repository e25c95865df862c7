using System.Numerics;
using Fernmill.Engine.Input;
using Raylib_cs;

namespace Fernmill.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch and keys into <see cref="InputState"/> once per frame. The pointer is the left
/// button or the first touch, in pixels from the bottom left. Keys are named in lower case: letters and digits
/// ("a", "7"), "space", "escape", "enter", "tab", "backspace", "left", "right", "up", "down", "left shift",
/// "right shift", "left ctrl", "right ctrl", "f1".."f12". A scripted pointer (engine pixels) may stand in for the
/// mouse and touch; the keys are read all the same.
/// </summary>
public sealed class InputPoller
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private readonly List<string> _held = new();

    public void Poll((Vector2 Position, bool Held)? scripted = null)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;

        Vector2 pos;
        bool down;
        if (scripted is { } s)
        {
            pos = new Vector2(s.Position.X, height - s.Position.Y);
            down = s.Held;
        }
        else if (Raylib.GetTouchPointCount() > 0)
        {
            pos = Raylib.GetTouchPosition(0);
            down = true;
        }
        else
        {
            pos = Raylib.GetMousePosition();
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        _held.Clear();
        foreach (var (key, name) in Keys)
            if (Raylib.IsKeyDown(key)) _held.Add(name);
        InputState.BeginFrame(ToEngine(pos, height), down, Raylib.GetMouseWheelMove(), _held);
    }

    /// <summary>From raylib's top-left pixel space to the engine's bottom-left one.</summary>
    public static Vector2 ToEngine(Vector2 raylibPixels, int screenHeight) => new(raylibPixels.X, screenHeight - raylibPixels.Y);

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var c = 'A'; c <= 'Z'; c++) list.Add(((KeyboardKey)c, char.ToLowerInvariant(c).ToString()));
        for (var c = '0'; c <= '9'; c++) list.Add(((KeyboardKey)c, c.ToString()));
        list.AddRange([
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "enter"), (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"),
            (KeyboardKey.Down, "down"), (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
        ]);
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, $"f{i + 1}"));
        return list.ToArray();
    }
}
