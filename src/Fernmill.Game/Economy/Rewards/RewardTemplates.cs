/*
 * Builds the object trees for the income gain button, the offline reward dialog and the seven-cell
 * sign-in calendar, then hands each controller direct references to the widgets it drives. All
 * pairs two dialog names with their builder methods, while BuildIncomeGainButton is called
 * directly with a parent and a position. The calendar builder loops over SignSystem.DayCount and
 * lets BuildSignCell draw each cell from SignSystem.GiftOf. Amounts and day captions that depend
 * on the player start as "" or "0" here.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.UI.Hud;
using static Fernmill.Game.UI.Hud.HudLayout;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>The layouts of the timed rewards: the income gain button of the home screen, the welcome-back dialog and the sign-in calendar.</summary>
public static class RewardTemplates
{
    /// <summary>
    /// Hands over the builder methods without calling them, since each needs a World that is not
    /// available here. A new dialog needs both a builder and an entry in this sequence.
    /// </summary>
    public static IEnumerable<(DialogsNames Name, Template Template)> All()
    {
        yield return (DialogsNames.DialogOfflineReward, new Template(nameof(DialogsNames.DialogOfflineReward), BuildOfflineReward));
        yield return (DialogsNames.DialogSign, new Template(nameof(DialogsNames.DialogSign), BuildSign));
    }

    /// <summary>The income gain button, pinned to the top-right corner at <paramref name="position"/>.</summary>
    public static IncomeGainBtnController BuildIncomeGainButton(Transform root, Vector2 position)
    {
        var bg = Panel(root, "IncomeGainBtn", DialogFrame.ButtonColors[BtnColor.Green], new Vector2(290, 200));
        Pin(bg, TopRight, TopRight, position);
        bg.GameObject.AddComponent<UIAdapter>(a => a.positionType = UIPositionType.Top);
        var gain = Label(bg.Transform, "GainTip", "", 44, Color.White, new Vector2(280, 60), new Vector2(0, 58), 4, Color.FromHex("1d3b2a"));
        Icon(bg.Transform, "Video", HudSprites.Play(), new Vector2(64, 64), new Vector2(0, 2));
        // Shares the bottom strip with the timer below: this label is centred at -58 and the timer
        // at -56, so text in both at once would overlap.
        var duration = Label(bg.Transform, "DurationTip", "", 32, Color.White, new Vector2(280, 50), new Vector2(0, -58), 3, Color.FromHex("1d3b2a"));
        var timer = Label(bg.Transform, "Timer", "", 44, Color.FromHex("fff27a"), new Vector2(280, 56), new Vector2(0, -56), 4, Color.FromHex("1d3b2a"));
        var button = MakeButton(bg);
        // The disabled look while a gain runs: a little darker, still readable.
        button.Colors = button.Colors with { Disabled = new Color(0.78f, 0.82f, 0.78f, 1) };
        return bg.GameObject.AddComponent<IncomeGainBtnController>(c =>
        {
            c.textGainTip = gain;
            c.textDurationTip = duration;
            c.textTimer = timer;
            c.buttonIncome = button;
        });
    }

    private static GameObject BuildOfflineReward(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogOfflineReward), new Vector2(860, 880), "4019");
        var content = frame.Content.Transform;
        Term(content, "Text", "4020", 44, Ink, new Vector2(760, 70), new Vector2(0, 200));
        // Both amount rows are 130 high and their centres lie 160 apart (70 and -90), which leaves
        // a gap of 30 between them.
        var dollars = Panel(content, "DollarArea", Color.FromHex("ffe9b0"), new Vector2(600, 130), new Vector2(0, 70));
        Icon(dollars.Transform, "Coin", HudSprites.Coin(), new Vector2(104, 104), new Vector2(-200, 0));
        var textDollars = Label(dollars.Transform, "Amount", "0", 64, Ink, new Vector2(360, 110), new Vector2(60, 2));
        var diamonds = Panel(content, "DiamondArea", Color.FromHex("d6f4ff"), new Vector2(600, 130), new Vector2(0, -90));
        Icon(diamonds.Transform, "Diamond", HudSprites.Diamond(), new Vector2(104, 104), new Vector2(-200, 0));
        var textDiamonds = Label(diamonds.Transform, "Amount", "0", 64, Ink, new Vector2(360, 110), new Vector2(60, 2));
        var collect = DialogFrame.AddButton(frame, "CollectBtn", "4021", BtnColor.Bulue, 300);
        var video = DialogFrame.AddButton(frame, "VideoBtn", "4018", BtnColor.Green, 340);
        // Must follow AddButton, because the mark shifts the label that AddButton created.
        AddPlayMark(video);
        return GeneralDialogTemplates.Dialog<DialogOfflineRewardController>(frame, DialogsNames.DialogOfflineReward, c =>
        {
            c.textDollarAmount = textDollars;
            c.textDiamondAmount = textDiamonds;
            // The whole row is passed along with its label, so panel, icon and amount can be
            // switched together.
            c.diamondArea = diamonds.GameObject;
            c.closeButton = frame.CloseButton;
            c.collectButton = collect;
            c.videoButton = video;
        }).GameObject;
    }

    /// <summary>A small play sign on the left of a video button made by <see cref="DialogFrame.AddButton"/>.</summary>
    public static void AddPlayMark(Button button)
    {
        var icon = Icon(button.Transform, "Play", HudSprites.Play(), new Vector2(62, 62));
        // The 62-wide icon is centred 44 from the left edge and so covers 13 to 75; the label
        // moves 26 to the right to make room. That position is set, not added to, so it replaces
        // whatever offset the label had.
        Pin(icon, MiddleLeft, Centre, new Vector2(44, 4));
        DialogFrame.ButtonLabel(button).RectTransform.AnchoredPosition = new Vector2(26, 5);
    }

    /// <summary>
    /// Tied to the grid steps in BuildSign: columns 212 apart leave 16 between cells, and rows 298
    /// apart leave 18. Four cells span 832 of the 880 available, and two rows 578 of 600.
    /// </summary>
    private static readonly Vector2 CellSize = new(196, 280);

    private static GameObject BuildSign(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogSign), new Vector2(940, 840), "4022");
        // Claim buttons sit inside the cells, so the frame's shared button row is hidden.
        frame.ButtonRow.GameObject.SetActive(false);
        // The controller receives the cells only through this container. They are added in day
        // order, so child i is cell i as long as nothing else is parented here.
        var items = Rect(frame.Panel.Transform, "Items", new Vector2(880, 600), new Vector2(0, -24));
        var achieved = HudSprites.RoundedTinted("ffe39a");
        var notAchieved = HudSprites.RoundedTinted("e3e9f1");
        for (var i = 0; i < SignSystem.DayCount; i++)
        {
            // Four cells go on top and three below, each row centred on zero: i = 0 and 3 land at
            // x = -318 and 318, i = 4 and 6 at -212 and 212. The constants fit seven days only; an
            // eighth cell would land at 424 and stick out of the container.
            var row = i < 4 ? 0 : 1;
            var column = row == 0 ? i : i - 4;
            var x = row == 0 ? (column - 1.5f) * 212 : (column - 1f) * 212;
            BuildSignCell(items.Transform, i, new Vector2(x, row == 0 ? 148 : -150), achieved, notAchieved);
        }
        return GeneralDialogTemplates.Dialog<DialogSignController>(frame, DialogsNames.DialogSign, c =>
        {
            c.items = items.Transform;
            c.closeButton = frame.CloseButton;
        }, GeneralDialogTemplates.CountersReserve).GameObject;
    }

    private static void BuildSignCell(Transform parent, int index, Vector2 position, Sprite achieved, Sprite notAchieved)
    {
        var bg = Panel(parent, "Day" + (index + 1), Color.White, CellSize, position, achieved);
        var cell = bg.Transform;
        var day = Label(cell, "Day", "", 36, Ink, new Vector2(180, 50), new Vector2(0, 106));
        // Supplies the icon and caption only. The payout is written separately in
        // SignSystem.GiveGift, so a changed amount must be changed in both places, such as the
        // 20000 dollars of index 4.
        var (kind, amount) = SignSystem.GiftOf(index);
        var sprite = kind switch
        {
            SignGiftKind.Dollar => HudSprites.Coin(),
            SignGiftKind.Diamond => HudSprites.Diamond(),
            SignGiftKind.Skin => HudSprites.Star(),
            _ => HudSprites.Play(),
        };
        if (kind is SignGiftKind.LargerBlade or SignGiftKind.InfinityCapacity)
        {
            var badge = Panel(cell, "Booster", Color.FromHex(kind == SignGiftKind.LargerBlade ? "ff8a3d" : "9b59d0"), new Vector2(104, 104), new Vector2(0, 28), UiSprites.Disc(96), sliced: false);
            badge.RaycastTarget = false;
            Icon(badge.Transform, "Icon", kind == SignGiftKind.LargerBlade ? HudSprites.Gear() : HudSprites.Infinity(), new Vector2(76, 76));
        }
        else Icon(cell, "Gift", sprite, new Vector2(104, 104), new Vector2(0, 28));
        var text = kind switch
        {
            SignGiftKind.Dollar => new BigNumber(amount).ValueString,
            SignGiftKind.Skin => "",
            _ => Kit.Helper.GetAmountWithMultipleSign(amount),
        };
        // A skin has no quantity worth showing, so a term takes the place of the number and its
        // amount of 1 is not displayed.
        if (kind == SignGiftKind.Skin) Term(cell, "Amount", "4030", 30, Ink, new Vector2(190, 44), new Vector2(0, -44));
        else Label(cell, "Amount", text, 40, Ink, new Vector2(180, 44), new Vector2(0, -44));

        var buttonBg = Panel(cell, "Button", Color.White, new Vector2(170, 66), new Vector2(0, -100), ButtonSprites.BtnLightSprites[(int)BtnColor.Green]);
        Term(buttonBg.Transform, "Text", "4023", 34, Color.White, new Vector2(160, 56), new Vector2(0, 3), 3, Color.FromHex("1d3b2a"));
        var button = MakeButton(buttonBg);
        // White leaves the sprite untinted, so the disabled look comes from the gray sprite handed
        // to the controller below.
        button.Colors = button.Colors with { Disabled = Color.White };

        var mark = Panel(cell, "Obtained", Color.FromHex("2fbf5a"), new Vector2(96, 96), new Vector2(0, -92), UiSprites.Disc(96), sliced: false);
        // The mark overlaps the claim button, so it must not catch pointer input meant for the
        // button.
        mark.RaycastTarget = false;
        Icon(mark.Transform, "Check", HudSprites.Check(), new Vector2(72, 72));
        mark.GameObject.SetActive(false);

        bg.GameObject.AddComponent<SingleSignItemController>(c =>
        {
            c.itemBg = bg;
            c.buttonBg = buttonBg;
            c.obtainedMark = mark.GameObject;
            c.textDay = day;
            c.bgAchieved = achieved;
            c.bgNotAchieved = notAchieved;
            // Same sprite the button is built with above; keep the two in step, or the button
            // would change its look when it is enabled again.
            c.bgButtonEnable = ButtonSprites.BtnLightSprites[(int)BtnColor.Green];
            c.bgButtonDisable = ButtonSprites.BtnGraySprites[0];
        });
    }
}
