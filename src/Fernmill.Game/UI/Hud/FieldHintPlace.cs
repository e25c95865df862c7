using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;
using Fernmill.Game.Scene;
using Fernmill.Game.Vehicle;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// Keeps the start hint on the field while it waits for the first touch: over the field just past the island end of
/// the bridge (where every island lands, so the hint stands at the same place on each), or, when that place is under
/// the HUD's top row, right below the row; never past the usable area's sides or bottom.
/// </summary>
public sealed class FieldHintPlace : Component
{
    /// <summary>How far into the field, past the bridge's end, the hint points (world units).</summary>
    public const float FieldInset = 0.5f;
    /// <summary>How far the hint draws above its middle (the ring and the finger's drag), in its canvas units.</summary>
    public const float TopReach = 210f;
    /// <summary>How far the hint draws below its middle (the line of text), in its canvas units.</summary>
    public const float BottomReach = 90f;
    /// <summary>Room kept under the top row, in its canvas units.</summary>
    public const float Gap = 20f;

    public HomeController? home;
    private HudFit? _hud;
    private Transform? _scene;

    /// <summary>The point the hint stands over, in the space of the scene that holds the base and its bridge.</summary>
    public static readonly Vector3 FieldPointInScene = new(0, 0, SceneLayout.DeckNorth + SceneLayout.BridgeLength + FieldInset);

    /// <summary>The world point the hint stands over (none before the scene is built).</summary>
    public Vector3? FieldPoint()
    {
        _scene ??= World.Find(ScenePaths.Bridge)?.Transform.Parent;
        return _scene?.TransformPoint(FieldPointInScene);
    }

    protected override void LateUpdate()
    {
        if (home == null || home.isPlaying || Camera.Main is not { } camera) return;
        var rect = RectTransform.Of(GameObject);
        if (rect.Rect.Height <= 0) return;
        if (FieldPoint() is not { } field) return;
        var p = camera.WorldToScreenPoint(field);
        if (p.Z <= 0) return;
        var unit = rect.ScreenRect.Height / rect.Rect.Height; // pixels per canvas unit
        var area = ScreenArea.CurrentPixels;
        _hud ??= Transform.Parent?.GameObject.GetComponent<HudFit>();
        var top = MathF.Min(area.YMax, _hud?.TopRowBottom() ?? area.YMax) - (Gap + TopReach) * unit;
        var vehicle = World.FindObjectOfType<PlayerController>() is { } v ? camera.WorldToScreenPoint(v.Transform.Position) : default;
        var at = Place(new Vector2(p.X, p.Y), top, area.Y + BottomReach * unit, area.X + rect.ScreenRect.Width / 2, area.XMax - rect.ScreenRect.Width / 2,
            vehicle.Z > 0 ? new Vector2(vehicle.X, vehicle.Y) : null, TopReach * unit, (BottomReach + VehicleRoom) * unit);
        var current = rect.ScreenRect.Center;
        if (Vector2.DistanceSquared(current, at) < 0.25f) return;
        Transform.Position += new Vector3(at.X - current.X, at.Y - current.Y, 0);
        home.slideBtnPos = Transform.LocalPosition;
    }

    /// <summary>Room kept between the hint's text and the vehicle's place on the screen, in its canvas units.</summary>
    public const float VehicleRoom = 70f;

    /// <summary>
    /// The hint's middle for a field point on the screen at <paramref name="field"/>: the point itself, kept at or
    /// under <paramref name="highest"/> and at or over <paramref name="lowest"/> (the lower bound wins on a window too
    /// short for both), and between <paramref name="left"/> and <paramref name="right"/> (the middle of the two when
    /// they cross). When the hint, reaching <paramref name="up"/> above and <paramref name="down"/> below its middle,
    /// would stand over the <paramref name="vehicle"/> (a window too short to show the field under the top row), it
    /// goes under the vehicle instead.
    /// </summary>
    public static Vector2 Place(Vector2 field, float highest, float lowest, float left, float right, Vector2? vehicle = null, float up = 0, float down = 0)
    {
        var y = MathF.Max(MathF.Min(field.Y, highest), lowest);
        var x = left <= right ? Math.Clamp(field.X, left, right) : (left + right) / 2;
        if (vehicle is { } v && v.Y >= y - down && v.Y <= y + up) y = MathF.Max(v.Y - up * 1.1f, lowest);
        return new Vector2(x, y);
    }
}
