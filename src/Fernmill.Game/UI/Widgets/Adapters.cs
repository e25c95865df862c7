using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Game.UI;

public enum UIPositionType { Top = 0, Middle = 1, Bottom = 2 }

/// <summary>
/// Keeps UI clear of notches: the first adapter created measures the unsafe bands at the top and bottom of the
/// screen in design units (<see cref="designWidth"/> across); on its first frame each adapter moves its object
/// down by the top band (top and middle elements) or up by the bottom band (bottom elements).
/// </summary>
public sealed class UIAdapter : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public float TopOffset;
        public float BottomOffset;
        public bool _initialized;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const float DefaultDesignWidth = 1125f;

    public static ref float TopOffset => ref G.TopOffset;
    public static ref float BottomOffset => ref G.BottomOffset;
    public static ref bool _initialized => ref G._initialized;

    public float designWidth = DefaultDesignWidth;
    public UIPositionType positionType;

    protected override void Awake()
    {
        if (_initialized) return;
        _initialized = true;
        var s = DesignScale(designWidth);
        var safe = SafeArea.Rect;
        TopOffset = (InputState.ScreenHeight - safe.Height - safe.Y) / s;
        BottomOffset = safe.Y / s;
    }

    protected override void Start()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = positionType == UIPositionType.Bottom ? p with { Y = p.Y + BottomOffset } : p with { Y = p.Y - TopOffset };
    }

    /// <summary>Screen pixels per design unit.</summary>
    public static float DesignScale(float designWidth) => designWidth > 0 ? InputState.ScreenWidth / designWidth : 1f;

    public static void Reset()
    {
        TopOffset = BottomOffset = 0;
        _initialized = false;
    }
}

/// <summary>On its first frame, pulls its rectangle's top edge below the top band and its bottom edge above the bottom band.</summary>
public sealed class StretchAdapter : Component
{
    public bool adapterTop = true;
    public bool adapterBottom = true;

    protected override void Start()
    {
        var rect = RectTransform.Of(GameObject);
        var top = adapterTop ? UIAdapter.TopOffset : 0f;
        var bottom = adapterBottom ? UIAdapter.BottomOffset : 0f;
        MoveEdges(rect, bottom, top);
    }

    /// <summary>Raises the bottom edge by <paramref name="raiseBottom"/> and lowers the top edge by <paramref name="lowerTop"/>, in canvas units.</summary>
    internal static void MoveEdges(RectTransform rect, float raiseBottom, float lowerTop)
    {
        if (raiseBottom == 0 && lowerTop == 0) return;
        var pivotY = rect.Pivot.Y;
        rect.SizeDelta -= new Vector2(0, raiseBottom + lowerTop);
        rect.AnchoredPosition += new Vector2(0, raiseBottom * (1 - pivotY) - lowerTop * pivotY);
    }
}

/// <summary>Raises its rectangle's bottom edge by the bottom band plus 200 design units (room for a banner).</summary>
public sealed class MaskUIAdapter : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public float BottomOffset;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const float BannerRoom = 200f;
    public static ref float BottomOffset => ref G.BottomOffset;

    public float designWidth = UIAdapter.DefaultDesignWidth;

    protected override void Awake() => BottomOffset = SafeArea.Rect.Y / UIAdapter.DesignScale(designWidth) + BannerRoom;

    protected override void Start() => StretchAdapter.MoveEdges(RectTransform.Of(GameObject), BottomOffset, 0);
}
