/*
 * Exercises the game's UI pieces on a real host: buttons, safe-area adapters, setting switches,
 * the main canvases and outlined labels. Each test builds a small canvas or starts the real ones,
 * changes an input such as a setting, the safe area or the language, and checks what the widgets
 * then show. Screen size, safe area, archive and language are static state, so each test sets what
 * it depends on before building or stepping.
 */
using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.UI;

public sealed class WidgetTests : UiHost
{
    /// <summary>
    /// Builds an image with a child label, then adds the button before its CustomButtonController.
    /// Handlers are left to the test.
    /// </summary>
    private Button MakeButton(Transform parent, string name)
    {
        var image = UiBuilder.Image(parent, name, Color.White, new Vector2(300, 120));
        UiBuilder.Text(image.Transform, "Label", "Go", 40, Color.White, new Vector2(200, 80));
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<CustomButtonController>();
        return button;
    }

    [Fact]
    public void Remove_all_listeners_keeps_the_click_sound_and_a_new_handler_runs_once_per_click()
    {
        var sounds = new List<string>();
        // Records each sound the game asks for, so the click can be checked without audio.
        FakeServices.Sounds(sounds.Add);
        var canvas = UiBuilder.Canvas(Host.World, "C", 0);
        var button = MakeButton(canvas.Transform, "Btn");
        // The two handlers add different amounts, so the total tells who ran: 1 is the new handler
        // alone, 101 both, and 2 the new one twice.
        var panel = 0;
        CustomButtonSystem.AddListener(button, () => panel += 100);
        CustomButtonSystem.RemoveAllListeners(button);
        CustomButtonSystem.AddListener(button, () => panel++);
        button.Press();
        Assert.Equal(1, panel);
        // Exactly one entry shows that the sound survived the removal and was not doubled when a
        // handler was added again.
        Assert.Equal([CustomButtonController.ClickSound], sounds);
    }

    [Fact]
    public void A_tinting_button_tints_its_label_with_it()
    {
        var canvas = UiBuilder.Canvas(Host.World, "C", 0);
        var button = MakeButton(canvas.Transform, "Btn");
        // Without a fade the final tint is reached at once, so a few frames are enough for an
        // exact comparison.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        var label = button.GameObject.GetComponentInChildren<Text>()!;
        UiInput.Install();
        button.Interactable = false;
        Frames(2);
        Assert.Equal(ColorBlock.Default.Disabled, label.TintColor);
        button.Interactable = true;
        Frames(2);
        Assert.Equal(Color.White, label.TintColor);
    }

    /// <summary>
    /// Safe-area y counts up from the bottom of the screen. In the second case the top inset is
    /// 2436 - 102 - 2202 = 132 and the bottom inset is 102; the mask adds 200 of banner room,
    /// giving 302. With no notch both insets are 0 and only the 200 remains.
    /// </summary>
    [Theory]
    // screen height, safe area y and height (pixels) at 1125 pixels across → top, bottom, mask bottom offsets
    [InlineData(2436, 0, 2436, 0f, 0f, 200f)]        // no notch: only the banner room
    [InlineData(2436, 102, 2202, 132f, 102f, 302f)]  // a notch at the top, a home bar at the bottom
    public void Safe_area_offsets(int height, int safeY, int safeHeight, float top, float bottom, float mask)
    {
        // Screen size and safe area are set before the canvas and adapters are built, because both
        // feed the layout.
        InputState.ScreenWidth = 1125;
        InputState.ScreenHeight = height;
        SafeArea.Rect = new Rect(0, safeY, 1125, safeHeight);
        var canvas = UiBuilder.Canvas(Host.World, "C", 0);
        var topBar = UiBuilder.Rect(canvas.Transform, "TopBar", new Vector2(1000, 100), new Vector2(0, 800));
        topBar.GameObject.AddComponent<UIAdapter>(a => a.positionType = UIPositionType.Top);
        var bottomBar = UiBuilder.Rect(canvas.Transform, "BottomBar", new Vector2(1000, 100), new Vector2(0, -800));
        bottomBar.GameObject.AddComponent<UIAdapter>(a => a.positionType = UIPositionType.Bottom);
        var page = UiBuilder.Rect(canvas.Transform, "Page", default, stretch: true);
        page.GameObject.AddComponent<StretchAdapter>();
        var list = UiBuilder.Rect(canvas.Transform, "List", default, stretch: true);
        list.GameObject.AddComponent<MaskUIAdapter>();
        // Taken before the first frame, because the adapter shrinks the page during it.
        var pageBefore = page.Size.Y;
        Frames(1);

        Assert.Equal(top, UIAdapter.TopOffset, 2);
        Assert.Equal(bottom, UIAdapter.BottomOffset, 2);
        Assert.Equal(mask, MaskUIAdapter.BottomOffset, 2);
        // Each bar moves inwards from its place: with the notch, the top bar goes from 800 to 668
        // and the bottom bar from -800 to -698.
        Assert.Equal(800 - top, topBar.AnchoredPosition.Y, 2);
        Assert.Equal(-800 + bottom, bottomBar.AnchoredPosition.Y, 2);
        // The page loses both insets from its height, 132 + 102 = 234 in the second case.
        Assert.Equal(pageBefore - top - bottom, page.Size.Y, 2);
        // The offsets are design units and go straight into the canvas's units.
        var half = canvas.RectTransform.Size.Y / 2;
        // Edges are worked out from the centre, as position plus or minus half the height.
        // Checking both catches a page that has the right size but sits in the wrong place.
        Assert.Equal(-half + bottom, page.AnchoredPosition.Y - page.Size.Y / 2, 1);  // bottom edge raised
        Assert.Equal(half - top, page.AnchoredPosition.Y + page.Size.Y / 2, 1);      // top edge lowered
        // The list's bottom edge uses the mask offset, so it ends 200 units higher than the
        // page's.
        Assert.Equal(-half + mask, list.AnchoredPosition.Y - list.Size.Y / 2, 1);
    }

