using Fernmill.Engine.UI;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>The tip shown at a locked building: a title and the level it opens at.</summary>
public sealed class DialogLockTipController : DialogInGameBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: read and closed.</summary>
    void IUnattendedAnswer.AnswerUnattended() => OnCloseBtnClick();

    public Button? closeButton;
    public Button? okButton;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton != null) CustomButtonSystem.AddPersistentListener(closeButton, OnCloseBtnClick);
        if (okButton != null) CustomButtonSystem.AddPersistentListener(okButton, OnCloseBtnClick);
    }

    public void SetContent(string title, string lockLevel)
    {
        if (textTitle != null) textTitle.Content = title;
        if (textDescription != null) textDescription.Content = lockLevel;
    }

    /// <summary>Opens the tip with its two texts.</summary>
    public static Task Open(string title, string lockLevel, Action<DialogsBase>? onOpen = null, Action<DialogsBase>? onClosed = null) =>
        DialogsManager.OpenDialogWithStep(DialogsNames.DialogLockTip, d => ((DialogLockTipController)d).SetContent(title, lockLevel), onOpen, onClosed);
}
