using System.Numerics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using UIText = Fernmill.Engine.UI.Text;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>
/// The pooled rising sale text: a point in the world that rises to height 0.8 in 2 seconds while its label fades
/// to half-transparent yellow, then goes back to the pool. The label is drawn on the shared screen canvas
/// "SaleTextCanvas", kept over the point's place on the screen.
/// </summary>
public sealed class TextController : Component, IPoolUse
{
    public const string CanvasName = "SaleTextCanvas";
    /// <summary>The term that may lead the amount.</summary>
    public const string SaleTerm = "1042";
    public const float RiseSeconds = 2f;
    public const float RiseHeight = 0.8f;
    public const float FontSize = 52f;
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color FadedYellow = new(1f, 0.92f, 0.016f, 0.5f);

    /// <summary>The label.</summary>
    public UIText? text;

    private int _life;

    public void GetSpawn()
    {
        _life++;
        text ??= CreateLabel();
        text.Color = Yellow;
        text.GameObject.SetActive(true);
        Place();
    }

    public void LoseSpawn()
    {
        _life++;
        Animate.KillTweensOf(Transform);
        if (text != null)
        {
            Animate.KillTweensOf(text);
            Animate.KillTweensOf(text.Transform);
            text.Transform.LocalScale = Vector3.One;
            text.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows "+ $" and <paramref name="str"/> (half the time after the term "1042"), rises and fades, then returns to the pool.</summary>
    public void Rise(string str)
    {
        text ??= CreateLabel();
        // With even odds the localized term "1042" leads the amount.
        _prefix = GameRandom.Range(0, 2) == 0 || !LocalizedStrings.Contains(SaleTerm) ? "" : LocalizedStrings.Get(SaleTerm) + " ";
        text.Content = _prefix + "+ $" + str;
        var label = text;
        Animate.To(() => label.Color, c => label.Color = c, FadedYellow, RiseSeconds).Linear().WithTarget(label);
        var life = _life;
        Animate.MoveY(Transform, RiseHeight, RiseSeconds).Linear().OnCompleted(() =>
        {
            if (life == _life && !IsDestroyed) FieldPools.Of(World).Recycle(AssetPath.Templates_Text, GameObject);
        });
    }

    /// <summary>This label's round in the pool: it changes whenever the label is taken out or put back.</summary>
    public int Life => _life;

    /// <summary>Shows a new amount on the rising label (the prefix it started with stays) with a short pop.</summary>
    public void SetAmount(string str)
    {
        if (text == null) return;
        text.Content = _prefix + "+ $" + str;
        var t = text.Transform;
        Animate.KillTweensOf(t);
        t.LocalScale = new Vector3(PopScale);
        Animate.Scale(t, 1f, PopSeconds).WithTarget(t);
    }

    public const float PopScale = 1.25f, PopSeconds = 0.15f;

    private string _prefix = "";

    protected override void LateUpdate() => Place();

    protected override void OnDestroy()
    {
        if (text is { IsDestroyed: false }) World.Destroy(text.GameObject);
    }

    /// <summary>Keeps the label over the point; hidden while the point is behind the camera.</summary>
    private void Place()
    {
        if (text == null) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(Transform.Position);
        text.Enabled = screen.Z > 0;
        text.Transform.Position = new Vector3(screen.X, screen.Y, 0);
    }

    private UIText CreateLabel()
    {
        var canvas = World.Find(CanvasName) ?? CreateCanvas(World);
        var go = new GameObject("Label", World);
        go.Transform.SetParent(canvas.Transform, false);
        var label = go.AddComponent<UIText>();
        label.FontSize = FontSize;
        label.OutlineWidth = 3f;
        label.OutlineColor = new Color(0.35f, 0.2f, 0f);
        label.RaycastTarget = false;
        label.RectTransform.SizeDelta = new Vector2(300, 60);
        return label;
    }

    /// <summary>The shared canvas of the sale texts (made on first use), with the board that keeps them apart.</summary>
    public static GameObject CreateCanvas(World world)
    {
        var go = new GameObject(CanvasName, world);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvas.MatchWidthOrHeight = 0.5f;
        go.AddComponent<SaleTextBoard>();
        return go;
    }
}
