using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// A plain message dialog on the shared frame: a title, a body and up to two buttons (a confirm and a dismiss,
/// both closing the dialog after their action), plus the close button.
/// </summary>
public sealed class DialogMessageController : DialogsBase
{
    public Text? textTitle;
    public Text? textBody;
    public Button? confirmButton;
    public Button? dismissButton;
    public Button? closeButton;
    private Action? _confirm;
    private Action? _dismiss;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton != null) CustomButtonSystem.AddPersistentListener(closeButton, Close);
        if (confirmButton != null) CustomButtonSystem.AddPersistentListener(confirmButton, () => Finish(_confirm));
        if (dismissButton != null) CustomButtonSystem.AddPersistentListener(dismissButton, () => Finish(_dismiss));
    }

    /// <summary>Shows <paramref name="title"/> and <paramref name="body"/>; the buttons run their action, then close.</summary>
    public void SetContent(string title, string body, Action? confirm = null, Action? dismiss = null)
    {
        if (textTitle != null) textTitle.Content = title;
        if (textBody != null) textBody.Content = body;
        _confirm = confirm;
        _dismiss = dismiss;
    }

    private void Finish(Action? action)
    {
        action?.Invoke();
        Close();
    }

    /// <summary>A template for a message dialog registered under <paramref name="name"/>.</summary>
    public static Template Template(DialogsNames name, string title, string body, string confirm, string dismiss,
        TweenType tweenType = TweenType.Scale, bool showOverlay = true) =>
        new(name.ToString(), world =>
        {
            var frame = DialogFrame.Build(world, name.ToString(), new Vector2(900, 860), title, body);
            var ok = DialogFrame.AddButton(frame, "ConfirmBtn", confirm, BtnColor.Green);
            var later = DialogFrame.AddButton(frame, "DismissBtn", dismiss, BtnColor.Bulue);
            frame.Root.AddComponent<DialogMessageController>(c =>
            {
                c.dialogName = name;
                c.tweenType = tweenType;
                c.showOverlay = showOverlay;
                c.textTitle = frame.Title;
                c.textBody = frame.Body;
                c.confirmButton = ok;
                c.dismissButton = later;
                c.closeButton = frame.CloseButton;
            });
            return frame.Root;
        });
}
