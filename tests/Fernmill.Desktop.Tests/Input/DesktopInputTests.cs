/*
 * Drives the booted game through the desktop input layer with simulated devices. A test changes
 * RecordedInput, then Frame lets DesktopInput read it through InputPoller and ticks the game once.
 * Results are read back from shared static state such as InputState, DialogCanvasController and
 * GameManager.Instance, so each step starts from what the previous one left open. Waits are
 * counted in frames, because the game advances only when ticked. The last theory tests PadSteering
 * alone, without input devices.
 */
using System.Numerics;
using Fernmill.Desktop.Input;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game;
using Fernmill.Game.Base;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Raylib_cs;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Desktop.Tests.Input;

/// <summary>Devices replayed frame by frame: what is held now, in raylib's top-left pixels.</summary>
internal sealed class RecordedInput : IInputSource
{
    /// <summary>
    /// Holds levels, not events: a press or release exists only as a difference between two
    /// successive frames.
    /// </summary>
    public readonly HashSet<KeyboardKey> Held = new();
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public Vector2? Touch => null;
    public Vector2 Mouse { get; set; } = new(5, 5);
    public bool MouseDown { get; set; }
    public float Wheel => 0;
    public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);
    public PadState Pad { get; set; }
}

/// <summary>Esc, the pad's buttons and its stick, through the desktop's input layer into the booted game.</summary>
public sealed class DesktopInputTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly RecordedInput _devices = new();
    private readonly DesktopInput _input;

    public DesktopInputTests()
    {
        // The poller keeps reading this same object, so a test only has to change _devices before
        // the next Frame.
        _input = new DesktopInput(new InputPoller(_devices));
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        // The tests open dialogs and expect play to be running, so both the dialog canvas and the
        // PLAY state must be ready first.
        _game.RunUntil(() => DialogCanvasController._initialized && GameManager.Instance.CheckCurrentGameState(GameState.PLAY));
        _game.Tick(120); // the loading cover lifts
    }

    public void Dispose() => _game.Dispose();

    private World World => _game.Host.World;

    /// <summary>One frame: the devices as they are, the desktop's step, then the game's.</summary>
    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            // Input goes first so that the tick sees this frame's devices; the other way round the
            // game would act one frame late.
            _input.Frame(World);
            _game.Tick();
        }
    }

    private void Tap(KeyboardKey key)
    {
        // The key is down for exactly one frame and released before the wait, so the next Tap of
        // the same key is a new press.
        _devices.Held.Add(key);
        Frame();
        _devices.Held.Remove(key);
        Frame(30); // the dialogs' animations
    }

    private void PadButton(bool a = false, bool b = false)
    {
        _devices.Pad = new PadState(true, Vector2.Zero, a, b);
        Frame();
        // The first flag stays true and the stick centred in both states, so the button is all
        // that changes.
        _devices.Pad = new PadState(true, Vector2.Zero, false, false);
        Frame(30);
    }

    /// <summary>
    /// A dialog that is still playing its closing animation already counts as not open.
    /// </summary>
    private static bool Open(DialogsNames name) =>
        DialogCanvasController.DicOpenedDialogs.TryGetValue(name, out var d) && d.GameObject.ActiveSelf && !d.closing;

    private Component? Top => BackNavigation.TopLayer(World);

    [Fact]
    public void Esc_closes_the_top_layer_with_its_close_buttons_callbacks_and_with_nothing_open_pauses_into_the_settings()
    {
        Tap(KeyboardKey.Escape);
        Assert.True(Open(DialogsNames.DialogSetting), "Esc over the bare field opens the settings");
        Tap(KeyboardKey.Escape);
        Assert.False(Open(DialogsNames.DialogSetting));
        // Confirms that nothing is left open before the next scene, since all the scenes share one
        // game.
        Assert.Null(Top);

        // The HUD's shop button hides the settings button until the shop's close callback shows it again.
        var home = World.FindObjectOfType<Game.UI.Hud.HomeController>()!;
        home.shopButton!.Press();
        Frame(30);
        Assert.True(Open(DialogsNames.DialogShop));
        Assert.False(home.settingBtn!.ActiveSelf);
        Tap(KeyboardKey.Escape);
        Assert.False(Open(DialogsNames.DialogShop));
        Assert.True(home.settingBtn.ActiveSelf, "the shop closed without its close callback");
        Assert.False(Open(DialogsNames.DialogSetting), "one Esc closed the shop and did not go on to pause");

        // A dialog over a base panel: the dialog goes first, then the panel, and the game is back in play.
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterUpgrade);
        GameManager.Instance.SetGameState(GameState.ENTERBUILD);
        // The sheet needs longer to come up than the 30 frames given to a dialog.
        Frame(60);
        var sheet = BaseBuildUIManager.Instance;
        Assert.True(sheet.IsSheetUp);
        Assert.IsType<UpgradePanel>(Top);
        _ = DialogsManager.OpenDialogShop();
        Frame(30);
        Assert.True(Open(DialogsNames.DialogShop));
        Tap(KeyboardKey.Escape);
        Assert.False(Open(DialogsNames.DialogShop));
        // The first Esc must take only the dialog and leave the sheet below it standing.
        Assert.True(sheet.IsSheetUp);
        var closedPanel = false;
        // Registered before the key is pressed, as an event sent earlier would be missed.
        CustomEventManager.OnListenerOnce(CustomEventNames.CloseBaseBuildPanel, (_, _) => closedPanel = true);
        Tap(KeyboardKey.Escape);
        // Together with the 31 frames inside Tap, the sheet has 91 frames to go down.
        Frame(60);
        Assert.False(sheet.IsSheetUp);
        Assert.True(closedPanel, "the panel closed without \"CloseBaseBuildPanel\"");
        Assert.True(GameManager.Instance.CheckCurrentGameState(GameState.PLAY));

        // The full-screen licence panel.
        CustomEventManager.DispatchEvent(CustomEventNames.ShowLicensePanel);
        Frame(30);
        Assert.IsType<WeedLicensePanel>(Top);
        Tap(KeyboardKey.Escape);
        Assert.Null(Top);
    }

    [Fact]
    public void The_pads_b_is_back_and_its_a_presses_the_top_dialogs_ok()
    {
        PadButton(b: true);
        Assert.True(Open(DialogsNames.DialogSetting));
        Assert.Null(BackNavigation.OkButtonOf(Top!)); // the settings' row holds links, none of them an "OK"
        PadButton(b: true);
        Assert.False(Open(DialogsNames.DialogSetting));

        _ = DialogsManager.OpenDialog(DialogsNames.DialogLockTip);
        Frame(30);
        Assert.True(Open(DialogsNames.DialogLockTip));
        var ok = BackNavigation.OkButtonOf(Top!)!;
        var pressed = 0;
        // Counts presses beside the button's own listeners; exactly 1 shows that one tap of A does
        // not repeat over the following frames.
        ok.OnClick.AddListener(() => pressed++);
        PadButton(a: true);
        Assert.Equal(1, pressed);
        Assert.False(Open(DialogsNames.DialogLockTip));
        PadButton(a: true); // nothing open: A does nothing at all
        Assert.Null(Top);
    }

    [Fact]
    public void The_stick_drags_like_a_finger_and_never_presses_through_an_open_dialog()
    {
        var vehicle = GameManager.Instance.currentTransform!.Transform;
        var start = vehicle.Position;
        _devices.Pad = new PadState(true, new Vector2(1, 0), false, false);
        Frame();
        Assert.True(InputState.PointerDown, "a tilt presses");
        // Taken on the frame of the press, before any drag, so later positions can be measured
        // from it.
        var anchor = InputState.PointerPosition;
        Frame(90);
        Assert.True(InputState.PointerHeld);
        // The stick points along +X only, so the finger must move right while its height stays
        // within 0.001 of the anchor.
        Assert.True(InputState.PointerPosition.X > anchor.X && MathF.Abs(InputState.PointerPosition.Y - anchor.Y) < 1e-3f);
        Assert.True(RockerController.instance!.GameObject.ActiveSelf, "the joystick shows under the stick's finger");
        var moved = vehicle.Position - start;
        Assert.True(moved.Length() > 0.2f, $"the vehicle did not drive ({moved})");

        _devices.Pad = new PadState(true, Vector2.Zero, false, false);
        // Just one frame, because PointerUp is checked on the very frame in which the stick is let
        // go.
        Frame();
        Assert.True(InputState.PointerUp, "letting the stick go lifts the finger");

        // Opened after the finger was lifted, so the next tilt has to start a new press, which the
        // dialog must prevent.
        _ = DialogsManager.OpenDialogSetting();
        Frame(30);
        _devices.Pad = new PadState(true, new Vector2(0, 1), false, false);
        Frame(10);
        Assert.False(InputState.PointerHeld, "the stick pressed on the settings dialog");
    }

    [Theory]
    [InlineData(0.1f, null)]        // inside the dead zone: no finger
    [InlineData(1f, 100f)]          // full tilt: the joystick's full drag
    [InlineData(0.6f, 50f)]         // (0.6 − 0.2) / 0.8 of it
    [InlineData(3f, 100f)]          // a stick reporting past its rim counts as full tilt
    public void The_sticks_tilt_is_the_drags_length(float tilt, float? expected)
    {
        var pad = new PadSteering();
        // The first step only puts the finger down and returns the anchor; the drag shows from the
        // second step on. The 100 is the length of a full drag, and the callback accepts every
        // place.
        var first = pad.Step(new Vector2(0, tilt), 1000, 800, 100, _ => true);
        if (expected == null)
        {
            Assert.Null(first);
            return;
        }
        var anchor = first!.Value;
        var then = pad.Step(new Vector2(0, tilt), 1000, 800, 100, _ => true)!.Value;
        // Measured from the anchor, so the test does not depend on where the finger went down. A
        // tilt of 1 gives (1 − 0.2) / 0.8 × 100 = 100.
        Assert.Equal(expected.Value, (then - anchor).Y, 3);
        Assert.Equal(0, (then - anchor).X, 3);
        // Centring the stick ends the drag, so no finger is reported any more.
        Assert.Null(pad.Step(Vector2.Zero, 1000, 800, 100, _ => true));
        // A fresh instance has no drag under way, so even a full tilt must first find a place, and
        // the callback refuses them all.
        Assert.Null(new PadSteering().Step(new Vector2(1, 0), 1000, 800, 100, _ => false)); // nowhere free to press
    }
}
