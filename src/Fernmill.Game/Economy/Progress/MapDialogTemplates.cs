using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.UI.Hud;
using static Fernmill.Game.UI.Hud.HudLayout;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Progress;

/// <summary>
/// The level map dialog "DialogMaps" (a vertical scroll view of two pages of six islands, the first at the bottom, each
/// with its picture, number, lock or passed mark, stars and its next or replay button) and the next-level dialog
/// "DialogNextLevel", on the shared dialog frame; and the plugs that let the gate open the map through the dialogs.
/// </summary>
public static class MapDialogTemplates
{
    public const float FrameWidth = 900f;
    public const float FrameHeight = 1500f;
    /// <summary>The viewport: the frame less the ribbon and a bottom margin.</summary>
    public const float ViewportHeight = FrameHeight - 120f;
    public const float EntryWidth = 760f;
    /// <summary>Map entries in the list: two pages' worth, so a page turn at the list's middle shows the same islands.</summary>
    public const int EntryCount = 2 * DialogMapsController.LevelOffset;
    /// <summary>
    /// An entry's height: a quarter of the viewport, so that each scroll stop the map opens at (a quarter of the
    /// scroll range apart) is two entries higher and shows the current island, the one before and the next.
    /// </summary>
    public const float EntryHeight = ViewportHeight / 4f;
    /// <summary>How far the islands swing left and right of the middle, one after another.</summary>
    public const float ZigZag = 130f;
    public const float ContentHeight = EntryCount * EntryHeight;

    public static IEnumerable<(DialogsNames Name, Template Template)> All()
    {
        yield return (DialogsNames.DialogMaps, new Template(nameof(DialogsNames.DialogMaps), BuildMaps));
        yield return (DialogsNames.DialogNextLevel, new Template(nameof(DialogsNames.DialogNextLevel), BuildNextLevel));
    }

    /// <summary>
    /// Registers both templates the catalogue does not hold yet, plugs the map's open and close into the dialogs.
    /// </summary>
    public static void Register(AssetCatalogue catalogue)
    {
        foreach (var (name, template) in All())
            if (!catalogue.Contains(name.ToString())) catalogue.RegisterInstance(name.ToString(), template);
        // Debugging aid: FERNMILL_OPEN_DIALOG=Maps|NextLevel opens that dialog two seconds after the game has started.
        if (Environment.GetEnvironmentVariable(OpenDialogVariable) is { Length: > 0 } open)
            CustomEventManager.OnListenerOnce(CustomEventNames.OnConfigLoaded, (_, _) => Timer.DelayAction(2f, () =>
            {
                if (open == "Maps") _ = OpenMaps();
                else if (open == "NextLevel") _ = OpenNextLevel();
                else Log.Error($"{OpenDialogVariable}: \"{open}\" is neither Maps nor NextLevel");
            }, autoDestroyOwner: null)); // the game's, not one object's
    }

    public const string OpenDialogVariable = "FERNMILL_OPEN_DIALOG";

    /// <summary>
    /// Opens the map at the page of the highest level reached. A map that cannot be shown does not strand the
    /// vehicle in the gate: the game goes on to the next level as the map's next button would.
    /// </summary>
    public static async Task OpenMaps()
    {
        try
        {
            await DialogsManager.OpenDialog(DialogsNames.DialogMaps);
        }
        catch (Exception e)
        {
            Log.Error($"the level map could not be shown ({e.Message}): going on to the next level");
            SingleMapController.EnterLevel(ArchiveSystem.MaxLevel + 1);
        }
    }

    /// <summary>Opens the next-level dialog, full when a star is lit.</summary>
    public static Task OpenNextLevel() => DialogsManager.OpenDialog(DialogsNames.DialogNextLevel);

    // ---- the map ------------------------------------------------------------------------------------------------

