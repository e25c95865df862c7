/*
 * Drives the dialog framework through DialogsManager and DialogCanvasController: opening,
 * animating, closing, callbacks, the dimming overlay, the blocker and the hold on interstitials.
 * Each test first registers its templates, through WithDialogs or in the catalogue followed by
 * Initialize, since an open loads its dialog by name from there. It then steps frames by hand and
 * reads the state between steps, so the frame counts decide whether a check falls during an
 * animation or after it. The controller instance and the hold are reached through statics, which
 * the calls of a test share.
 */
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.UI;

public sealed class DialogFrameworkTests : UiHost
{
    /// <summary>
    /// Names serve only as keys here: the tuple given to WithDialogs sets how a dialog behaves, so
    /// Setting scales in most tests but has no tween in another.
    /// </summary>
    private const DialogsNames Setting = DialogsNames.DialogSetting;
    private const DialogsNames Shop = DialogsNames.DialogShop;
    private const DialogsNames Maps = DialogsNames.DialogMaps;

    [Fact]
    public void Open_shows_the_dialog_over_the_overlay_runs_its_callbacks_once_and_holds_interstitials_until_closed()
    {
        // The tuple holds the name, the tween and whether the overlay dims the background while
        // the dialog is up.
        WithDialogs((Setting, TweenType.Scale, true));
        var opened = new List<bool>();
        var closed = 0;
        using var log = Log.Capture();
        // Storing d.opened instead of counting lets one list prove both how often the callback ran
        // and that it ran before the animation ended.
        Open(Setting, d => opened.Add(d.opened), _ => closed++);

        var dialog = Dialog(Setting);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal([false], opened);                  // ran at the start of the animation, not at its end
        Assert.True(Overlay.ActiveSelf && Blocker.ActiveSelf);
        Assert.True(dialog.Transform.GetSiblingIndex() > Overlay.Transform.GetSiblingIndex()); // drawn in front of the dimmer
        Assert.True(DialogsManager.InterstitialHeld);

        Frames(20);
        Assert.True(dialog.opened);
        Assert.Equal(1f, dialog.Transform.LocalScale.X, 3);

        DialogsManager.CloseDialog(Setting);
        Assert.False(dialog.GameObject.ActiveSelf);     // a scaling dialog leaves at once
        Assert.Equal(1, closed);
        Assert.False(Overlay.ActiveSelf || Blocker.ActiveSelf);
        Assert.False(DialogsManager.InterstitialHeld);
        Assert.Single(opened);
    }

    [Fact]
    public void Opening_an_open_dialog_again_changes_nothing_and_keeps_the_first_callbacks()
    {
        WithDialogs((Setting, TweenType.Scale, true));
        var calls = new List<string>();
        Open(Setting, _ => calls.Add("open 1"), _ => calls.Add("closed 1"));
        // The second pair has its own texts, so the exact list checked at the end would show it if
        // either callback were kept.
        Open(Setting, _ => calls.Add("open 2"), _ => calls.Add("closed 2"));
        // The component only leads to the world; the search there includes inactive objects, so a
        // hidden duplicate would count too.
        Assert.Single(DialogCanvasController._instance!.GetComponentInChildren<DialogsBase>()!.GameObject.World
            .FindObjectsOfType<DialogsBase>(includeInactive: true));
        DialogsManager.CloseDialog(Setting);
        Assert.Equal(["open 1", "closed 1"], calls);
    }

