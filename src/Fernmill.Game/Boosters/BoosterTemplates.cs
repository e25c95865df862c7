using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.UI.Hud;
using static Fernmill.Game.UI.Hud.HudLayout;

namespace Fernmill.Game.Boosters;

/// <summary>The layouts of the HUD's booster column and of the field offers' dialogs.</summary>
public static class BoosterTemplates
{
    public const float ButtonSide = 170f;
    /// <summary>Where the column's first button sits: on the right edge, under the income gain button.</summary>
    public static readonly Vector2 ColumnTop = new(-HudTemplates.Margin - 30, -730);

    /// <summary>The column, pinned to the right edge of <paramref name="root"/> (the home layer).</summary>
    public static BoosterBtnsController BuildColumn(Transform root)
    {
        var column = Rect(root, "BoosterBtns", new Vector2(ButtonSide, ButtonSide));
        Pin(column, TopRight, TopRight, ColumnTop);
        column.GameObject.AddComponent<UIAdapter>(a => a.positionType = UIPositionType.Top);
        return column.GameObject.AddComponent<BoosterBtnsController>(c => c.singleBtn = new Template("SingleBoosterBtn", BuildButton));
    }

    /// <summary>One button: icon, name, the free-use badge or the video mark, and the countdown.</summary>
    private static GameObject BuildButton(World world)
    {
        var go = new GameObject("SingleBoosterBtn", world);
        var rect = RectTransform.Of(go);
        rect.SizeDelta = new Vector2(ButtonSide, ButtonSide);
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var bg = Panel(go.Transform, "Bg", Color.FromHex("fff4dc"), new Vector2(ButtonSide, ButtonSide), default, UiSprites.Rounded(96, 40, 8));
        var icon = Icon(go.Transform, "Icon", UiSprites.Disc(64), new Vector2(120, 120), new Vector2(0, 14));
        var name = Label(go.Transform, "Name", "", 25, Color.White, new Vector2(ButtonSide + 40, 40), new Vector2(0, -66), 4, DialogFrame.OutlineInk);
        var counter = Label(go.Transform, "Counter", "", 34, Color.FromHex("fff27a"), new Vector2(ButtonSide + 20, 48), new Vector2(0, -62), 4, DialogFrame.OutlineInk);
        counter.GameObject.SetActive(false);
        var video = Icon(go.Transform, "Video", HudSprites.Play(), new Vector2(58, 58));
        Pin(video, TopRight, Centre, new Vector2(-10, -10));
        var badge = Panel(go.Transform, "FreeBadge", Color.FromHex("2fbf5a"), new Vector2(58, 58), default, UiSprites.Disc(64), sliced: false);
        Pin(badge, TopRight, Centre, new Vector2(-10, -10));
        badge.RaycastTarget = false;
        var free = Label(badge.Transform, "Amount", "0", 34, Color.White, new Vector2(54, 54), new Vector2(0, 2), 3, Color.FromHex("1d5a2e"));
        var button = MakeButton(bg);
        button.Colors = button.Colors with { Disabled = Color.White };
        go.AddComponent<SingleBoosterBtnController>(c =>
        {
            c.btnIcon = icon;
            c.btn = button;
            c.videoIcon = video.GameObject;
            c.textFreeAmount = free;
            c.textCounter = counter;
            c.textName = name;
        });
        return go;
    }

    /// <summary>The field offer of a booster: its icon and name, and the free, diamond and video buttons.</summary>
    public static GameObject BuildDialog(World world)
    {
        var frame = OfferFrame(world, DialogsNames.DialogBooster, out var icon, out var diamond, out var diamondAmount, out var video);
        var free = DialogFrame.AddButton(frame, "FreeBtn", "7011", BtnColor.Green, 340);
        return GeneralDialogTemplates.Dialog<DialogBoosterController>(frame, DialogsNames.DialogBooster, c =>
        {
            OfferDialog(c, frame, icon, diamond, diamondAmount, video);
            c.freeBtn = free;
        }).GameObject;
    }

    /// <summary>
    /// The frame every field offer shares: title, an icon over the description, then a diamond button with the
    /// price and a video button.
    /// </summary>
    public static DialogFrameParts OfferFrame(World world, DialogsNames name, out Image icon, out Button diamond, out Text diamondAmount, out Button video)
    {
        // Room for three lines under the icon: what it is, what it does, for how long (or what it pays).
        var frame = DialogFrame.Build(world, name.ToString(), new Vector2(820, 860), "");
        var content = frame.Content.Transform;
        icon = Icon(content, "Icon", UiSprites.Disc(64), new Vector2(190, 190), new Vector2(0, 150));
        frame.Body.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0.46f));
        frame.Body.RectTransform.SizeDelta = new Vector2(-40, 0);
        frame.Body.RectTransform.AnchoredPosition = Vector2.Zero;
        frame.Body.FontSize = 38;
        diamond = DialogFrame.AddButton(frame, "DiamondBtn", "", BtnColor.Purle, 300);
        diamondAmount = DialogFrame.ButtonLabel(diamond);
        diamondAmount.RectTransform.AnchoredPosition = new Vector2(30, 5);
        var gem = Icon(diamond.Transform, "Gem", HudSprites.Diamond(), new Vector2(70, 70));
        Pin(gem, MiddleLeft, Centre, new Vector2(60, 4));
        video = DialogFrame.AddButton(frame, "VideoBtn", "1010", BtnColor.Green, 300);
        RewardTemplates.AddPlayMark(video);
        return frame;
    }

    /// <summary>Wires an offer dialog's shared parts; offers do not dim the field nor stop the steering.</summary>
    public static void OfferDialog(DialogInGameBase c, DialogFrameParts frame, Image icon, Button diamond, Text diamondAmount, Button video)
    {
        c.showOverlay = false;
        c.blockBgEvent = false;
        c.textTitle = frame.Title;
        c.textDescription = frame.Body;
        c.textDiamondAmount = diamondAmount;
        c.imageIcon = icon;
        if (c is Visitors.DialogOfferController offer)
        {
            offer.videoBtn = video;
            offer.diamondBtn = diamond;
            offer.closeBtn = frame.CloseButton;
        }
    }
}
