using Fernmill.Engine.Input;

namespace Fernmill.Engine.UI;

/// <summary>
/// The part of the screen clear of notches and system bars, in pixels with the origin at the bottom left. The
/// backend sets it; unset it is the whole screen.
/// </summary>
public static class SafeArea
{
    private sealed class State
    {
        public Rect? Rect;
    }

    public static Rect Rect
    {
        get => StateRoot.Current.State<State>().Rect ?? new Rect(0, 0, InputState.ScreenWidth, InputState.ScreenHeight);
        set => StateRoot.Current.State<State>().Rect = value;
    }

    /// <summary>Back to the whole screen.</summary>
    public static void Reset() => StateRoot.Current.State<State>().Rect = null;
}