    [Fact]
    public void A_sliding_dialog_slides_up_and_runs_its_closed_callbacks_only_after_sliding_down()
    {
        WithDialogs((Maps, TweenType.SlideFromBottom, false));
        var dialog = Dialog(Maps);
        Assert.Equal(dialog.originPosition.Y - 1400, dialog.Transform.LocalPosition.Y, 2); // parked while hidden

        Time.TimeScale = 0;                         // the game is paused: dialogs still animate
        Open(Maps);
        // The 7 frames must end before those 0.2 s and the 15 frames in total after them; a change
        // of speed, distance or frame length moves both limits.
        Frames(7);                                  // 1400 units at 7000 per second: 0.2 s
        Assert.True(dialog.Transform.LocalPosition.Y < dialog.originPosition.Y - 1);
        Frames(8);
        Assert.Equal(dialog.originPosition.Y, dialog.Transform.LocalPosition.Y, 2);
        Assert.True(dialog.opened);
        Assert.False(Overlay.ActiveSelf);           // this one does not dim...
        Assert.True(Blocker.ActiveSelf);            // ...but blocks the background

        var closed = 0;
        // The callback given to the close waits for the slide down: it has not run 3 frames in,
        // and has run once after 18.
        DialogCanvasController.CloseDialog(Maps, _ => closed++, withCallback: true);
        Frames(3);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal(0, closed);
        Frames(15);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(1, closed);
        Assert.Equal(dialog.originPosition.Y - 1400, dialog.Transform.LocalPosition.Y, 2);
        Time.TimeScale = 1;
    }

    [Fact]
    public void Reopening_during_the_close_slide_keeps_the_dialog_up()
    {
        WithDialogs((Maps, TweenType.SlideFromBottom, false));
        var dialog = Dialog(Maps);
        var closed = 0;
        Open(Maps, null, _ => closed++);
        Frames(20);
        DialogsManager.CloseDialog(Maps);
        // Stops partway through the slide down, so the next open meets a close that is still
        // pending.
        Frames(3);
        Open(Maps);
        // Long enough for the abandoned close to have finished, had it survived; it would then
        // have hidden the dialog, run the closed callback and dropped the hold.
        Frames(30);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.True(dialog.opened);
        Assert.Equal(dialog.originPosition.Y, dialog.Transform.LocalPosition.Y, 2);
        Assert.Equal(0, closed);
        Assert.True(DialogsManager.InterstitialHeld);
    }

    [Fact]
    public void The_overlay_stays_while_a_second_overlay_dialog_is_up_and_the_hold_lasts_until_the_last_closes()
    {
        WithDialogs((Setting, TweenType.Scale, true), (Shop, TweenType.Fade, true));
        var released = 0;
        // Counts the event itself: it must stay silent when the first of two dialogs closes and
        // fire once when the last one does.
        InterstitialHold.Released += () => released++;
        Open(Setting);
        Open(Shop);
        DialogsManager.CloseDialog(Setting);
        Assert.True(Overlay.ActiveSelf);
        Assert.True(DialogsManager.InterstitialHeld);   // the shop still holds them
        Assert.Equal(0, released);
        DialogsManager.CloseDialog(Shop);
        Assert.False(Overlay.ActiveSelf);
        Assert.False(DialogsManager.InterstitialHeld);
        Assert.Equal(1, released);
    }

    [Fact]
    public void A_dialog_closed_without_callbacks_still_lets_the_interstitials_go()
    {
        WithDialogs((Setting, TweenType.None, true));
        var closed = 0;
        Open(Setting, null, _ => closed++);
        // Without callbacks, even the one registered at the open is skipped, so releasing the hold
        // must not depend on the callbacks running.
        DialogCanvasController.CloseDialog(Setting, null, withCallback: false);
        Assert.Equal(0, closed);
        Assert.False(DialogsManager.InterstitialHeld);
    }

