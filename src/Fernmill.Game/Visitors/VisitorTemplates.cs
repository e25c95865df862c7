/*
 * Lays out the visitors' dialogs in code and registers them as templates under their DialogsNames.
 * Register goes through All, adds what the catalogue lacks and then has VisitorModels add the
 * leave effect. The two offers start from the shared frame of BoosterTemplates, while the
 * conversation is built here from bubbles, answer buttons and a next button. The build methods
 * hand the created parts to the dialog's controller, which later shows, hides and fills them, so
 * the object structure made here has to suit what the controller looks up.
 */
using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Boosters;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.UI.Hud;
using static Fernmill.Game.UI.Hud.HudLayout;

namespace Fernmill.Game.Visitors;

/// <summary>The layouts of the visitors' dialogs: the dealer car's and the smoker's offers and the smoker's conversation.</summary>
public static class VisitorTemplates
{
    /// <summary>
    /// With fewer answers than this, SetAnswers hides the spare buttons and logs an error; with
    /// more, the ones shuffled past the last button are not offered.
    /// </summary>
    public const int AnswerCount = 3;

    public static IEnumerable<(DialogsNames Name, Template Template)> All()
    {
        yield return Make(DialogsNames.DialogBooster, BoosterTemplates.BuildDialog);
        yield return Make(DialogsNames.DialogDrugRV, BuildDrugRV);
        yield return Make(DialogsNames.DialogSmoker, BuildSmoker);
        yield return Make(DialogsNames.DialogSmokerTalking, BuildSmokerTalking);
    }

    /// <summary>Registers the dialogs and the leave effect the catalogue does not hold yet.</summary>
    public static void Register(AssetCatalogue catalogue)
    {
        // The enum member's name is the catalogue key, so renaming a member changes the key too.
        // Calling this again adds nothing, as the names are then present.
        foreach (var (name, template) in All())
            if (!catalogue.Contains(name.ToString())) catalogue.RegisterInstance(name.ToString(), template);
        VisitorModels.Register(catalogue);
    }

    private static (DialogsNames, Template) Make(DialogsNames name, Func<World, GameObject> build) => (name, new Template(name.ToString(), build));

    private static GameObject BuildDrugRV(World world)
    {
        var frame = BoosterTemplates.OfferFrame(world, DialogsNames.DialogDrugRV, out var icon, out var diamond, out var amount, out var video);
        icon.Sprite = HudSprites.Coin();
        var trade = DialogFrame.AddButton(frame, "TradeBtn", "1012", BtnColor.Green, 340);
        // Awake adds listeners just to the buttons that are set when it runs, so the controller
        // gets its parts in this callback.
        return GeneralDialogTemplates.Dialog<DialogDrugRVController>(frame, DialogsNames.DialogDrugRV, c =>
        {
            BoosterTemplates.OfferDialog(c, frame, icon, diamond, amount, video);
            // SetStatus shows this button in place of the video and diamond ones once the car is
            // paid for.
            c.tradeBtn = trade;
        }).GameObject;
    }

    private static GameObject BuildSmoker(World world)
    {
        var frame = BoosterTemplates.OfferFrame(world, DialogsNames.DialogSmoker, out var icon, out var diamond, out var amount, out var video);
        icon.Sprite = HudSprites.Diamond();
        return GeneralDialogTemplates.Dialog<DialogSmokerController>(frame, DialogsNames.DialogSmoker,
            c => BoosterTemplates.OfferDialog(c, frame, icon, diamond, amount, video)).GameObject;
    }

    /// <summary>Two speech bubbles (the smoker's on the left, the player's on the right), the answers and the next button.</summary>
    private static GameObject BuildSmokerTalking(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogSmokerTalking), new Vector2(900, 1040), "1004");
        // Without a close button the conversation ends through the next button, which closes the
        // dialog after an answer has been picked.
        frame.CloseButton.GameObject.SetActive(false);
        frame.Body.GameObject.SetActive(false);
        var content = frame.Content.Transform;
        var (smokerBubble, smokerText) = Bubble(content, "SmokerDialog", Color.FromHex("ffffff"), new Vector2(-20, 250), left: true);
        var (selfBubble, selfText) = Bubble(content, "SelfDialog", Color.FromHex("d8f5c8"), new Vector2(20, 30), left: false);

        var answers = Rect(content, "AnswerButtons", new Vector2(780, 400), new Vector2(0, -215));
        var buttons = new List<Button>();
        for (var i = 0; i < AnswerCount; i++)
        {
            // Rows are 124 apart and 112 high, leaving gaps of 12: centres at 124, 0 and −124. A
            // fourth row at −248 would fall outside the 400 high area.
            var b = Panel(answers.Transform, "Answer" + (i + 1), DialogFrame.ButtonColors[BtnColor.Bulue], new Vector2(780, 112), new Vector2(0, 124 - i * 124));
            // Must stay the button's first child: SetAnswers looks for the Text at GetChild(0) and
            // leaves the label empty if it is not there.
            Label(b.Transform, "Text", "", 36, Color.White, new Vector2(720, 100), new Vector2(0, 3), 3, Color.FromHex("14305e"));
            buttons.Add(MakeButton(b));
        }
        // ShowDialog hides it while a bubble is animating and shows it again afterwards, so a line
        // cannot be skipped halfway.
        var next = DialogFrame.AddButton(frame, "NextBtn", "4009", BtnColor.Green, 320);
        return GeneralDialogTemplates.Dialog<DialogSmokerTalkingController>(frame, DialogsNames.DialogSmokerTalking, c =>
        {
            c.textSmoker = smokerText;
            c.textSelf = selfText;
            c.smokerDialog = smokerBubble;
            c.selfDialog = selfBubble;
            c.answerButtons = answers.GameObject;
            c.buttons = buttons;
            c.nextSentenceButton = next;
        }).GameObject;
    }

    /// <summary>
    /// Background, tail and text share one root, since ShowDialog scales and toggles the bubble as
    /// a whole.
    /// </summary>
    private static (GameObject Bubble, Text Text) Bubble(Transform parent, string name, Color color, Vector2 position, bool left)
    {
        var root = Rect(parent, name, new Vector2(780, 190), position);
        var bg = Panel(root.Transform, "Bg", color, new Vector2(780, 190), default, UiSprites.Rounded(96, 40, 8));
        bg.RaycastTarget = false;
        // A 50 square turned by 45 degrees and centred near the bubble's lower edge (−95): its
        // corner reaches about 35 below its centre, to −127, and forms the point, while the upper
        // part merges with the background of the same colour.
        var tail = Panel(root.Transform, "Tail", color, new Vector2(50, 50), new Vector2(left ? -320 : 320, -92), UiSprites.Rounded(32, 6, 0), sliced: false);
        tail.RaycastTarget = false;
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Added last so that it is drawn over the background and the tail.
        var text = Label(root.Transform, "Text", "", 40, Ink, new Vector2(740, 170), default);
        text.LineSpacing = 1.15f;
        return (root.GameObject, text);
    }
}
