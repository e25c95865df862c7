using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Game.UI;

public enum BtnColor { Bulue = 0, Purle = 1, Green = 2 }

/// <summary>
/// The button pictures for the enabled ("light") and disabled ("gray") looks. The base sheet's sprite sets fill
/// them; until then they hold the rounded button pictures tinted blue, purple, green and orange (light) and two
/// greys.
/// </summary>
public static class ButtonSprites
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public List<Sprite> BtnLightSprites = Tinted("BtnLight", ["3d8bfd", "9b59d0", "2fbf5a", "ff9f1c"]);
        public List<Sprite> BtnGraySprites = Tinted("BtnGray", ["9aa3ad", "b7bdc4"]);
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public static List<Sprite> BtnLightSprites
    {
        get => G.BtnLightSprites;
        set => G.BtnLightSprites = value;
    }
    public static List<Sprite> BtnGraySprites
    {
        get => G.BtnGraySprites;
        set => G.BtnGraySprites = value;
    }

    /// <summary>Copies of the rounded button picture with the colours baked in (a sprite carries no tint).</summary>
    private static List<Sprite> Tinted(string name, string[] hexes)
    {
        var source = UiSprites.Rounded();
        var list = new List<Sprite>();
        for (var i = 0; i < hexes.Length; i++)
        {
            var tint = Color.FromHex(hexes[i]);
            var src = source.Texture;
            var t = new Texture2D($"{name}{i}", src.Width, src.Height);
            for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
                t.SetPixel(x, y, (src.GetPixel(x, y).ToColor() * tint).ToColor32());
            t.Apply();
            list.Add(new Sprite(t.Name, t) { Border = source.Border });
        }
        return list;
    }
}

/// <summary>The enabled or disabled look of a button: its picture from <see cref="ButtonSprites"/> and, for a reset button, its interactable state.</summary>
public sealed class GrayImageCtrl : Component
{
    public bool isResetButton = true;
    public Button? button;
    public Image? image;
    public BtnColor btnColor;

    public void SetPressState(bool isCanClick)
    {
        if (isResetButton)
        {
            if (button == null) RestBtn();
            if (button != null) button.Interactable = isCanClick;
        }
        image ??= GetComponent<Image>();
        if (image == null) return;
        var light = ButtonSprites.BtnLightSprites;
        var gray = ButtonSprites.BtnGraySprites;
        var index = isCanClick ? (isResetButton ? (int)btnColor : 3) : (isResetButton ? 0 : 1);
        var set = isCanClick ? light : gray;
        if (index < set.Count) image.Sprite = set[index];
    }

    /// <summary>Finds the button and makes its disabled tint white, so only the picture shows the disabled state.</summary>
    public void RestBtn()
    {
        button = GetComponent<Button>();
        if (button != null) button.Colors = button.Colors with { Disabled = Color.White };
    }
}
