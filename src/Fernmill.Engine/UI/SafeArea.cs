using Fernmill.Engine.Input;

namespace Fernmill.Engine.UI;

/// <summary>
/// The part of the screen clear of notches and system bars, in pixels with the origin at the bottom left. The
/// backend sets it; unset it is the whole screen.
/// </summary>
public static class SafeArea
{
    private static Rect? _rect;

    public static Rect Rect
    {
        get => _rect ?? new Rect(0, 0, InputState.ScreenWidth, InputState.ScreenHeight);
        set => _rect = value;
    }

    /// <summary>Back to the whole screen.</summary>
    public static void Reset() => _rect = null;
}