    [Fact]
    public void A_switch_shows_the_stored_setting_when_enabled_and_a_click_flips_it()
    {
        OpenArchive();
        // Stored before the switch exists and before the listener is added, so the switch has to
        // read it by itself and this write cannot end up in events.
        ArchiveSystem.Music = false;
        var events = new List<object?>();
        CustomEventManager.OnListener(CustomEventNames.OnMusicStatusChanged, (_, d) => events.Add(d));

        var canvas = UiBuilder.Canvas(Host.World, "C", 0);
        var panel = UiBuilder.Rect(canvas.Transform, "Panel", new Vector2(500, 500));
        // The panel stays inactive while its parts are attached, so the switch is enabled only
        // once its type and its on and off objects are in place.
        panel.GameObject.SetActive(false);
        var image = UiBuilder.Image(panel.Transform, "MusicSwitch", Color.White, new Vector2(200, 100));
        image.GameObject.AddComponent<Button>();
        var on = UiBuilder.Image(image.Transform, "On", Color.Green, new Vector2(90, 90)).GameObject;
        var off = UiBuilder.Image(image.Transform, "Off", Color.Gray, new Vector2(90, 90)).GameObject;
        image.GameObject.AddComponent<SingleSwitchController>(s => { s.objOn = on; s.objOff = off; });
        var sw = image.GameObject.AddComponent<SwitchController>(s => s.switchType = SwitchType.Music);

        panel.GameObject.SetActive(true);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        image.GameObject.GetComponent<Button>()!.Press();
        Assert.True(ArchiveSystem.Music);
        Assert.True(on.ActiveSelf && !off.ActiveSelf);
        // A single event carrying true shows that the click raised it and that merely showing the
        // panel raised none.
        Assert.Equal([true], events);

        ArchiveSystem.Music = false;           // changed elsewhere while the panel was away
        // Hiding and showing the panel enables the switch again, which must make it read the
        // stored value afresh.
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        Assert.False(on.ActiveSelf);
    }

    [Fact]
    public void The_main_canvases_are_created_once_with_the_home_inside_the_UI_canvas()
    {
        var first = UICanvasController.Initialize();
        // Called before the first start has been settled, so both callers must receive the same
        // task and not begin a second build.
        var second = UICanvasController.Initialize();
        Settle(first, second);
        Assert.True(first.IsCompletedSuccessfully, first.Exception?.ToString());
        Assert.Same(first, second);
        // Matched by prefix because created instances carry a suffix such as "(Clone)". Single
        // also fails if a second home was built.
        var home = Host.World.FindObjectsOfType<RectTransform>().Single(r => r.Name.StartsWith("UIHome", StringComparison.Ordinal));
        Assert.Same(UICanvasController.UICanvasObject, home.Transform.Parent!.GameObject);
        Assert.NotNull(Host.World.Find("RockerCanvas(Clone)"));
        Assert.NotNull(Helper.PointerOverUiTest);
        // A call after completion must not build another canvas either, which the root count below
        // confirms.
        Settle(UICanvasController.Initialize());
        Assert.Single(Host.World.Roots, r => r.Name == "UICanvas(Clone)");
    }

    [Fact]
    public void Outlined_texts_take_their_font_material_and_keep_it_through_a_language_switch()
    {
        // A one-term table keeps the test independent of the shipped texts. The label is given the
        // key "1015", not the words.
        LocalizedStrings.Load("Key,English,French\n1015,Load full!,Chargement plein !\n", "t.csv");
        TextMaterialController.Initialize();
        var canvas = UiBuilder.Canvas(Host.World, "C", 0);
        var text = DialogFrame.Label(canvas.Transform, "Toast", "1015", 60, Color.White, new Vector2(600, 100), OutlineType.outline_2);
        Frames(2);
        Settle();
        Assert.Equal("Load full!", text.Content);
        Assert.Equal("DejaVuSans-Bold_outline_2", text.FontMaterial?.Name);
        // The outline grows with the font size: 0.13 × 60 = 7.8.
        Assert.Equal(0.13f * 60, text.EffectiveOutlineWidth, 3);
        // Cleared by hand, so the material name found after the switch can only come from being
        // applied again.
        text.FontMaterial = null;
        LocalizedStrings.CurrentLanguage = "French";
        Settle();
        Assert.Equal("Chargement plein !", text.Content);
        Assert.Equal("DejaVuSans-Bold_outline_2", text.FontMaterial?.Name); // re-applied on re-localizing
    }
}
