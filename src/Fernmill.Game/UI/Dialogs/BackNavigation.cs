using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Session;

namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// "Back" and "OK" for keys and game pads. The top layer is the open dialog or other layer drawn above the others
/// (a base panel, the licence card, an overlay the platform draws over the game: each an <see cref="IBackLayer"/>).
/// Back closes it exactly as its close button does (the button is pressed, so its callbacks, sound and analytics are the
/// button's); with nothing open it opens the settings, which is the game's pause. OK presses the top layer's
/// affirmative answer: the first green button of its button row (buy, watch, next, OK); a row of links has none.
/// </summary>
public static class BackNavigation
{
    /// <summary>The name every dialog's and panel's close button carries.</summary>
    public const string CloseButtonName = "CloseBtn";
    /// <summary>The row of a dialog frame that holds its answer buttons, the first being "OK".</summary>
    public const string ButtonRowName = "Buttons";

    /// <summary>The top-most open layer of <paramref name="world"/>, or null when only the HUD and the field are up.</summary>
    public static Component? TopLayer(World world)
    {
        var list = new UIDrawList();
        list.Build(world, includeInvisible: true);
        var items = list.Items;
        for (var i = items.Count - 1; i >= 0; i--)
            if (LayerOf(items[i].Graphic.GameObject) is { } layer) return layer;
        return null;
    }

    /// <summary>
    /// The open layer a graphic belongs to: an open dialog (not one on its way out) or an open <see cref="IBackLayer"/>.
    /// </summary>
    public static Component? LayerOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var o = t.GameObject;
            if (o.GetComponent<DialogsBase>() is { } dialog) return dialog.closing ? null : dialog;
            foreach (var c in o.GetComponents<IBackLayer>())
                if (c.IsOpen && c is Component component) return component;
        }
        return null;
    }

    /// <summary>The close button of a layer: the active "CloseBtn" nearest to its root, or null.</summary>
    public static Button? CloseButtonOf(Component layer)
    {
        return FindActive(layer.Transform, t => t.GameObject.Name == CloseButtonName && t.GameObject.GetComponent<Button>() != null)?.GameObject.GetComponent<Button>();
    }

    /// <summary>
    /// What back presses on a layer: its close button, else the "no" of its button row (the first interactable
    /// button that is not green: decline, later, cancel), else null.
    /// </summary>
    public static Button? BackButtonOf(Component layer)
    {
        if (CloseButtonOf(layer) is { } close) return close;
        var row = FindActive(layer.Transform, t => t.GameObject.Name == ButtonRowName);
        var green = DialogFrame.ButtonColors[BtnColor.Green];
        return row == null ? null : FindActive(row, t => t.GameObject.GetComponent<Button>() is { } b && b.IsInteractable()
            && t.GameObject.GetComponent<Image>() is { } image && image.Color != green)?.GameObject.GetComponent<Button>();
    }

    /// <summary>The "OK" of a layer: the first interactable green button of its button row, or null.</summary>
    public static Button? OkButtonOf(Component layer)
    {
        var row = FindActive(layer.Transform, t => t.GameObject.Name == ButtonRowName);
        var green = DialogFrame.ButtonColors[BtnColor.Green];
        return row == null ? null : FindActive(row, t => t.GameObject.GetComponent<Button>() is { } b && b.IsInteractable()
            && t.GameObject.GetComponent<Image>() is { } image && image.Color == green)?.GameObject.GetComponent<Button>();
    }

    /// <summary>
    /// Closes the top layer as its close button would (a layer without one answers "no", or closes through the
    /// dialog framework when it has no "no" either); with none open, opens the settings as a pause. False when it did nothing (the game has not started yet).
    /// </summary>
    public static bool Back(World world)
    {
        var top = TopLayer(world);
        if (top == null) return OpenPause();
        if (top is IBackLayer overlay)
        {
            overlay.Back();
            return true;
        }
        if (PressBack(top)) return true;
        if (top is not DialogsBase dialog) return false;
        DialogCanvasController.CloseDialog(dialog.dialogName, null, true);
        return true;
    }

    /// <summary>Presses what back presses on <paramref name="layer"/> (when it can be pressed now); false when it has nothing to press.</summary>
    public static bool PressBack(Component layer)
    {
        if (BackButtonOf(layer) is not { } close) return false;
        if (close.IsInteractable()) close.Press();
        return true;
    }

    /// <summary>Presses the top layer's "OK"; false when there is none.</summary>
    public static bool Confirm(World world)
    {
        if (TopLayer(world) is not { } top || OkButtonOf(top) is not { } ok) return false;
        ok.Press();
        return true;
    }

    /// <summary>The settings, opened as the pause when the game is in play and nothing else is open.</summary>
    private static bool OpenPause()
    {
        if (!GameManager.HasInstance || !DialogCanvasController._initialized) return false;
        _ = DialogsManager.OpenDialogSetting();
        return true;
    }

    /// <summary>Breadth first: the match nearest to <paramref name="root"/>, among active objects only.</summary>
    private static Transform? FindActive(Transform root, Func<Transform, bool> match)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (!t.GameObject.ActiveInHierarchy) continue;
            if (t != root && match(t)) return t;
            foreach (var child in t.Children) queue.Enqueue(child);
        }
        return null;
    }
}

/// <summary>
/// A layer that is not a framework dialog and takes "back": the base panels, the licence card, the platform's
/// overlays drawn over the game.
/// </summary>
public interface IBackLayer
{
    bool IsOpen { get; }
    void Back();
}
