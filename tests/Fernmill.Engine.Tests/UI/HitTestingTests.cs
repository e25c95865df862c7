/*
 * Checks which graphic a pointer position lands on, which handlers then hear about it, and when
 * the draw list behind those answers is built again. The tests build canvases and boxes through
 * the fixture, and after changing a live UI they run a frame with Frames() before asking Events
 * again. Screen(x, y) counts pixels from the screen centre, which the expected clip rectangles put
 * at (540, 960), so a box of size s centred at p spans p - s/2 to p + s/2. EventLog and DragLog
 * are components that note handler calls in order, so the event tests can compare sequences.
 */
using Fernmill.Engine.Input;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

public sealed class HitTestingTests : UIFixture
{
    /// <summary>
    /// Ranks overlapping graphics by canvas sort order first and by tree order within a canvas
    /// second. The high canvas is created first, so going by creation order alone would give the
    /// wrong winner.
    /// </summary>
    [Fact]
    public void The_top_most_graphic_in_draw_order_takes_the_pointer_across_overlapping_canvases()
    {
        var high = MakeCanvas("High", sortOrder: 10);
        var low = MakeCanvas("Low", sortOrder: 0);
        var lowPanel = Box(low.Transform, "LowPanel", new Vector2(600, 600));
        var lowChild = Box(lowPanel.Transform, "LowChild", new Vector2(100, 100), new Vector2(-200, 0));
        // Spans x 100..300 and so overlaps LowPanel (-300..300) at x 200, while LowChild
        // (-250..-150) stays clear of it.
        var highPanel = Box(high.Transform, "HighPanel", new Vector2(200, 200), new Vector2(200, 0));

        Assert.Same(highPanel, Events.Raycast(Screen(200, 0)));   // both canvases cover it: the higher sort order wins
        Assert.Same(lowChild, Events.Raycast(Screen(-200, 0)));   // a child draws after (over) its parent
        // y 250 is still inside LowPanel, which reaches 300, but above the other two boxes, so one
        // candidate is left.
        Assert.Same(lowPanel, Events.Raycast(Screen(0, 250)));
        // Past LowPanel's edge at 300 there is no graphic, and the canvases themselves catch
        // nothing.
        Assert.Null(Events.Raycast(Screen(400, 400)));
        Assert.False(Events.IsPointerOverUI(Screen(400, 400)));

        // Raising the low canvas above the high one turns the answer around.
        low.SortOrder = 20;
        Frames();
        // LowChild does not reach x 200, so its parent is the answer.
        Assert.Same(lowPanel, Events.Raycast(Screen(200, 0)));
    }

    /// <summary>
    /// Stacks Under, Panel and Button on the same centre and switches blockers off and on, so the
    /// answer shows which layer is the top one left. The steps share state: the alpha set to 0
    /// stays for the rest of the test.
    /// </summary>
    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_pointer_through_while_invisible_blockers_still_catch_it()
    {
        var below = MakeCanvas("Below", 0);
        var above = MakeCanvas("Above", 5);
        var under = Box(below.Transform, "Under", new Vector2(400, 400));
        var panel = Box(above.Transform, "Panel", new Vector2(400, 400));
        var button = Box(panel.Transform, "Button", new Vector2(100, 100));
        var group = panel.GameObject.AddComponent<CanvasGroup>();

        Assert.Same(button, Events.Raycast(Screen(0, 0)));
        group.BlocksRaycasts = false;
        Frames();
        Assert.Same(under, Events.Raycast(Screen(0, 0)));  // the whole group, children included, is see-through

        group.BlocksRaycasts = true;
        group.Alpha = 0f;                                   // invisible but still blocking, like a click blocker
        Frames();
        Assert.Same(button, Events.Raycast(Screen(0, 0)));

        // Only the button steps aside here and its parent takes the hit, unlike the group's
        // switch, which covers the whole subtree.
        button.RaycastTarget = false;
        Frames();
        Assert.Same(panel, Events.Raycast(Screen(0, 0)));

        // Panel is still a blocking target, so reaching Under shows that the canvas switch
        // overrules the settings of the graphics on it.
        above.RaycastEnabled = false;                       // the canvas's click receiver switched off
        Frames();
        Assert.Same(under, Events.Raycast(Screen(0, 0)));
    }

