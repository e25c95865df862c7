using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial360: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A picture in a rectangle: the sprite tinted by <see cref="Graphic.Color"/>, or a plain colour when there is no
/// sprite. Sliced images keep the sprite's borders unscaled; filled images show <see cref="FillAmount"/> of it.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Canvas units per sprite pixel at 100 pixels per unit (the sprite's own setting scales it).</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    public Sprite? Sprite { get => _sprite; set => UIChange.Set(this, ref _sprite, value); }
    private ImageType _type = ImageType.Simple;
    public ImageType Type { get => _type; set => UIChange.Set(this, ref _type, value); }
    private FillMethod _fillMethod = FillMethod.Radial360;
    public FillMethod FillMethod { get => _fillMethod; set => UIChange.Set(this, ref _fillMethod, value); }
    private int _fillOrigin;
    /// <summary>See <see cref="UI.FillOrigin"/>.</summary>
    public int FillOrigin { get => _fillOrigin; set => UIChange.Set(this, ref _fillOrigin, value); }
    private bool _fillClockwise = true;
    public bool FillClockwise { get => _fillClockwise; set => UIChange.Set(this, ref _fillClockwise, value); }

    /// <summary>0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => UIChange.Set(this, ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    private bool _preserveAspect;
    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => UIChange.Set(this, ref _preserveAspect, value); }

    /// <summary>The sprite's size in canvas units (zero without a sprite).</summary>
    public Vector2 NativeSize =>
        Sprite == null ? Vector2.Zero : new Vector2(Sprite.Texture.Width, Sprite.Texture.Height) * (ReferencePixelsPerUnit / Sprite.PixelsPerUnit);

    /// <summary>Resizes the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SetSize(NativeSize);
    }

    /// <summary>The quads to draw, in rectangle space (origin at the pivot), with texture coordinates 0..1 from the bottom left.</summary>
    public void BuildQuads(List<UIQuad> into) => ImageGeometry.Build(this, RectTransform.Rect, RectTransform.Pivot, into);
}
