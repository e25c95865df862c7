using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI;

/// <summary>
/// The part of the window the game's UI may use: the safe area, less the banner's band at its bottom while the
/// game shows the banner. The HUD, every panel and every dialog lay out from it, so nothing ends under the banner
/// or outside the window whatever its shape. Whether the banner shows is what the game last asked the platform
/// for (<see cref="Monetization.AdsSystem.ToggleBanner"/>); the band's height is the banner's, in units of the
/// reference canvas, so it scales with the UI.
/// </summary>
public sealed class ScreenArea : SingletonStagel<ScreenArea>
{
    /// <summary>The banner's height on the 1080 × 1920 reference canvas (the platform draws it this tall).</summary>
    public const float BannerHeight = 150f;

    /// <summary>Whether the banner is up, as the game last asked for it.</summary>
    public bool bannerShown;

    /// <summary>Records the banner's state in the current world (nothing without a world).</summary>
    public static void SetBanner(bool shown)
    {
        if (World.Current == null) return;
        Instance.bannerShown = shown;
    }

    /// <summary>Whether the banner's band is taken off the usable area now.</summary>
    public static bool BannerUp => HasInstance && Instance.bannerShown;

    /// <summary>The banner's band in pixels for a window of <paramref name="screen"/> pixels.</summary>
    public static float BannerPixels(Vector2 screen) =>
        BannerHeight * Canvas.ComputeScaleFactor(screen, UiBuilder.ReferenceResolution, UiBuilder.MatchWidthOrHeight);

    /// <summary>The usable area in pixels (bottom-left origin): <paramref name="safe"/> less the banner's band standing on its bottom edge.</summary>
    public static Rect Usable(Rect safe, Vector2 screen, bool banner)
    {
        if (!banner) return safe;
        var band = Math.Min(BannerPixels(screen), safe.Height);
        return new Rect(safe.X, safe.Y + band, safe.Width, safe.Height - band);
    }

    /// <summary>The usable area of the window now, in pixels.</summary>
    public static Rect CurrentPixels => Usable(SafeArea.Rect, new Vector2(InputState.ScreenWidth, InputState.ScreenHeight), BannerUp);

    /// <summary>
    /// A pixel rectangle in the local space of a root canvas that scales by <paramref name="scale"/> (canvas units,
    /// origin at the canvas's pivot, here its centre): what a rectangle stretched over the canvas uses.
    /// </summary>
    public static Rect ToCanvasUnits(Rect pixels, Vector2 screen, float scale, Vector2 pivot)
    {
        if (scale <= 0) scale = 1;
        var origin = screen * pivot;
        return Rect.FromMinMax((pixels.Min - origin) / scale, (pixels.Max - origin) / scale);
    }

    /// <summary>The usable area now in the local space of the root canvas above <paramref name="component"/>.</summary>
    public static Rect InCanvasOf(Component component)
    {
        var screen = new Vector2(InputState.ScreenWidth, InputState.ScreenHeight);
        var canvas = component.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return ToCanvasUnits(CurrentPixels, screen, 1, new Vector2(0.5f, 0.5f));
        return ToCanvasUnits(CurrentPixels, screen, canvas.ScaleFactor, canvas.RectTransform.Pivot);
    }

    /// <summary>How far the counters reach in from the left edge (and the settings button from the right) at the top.</summary>
    public const float CountersWidth = 720f;

    /// <summary>
    /// The scale and the top room for a block that the counters are drawn over: when the block, fitted to the whole
    /// <paramref name="room"/>, leaves its title (<paramref name="titleHalfWidth"/> either side of its middle) clear
    /// of the counters at the top left (a wide window), it takes the whole height; otherwise it keeps
    /// <paramref name="countersReserve"/> free at the top and fits below.
    /// </summary>
    public static (float Scale, float TopReserve) FitBesideCounters(Vector2 box, Vector2 room, float margin, float countersReserve, float titleHalfWidth)
    {
        var whole = FitScale(box, room, margin);
        if (room.X / 2 - titleHalfWidth * whole >= CountersWidth) return (whole, 0f);
        return (FitScale(box, room - new Vector2(0, countersReserve), margin), countersReserve);
    }

    /// <summary>
    /// The scale (at most 1) that fits a box of <paramref name="box"/> units with <paramref name="margin"/> around it
    /// into <paramref name="room"/>; never below <paramref name="floor"/>.
    /// </summary>
    public static float FitScale(Vector2 box, Vector2 room, float margin, float floor = 0.2f)
    {
        var need = box + new Vector2(2 * margin);
        if (need.X <= 0 || need.Y <= 0 || room.X <= 0 || room.Y <= 0) return 1f;
        return Math.Clamp(Math.Min(room.X / need.X, room.Y / need.Y), floor, 1f);
    }
}

/// <summary>
/// Keeps a block of authored size <see cref="box"/> (a full-screen panel's content) inside the usable area: it
/// is centred on the area (below <see cref="topReserve"/>) and shrinks, never grows, until it fits with
/// <see cref="margin"/> around it. The block
/// is a rectangle stretched over its canvas; its own layout is left as authored.
/// </summary>
public sealed class ScreenFit : Component
{
    public Vector2 box;
    public float margin = 20f;
    /// <summary>Room kept free at the top for the counters drawn over the block, unless they stand beside it.</summary>
    public float topReserve;
    /// <summary>Half the width of the title at the block's top, which the counters must not cover.</summary>
    public float titleHalfWidth;
    private Rect _applied;
    private float _scale = -1;

    public float Scale => _scale < 0 ? 1f : _scale;

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var full = ScreenArea.InCanvasOf(this);
        var (s, reserve) = ScreenArea.FitBesideCounters(box, full.Size, margin, topReserve, titleHalfWidth);
        var area = full with { Height = Math.Max(0, full.Height - reserve) };
        if (area == _applied && MathF.Abs(s - _scale) < 1e-4f) return;
        _applied = area;
        _scale = s;
        var rect = RectTransform.Of(GameObject);
        rect.Transform.LocalScale = new Vector3(s, s, 1);
        rect.AnchoredPosition = area.Center;
    }
}
