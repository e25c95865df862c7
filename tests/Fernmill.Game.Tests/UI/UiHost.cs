/*
 * Gives UI tests a running host, a fixed portrait screen and helpers that open dialogs and step
 * frames with a pointer. The constructor installs the services; a test that needs saved data then
 * calls OpenArchive, and one that needs dialogs calls WithDialogs before Open, Dialog, Overlay or
 * Blocker, which rely on the dialog canvas. Frames feeds the pointer and ticks the host, and
 * Dispose undoes the archive before the base host is torn down.
 */
using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Kit;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.UI;

/// <summary>A host with tweens, the UI templates in a fresh catalogue and a 1080×1920 screen (one canvas unit per pixel).</summary>
public abstract class UiHost : CoreHost
{
    protected UiHost()
    {
        Host.Context.Install();
        TweenService.Install(Host);
        InputState.ScreenWidth = 1080;
        InputState.ScreenHeight = 1920;
        Catalogue = new AssetCatalogue();
        AddressableSystem.Catalogue = Catalogue;
    }

    protected AssetCatalogue Catalogue { get; }

    /// <summary>
    /// Stays null until OpenArchive runs, which is how Dispose knows whether there is an archive to
    /// undo.
    /// </summary>
    private string? _dataDir;

    /// <summary>Opens a fresh player archive in a folder of its own.</summary>
    protected void OpenArchive()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-ui-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        // Must be set before the archive is initialised, so that it opens in this test's folder.
        Engine.Storage.StoragePaths.DataDirectory = _dataDir;
        ArchiveSystem.Initialize();
    }

    public override void Dispose()
    {
        if (_dataDir != null)
        {
            // The archive is reset before its folder is deleted. An IOException from the delete is
            // swallowed, so a leftover temporary folder does not fail a test.
            ArchiveSystem.Reset();
            Engine.Storage.StoragePaths.Reset();
            try { Directory.Delete(_dataDir, recursive: true); }
            catch (IOException) { }
        }
        base.Dispose();
    }

    /// <summary>Registers a message dialog under <paramref name="name"/> and creates the dialog canvas.</summary>
    protected void WithDialogs(params (DialogsNames Name, TweenType Tween, bool Overlay)[] dialogs)
    {
        foreach (var (name, tween, overlay) in dialogs)
            Catalogue.RegisterInstance(name.ToString(), DialogMessageController.Template(name, "Title", "Body", "3001", "3002", tween, overlay));
        var init = DialogCanvasController.Initialize();
        Settle(init);
        // Passes the task's exception as the message, so a failed start shows its cause.
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        // Preloading waits until the templates are registered and the canvas exists.
        foreach (var d in dialogs) DialogCanvasController.PreloadDialog(d.Name);
        Settle();
    }

    protected DialogsBase Dialog(DialogsNames name) => DialogCanvasController.DicOpenedDialogs[name];

    protected Task Open(DialogsNames name, Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null)
    {
        var task = DialogsManager.OpenDialog(name, onOpen, onClosed);
        Settle(task);
        return task;
    }

    protected GameObject Overlay => DialogCanvasController._instance!.overlay!.GameObject;
    protected GameObject Blocker => DialogCanvasController._instance!.overlayBlocker!;

    /// <summary>
    /// Turns an offset from the screen centre into pixels: (0, 0) gives (540, 960) and (100, -60)
    /// gives (640, 900).
    /// </summary>
    protected static Vector2 Screen(float x, float y) => new(540 + x, 960 + y);

    protected void Frames(int n, Vector2? pointer = null, bool held = false)
    {
        for (var i = 0; i < n; i++)
        {
            // The pointer state goes in before the tick that reads it. A null pointer keeps the
            // last position, and held applies to all n frames, so a press and its release take two
            // calls.
            InputState.BeginFrame(pointer ?? InputState.PointerPosition, held);
            Host.Tick(Frame);
        }
    }
}
