using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>How a control shows its state.</summary>
public enum Transition { None, ColorTint }

/// <summary>The tints of a colour-tint transition, multiplied by <see cref="ColorMultiplier"/>, and the cross-fade time.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.784f, 0.784f, 0.784f),
        new Color(0.784f, 0.784f, 0.784f, 0.5f));

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        return new Color(Math.Min(1f, c.R * ColorMultiplier), Math.Min(1f, c.G * ColorMultiplier), Math.Min(1f, c.B * ColorMultiplier), Math.Min(1f, c.A * ColorMultiplier));
    }
}

/// <summary>
/// A control that can be pressed: it is interactable when <see cref="Interactable"/> is set and every canvas group
/// above allows it, and shows its state (normal, highlighted under the pointer, pressed, disabled) by tinting
/// <see cref="TargetGraphic"/> (the graphic on its own object unless set), cross-fading on unscaled time.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private SelectionState _state = SelectionState.Normal;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private float _fadeDuration;
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerDown = false;
            Refresh(instant: false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : _target ??= GetComponent<Graphic>();
        set
        {
            _target = value;
            _targetSet = true;
            Refresh(instant: true);
        }
    }

    public SelectionState CurrentState => _state;

    /// <summary>Interactable, with every enclosing canvas group interactable too.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Effective(GameObject).Interactable;

    /// <summary>Whether the pointer is held on this control.</summary>
    public bool IsPressed => _pointerDown && IsInteractable();

    protected SelectionState ComputeState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (_pointerDown) return SelectionState.Pressed;
        return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    protected internal override void OnEnable() => Refresh(instant: true);

    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _state = SelectionState.Normal;
        if (Transition == Transition.ColorTint && TargetGraphic is { } g) g.TintColor = Colors.For(SelectionState.Normal);
    }

    protected internal override void Update()
    {
        var s = ComputeState();
        if (s != _state) Refresh(instant: false);
        if (_fadeElapsed >= _fadeDuration) return;
        _fadeElapsed += Time.UnscaledDeltaTime;
        var t = _fadeDuration <= 0 ? 1f : Math.Min(1f, _fadeElapsed / _fadeDuration);
        if (TargetGraphic is { IsDestroyed: false } g) g.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
    }

    private void Refresh(bool instant)
    {
        _state = ComputeState();
        if (Transition != Transition.ColorTint || TargetGraphic is not { IsDestroyed: false } g) return;
        var to = Colors.For(_state);
        _fadeFrom = g.TintColor;
        _fadeTo = to;
        _fadeElapsed = 0;
        _fadeDuration = instant ? 0 : Colors.FadeDuration;
        if (_fadeDuration <= 0)
        {
            g.TintColor = to;
            _fadeElapsed = 0;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        Refresh(instant: false);
    }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button as the pointer would (ignored while it is not interactable).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}