    /// <summary>
    /// Reads the draw list's Builds counter to show two things: idle frames and writes of an equal
    /// value leave it alone, and a real change raises it and then lets it come to rest. The changes
    /// run in order on one tree and pile up, so moving, adding or removing an entry can alter what
    /// later checks must expect.
    /// </summary>
    [Fact]
    public void A_steady_ui_is_not_built_again_and_every_kind_of_change_builds_it_once_more()
    {
        var canvas = MakeCanvas("Hud");
        var panel = Box(canvas.Transform, "Panel", new Vector2(400, 400), new Vector2(-300, 0));
        var box = Box(panel.Transform, "Box", new Vector2(100, 100));
        // Panel spans x -500..-100 and y -200..200 from the screen centre, which puts Box at
        // (-300, 0) and Other at (-300, 150) to begin with.
        var other = Box(panel.Transform, "Other", new Vector2(100, 100), new Vector2(0, 150));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var label = new GameObject("Label");
        label.Transform.SetParent(panel.Transform, false);
        var text = label.AddComponent<Text>();
        // Keeps the label from taking hits meant for the boxes; it still has an item in the draw
        // list.
        text.RaycastTarget = false;
        text.Content = "12";
        var scenery = new GameObject("Vehicle");
        // Switched off before it was ever laid out, its rectangle as it comes (100 × 100 at the panel's centre).
        var hiddenObject = new GameObject("Hidden");
        hiddenObject.Transform.SetParent(panel.Transform, false);
        hiddenObject.SetActive(false);
        var hidden = hiddenObject.AddComponent<Image>();
        // Lets the first layout and builds finish, so that the count read below is a resting
        // value.
        Frames(3);
        int Builds() => Events.CurrentList().Builds;

        // Nothing changed, a scene object moved, a text was given the text it shows: no build.
        var settled = Builds();
        Frames(10);
        scenery.Transform.LocalPosition = new Vector3(5, 0, 5);
        text.Content = "12";
        box.RectTransform.AnchoredPosition = Vector2.Zero;
        Frames(2);
        Assert.Equal(settled, Builds());
        Assert.Same(box, Events.Raycast(Screen(-300, 0)));

        // Each change is seen by the next frame's hit-testing, then the list settles again.
        var changes = new (string Name, Action Change, Func<bool> Seen)[]
        {
            ("anchored position", () => box.RectTransform.AnchoredPosition = new Vector2(120, 0), () => Events.Raycast(Screen(-180, 0)) == box),
            ("size", () => box.RectTransform.SizeDelta = new Vector2(300, 100), () => Events.Raycast(Screen(-40, 0)) == box),
            ("transform scale (a tween)", () => panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1), () => Events.Raycast(Screen(-300, 150)) == null),
            ("transform scale back", () => panel.Transform.LocalScale = Vector3.One, () => Events.Raycast(Screen(-300, 150)) == other),
            ("sibling order", () => box.Transform.SetAsLastSibling(), () => IndexOf(box) > IndexOf(text)),
            ("raycast target", () => other.RaycastTarget = false, () => Events.Raycast(Screen(-300, 150)) == panel),
            ("group blocks raycasts", () => group.BlocksRaycasts = false, () => Events.Raycast(Screen(-300, 150)) == null),
            ("group back", () => group.BlocksRaycasts = true, () => Events.Raycast(Screen(-300, 150)) == panel),
            ("deactivated", () => panel.GameObject.SetActive(false), () => Events.Raycast(Screen(-300, 150)) == null),
            ("activated", () => panel.GameObject.SetActive(true), () => Events.Raycast(Screen(-300, 150)) == panel),
            ("graphic disabled", () => panel.Enabled = false, () => Events.Raycast(Screen(-300, 150)) == null),
            ("graphic enabled", () => panel.Enabled = true, () => Events.Raycast(Screen(-300, 150)) == panel),
            ("text content", () => text.Content = "13", () => Events.CurrentList().Items.Count == 4),
            ("colour", () => other.Color = new Color(1, 0, 0), () => ItemOf(other).Color.R == 1 && ItemOf(other).Color.G == 0),
            ("new child", () => Box(panel.Transform, "New", new Vector2(50, 50), new Vector2(150, 150)), () => Events.Raycast(Screen(-150, 150))?.Name == "New"),
            ("reparented away", () => box.Transform.SetParent(null, true), () => Events.Raycast(Screen(-180, 0)) == panel),
            ("canvas sort order", () => canvas.SortOrder = 3, () => Events.CurrentList().Items[0].SortOrder == 3),
            ("a child never laid out switched on", () => hiddenObject.SetActive(true), () => Events.Raycast(Screen(-340, -40)) == hidden),
            ("screen size", () => InputState.ScreenWidth = 1000, () => Events.Raycast(new Vector2(500 - 300, 960 + 150)) == panel),
        };
        // After the move and the resize Box is centred at x -180 and 300 wide, so it spans
        // -330..-30 and x -40 hits it. Halving the panel's scale pulls its top edge down to y 100
        // and Other to 50..100, so y 150 hits nothing. Other stops being a target later and stays
        // so, which is why the entries after that expect Panel at (-300, 150).
        foreach (var (name, change, seen) in changes)
        {
            var before = Builds();
            change();
            Frames();
            // Asks for more builds, not exactly one more, so a change may take several builds to
            // settle.
            Assert.True(Builds() > before, $"{name}: not built again");
            // The four items expected after the text change are Panel, Box, Other and Label: two
            // characters still make one item, and the inactive Hidden has none. The screen size
            // entry writes its point in pixels because a width of 1000 moves the centre from x 540
            // to 500.
            Assert.True(seen(), $"{name}: not seen by hit-testing");
            // Three frames of grace, then five that must add nothing: a change that keeps asking
            // for builds is caught here.
            Frames(3);
            var after = Builds();
            Frames(5);
            Assert.True(after == Builds(), $"{name}: still building after the change");
        }

