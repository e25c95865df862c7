using Fernmill.Engine.Storage;

namespace Fernmill.Desktop;

/// <summary>
/// The window's size, position and full-screen switch as the preferences keep them between runs. The size is the
/// windowed one (full screen takes the display's own); a position is kept only where the platform reports one.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY", FullScreenKey = "WindowFullScreen";
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>What the last run left, else the command line's size; a size given on the command line wins.</summary>
    public static WindowPlacement Load(PreferenceStore prefs, DesktopOptions options)
    {
        var remembered = prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey);
        var width = options.SizeGiven || !remembered ? options.Width : prefs.GetInt(WidthKey);
        var height = options.SizeGiven || !remembered ? options.Height : prefs.GetInt(HeightKey);
        int? x = prefs.HasKey(XKey) && !options.SizeGiven ? prefs.GetInt(XKey) : null;
        int? y = prefs.HasKey(YKey) && !options.SizeGiven ? prefs.GetInt(YKey) : null;
        return new WindowPlacement(width, height, x, y, prefs.GetInt(FullScreenKey) == 1);
    }

    public void Save(PreferenceStore prefs)
    {
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            prefs.SetInt(XKey, x);
            prefs.SetInt(YKey, y);
        }
        prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// Fits the placement to a display at (<paramref name="displayX"/>, <paramref name="displayY"/>) of
    /// <paramref name="displayWidth"/> × <paramref name="displayHeight"/> pixels: a larger size shrinks to the
    /// display (keeping its shape), and a position that would leave the window partly off the display is moved
    /// onto it. An unknown display (0 × 0) changes nothing.
    /// </summary>
    public WindowPlacement ClampTo(int displayWidth, int displayHeight, int displayX = 0, int displayY = 0)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return this;
        var w = Math.Max(MinWidth, Width);
        var h = Math.Max(MinHeight, Height);
        var shrink = Math.Min(1.0, Math.Min((double)displayWidth / w, (double)displayHeight / h));
        if (shrink < 1)
        {
            w = Math.Min(displayWidth, (int)Math.Floor(w * shrink));
            h = Math.Min(displayHeight, (int)Math.Floor(h * shrink));
        }
        int? x = X is { } px ? Math.Clamp(px, displayX, displayX + displayWidth - w) : null;
        int? y = Y is { } py ? Math.Clamp(py, displayY, displayY + displayHeight - h) : null;
        return this with { Width = w, Height = h, X = x, Y = y };
    }
}
