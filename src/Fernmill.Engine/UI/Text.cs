namespace Fernmill.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label: lines separated by '\n', drawn in the named font at <see cref="FontSize"/> canvas units, aligned in the
/// rectangle, with an optional outline <see cref="OutlineWidth"/> canvas units wide. Text does not wrap; it may
/// overflow the rectangle unless <see cref="ShrinkToFit"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    public const string DefaultFont = "DejaVuSans-Bold";

    private float _fontSize = 32f;
    private float _outlineWidth;

    private string _content = "";
    public string Content { get => _content; set => UIChange.Set(this, ref _content, value); }

    private string _fontName = DefaultFont;
    /// <summary>The font's name; the backend maps it to a loaded font file and falls back to <see cref="DefaultFont"/>.</summary>
    public string FontName { get => _fontName; set => UIChange.Set(this, ref _fontName, value); }

    /// <summary>Line height in canvas units (positive).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => UIChange.Set(this, ref _fontSize, value > 0 && float.IsFinite(value) ? value : _fontSize);
    }

    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    public TextAnchor Alignment { get => _alignment; set => UIChange.Set(this, ref _alignment, value); }

    private bool _shrinkToFit;
    /// <summary>When set, text wider than the rectangle is drawn smaller, so that its widest line just fits.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => UIChange.Set(this, ref _shrinkToFit, value); }

    private float _lineSpacing = 1f;
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set => UIChange.Set(this, ref _lineSpacing, value); }

    private Rendering.Color _outlineColor = Rendering.Color.Black;
    public Rendering.Color OutlineColor { get => _outlineColor; set => UIChange.Set(this, ref _outlineColor, value); }

    /// <summary>Outline thickness in canvas units; 0 draws no outline.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => UIChange.Set(this, ref _outlineWidth, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    private Rendering.Material? _fontMaterial;
    /// <summary>
    /// An outline style shared by many labels: while set, its float "_OutlineWidth" (a share of the font size) and
    /// its vector "_OutlineColor" (r, g, b, a) replace <see cref="OutlineWidth"/> and <see cref="OutlineColor"/>.
    /// </summary>
    public Rendering.Material? FontMaterial { get => _fontMaterial; set => UIChange.Set(this, ref _fontMaterial, value); }

    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string OutlineColorProperty = "_OutlineColor";

    /// <summary>The outline width drawn, in canvas units.</summary>
    public float EffectiveOutlineWidth =>
        FontMaterial is { } m && m.HasFloat(OutlineWidthProperty) ? Math.Max(0f, m.GetFloat(OutlineWidthProperty) * _fontSize) : _outlineWidth;

    /// <summary>The outline colour drawn.</summary>
    public Rendering.Color EffectiveOutlineColor
    {
        get
        {
            if (FontMaterial is not { } m || !m.HasFloat(OutlineWidthProperty)) return OutlineColor;
            var v = m.GetVector(OutlineColorProperty);
            return new Rendering.Color(v.X, v.Y, v.Z, v.W);
        }
    }

    public bool HasOutline => EffectiveOutlineWidth > 0 && EffectiveOutlineColor.A > 0;

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAlignment => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical placement: 0 bottom, 0.5 middle, 1 top.</summary>
    public float VerticalAlignment => 1f - (int)Alignment / 3 * 0.5f;
}
