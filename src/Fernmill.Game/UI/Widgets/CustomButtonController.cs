using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI;

public enum AudioType { None = 0, Button = 1 }

/// <summary>
/// On a button: plays the click sound on every click and tints the button's texts and images below it together
/// with the button's own picture.
/// </summary>
public sealed class CustomButtonController : Component
{
    /// <summary>The clip played on a click (the audio system's name for it).</summary>
    public const string ClickSound = "ButtonAndUpgrade";

    public AudioType audioType = AudioType.Button;
    public Button? button;
    /// <summary>The button's own renderer (its target graphic).</summary>
    public Graphic? canvasRenderer;
    /// <summary>The texts and images below the button that take its tint.</summary>
    public List<Graphic> canvasRenderers = new();
    public Color currentColor = Color.White;
    public bool updateColor;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button == null) return;
        canvasRenderer = button.TargetGraphic;
        CustomButtonSystem.AddPersistentListener(button, OnButtonClick);
        if (button.Transition != Transition.ColorTint) return;
        foreach (var g in GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
            if (!ReferenceEquals(g.GameObject, GameObject) && g is Image or Text) canvasRenderers.Add(g);
        updateColor = canvasRenderers.Count > 0;
    }

    protected override void Update()
    {
        if (!updateColor || canvasRenderer == null) return;
        currentColor = canvasRenderer.TintColor;
        foreach (var g in canvasRenderers)
            if (!g.IsDestroyed) g.TintColor = currentColor;
    }

    public void OnButtonClick()
    {
        if (audioType == AudioType.Button) Services.Of<ISounds>()?.Play(ClickSound);
    }
}