    private static GameObject BuildMaps(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogMaps), new Vector2(FrameWidth, FrameHeight), "4040");
        frame.ButtonRow.GameObject.SetActive(false);
        frame.Body.GameObject.SetActive(false);
        // The view fills the panel from just under the title ribbon to a margin above the bottom edge.
        frame.Content.SizeDelta = new Vector2(-60, ViewportHeight - FrameHeight);
        frame.Content.AnchoredPosition = Vector2.Zero;

        var view = frame.Content;
        view.GameObject.AddComponent<Image>(i => i.Color = new Color(0.55f, 0.8f, 0.95f, 0.55f));
        view.GameObject.AddComponent<RectMask>();
        var content = UiBuilder.Rect(view.Transform, "Content", default);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, ContentHeight);
        // Two containers of a page each, the first at the bottom; entries count up from the bottom of each.
        var pages = new Transform[EntryCount / DialogMapsController.LevelOffset];
        for (var p = 0; p < pages.Length; p++)
        {
            var page = UiBuilder.Rect(content.Transform, "Page" + p, new Vector2(0, DialogMapsController.LevelOffset * EntryHeight));
            page.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            page.Pivot = new Vector2(0.5f, 0);
            page.AnchoredPosition = new Vector2(0, p * DialogMapsController.LevelOffset * EntryHeight);
            pages[p] = page.Transform;
            for (var i = 0; i < DialogMapsController.LevelOffset; i++) BuildEntry(page.Transform, i);
        }

        DialogMapsController? maps = null;
        var scroll = view.GameObject.AddComponent<CustomScrollRect>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
            s.Vertical = true;
            s.MovementType = MovementType.Elastic;
        });
        scroll.OnValueChanged.AddPersistentListener(p =>
        {
            if (maps != null && maps.OnScrollValueChanged(p.Y))
            {
                scroll.StopMovement();
                content.AnchoredPosition = content.AnchoredPosition with { Y = maps.contentPositionY };
                // A finger still down drags on from the new page instead of from where the old one was.
                if (scroll.IsDragging) scroll.ReBeginDrag();
            }
        });

        maps = frame.Root.AddComponent<DialogMapsController>(c =>
        {
            c.itemsContainer.AddRange(pages);
            c.viewportHeight = ViewportHeight;
            c.contentHeight = ContentHeight;
        });
        CustomButtonSystem.AddPersistentListener(frame.CloseButton, maps.OnCloseBtnClick);
        frame.Root.AddComponent<MapDialogOpening>();
        return GeneralDialogTemplates.Dialog<DialogsBase>(frame, DialogsNames.DialogMaps, _ => { }).GameObject;
    }

    /// <summary>Entry <paramref name="index"/> of a page: the first at the bottom, swinging left, right, left…</summary>
    private static void BuildEntry(Transform content, int index)
    {
        var even = index % 2 == 0;
        var x = even ? -ZigZag : ZigZag;
        var entry = UiBuilder.Rect(content, "Map" + index, new Vector2(EntryWidth, EntryHeight));
        Pin(entry, BottomCentre, Centre, new Vector2(0, EntryHeight * (index + 0.5f)));
        var e = entry.Transform;

        // The path to the next island up (right from an even entry, left from an odd one) and, for the first entry
        // of a page, down to the island before it. The entry moves that last line to a fixed depth below the
        // second one when it shows it, so the strip inside it is raised by the same amount.
        var rise = new Vector2(-2 * x, EntryHeight);
        var lines = new GameObject?[]
        {
            PathLine(e, "Line0", new Vector2(x, 0), new Vector2(x, 0) + rise, 0),
            PathLine(e, "Line1", new Vector2(x, 0), new Vector2(x, 0) + rise, 0),
            PathLine(e, "Line2", new Vector2(x, 0), new Vector2(-x, -EntryHeight), -SingleMapController.FirstLineDrop),
        };

        var island = UiBuilder.Image(e, "Island", Color.White, new Vector2(256, 256), new Vector2(x, 0));
        island.RaycastTarget = false;
        island.PreserveAspect = true;
        var number = Label(e, "TextLevel", "", 64, Color.White, new Vector2(200, 70), new Vector2(x, -134), 4, DarkOutline);

        var starsArea = Rect(e, "Stars", new Vector2(260, 80), new Vector2(x, 160));
        var stars = new GameObject?[3];
        for (var s = 0; s < 3; s++)
        {
            var p = new Vector2((s - 1) * 82, s == 1 ? 12 : 0);
            Icon(starsArea.Transform, "Empty" + s, HudSprites.StarEmpty(), new Vector2(74, 74), p);
            stars[s] = Icon(starsArea.Transform, "Star" + s, HudSprites.Star(), new Vector2(74, 74), p).GameObject;
        }

        var lockArea = Rect(e, "Lock", new Vector2(140, 140), new Vector2(x, 0));
        Icon(lockArea.Transform, "Icon", HudSprites.Lock(), new Vector2(130, 130));

        // One side slot, across from the island: the replay button (passed), the marker (here) or the next button.
        var side = new Vector2(even ? 250 : -250, 0);
        var passed = Rect(e, "Passed", new Vector2(230, 240), side);
        var check = Panel(passed.Transform, "Check", DialogFrame.ButtonColors[BtnColor.Green], new Vector2(84, 84), new Vector2(0, 70), UiSprites.Disc(96), sliced: false);
        check.RaycastTarget = false;
        Icon(check.Transform, "Icon", HudSprites.Check(), new Vector2(60, 60));
        var replayImage = Panel(passed.Transform, "ReplayBtn", DialogFrame.ButtonColors[BtnColor.Bulue], new Vector2(220, 100), new Vector2(0, -40));
        Term(replayImage.Transform, "Text", "4041", 40, Color.White, new Vector2(150, 80), new Vector2(22, 3), 3, Color.FromHex("1d3b2a"));
        Icon(replayImage.Transform, "Play", HudSprites.Play(), new Vector2(44, 44), new Vector2(-76, 0));
        var replay = MakeButton(replayImage);

        // The marker stands on the current island: the flag planted on its top corner away from the path, the words
        // on a plate over its stars.
        var here = Rect(e, "Here", new Vector2(300, 330), new Vector2(x, 0));
        Icon(here.Transform, "Flag", HudSprites.Flag(), new Vector2(96, 96), new Vector2(even ? -95 : 95, 85));
        var herePlate = Panel(here.Transform, "Plate", Color.FromHex("fff8e1"), new Vector2(250, 54), new Vector2(0, 232), UiSprites.Rounded(64, 26, 0));
        herePlate.RaycastTarget = false;
        Term(herePlate.Transform, "Text", "4042", 34, Ink, new Vector2(240, 50), new Vector2(0, 1));

        // The next button sits on the next island itself, over the front of its picture and above its number.
        var nextArea = Rect(e, "Next", new Vector2(200, 84), new Vector2(x, -66));
        var nextImage = Panel(nextArea.Transform, "NextBtn", DialogFrame.ButtonColors[BtnColor.Green], new Vector2(190, 78));
        Term(nextImage.Transform, "Text", "4043", 44, Color.White, new Vector2(170, 66), new Vector2(0, 3), 4, Color.FromHex("1d3b2a"));
        var next = MakeButton(nextImage);

        var map = entry.GameObject.AddComponent<SingleMapController>(c =>
        {
            c.textLevel = number;
            c.islandImage = island;
            c.lockArea = lockArea.GameObject;
            c.passedArea = passed.GameObject;
            c.starsArea = starsArea.GameObject;
            c.hereArea = here.GameObject;
            c.nextArea = nextArea.GameObject;
            c.stars = stars;
            c.lines = lines;
        });
        CustomButtonSystem.AddPersistentListener(next, map.OnNextLevelClick);
        CustomButtonSystem.AddPersistentListener(replay, map.OnVideoBtnClick);
    }

    /// <summary>
    /// A strip from <paramref name="from"/> to <paramref name="to"/> (hidden until an entry shows it), inside an
    /// object placed at height <paramref name="y"/>.
    /// </summary>
    private static GameObject PathLine(Transform parent, string name, Vector2 from, Vector2 to, float y)
    {
        var line = UiBuilder.Rect(parent, name, default);
        line.AnchoredPosition = new Vector2(0, y);
        var d = to - from;
        var strip = UiBuilder.Image(line.Transform, "Strip", new Color(1, 1, 1, 0.75f), new Vector2(d.Length(), 14), (from + to) * 0.5f - new Vector2(0, y), sprite: HudSprites.Bar(64, 7));
        strip.RaycastTarget = false;
        strip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        line.GameObject.SetActive(false);
        return line.GameObject;
    }

    // ---- next level ---------------------------------------------------------------------------------------------

    private static GameObject BuildNextLevel(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogNextLevel), new Vector2(820, 760), "4044");
        frame.Body.GameObject.SetActive(false);
        var content = frame.Content.Transform;
        Icon(content, "Flag", HudSprites.Flag(), new Vector2(170, 170), new Vector2(0, 90));
        var full = Term(content, "Full", "4028", 50, Ink, new Vector2(700, 80), new Vector2(0, -70));
        var notFull = Term(content, "NotFull", "4045", 46, Ink, new Vector2(700, 130), new Vector2(0, -80));
        var nextButton = DialogFrame.AddButton(frame, "NextBtn", "4043", BtnColor.Green);

        var controller = frame.Root.AddComponent<DialogNextLevelController>(c =>
        {
            c.objFull = [full.GameObject, nextButton.GameObject];
            c.objNotFull = [notFull.GameObject];
        });
        CustomButtonSystem.AddPersistentListener(nextButton, controller.OnNextBtnClick);
        CustomButtonSystem.AddPersistentListener(frame.CloseButton, controller.OnCloseBtnClick);
        frame.Root.AddComponent<MapDialogOpening>();
        return GeneralDialogTemplates.Dialog<DialogsBase>(frame, DialogsNames.DialogNextLevel, _ => { }).GameObject;
    }
}

/// <summary>
/// Fills the map or next-level dialog each time it opens, however it was opened: the map at the page of the
/// highest level reached (scrolled to its row), the next-level dialog full when a star is lit.
/// </summary>
public sealed class MapDialogOpening : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<DialogsBase>() is not { opening: true }) return;
        if (GetComponent<DialogMapsController>() is { } maps)
        {
            maps.InitPosition();
            if (maps.GetComponentInChildren<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = maps.verticalNormalizedPosition;
        }
        GetComponent<DialogNextLevelController>()?.SetContent(IslandProgressController.StarAmount > 0);
    }
}
