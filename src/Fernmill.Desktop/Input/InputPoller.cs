using System.Numerics;
using Fernmill.Engine.Input;
using Raylib_cs;

namespace Fernmill.Desktop.Input;

/// <summary>What the desktop's own keys and pad buttons asked for this frame (each true on the frame of the press).</summary>
public readonly record struct DesktopCommands(bool Back, bool Confirm, bool ToggleFullScreen);

/// <summary>
/// Reads the window's mouse, touch, keys and game pad into <see cref="InputState"/> once per frame. The pointer is
/// the left button or the first touch, in pixels from the bottom left; with neither held, a tilted left stick
/// drags a pointer of its own (<see cref="PadSteering"/>). Keys are named in lower case: letters and digits ("a",
/// "7"), "space", "escape", "enter", "tab", "backspace", "left", "right", "up", "down", "left shift", "right shift",
/// "left ctrl", "right ctrl", "left alt", "right alt", "f1".."f12". A scripted pointer (engine pixels) may stand in
/// for the mouse, touch and stick; the keys are read all the same. Esc or the pad's B is back, the pad's A is OK,
/// F11 or Alt+Enter toggles full screen.
/// </summary>
public sealed class InputPoller(IInputSource source)
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private readonly List<string> _held = new();
    private bool _escapeWas, _enterWas, _f11Was, _padAWas, _padBWas;

    public InputPoller() : this(new RaylibInput()) { }

    public IInputSource Source { get; } = source;

    /// <summary>The stick's pointer, for a game pad.</summary>
    public PadSteering Pad { get; } = new();

    /// <summary>
    /// One frame. <paramref name="canPressAt"/> tells whether the stick may start a drag at a point (engine pixels:
    /// not over UI, no dialog open); <paramref name="dragRange"/> is the joystick's full tilt in pixels.
    /// </summary>
    public DesktopCommands Poll((Vector2 Position, bool Held)? scripted = null, Func<Vector2, bool>? canPressAt = null, float dragRange = 0)
    {
        var width = Source.ScreenWidth;
        var height = Source.ScreenHeight;
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;

        var pad = Source.Pad;
        Vector2 pos;
        bool down;
        if (scripted is { } s)
        {
            pos = s.Position;
            down = s.Held;
            Pad.Release();
        }
        else if (Source.Touch is { } touch)
        {
            pos = ToEngine(touch, height);
            down = true;
            Pad.Release();
        }
        else
        {
            pos = ToEngine(Source.Mouse, height);
            down = Source.MouseDown;
            if (!down && Pad.Step(pad.LeftStick, width, height, dragRange, canPressAt ?? (_ => true)) is { } stick)
            {
                pos = stick;
                down = true;
            }
            else if (down) Pad.Release();
        }
        _held.Clear();
        foreach (var (key, name) in Keys)
            if (Source.IsKeyDown(key)) _held.Add(name);
        InputState.BeginFrame(pos, down, Source.Wheel, _held);

        var alt = Source.IsKeyDown(KeyboardKey.LeftAlt) || Source.IsKeyDown(KeyboardKey.RightAlt);
        var commands = new DesktopCommands(
            Back: Edge(Source.IsKeyDown(KeyboardKey.Escape), ref _escapeWas) | Edge(pad.B, ref _padBWas),
            Confirm: Edge(pad.A, ref _padAWas),
            ToggleFullScreen: Edge(Source.IsKeyDown(KeyboardKey.F11), ref _f11Was) | (Edge(Source.IsKeyDown(KeyboardKey.Enter), ref _enterWas) && alt));
        return commands;
    }

    private static bool Edge(bool now, ref bool was)
    {
        var pressed = now && !was;
        was = now;
        return pressed;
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
            (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"),
        ]);
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, $"f{i + 1}"));
        return list.ToArray();
    }
}

/// <summary>
/// The left stick as a finger: tilting it past <see cref="DeadZone"/> presses at an anchor on the field, and the
/// pointer then stands off the anchor in the stick's direction by the tilt times the joystick's full drag, so the
/// stick's direction is the drag's and its tilt the drag's length. Letting it go lifts the finger.
/// </summary>
public sealed class PadSteering
{
    public const float DeadZone = 0.2f;
    /// <summary>Where the stick's finger presses, as fractions of the window, tried in order until one is free of UI.</summary>
    public static readonly Vector2[] Anchors = [new(0.5f, 0.4f), new(0.5f, 0.55f), new(0.5f, 0.25f)];

    private Vector2? _anchor;

    public bool Steering => _anchor != null;

    /// <summary>
    /// The stick's pointer this frame (engine pixels), or null when the stick rests or cannot press anywhere.
    /// A press starts only at an anchor <paramref name="canPressAt"/> allows.
    /// </summary>
    public Vector2? Step(Vector2 stick, int width, int height, float dragRange, Func<Vector2, bool> canPressAt)
    {
        var tilt = Math.Min(stick.Length(), 1f);
        if (tilt < DeadZone)
        {
            Release();
            return null;
        }
        if (_anchor == null)
        {
            foreach (var a in Anchors)
            {
                var at = new Vector2(a.X * width, a.Y * height);
                if (!canPressAt(at)) continue;
                _anchor = at;
                // The press frame stands on the anchor, as a finger's first touch does.
                return at;
            }
            return null;
        }
        var range = dragRange > 0 ? dragRange : 0.1f * Math.Min(width, height);
        var length = (tilt - DeadZone) / (1 - DeadZone) * range;
        return _anchor.Value + Vector2.Normalize(stick) * length;
    }

    public void Release() => _anchor = null;
}
