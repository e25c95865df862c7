using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>Something the UI pass draws inside its object's <see cref="UI.RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    private Color _color = Color.White;
    /// <summary>Tint (images) or text colour; its alpha multiplies with the canvas groups above.</summary>
    public Color Color { get => _color; set => UIChange.Set(this, ref _color, value); }

    private bool _raycastTarget = true;
    /// <summary>Whether the graphic catches the pointer (hit-testing).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => UIChange.Set(this, ref _raycastTarget, value); }

    private Color _tintColor = Color.White;
    /// <summary>
    /// The renderer's tint, multiplied with <see cref="Color"/> when drawn: what a button's colour transition
    /// animates, so the authored colour stays as it is.
    /// </summary>
    public Color TintColor { get => _tintColor; set => UIChange.Set(this, ref _tintColor, value); }

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = RectTransform.Of(GameObject);

    /// <summary>The nearest canvas at or above this object, or null when the graphic is not under a canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The colour with the tint and the alpha of the enclosing canvas groups applied.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * TintColor;
            return c with { A = c.A * CanvasGroup.Effective(GameObject).Alpha };
        }
    }

    protected internal override void Awake() => _ = RectTransform;
}
