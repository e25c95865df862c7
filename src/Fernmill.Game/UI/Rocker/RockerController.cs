using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Game.UI;

/// <summary>
/// The floating joystick: a base shown where the finger lands and a knob that follows the finger within the
/// base's radius. It sits on the base object; base and knob are children of the same canvas area and share its
/// local space. It shows the press and turns the knob's distance from the base into a speed factor; the steering
/// direction is the vehicle's business.
/// </summary>
public sealed class RockerController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public RockerController? instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>Name of the canvas template that carries the joystick.</summary>
    public const string CanvasName = "RockerCanvas";
    public const float RangeOffset = 0;

    /// <summary>The single joystick, recorded at creation.</summary>
    public static ref RockerController? instance => ref G.instance;

    /// <summary>The knob.</summary>
    public Transform? rocker;
    /// <summary>The parent canvas area's rectangle (its width and height are used).</summary>
    public Rect canvasRect;
    /// <summary>Knob travel radius: half the width of the base's rectangle.</summary>
    public float range;
    /// <summary>Last pointer position as a fraction of the screen, centred (−0.5 … 0.5).</summary>
    public Vector2 ratePos;
    /// <summary>Last pointer position in the canvas area's local space.</summary>
    public Vector3 pointerPos;
    /// <summary>Knob offset from the base.</summary>
    public Vector3 movingVector;
    public float movingLength;

    protected override void Awake()
    {
        instance = this;
        Hide();
        ReadCanvasRect();
        range = RectTransform.Of(GameObject).Rect.Width / 2f + RangeOffset;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Puts base and knob under the finger and shows both.</summary>
    public void Show(Vector3 screenPosition)
    {
        pointerPos = ConvertScreenToCanvas(screenPosition);
        Transform.LocalPosition = pointerPos;
        if (rocker != null)
        {
            rocker.LocalPosition = pointerPos;
            rocker.GameObject.SetActive(true);
        }
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        rocker?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Moves the knob towards the finger, clamped to the base's rim, and returns the speed factor: 1 beyond the rim,
    /// else √(distance / radius), so a knob at a quarter of the radius already gives half speed.
    /// </summary>
    public float OnTouchMove(Vector3 screenPosition)
    {
        pointerPos = ConvertScreenToCanvas(screenPosition);
        var basePos = Transform.LocalPosition;
        movingVector = pointerPos - basePos;
        movingLength = movingVector.Length();
        if (movingLength > range)
        {
            var clamped = range > 0 ? movingVector / movingLength * range : Vector3.Zero;
            if (rocker != null) rocker.LocalPosition = basePos + clamped;
            return 1f;
        }
        if (rocker != null) rocker.LocalPosition = pointerPos;
        return range > 0 ? MathF.Sqrt(movingLength / range) : 0f;
    }

    /// <summary>A screen position (pixels, bottom-left origin) in the canvas area's local space (origin at its centre).</summary>
    public Vector3 ConvertScreenToCanvas(Vector3 screenPosition)
    {
        // The canvas area follows the window; reading it here keeps the knob under the finger after a resize.
        ReadCanvasRect();
        ratePos = new Vector2(screenPosition.X / InputState.ScreenWidth - 0.5f, screenPosition.Y / InputState.ScreenHeight - 0.5f);
        return new Vector3(ratePos.X * canvasRect.Width, ratePos.Y * canvasRect.Height, 0);
    }

    private void ReadCanvasRect()
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent != null) canvasRect = parent.Rect;
    }

    /// <summary>
    /// Builds the joystick canvas: a full-screen canvas "RockerCanvas" holding the base "Rocker" (a ring, with this
    /// component) and the knob "RockerPoint" (a disc). Hidden until a press shows it.
    /// </summary>
    public static RockerController CreateCanvas(World world, float baseSize = 260f, float knobSize = 110f)
    {
        var canvasGo = new GameObject(CanvasName, world);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        canvas.MatchWidthOrHeight = 0.5f;

        var baseGo = new GameObject("Rocker", world);
        baseGo.SetActive(false);
        baseGo.Transform.SetParent(canvasGo.Transform, false);
        var baseImage = baseGo.AddComponent<Image>();
        // Only the rim and a faint inside: the finger often lands on the vehicle, which must stay visible.
        baseImage.Sprite = Disc("RockerBase", 128, 0.86f, 0.06f);
        baseImage.Color = new Color(1f, 1f, 1f, 0.6f);
        baseImage.RaycastTarget = false;
        baseImage.RectTransform.SizeDelta = new Vector2(baseSize, baseSize);

        var knobGo = new GameObject("RockerPoint", world);
        knobGo.Transform.SetParent(canvasGo.Transform, false);
        var knobImage = knobGo.AddComponent<Image>();
        knobImage.Sprite = Disc("RockerKnob", 64, 0.55f, 0.25f);
        knobImage.Color = new Color(1f, 1f, 1f, 0.8f);
        knobImage.RaycastTarget = false;
        knobImage.RectTransform.SizeDelta = new Vector2(knobSize, knobSize);

        var controller = baseGo.AddComponent<RockerController>();
        controller.rocker = knobGo.Transform;
        baseGo.SetActive(true); // runs Awake: records the instance and hides base and knob
        return controller;
    }

    /// <summary>
    /// A white ring with a soft edge: opaque from <paramref name="inner"/> (a fraction of the radius) outwards, with
    /// <paramref name="fill"/> alpha inside.
    /// </summary>
    private static Sprite Disc(string name, int size, float inner, float fill)
    {
        var texture = new Texture2D(name, size, size);
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            var outerEdge = Math.Clamp((1f - d) * c / 1.5f, 0f, 1f);
            var innerEdge = inner <= 0 ? 1f : Math.Clamp((d - inner) * c / 1.5f, 0f, 1f);
            var ring = inner <= 0 ? 0f : fill;
            var a = outerEdge * Math.Max(innerEdge, ring);
            texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
        }
        texture.Apply();
        return new Sprite(name, texture);
    }
}
