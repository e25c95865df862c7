/*
 * Builds canvases, rectangles, images, texts and gradient sprites from code, so a layout is a
 * series of nested calls. Canvas makes the root in a given world, and the other object helpers
 * take a parent transform and create their object in that parent's world. Image and Text both go
 * through Rect for the object and its placement, then add and fill their own component. No state
 * is kept between calls, so the caller holds on to whatever is returned.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Game.Kit;

/// <summary>Small helpers for authoring UI layouts in code.</summary>
public static class UiBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>Every canvas follows width and height alike (a logarithmic blend), so any window shape keeps the UI's size.</summary>
    public const float MatchWidthOrHeight = 0.5f;

    public static Canvas Canvas(World world, string name, int sortOrder)
    {
        var go = new GameObject(name, world);
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = MatchWidthOrHeight;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child UI object; anchors and pivot at the centre unless stretched.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 anchoredPosition = default, bool stretch = false)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        var rect = RectTransform.Of(go);
        // A stretched rectangle ignores both size and anchoredPosition, so whatever the caller
        // passes for them has no effect.
        if (stretch) rect.Stretch();
        else
        {
            rect.SizeDelta = size;
            rect.AnchoredPosition = anchoredPosition;
        }
        return rect;
    }

    public static Image Image(Transform parent, string name, Color color, Vector2 size, Vector2 anchoredPosition = default, bool stretch = false, Sprite? sprite = null)
    {
        var rect = Rect(parent, name, size, anchoredPosition, stretch);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text Text(Transform parent, string name, string content, float fontSize, Color color, Vector2 size, Vector2 anchoredPosition = default, float outline = 0f, Color? outlineColor = null)
    {
        var rect = Rect(parent, name, size, anchoredPosition);
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.OutlineWidth = outline;
        // With no outline colour given, the component's own default stays in place, even when an
        // outline width is set.
        if (outlineColor.HasValue) text.OutlineColor = outlineColor.Value;
        return text;
    }

    /// <summary>A vertical two-colour gradient picture (bottom to top).</summary>
    public static Sprite Gradient(string name, Color bottom, Color top, int height = 64)
    {
        var texture = new Texture2D(name, 4, height);
        for (var y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the end rows hit the exact colours: at height 64, row 0
            // gives 0/63 = 0 (bottom) and row 63 gives 63/63 = 1 (top). Without the float cast,
            // integer division would give 0 for every row but the last.
            var c = Color.Lerp(bottom, top, y / (float)(height - 1)).ToColor32();
            for (var x = 0; x < 4; x++) texture.SetPixel(x, y, c);
        }
        texture.Apply();
        return new Sprite(name, texture);
    }
}
