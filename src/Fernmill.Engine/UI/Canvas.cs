using System.Numerics;
using System.Runtime.CompilerServices;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>
/// The root of a piece of screen UI. A root canvas covers the whole screen; its size in canvas units is the
/// screen size divided by <see cref="ScaleFactor"/>, which follows the screen from <see cref="ReferenceResolution"/>
/// (matching the width at <see cref="MatchWidthOrHeight"/> 0, the height at 1, and a logarithmic blend between).
/// Canvases draw in rising <see cref="SortOrder"/>; a canvas inside another one draws as part of its parent unless
/// it sets <see cref="OverrideSorting"/>.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly ConditionalWeakTable<World, List<Canvas>> Registry = new();
    private float _match;
    private RectTransform? _rect;

    private Vector2 _referenceResolution = new(1080, 1920);
    /// <summary>The screen size the layout was authored for, in pixels.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => UIChange.SetForAll(this, ref _referenceResolution, value); }

    /// <summary>0 follows the screen width, 1 the screen height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => UIChange.SetForAll(this, ref _match, Math.Clamp(value, 0f, 1f));
    }

    private int _sortOrder;
    public int SortOrder { get => _sortOrder; set => UIChange.SetForAll(this, ref _sortOrder, value); }

    private Rendering.Camera? _worldCamera;
    /// <summary>The camera the canvas belongs to (its screen and pointer conversions); null: the screen itself.</summary>
    public Rendering.Camera? WorldCamera { get => _worldCamera; set => UIChange.SetForAll(this, ref _worldCamera, value); }

    private bool _overrideSorting;
    /// <summary>For a canvas inside another canvas: draw as its own layer at <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => UIChange.SetForAll(this, ref _overrideSorting, value); }

    private bool _raycastEnabled = true;
    /// <summary>
    /// The canvas's click receiver: while false its graphics (and those of canvases inside it) are not hit by
    /// the pointer, so presses pass through to what lies below.
    /// </summary>
    public bool RaycastEnabled { get => _raycastEnabled; set => UIChange.SetForAll(this, ref _raycastEnabled, value); }

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = RectTransform.Of(GameObject);

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws as a layer of its own (a root canvas or an overriding nested one).</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>The sort order this canvas's content draws at.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            var c = this;
            while (!c.IsSortingRoot) c = c.ParentCanvas!;
            return c.SortOrder;
        }
    }

    /// <summary>Pixels per canvas unit, from the root canvas's settings and the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            return ComputeScaleFactor(new Vector2(InputState.ScreenWidth, InputState.ScreenHeight), root.ReferenceResolution, root.MatchWidthOrHeight);
        }
    }

    /// <summary>The scale that fits <paramref name="reference"/> to <paramref name="screen"/>, blending width and height matches in log space.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>Enabled canvases on active objects of <paramref name="world"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases(World world) => Registry.GetOrCreateValue(world);

    /// <summary>For a root canvas: places its object so that canvas units map to screen pixels (bottom-left origin).</summary>
    internal void PlaceOnScreen()
    {
        if (!IsRootCanvas) return;
        var s = ScaleFactor;
        var rt = RectTransform;
        var screen = new Vector3(InputState.ScreenWidth * rt.Pivot.X, InputState.ScreenHeight * rt.Pivot.Y, 0);
        var t = Transform;
        if (t.Position != screen) t.Position = screen;
        var scale = new Vector3(s, s, 1);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        World.MarkUIChanged();
        var list = Registry.GetOrCreateValue(World);
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        World.MarkUIChanged();
        Transform.IsUIRoot = false;
        Registry.GetOrCreateValue(World).Remove(this);
    }

    protected internal override void OnDestroy()
    {
        Transform.IsUIRoot = false;
        Registry.GetOrCreateValue(World).Remove(this);
    }
}
