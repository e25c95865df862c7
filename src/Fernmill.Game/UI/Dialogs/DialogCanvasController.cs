using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// The dialog canvas: owns the registry of dialog instances (each created once from its template, under this
/// canvas), the dimming overlay "OverLay" and the click blocker "OverLayBlocker" behind the dialogs.
/// </summary>
public sealed class DialogCanvasController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public DialogCanvasController? _instance;
        public readonly Dictionary<DialogsNames, Task<Template>> DicTemplateDialogs = new();
        public readonly Dictionary<DialogsNames, DialogsBase> DicOpenedDialogs = new();
        public bool _initialized;
        public Task? _initialization;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string TemplateKey = "DialogCanvas";
    public const string OverlayName = "OverLay";
    public const string OverlayBlockerName = "OverLayBlocker";

    public static ref DialogCanvasController? _instance => ref G._instance;
    /// <summary>Started template loads by dialog.</summary>
    public static Dictionary<DialogsNames, Task<Template>> DicTemplateDialogs => G.DicTemplateDialogs;
    /// <summary>Every created dialog, shown or hidden.</summary>
    public static Dictionary<DialogsNames, DialogsBase> DicOpenedDialogs => G.DicOpenedDialogs;
    public static ref bool _initialized => ref G._initialized;
    private static ref Task? _initialization => ref G._initialization;

    public Canvas? canvas;
    public Image? overlay;
    public GameObject? overlayBlocker;
    /// <summary>The dialogs to create at start-up.</summary>
    public List<DialogsNames> preloadDialogs = new();

    protected override void Awake()
    {
        canvas ??= GetComponent<Canvas>();
        overlay ??= Transform.Find(OverlayName)?.GameObject.GetComponent<Image>();
        overlayBlocker ??= Transform.Find(OverlayBlockerName)?.GameObject;
        _instance = this;
        SetBlock(false);
    }

    protected override void Start()
    {
        if (canvas != null) canvas.WorldCamera = Helper.GetCameraUI();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// First call: loads and creates the canvas from "DialogCanvas", then starts the preloads of its
    /// <see cref="preloadDialogs"/> (they go on in the background). Calls while it runs share it, later calls
    /// complete at once; a failed one is tried again by the next call.
    /// </summary>
    public static Task Initialize()
    {
        if (_initialization == null || _initialization.IsFaulted || _initialization.IsCanceled) _initialization = Create();
        return _initialization;
    }

    private static async Task Create()
    {
        UiTemplates.EnsureRegistered();
        UiInput.Install();
        var template = await AddressableSystem.LoadAsset<Template>(TemplateKey);
        var world = World.Current ?? throw new InvalidOperationException("no world to create the dialog canvas in");
        world.Instantiate(template);
        if (_instance == null) throw new InvalidOperationException($"the template \"{TemplateKey}\" has no {nameof(DialogCanvasController)}");
        _initialized = true;
        foreach (var name in _instance.preloadDialogs) PreloadDialog(name);
    }

    /// <summary>Starts loading the dialog's template, unless a load was started, and creates the dialog when it has loaded.</summary>
    public static void PreloadDialog(DialogsNames dialogName) => StartLoad(dialogName);

    private static Task<Template> StartLoad(DialogsNames dialogName)
    {
        if (DicTemplateDialogs.TryGetValue(dialogName, out var started)) return started;
        var load = AddressableSystem.LoadAsset<Template>(dialogName.ToString());
        DicTemplateDialogs[dialogName] = load;
        _ = CreateWhenLoaded(dialogName, load);
        return load;
    }

    private static async Task CreateWhenLoaded(DialogsNames dialogName, Task<Template> load)
    {
        try
        {
            var template = await load;
            EnsureInstance(dialogName, template);
        }
        catch (Exception e)
        {
            // An open that waits for this load reports the failure itself; a plain preload is logged.
            if (DicTemplateDialogs.TryGetValue(dialogName, out var current) && ReferenceEquals(current, load))
                DicTemplateDialogs.Remove(dialogName); // the next open tries again
            Log.Error($"dialog {dialogName} could not be created: {e.Message}");
        }
    }

    /// <summary>The registered instance, or one created now from <paramref name="template"/> (exactly one per dialog).</summary>
    private static DialogsBase EnsureInstance(DialogsNames dialogName, Template template)
    {
        if (DicOpenedDialogs.TryGetValue(dialogName, out var existing) && !existing.IsDestroyed) return existing;
        var parent = _instance ?? throw new InvalidOperationException("the dialog canvas is not created: DialogCanvasController.Initialize() has not run");
        var go = parent.World.Instantiate(template, parent.Transform);
        if (DicOpenedDialogs.TryGetValue(dialogName, out var created) && !created.IsDestroyed) return created;
        parent.World.Destroy(go);
        throw new InvalidOperationException($"the template \"{dialogName}\" holds no dialog named {dialogName}");
    }

    /// <summary>
    /// Opens the dialog, creating it first if needed. Its callbacks are replaced by <paramref name="onOpen"/> and
    /// <paramref name="onClosed"/>, unless it is already open or opening, in which case nothing changes. A template
    /// that fails to load fails the task and shows nothing.
    /// </summary>
    public static async Task OpenDialog(DialogsNames dialogName, Action<DialogsBase>? onOpen, Action<DialogsBase>? onClosed)
    {
        var load = StartLoad(dialogName);
        if (!DicOpenedDialogs.TryGetValue(dialogName, out var dialog) || dialog.IsDestroyed)
        {
            var template = await load;
            dialog = EnsureInstance(dialogName, template);
        }
        var d = dialog;
        d.OnOpen(() =>
        {
            var self = _instance;
            if (d.showOverlay && self?.overlay != null)
            {
                self.overlay.GameObject.SetActive(true);
                self.overlay.Transform.SetAsLastSibling();
                self.overlay.Color = new Color(1, 1, 1, 1);
            }
            self?.overlayBlocker?.SetActive(d.blockBgEvent);
            d.ClearAllCallback();
            d.AddOnOpenedCallback(onOpen);
            d.AddOnClosedCallback(onClosed);
        });
    }

    /// <summary>Closes a created dialog; <paramref name="onClose"/> joins its closed callbacks as the close starts.</summary>
    public static void CloseDialog(DialogsNames dialogName, Action<DialogsBase>? onClose, bool withCallback)
    {
        if (!DicOpenedDialogs.TryGetValue(dialogName, out var dialog) || dialog.IsDestroyed) return;
        dialog.OnClose(withCallback, () => dialog.AddOnClosedCallback(onClose));
    }

    /// <summary>True switches the canvas's click receiver off, false on.</summary>
    public static void SetBlock(bool status)
    {
        if (_instance?.canvas is { } c) c.RaycastEnabled = !status;
    }

    /// <summary>Overlay and blocker are shown exactly while some created dialog is shown and dims the screen.</summary>
    public static void CheckOverlay()
    {
        var self = _instance;
        if (self == null) return;
        var any = DicOpenedDialogs.Values.Any(d => !d.IsDestroyed && d.GameObject.ActiveSelf && d.showOverlay);
        self.overlay?.GameObject.SetActive(any);
        self.overlayBlocker?.SetActive(any);
        if (any) KeepOverlayUnderTop(self.overlay);
    }

    /// <summary>
    /// When the top dialog of a stack has closed, the overlay goes back under the dialog now on top, so that one
    /// stays in front of the dim and takes clicks.
    /// </summary>
    private static void KeepOverlayUnderTop(Image? overlay)
    {
        if (overlay == null) return;
        var t = overlay.Transform;
        DialogsBase? top = null;
        foreach (var d in DicOpenedDialogs.Values)
            if (!d.IsDestroyed && d.GameObject.ActiveSelf && !d.closing && d.showOverlay && d.Transform.Parent == t.Parent
                && (top == null || d.Transform.GetSiblingIndex() > top.Transform.GetSiblingIndex()))
                top = d;
        if (top != null && t.GetSiblingIndex() > top.Transform.GetSiblingIndex()) t.SetSiblingIndex(top.Transform.GetSiblingIndex());
    }

    public static void OnDialogAwake(DialogsBase dialog)
    {
        if (DicOpenedDialogs.TryGetValue(dialog.dialogName, out var existing) && !existing.IsDestroyed) return;
        DicOpenedDialogs[dialog.dialogName] = dialog;
    }

    public static void OnDialogDestroyed(DialogsBase dialog)
    {
        if (DicOpenedDialogs.TryGetValue(dialog.dialogName, out var existing) && ReferenceEquals(existing, dialog))
            DicOpenedDialogs.Remove(dialog.dialogName);
    }

    /// <summary>Whether any created dialog is shown.</summary>
    public static bool AnyDialogOpen => DicOpenedDialogs.Values.Any(d => !d.IsDestroyed && d.GameObject.ActiveSelf);

    public static void Reset()
    {
        _instance = null;
        _initialized = false;
        _initialization = null;
        DicTemplateDialogs.Clear();
        DicOpenedDialogs.Clear();
    }

    /// <summary>
    /// The canvas template: a canvas drawn over the game UI, the full-screen dimmer "OverLay" and the full-screen,
    /// invisible click blocker "OverLayBlocker" (both hidden until a dialog needs them).
    /// </summary>
    public static GameObject BuildTemplate(World world, IEnumerable<DialogsNames>? preload = null)
    {
        var canvas = Kit.UiBuilder.Canvas(world, TemplateKey, DialogFrame.CanvasSortOrder);
        var root = canvas.Transform;
        var dim = Kit.UiBuilder.Image(root, OverlayName, Color.White, default, stretch: true, sprite: UiSprites.Dimmer());
        dim.GameObject.SetActive(false);
        var blocker = Kit.UiBuilder.Image(root, OverlayBlockerName, Color.Clear, default, stretch: true);
        blocker.GameObject.SetActive(false);
        var list = preload?.ToList() ?? new List<DialogsNames>();
        canvas.GameObject.AddComponent<DialogCanvasController>(c => c.preloadDialogs = list);
        return canvas.GameObject;
    }
}
