using System.Numerics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Hud;
using UIText = Fernmill.Engine.UI.Text;

namespace Fernmill.Game.Scene;

/// <summary>
/// A building's name board: a tinted plate with the building's name in the current language, drawn on the shared
/// screen canvas "BuildingSignCanvas" (under the HUD) and kept over the object's place on the screen; hidden while
/// the place is behind the camera.
/// </summary>
public sealed class BuildingSign : Component
{
    public const string CanvasName = "BuildingSignCanvas";
    /// <summary>Under the HUD and the dialogs: a sign never covers a button.</summary>
    public const int CanvasSortOrder = 5;
    public const float FontSize = 36f;
    public const float PlateHeight = 58f;

    /// <summary>The term of the name on the board.</summary>
    public string Term { get; set; } = "";
    /// <summary>The plate's colour (the text is white with a dark outline).</summary>
    public string PlateHex { get; set; } = "2f6fb0";

    /// <summary>Room kept between a board and the HUD item it moves off.</summary>
    public const float HudGap = 8f;

    private RectTransform? _plate;
    private UIText? _label;
    private HudFit? _hud;

    public UIText? Label => _label;
    /// <summary>The board on the sign canvas, once started.</summary>
    public RectTransform? Plate => _plate;

    protected override void Start()
    {
        var canvas = World.Find(CanvasName) ?? CreateCanvas(World);
        var plate = new GameObject(GameObject.Name + "Sign", World);
        plate.Transform.SetParent(canvas.Transform, false);
        var image = plate.AddComponent<Image>();
        image.Sprite = HudSprites.RoundedTinted(PlateHex);
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        _plate = image.RectTransform;

        var text = new GameObject("Label", World);
        text.Transform.SetParent(plate.Transform, false);
        var label = text.AddComponent<UIText>();
        label.FontSize = FontSize;
        label.OutlineWidth = 2.5f;
        label.OutlineColor = new Color(0.08f, 0.1f, 0.16f);
        label.RaycastTarget = false;
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = Vector2.One;
        label.RectTransform.SizeDelta = Vector2.Zero;
        var localize = text.AddComponent<Localize>();
        localize.Localized += _ => Fit();
        localize.Term = Term;
        _label = label;
        Fit();
        Place();
    }

    protected override void LateUpdate() => Place();

    protected override void OnEnable() => _plate?.GameObject.SetActive(true);

    protected override void OnDisable()
    {
        if (_plate is { IsDestroyed: false }) _plate.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_plate is { IsDestroyed: false }) World.Destroy(_plate.GameObject);
    }

    /// <summary>Widens the plate to its text.</summary>
    private void Fit()
    {
        if (_plate == null || _label == null) return;
        var width = TextWidth(_label.Content, FontSize);
        _plate.SizeDelta = new Vector2(width + 28f, PlateHeight);
    }

    /// <summary>A generous estimate of a bold line's width (the plate may be a little wider than the words).</summary>
    private static float TextWidth(string text, float size) => MathF.Max(2, text.Length) * size * 0.56f;

    private void Place()
    {
        if (_plate == null) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(Transform.Position);
        var visible = screen.Z > 0;
        if (_plate.GameObject.ActiveSelf != visible) _plate.GameObject.SetActive(visible);
        _plate.Transform.Position = new Vector3(screen.X, screen.Y, 0);
        if (!visible) return;
        // Off the HUD: the board moves the least it must to clear every button and bar over it.
        _hud ??= World.FindObjectOfType<HudFit>();
        if (_hud == null || _hud.IsDestroyed) return;
        var at = ClearOf(_plate.ScreenRect, _hud.CoveredRects(), ScreenArea.CurrentPixels, HudGap);
        if (at != _plate.ScreenRect.Center) _plate.Transform.Position = new Vector3(screen.X + at.X - _plate.ScreenRect.Center.X, screen.Y + at.Y - _plate.ScreenRect.Center.Y, 0);
    }

    /// <summary>
    /// Where a board standing at <paramref name="board"/> (screen pixels) is to be centred so that it overlaps none
    /// of <paramref name="covered"/>, keeping <paramref name="gap"/> pixels from each, and stays inside
    /// <paramref name="area"/>: its own centre when nothing covers it; else the nearest such place reached by
    /// moving it beside or below or above the items in its way (an upward or downward move counts a little more
    /// than a sideways one, so it stays beside its building). A board outside the area is left where it is, and so is
    /// one that no such place can take.
    /// </summary>
    public static Vector2 ClearOf(Rect board, IReadOnlyList<Rect> covered, Rect area, float gap)
    {
        var centre = board.Center;
        if (!Inside(board, area) || Free(board, covered, gap)) return centre;
        float hw = board.Width / 2, hh = board.Height / 2;
        var best = centre;
        var bestCost = float.MaxValue;
        // Candidate centres: the board's own, and against each side of each item.
        for (var ix = -1; ix < 2 * covered.Count; ix++)
        {
            var x = ix < 0 ? centre.X : ix % 2 == 0 ? covered[ix / 2].X - gap - hw : covered[ix / 2].XMax + gap + hw;
            for (var iy = -1; iy < 2 * covered.Count; iy++)
            {
                var y = iy < 0 ? centre.Y : iy % 2 == 0 ? covered[iy / 2].Y - gap - hh : covered[iy / 2].YMax + gap + hh;
                var cost = MathF.Abs(x - centre.X) + 1.5f * MathF.Abs(y - centre.Y);
                if (cost >= bestCost) continue;
                var candidate = new Rect(x - hw, y - hh, board.Width, board.Height);
                if (!Inside(candidate, area) || !Free(candidate, covered, gap)) continue;
                best = new Vector2(x, y);
                bestCost = cost;
            }
        }
        return best;
    }

    private static bool Inside(Rect r, Rect area) => r.X >= area.X && r.Y >= area.Y && r.XMax <= area.XMax && r.YMax <= area.YMax;

    private static bool Free(Rect r, IReadOnlyList<Rect> covered, float gap)
    {
        for (var i = 0; i < covered.Count; i++)
        {
            var c = covered[i];
            if (r.X < c.XMax + gap - 0.01f && c.X - gap + 0.01f < r.XMax && r.Y < c.YMax + gap - 0.01f && c.Y - gap + 0.01f < r.YMax) return false;
        }
        return true;
    }

    private static GameObject CreateCanvas(World world)
    {
        var go = new GameObject(CanvasName, world);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        canvas.MatchWidthOrHeight = 0.5f;
        return go;
    }
}

/// <summary>The glowing pad in front of a door: it breathes (grows and shrinks a little) so the eye finds it.</summary>
public sealed class DropZonePulse : Component
{
    public const float PeriodSeconds = 1.2f;
    public const float Amplitude = 0.08f;

    private float _phase;

    protected override void Update()
    {
        _phase = (_phase + Engine.Timing.Time.DeltaTime / PeriodSeconds) % 1f;
        var s = 1f + Amplitude * MathF.Sin(_phase * MathF.Tau);
        Transform.LocalScale = new Vector3(s, 1, s);
    }
}
