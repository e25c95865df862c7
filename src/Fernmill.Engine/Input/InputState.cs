/*
 * Turns raw input samples into per-frame state: what is held, and what went down or up since the
 * previous sample. BeginFrame is the one writer during play, comparing the new sample with the
 * remembered one; the properties, key queries and GetTouch then only read the result. Edges
 * therefore last until the next BeginFrame call, so it must run once per frame, before the
 * readers. All state is static and unlocked, shared by the whole process until Reset.
 */
using System.Numerics;

namespace Fernmill.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the pointer and keys did this frame. The backend (or a test) writes the raw state once per frame with
/// <see cref="BeginFrame"/>; game code reads it. Screen positions are pixels, origin bottom-left, y up.
/// </summary>
public static class InputState
{
    private static readonly HashSet<string> Held = new();
    private static readonly HashSet<string> PressedThisFrame = new();
    private static readonly HashSet<string> ReleasedThisFrame = new();
    private static bool _wasDown;

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerUp { get; private set; }
    public static float ScrollDelta { get; private set; }
    public static bool MultiTouchEnabled { get; set; } = true;
    public static int ScreenWidth { get; set; } = 540;
    public static int ScreenHeight { get; set; } = 960;

    /// <summary>
    /// Stays 1 on the release frame so that the Ended touch can still be read: held samples true,
    /// true, false, false give 1, 1, 1, 0.
    /// </summary>
    public static int TouchCount => PointerHeld || PointerUp ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        // Down and up cannot both be set, and a held pointer reports Moved even when its position
        // did not change.
        var phase = PointerDown ? TouchPhase.Began : PointerUp ? TouchPhase.Ended : TouchPhase.Moved;
        return new Touch(0, PointerPosition, phase);
    }

    /// <summary>Records the pointer (the primary button or first touch), the wheel and the held keys.</summary>
    public static void BeginFrame(Vector2 pointer, bool held, float scroll = 0, IEnumerable<string>? keysHeld = null)
    {
        PointerPosition = pointer;
        // Both edges need the previous sample, so they are computed before _wasDown is
        // overwritten.
        PointerDown = held && !_wasDown;
        PointerUp = !held && _wasDown;
        PointerHeld = held;
        _wasDown = held;
        ScrollDelta = scroll;
        PressedThisFrame.Clear();
        ReleasedThisFrame.Clear();
        // The set drops duplicate names; null counts as no keys, so every key held before is
        // reported as released.
        var now = keysHeld == null ? new HashSet<string>() : new HashSet<string>(keysHeld);
        foreach (var k in now)
            if (!Held.Contains(k)) PressedThisFrame.Add(k);
        foreach (var k in Held)
            if (!now.Contains(k)) ReleasedThisFrame.Add(k);
        // Replaced only after both comparisons: with A, B held before and B, C now, C is pressed
        // and A released.
        Held.Clear();
        Held.UnionWith(now);
    }

    public static bool GetKey(string key) => Held.Contains(key);
    public static bool GetKeyDown(string key) => PressedThisFrame.Contains(key);
    public static bool GetKeyUp(string key) => ReleasedThisFrame.Contains(key);

    public static void Reset()
    {
        Held.Clear();
        PressedThisFrame.Clear();
        ReleasedThisFrame.Clear();
        _wasDown = false;
        PointerPosition = default;
        PointerHeld = PointerDown = PointerUp = false;
        ScrollDelta = 0;
        MultiTouchEnabled = true;
        ScreenWidth = 540;
        ScreenHeight = 960;
    }
}
