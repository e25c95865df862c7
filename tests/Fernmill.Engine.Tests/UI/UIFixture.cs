using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

/// <summary>A 1080×1920 screen (one canvas unit per pixel), an event system on a real host, and pointer helpers.</summary>
public abstract class UIFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    protected UIFixture()
    {
        Host = new EngineHost();
        Host.Activate();
        InputState.ScreenWidth = 1080;
        InputState.ScreenHeight = 1920;
        Events = UIEventSystem.Install(Host);
    }

    protected EngineHost Host { get; }
    protected UIEventSystem Events { get; }

    public virtual void Dispose() => Host.Dispose();

    protected static Canvas MakeCanvas(string name, int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A plain image centred at <paramref name="centre"/> (canvas units from the parent's centre).</summary>
    protected static Image Box(Transform parent, string name, Vector2 size, Vector2 centre = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = centre;
        return image;
    }

    /// <summary>Screen pixel of a canvas position measured from the screen centre.</summary>
    protected static Vector2 Screen(float x, float y) => new(540 + x, 960 + y);

    protected void Frames(int n = 1, Vector2? pointer = null, bool held = false, float scroll = 0)
    {
        for (var i = 0; i < n; i++)
        {
            InputState.BeginFrame(pointer ?? InputState.PointerPosition, held, scroll);
            Host.Tick(Frame);
        }
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and, if asked, releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Frames(1, from, held: true);
        for (var i = 1; i <= steps; i++) Frames(1, Vector2.Lerp(from, to, i / (float)steps), held: true);
        if (release) Frames(1, to, held: false);
    }

    protected void Click(Vector2 at)
    {
        Frames(1, at, held: true);
        Frames(1, at, held: false);
    }

    protected static Color Tint(Graphic g) => g.TintColor;
}
