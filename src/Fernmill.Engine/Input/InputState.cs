using System.Numerics;

namespace Fernmill.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the pointer and keys did this frame. The backend (or a test) writes the raw state once per frame with
/// <see cref="BeginFrame"/>; game code reads it. Screen positions are pixels, origin bottom-left, y up. The state is
/// the current game's (<see cref="StateRoot.Current"/>).
/// </summary>
public static class InputState
{
    private sealed class State
    {
        public readonly HashSet<string> Held = new();
        public readonly HashSet<string> PressedThisFrame = new();
        public readonly HashSet<string> ReleasedThisFrame = new();
        // The keys held this frame while they are compared with the last frame's (kept: a frame allocates nothing).
        public readonly HashSet<string> Now = new();
        public bool WasDown;
        public Vector2 PointerPosition;
        public bool PointerHeld;
        public bool PointerDown;
        public bool PointerUp;
        public float ScrollDelta;
        public bool MultiTouchEnabled = true;
        public int ScreenWidth = 540;
        public int ScreenHeight = 960;
    }

    private static State S => StateRoot.Current.State<State>();

    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerUp => S.PointerUp;
    public static float ScrollDelta => S.ScrollDelta;

    public static bool MultiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }

    public static int ScreenWidth
    {
        get => S.ScreenWidth;
        set => S.ScreenWidth = value;
    }

    public static int ScreenHeight
    {
        get => S.ScreenHeight;
        set => S.ScreenHeight = value;
    }

    public static int TouchCount
    {
        get
        {
            var s = S;
            return s.PointerHeld || s.PointerUp ? 1 : 0;
        }
    }

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var s = S;
        var phase = s.PointerDown ? TouchPhase.Began : s.PointerUp ? TouchPhase.Ended : TouchPhase.Moved;
        return new Touch(0, s.PointerPosition, phase);
    }

    /// <summary>Records the pointer (the primary button or first touch), the wheel and the held keys.</summary>
    public static void BeginFrame(Vector2 pointer, bool held, float scroll = 0, IEnumerable<string>? keysHeld = null)
    {
        var s = S;
        s.PointerPosition = pointer;
        s.PointerDown = held && !s.WasDown;
        s.PointerUp = !held && s.WasDown;
        s.PointerHeld = held;
        s.WasDown = held;
        s.ScrollDelta = scroll;
        s.PressedThisFrame.Clear();
        s.ReleasedThisFrame.Clear();
        var now = s.Now;
        now.Clear();
        switch (keysHeld)
        {
            case null: break;
            case List<string> list: foreach (var k in list) now.Add(k); break;
            default: foreach (var k in keysHeld) now.Add(k); break;
        }
        foreach (var k in now)
            if (!s.Held.Contains(k)) s.PressedThisFrame.Add(k);
        foreach (var k in s.Held)
            if (!now.Contains(k)) s.ReleasedThisFrame.Add(k);
        s.Held.Clear();
        foreach (var k in now) s.Held.Add(k);
    }

    public static bool GetKey(string key) => S.Held.Contains(key);
    public static bool GetKeyDown(string key) => S.PressedThisFrame.Contains(key);
    public static bool GetKeyUp(string key) => S.ReleasedThisFrame.Contains(key);

    /// <summary>Forgets the current game's pointer and keys and puts the screen back to its default size.</summary>
    public static void Reset() => StateRoot.Current.Set(new State());
}