        // Gives the place in drawing order, so a higher index lies further on top; -1 means the
        // graphic has no item.
        int IndexOf(Graphic g)
        {
            var items = Events.CurrentList().Items;
            for (var i = 0; i < items.Count; i++)
                if (items[i].Graphic == g) return i;
            return -1;
        }

        // Throws when the graphic has no item, so the check cannot go on with a default one. Other
        // is no longer a raycast target when its colour is read, so the list has to hold graphics
        // that are only drawn.
        UIDrawItem ItemOf(Graphic g)
        {
            foreach (var item in Events.CurrentList().Items)
                if (item.Graphic == g) return item;
            throw new InvalidOperationException($"{g} is not in the list");
        }
    }

    /// <summary>
    /// Compares stamps taken before and after a change: an equal stamp means the canvas was not
    /// laid out again, a different one that it was. Popup hangs under Hud, so moving a sign must
    /// leave both of their stamps alone.
    /// </summary>
    [Fact]
    public void A_change_lays_out_again_only_the_canvas_tree_it_happened_in()
    {
        var hud = MakeCanvas("Hud");
        var hudBox = Box(hud.Transform, "HudBox", new Vector2(100, 100), new Vector2(-300, 0));
        var signs = MakeCanvas("Signs", sortOrder: 5);
        var plate = Box(signs.Transform, "Plate", new Vector2(100, 100), new Vector2(300, 0));
        // A canvas of its own inside the HUD, drawn above the signs: part of the HUD's tree.
        var popupGo = new GameObject("Popup");
        popupGo.Transform.SetParent(hud.Transform, false);
        var popup = popupGo.AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortOrder = 9;
        var popupBox = Box(popup.Transform, "PopupBox", new Vector2(100, 100), new Vector2(0, 300));
        Frames(3);
        // Throws for a canvas without a layer, because a default number would compare equal before
        // and after and hide the loss.
        int Stamp(Canvas c)
        {
            foreach (var layer in Events.CurrentList().Layers)
                if (layer.Canvas == c) return layer.Stamp;
            throw new InvalidOperationException($"{c} is not a layer");
        }
        (int Hud, int Signs, int Popup) Stamps() => (Stamp(hud), Stamp(signs), Stamp(popup));

        // The sign follows something on screen every frame: only its canvas is laid out again.
        var before = Stamps();
        // World positions are screen pixels, so the result of Screen() can be assigned as it is;
        // the plate then covers x 150..250.
        plate.Transform.Position = new Vector3(Screen(200, 0), 0);
        Frames();
        var after = Stamps();
        Assert.Equal(before.Hud, after.Hud);
        Assert.Equal(before.Popup, after.Popup);
        Assert.NotEqual(before.Signs, after.Signs);
        Assert.Same(plate, Events.Raycast(Screen(200, 0)));
        Assert.Same(hudBox, Events.Raycast(Screen(-300, 0)));

        // A change in the HUD's tree lays out the HUD and the popup inside it, not the signs.
        before = Stamps();
        // Widens the box from -350..-250 to -450..-150, so the hit at -420 below is possible only
        // with the new layout.
        hudBox.RectTransform.SizeDelta = new Vector2(300, 300);
        Frames();
        after = Stamps();
        Assert.NotEqual(before.Hud, after.Hud);
        Assert.Equal(before.Signs, after.Signs);
        Assert.Same(hudBox, Events.Raycast(Screen(-420, 0)));

        // The popup's box moves: hit where it went, in the list's drawing order (popup above the signs).
        popupBox.RectTransform.AnchoredPosition = new Vector2(300, 0);
        Frames();
        Assert.Same(popupBox, Events.Raycast(Screen(300, 0)));

        // A sign canvas moved under the HUD becomes part of its tree.
        signs.Transform.SetParent(hud.Transform, false);
        Frames();
        // Read after a frame has passed, so the layout caused by the reparenting is already
        // counted and the plate's move is what changes the stamp.
        var hudBefore = Stamp(hud);
        plate.RectTransform.AnchoredPosition = new Vector2(-100, -300);
        Frames();
        Assert.NotEqual(hudBefore, Stamp(hud));
        Assert.Same(plate, Events.Raycast(Screen(-100, -300)));
    }

    /// <summary>
    /// Front covers Back exactly, so whatever takes Front out of hit-testing shows up as Back being
    /// returned.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_hit()
    {
        var canvas = MakeCanvas("C");
        var back = Box(canvas.Transform, "Back", new Vector2(400, 400));
        var front = Box(canvas.Transform, "Front", new Vector2(400, 400));
        Assert.Same(front, Events.Raycast(Screen(0, 0)));
        front.Enabled = false;
        Frames();
        Assert.Same(back, Events.Raycast(Screen(0, 0)));
        // Enabled again before the object is switched off, so that inactivity is the only reason
        // left to miss Front.
        front.Enabled = true;
        front.GameObject.SetActive(false);
        Frames();
        Assert.Same(back, Events.Raycast(Screen(0, 0)));
    }

    /// <summary>
    /// Keeps apart the graphic that is hit and the object that is told. The label has no handler,
    /// so the events climb to the button image carrying the log, while PressHit still names the
    /// label.
    /// </summary>
    [Fact]
    public void Down_up_and_click_go_to_the_nearest_handler_above_the_hit_graphic()
    {
        var canvas = MakeCanvas("C");
        var buttonImage = Box(canvas.Transform, "Button", new Vector2(300, 120));
        var label = Box(buttonImage.Transform, "Label", new Vector2(200, 60)); // the hit lands on the child
        var log = buttonImage.GameObject.AddComponent<EventLog>();

        Click(Screen(0, 0));
        Assert.Equal(["enter", "down", "up", "click"], log.Events);
        Assert.Same(label, Events.Pointer.PressHit);

        // Released outside: up but no click.
        log.Events.Clear();
        // The pointer is still over the button after the click, so no second enter is logged.
        // Moving to (500, 500), far outside the 300 × 120 button, gives the exit, and letting go
        // there still sends up to the object that was pressed.
        Frames(1, Screen(0, 0), held: true);
        Frames(1, Screen(500, 500), held: true);
        Frames(1, Screen(500, 500), held: false);
        Assert.Equal(["down", "exit", "up"], log.Events);
    }

    /// <summary>
    /// The button listens for presses and its parent Area for drags, so one gesture that starts on
    /// the button can feed both logs.
    /// </summary>
    [Fact]
    public void A_drag_past_the_threshold_takes_the_press_over_and_no_click_follows()
    {
        var canvas = MakeCanvas("C");
        var area = Box(canvas.Transform, "Area", new Vector2(800, 800));
        var dragLog = area.GameObject.AddComponent<DragLog>();
        var button = Box(area.Transform, "Button", new Vector2(300, 120));
        var log = button.GameObject.AddComponent<EventLog>();

        Drag(Screen(0, 0), Screen(0, 5), steps: 1);          // under the 10-pixel threshold: still a click
        Assert.Contains("click", log.Events);
        Assert.Empty(dragLog.Events);

        log.Events.Clear();
        Drag(Screen(0, 0), Screen(0, 100), steps: 4);
        // The pointer crosses the button's top edge at y 60 on its way to 100, so enter and exit
        // entries are filtered out and just the press sequence is compared.
        Assert.Equal(["down", "up"], log.Events.Where(e => e is "down" or "up" or "click"));
        // Begin has to come first and end last; how many drag calls lie between them is left open.
        Assert.Equal("begin", dragLog.Events[0]);
        Assert.Equal("end", dragLog.Events[^1]);
        Assert.Contains("drag", dragLog.Events);
    }

    /// <summary>
    /// Builds a draw list of its own to inspect clipping item by item, then puts the same cases to
    /// the raycast, so drawing and hitting are seen to follow the same cut.
    /// </summary>
    [Fact]
    public void Graphics_outside_a_mask_are_neither_drawn_nor_hit()
    {
        var canvas = MakeCanvas("C");
        var view = Box(canvas.Transform, "View", new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask>();
        var inside = Box(view.Transform, "Inside", new Vector2(100, 100));
        var half = Box(view.Transform, "Half", new Vector2(200, 100), new Vector2(200, 150)); // spans x 100..300, y 100..200
        // Spans y 350..450, while the view ends at 200.
        var outside = Box(view.Transform, "Outside", new Vector2(100, 100), new Vector2(0, 400));

        var list = new UIDrawList();
        list.Build(Host.World);
        Assert.DoesNotContain(list.Items, i => i.Graphic == outside);            // wholly outside: culled
        // A partly covered item stays in the list and carries the mask's whole rectangle, not its
        // own visible part: the corner is 540 - 200 = 340 and 960 - 200 = 760.
        var halfItem = Assert.Single(list.Items, i => i.Graphic == half);
        Assert.True(halfItem.IsClipped);
        Assert.Equal(new Rect(340, 760, 400, 400), halfItem.Clip);              // the view's rectangle on screen
        Assert.False(list.Items.Single(i => i.Graphic == view).IsClipped);       // the mask's own graphic is not cut

        Assert.Same(half, Events.Raycast(Screen(150, 150)));                    // the visible half
        // The view ends at x 200, so 250 is inside Half's own rectangle but beyond the mask.
        // Nothing lies behind it there, which leaves null.
        Assert.Null(Events.Raycast(Screen(250, 150)));                          // the cut-off half is not hit
        Assert.Same(inside, Events.Raycast(Screen(0, 0)));
    }

    [Fact]
    public void Nested_masks_cut_to_their_intersection()
    {
        var canvas = MakeCanvas("C");
        var outer = Box(canvas.Transform, "Outer", new Vector2(400, 400));
        outer.GameObject.AddComponent<RectMask>();
        var inner = Box(outer.Transform, "Inner", new Vector2(400, 400), new Vector2(200, 200));
        inner.GameObject.AddComponent<RectMask>();
        // Covers 715..765 × 1135..1185, so its lower left corner reaches into the area both masks
        // share. Without that overlap it would be culled and the Assert.Single below would fail.
        var item = Box(inner.Transform, "Item", new Vector2(50, 50));

        var list = new UIDrawList();
        list.Build(Host.World);
        var drawn = Assert.Single(list.Items, i => i.Graphic == item);
        // Outer covers 340..740 × 760..1160, inner 540..940 × 960..1360: they share 540..740 × 960..1160.
        Assert.Equal(new Rect(540, 960, 200, 200), drawn.Clip);
        // Subtracting the edges gives min(10, 25) - max(0, 20) = -10, so the width has to be held
        // at zero instead of going negative.
        Assert.Equal(0f, UIClip.Intersect(new Rect(0, 0, 10, 10), new Rect(20, 20, 5, 5)).Width); // disjoint: empty
        Assert.False(UIClip.Overlaps(new Rect(0, 0, 10, 10), new Rect(10, 0, 5, 5)));               // touching edges share nothing
    }

    /// <summary>
    /// Adds one word per call. It has no drag handlers, so a drag begun on its object can go to a
    /// parent that has them.
    /// </summary>
    private sealed class EventLog : Engine.Scene.Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    /// <summary>
    /// Puts all three drag stages into one list, so their order can be checked as well as their
    /// presence.
    /// </summary>
    private sealed class DragLog : Engine.Scene.Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }
}