    [Fact]
    public void The_blocker_catches_presses_outside_the_dialog_and_the_canvas_ignores_clicks_while_animating()
    {
        WithDialogs((Setting, TweenType.Scale, true));
        // A stretched image on a canvas of sort order 0 stands in for the game, so the same point
        // can be shown to reach it before the dialog opens and the overlay object afterwards.
        var below = Game.Kit.UiBuilder.Canvas(Host.World, "Game", 0);
        Game.Kit.UiBuilder.Image(below.Transform, "Field", Engine.Rendering.Color.White, default, stretch: true);
        Frames(1, Screen(0, -900));
        Assert.Equal("Field", UIEventSystem.Current!.Raycast(Screen(0, -900))!.Name);

        Open(Setting);
        Assert.False(DialogCanvasController._instance!.canvas!.RaycastEnabled); // blocked while it grows
        Frames(20);
        Assert.True(DialogCanvasController._instance.canvas!.RaycastEnabled);
        Frames(1, Screen(0, -900), held: true);
        Assert.True(Helper.IsTouchUi());
        Assert.Equal(DialogCanvasController.OverlayName, UIEventSystem.Current.Raycast(Screen(0, -900))!.Name);
        // Ends the press outside the card, so that the click below starts from a released pointer.
        Frames(1, Screen(0, -900), held: false);

        // A click on the dialog's confirm button closes it.
        var confirm = Dialog(Setting).GetComponentInChildren<DialogMessageController>()!.confirmButton!;
        // ScreenRect is in pixels, as the pointer is; a press and a release at this point in two
        // frames make the click.
        var at = confirm.RectTransform().ScreenRect.Center;
        Frames(1, at, held: true);
        Frames(1, at, held: false);
        Assert.False(Dialog(Setting).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_preload_still_running_at_the_first_open_gives_the_one_instance()
    {
        // The load stays pending until SetResult, so the open surely arrives while the preload is
        // running. Both must share that load: two separate ones would leave two instances in the
        // world.
        var gate = new TaskCompletionSource<Template>();
        Catalogue.Register(Shop.ToString(), () => gate.Task);
        Settle(DialogCanvasController.Initialize());
        DialogCanvasController.PreloadDialog(Shop);
        var open = DialogsManager.OpenDialog(Shop);
        Assert.False(open.IsCompleted);
        gate.SetResult(DialogMessageController.Template(Shop, "T", "B", "3001", "3002"));
        Settle(open);
        Assert.True(open.IsCompletedSuccessfully);
        Assert.Single(Host.World.FindObjectsOfType<DialogsBase>(includeInactive: true));
        Assert.True(Dialog(Shop).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_template_that_does_not_load_fails_the_open_and_shows_nothing()
    {
        Settle(DialogCanvasController.Initialize());
        using var log = Log.Capture();
        // Nothing is registered under this name, so the load fails. The failure stays in the task,
        // from which GetBaseException unwraps it.
        var open = DialogsManager.OpenDialog(DialogsNames.DialogSign);
        Settle(open);
        Assert.IsType<AssetException>(open.Exception!.GetBaseException());
        // A failed open must leave neither an entry nor a hold, or interstitials would wait for a
        // dialog that is not there to be closed.
        Assert.Empty(DialogCanvasController.DicOpenedDialogs);
        Assert.False(DialogsManager.InterstitialHeld);
        DialogsManager.CloseDialog(DialogsNames.DialogSign);   // closing a dialog never created does nothing
    }

    [Fact]
    public void A_fading_dialog_without_a_canvas_group_scales_instead()
    {
        // Builds a bare object with no canvas group, which a fade would need for its alpha.
        Catalogue.RegisterInstance(Shop.ToString(), new Template(Shop.ToString(), w =>
        {
            var go = new GameObject("Plain", w);
            go.AddComponent<DialogsBase>(d => { d.dialogName = Shop; d.tweenType = TweenType.Fade; });
            return go;
        }));
        Settle(DialogCanvasController.Initialize());
        Open(Shop);
        // The fallback is written into the dialog's own tweenType; a scale still below 1 straight
        // after the open shows that the growth has begun.
        Assert.Equal(TweenType.Scale, Dialog(Shop).tweenType);
        Assert.True(Dialog(Shop).Transform.LocalScale.X < 1f);
    }
}

internal static class ButtonExtensions
{
    /// <summary>
    /// The method shares its name with the type, so inside this class a plain RectTransform.Of
    /// would bind to the method; the qualified name reaches the type.
    /// </summary>
    public static RectTransform RectTransform(this Button b) => Engine.UI.RectTransform.Of(b.GameObject);
}
