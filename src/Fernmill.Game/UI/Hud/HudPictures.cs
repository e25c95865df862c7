using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Game.UI.Hud;

/// <summary>Helpers for the HUD's flights: copies of small UI pictures and the screen places they fly between.</summary>
public static class HudPictures
{
    /// <summary>The middle of the screen in UI world space (screen pixels), where reward flights meet.</summary>
    public static Vector3 ScreenCentre => new(InputState.ScreenWidth * 0.5f, InputState.ScreenHeight * 0.5f, 0);

    /// <summary>The object's current place on screen (its pivot, in pixels), laid out first.</summary>
    public static Vector3 WorldPosition(Transform t)
    {
        t.GameObject.GetComponent<RectTransform>()?.EnsureLayout();
        return t.Position;
    }

    /// <summary>
    /// A copy of a small UI picture (its images and texts, with their children) under <paramref name="parent"/>,
    /// at the source's place on screen; it takes no clicks.
    /// </summary>
    public static GameObject Copy(GameObject source, Transform parent)
    {
        var copy = CopyTree(source, parent);
        copy.Transform.Position = WorldPosition(source.Transform);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Transform parent)
    {
        var go = new GameObject(source.Name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        var rect = RectTransform.Of(go);
        if (source.GetComponent<RectTransform>() is { } from)
        {
            rect.SetAnchors(from.AnchorMin, from.AnchorMax);
            rect.Pivot = from.Pivot;
            rect.SizeDelta = from.SizeDelta;
            rect.AnchoredPosition = from.AnchoredPosition;
        }
        if (source.GetComponent<Image>() is { } image)
            go.AddComponent<Image>(i =>
            {
                i.Sprite = image.Sprite;
                i.Color = image.Color;
                i.Type = image.Type;
                i.PreserveAspect = image.PreserveAspect;
                i.RaycastTarget = false;
            });
        if (source.GetComponent<Text>() is { } text)
            go.AddComponent<Text>(t =>
            {
                t.Content = text.Content;
                t.FontName = text.FontName;
                t.FontSize = text.FontSize;
                t.Color = text.Color;
                t.Alignment = text.Alignment;
                t.OutlineColor = text.EffectiveOutlineColor;
                t.OutlineWidth = text.EffectiveOutlineWidth;
                t.RaycastTarget = false;
            });
        foreach (var child in source.Transform.Children)
            if (child.GameObject.ActiveSelf) CopyTree(child.GameObject, go.Transform);
        return go;
    }
}
