using System.Numerics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Scene;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>Small authoring helpers for the HUD's and the dialogs' layouts: pinned rectangles, panels, labels and buttons.</summary>
public static class HudLayout
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 TopCentre = new(0.5f, 1);
    public static readonly Vector2 BottomCentre = new(0.5f, 0);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f);
    public static readonly Vector2 MiddleRight = new(1, 0.5f);

    public static readonly Color Ink = DialogFrame.InkColor;
    public static readonly Color DarkOutline = Color.FromHex("2a1a0c");
    public static readonly Color HudPanel = new(0.06f, 0.1f, 0.18f, 0.62f);

    /// <summary>Anchors <paramref name="rect"/> at <paramref name="anchor"/>, pivots it at <paramref name="pivot"/> and places it.</summary>
    public static T Pin<T>(T graphicOrRect, Vector2 anchor, Vector2 pivot, Vector2 position) where T : Component
    {
        var rect = graphicOrRect as RectTransform ?? RectTransform.Of(graphicOrRect.GameObject);
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        return graphicOrRect;
    }

    /// <summary>An empty rectangle.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position = default) =>
        UiBuilder.Rect(parent, name, size, position);

    /// <summary>A sliced rounded panel (or any sprite) of <paramref name="color"/>.</summary>
    public static Image Panel(Transform parent, string name, Color color, Vector2 size, Vector2 position = default, Sprite? sprite = null, bool sliced = true)
    {
        var image = UiBuilder.Image(parent, name, color, size, position, sprite: sprite ?? UiSprites.Rounded(96, 40, 8));
        if (sliced) image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>A picture that keeps its aspect and takes no clicks.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 size, Vector2 position = default, Color? color = null)
    {
        var image = UiBuilder.Image(parent, name, color ?? Color.White, size, position, sprite: sprite);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A plain label (its text is set by code or given here, never looked up).</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, Vector2 size, Vector2 position = default,
        float outline = 0, Color? outlineColor = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UiBuilder.Text(parent, name, text, fontSize, color, size, position, outline, outlineColor ?? DarkOutline);
        label.RaycastTarget = false;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A label showing a term of the string table, re-localized when the language changes.</summary>
    public static Text Term(Transform parent, string name, string term, float fontSize, Color color, Vector2 size, Vector2 position = default,
        float outline = 0, Color? outlineColor = null, TextAnchor alignment = TextAnchor.MiddleCenter, params object?[] arguments)
    {
        var label = Label(parent, name, "", fontSize, color, size, position, outline, outlineColor, alignment);
        label.GameObject.AddComponent<Localize>(l =>
        {
            l.Term = term;
            l.Arguments = arguments;
        });
        return label;
    }

    /// <summary>Makes an image a button with the click sound and the shared tint.</summary>
    public static Button MakeButton(Image image)
    {
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<CustomButtonController>();
        return button;
    }

    /// <summary>A rounded button with a term as its label (the dialogs' look).</summary>
    public static Button TermButton(Transform parent, string name, string term, BtnColor color, Vector2 size, Vector2 position = default, float fontSize = 50)
    {
        var image = Panel(parent, name, DialogFrame.ButtonColors[color], size, position);
        Term(image.Transform, "Text", term, fontSize, Color.White, size - new Vector2(24, 20), new Vector2(0, 4), 4, Color.FromHex("1d3b2a") with { A = 0.9f });
        return MakeButton(image);
    }

    /// <summary>A struck-through line over a label (a former price).</summary>
    public static Image Strike(Text label, float width)
    {
        var line = UiBuilder.Image(label.Transform, "Strike", Color.FromHex("e8343f"), new Vector2(width, 7), new Vector2(0, 2));
        line.RaycastTarget = false;
        line.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f);
        return line;
    }
}
