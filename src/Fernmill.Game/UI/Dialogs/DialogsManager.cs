namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// What the rest of the game calls to open and close dialogs. Every dialog opened here holds the interstitial
/// advertisements back from the moment it starts to open until it has closed (<see cref="InterstitialHold"/>).
/// </summary>
public static class DialogsManager
{
    /// <summary>Whether interstitials are held back now (some dialog, panel or video is open).</summary>
    public static bool InterstitialHeld => InterstitialHold.IsHeld;

    /// <summary>The key a dialog holds the interstitials under.</summary>
    public static object HoldKey(DialogsNames name) => "dialog:" + name;

    public static Task OpenDialog(DialogsNames dialogName, Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        OpenDialogWithStep(dialogName, null, onOpen, onClosed);

    /// <summary>
    /// Opens a dialog with a set-up step of its own (a dialog's <c>SetContent</c>), run after the caller's
    /// <paramref name="onOpen"/> and before the interstitial hold.
    /// </summary>
    public static Task OpenDialogWithStep(DialogsNames dialogName, Action<DialogsBase>? step, Action<DialogsBase>? onOpen, Action<DialogsBase>? onClosed)
    {
        var key = HoldKey(dialogName);
        return DialogCanvasController.OpenDialog(dialogName,
            d =>
            {
                onOpen?.Invoke(d);
                step?.Invoke(d);
                InterstitialHold.Hold(key);
            },
            d =>
            {
                onClosed?.Invoke(d);
                InterstitialHold.Release(key);
            });
    }

    public static void CloseDialog(DialogsNames dialogName) => DialogCanvasController.CloseDialog(dialogName, null, true);

    public static Task OpenDialogSetting(Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        OpenDialog(DialogsNames.DialogSetting, onOpen, onClosed);

    public static Task OpenDialogShop(Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        OpenDialog(DialogsNames.DialogShop, onOpen, onClosed);

    public static Task OpenDialogStarterPack(Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        OpenDialog(DialogsNames.DialogStarterPack, onOpen, onClosed);

    public static Task OpenDialogSpecialOffer(Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        OpenDialog(DialogsNames.DialogSpecialPack, onOpen, onClosed);

    public static Task OpenDialogSign(Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        OpenDialog(DialogsNames.DialogSign, onOpen, onClosed);
}
