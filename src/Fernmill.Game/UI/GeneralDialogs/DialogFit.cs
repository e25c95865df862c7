using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// Keeps a framed dialog inside the usable area (<see cref="ScreenArea"/>: the window less the banner): the card
/// and its shadow stand in the middle of the area, and when it is too short or too narrow for the card with its
/// ribbon and close button (a landscape window, a small one, a resize) they shrink together; they never grow past
/// their authored size.
/// </summary>
public sealed class DialogFit : Component
{
    /// <summary>Room kept free above and below the card (the ribbon stands out over its top edge).</summary>
    public float verticalOverhang = 120f;
    public float horizontalOverhang = 50f;
    public float margin = 24f;
    /// <summary>Room kept free at the top of the screen (for the counters drawn over the shop screens); the card moves down by half of it.</summary>
    public float topReserve;

    public RectTransform? panel;
    public RectTransform? shadow;
    private Vector2 _shadowOffset;
    private Vector2 _panelOffset;
    private float _applied = -1f;
    private Vector2 _appliedAt;

    /// <summary>The scale applied last.</summary>
    public float Scale => _applied < 0 ? 1f : _applied;

    protected override void Awake()
    {
        panel ??= Transform.Find(DialogFrame.PanelName)?.GameObject.GetComponent<RectTransform>();
        shadow ??= Transform.Find(DialogFrame.ShadowName)?.GameObject.GetComponent<RectTransform>();
        if (shadow != null) _shadowOffset = shadow.AnchoredPosition;
        if (panel != null) _panelOffset = panel.AnchoredPosition;
    }

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    /// <summary>The scale that fits a card of <paramref name="card"/> units into <paramref name="room"/> units.</summary>
    public static float FitScale(Vector2 card, Vector2 room, float verticalOverhang, float horizontalOverhang, float margin)
    {
        var needW = card.X + 2 * (horizontalOverhang + margin);
        var needH = card.Y + 2 * (verticalOverhang + margin);
        if (needW <= 0 || needH <= 0 || room.X <= 0 || room.Y <= 0) return 1f;
        return Math.Clamp(Math.Min(room.X / needW, room.Y / needH), 0.2f, 1f);
    }

    public void Fit()
    {
        if (panel == null) return;
        var area = ScreenArea.InCanvasOf(this);
        var s = FitScale(panel.Size, area.Size - new Vector2(0, topReserve), verticalOverhang, horizontalOverhang, margin);
        var down = area.Center + new Vector2(0, -topReserve * 0.5f);
        if (MathF.Abs(s - _applied) < 1e-4f && down == _appliedAt) return;
        _applied = s;
        _appliedAt = down;
        panel.Transform.LocalScale = new Vector3(s, s, 1);
        panel.AnchoredPosition = _panelOffset + down;
        if (shadow != null)
        {
            shadow.Transform.LocalScale = new Vector3(s, s, 1);
            shadow.AnchoredPosition = _shadowOffset * s + down;
        }
    }
}
