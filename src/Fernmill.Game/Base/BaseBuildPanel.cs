using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// The base of every building panel on the sheet: its close button "Title/CloseBtn" closes the sheet. While the
/// sheet is up the panel is a layer that back closes (through its close button).
/// </summary>
public abstract class BaseBuildPanel : Component, IBackLayer
{
    public const string CloseButtonPath = "Title/CloseBtn";

    public Button? closeBtn;

    protected override void Awake()
    {
        closeBtn ??= Transform.Find(CloseButtonPath)?.GameObject.GetComponent<Button>();
        if (closeBtn != null) CustomButtonSystem.AddPersistentListener(closeBtn, ClosePanel);
    }

    bool IBackLayer.IsOpen => BaseBuildUIManager.HasInstance && BaseBuildUIManager.Instance.IsSheetUp;

    void IBackLayer.Back()
    {
        if (closeBtn is { } own && own.GameObject.ActiveInHierarchy)
        {
            if (own.IsInteractable()) own.Press();
        }
        else if (!BackNavigation.PressBack(this)) ClosePanel();
    }

    /// <summary>
    /// The game returns to play at once ("SetGamePlayState"); the sheet slides away, and when it is gone the panels
    /// are switched off and "CloseBaseBuildPanel" is raised.
    /// </summary>
    public void ClosePanel()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.SetGamePlayState);
        if (!BaseBuildUIManager.HasInstance) return;
        var manager = BaseBuildUIManager.Instance;
        manager.ClosePanel(() =>
        {
            manager.CloseAllPanel();
            CustomEventManager.DispatchEvent(CustomEventNames.CloseBaseBuildPanel);
        });
    }
}

/// <summary>The processing plant's panel: only the common close button.</summary>
public sealed class FactoryPanel : BaseBuildPanel;

/// <summary>The balance a panel's prices are paid from, kept up to date: dollars in the workshop, diamonds in the shop.</summary>
public sealed class BalanceChip : Component
{
    public bool diamonds;
    public Fernmill.Engine.UI.Text? amount;

    protected override void Awake()
    {
        CustomEventManager.OnListener(GameObject, diamonds ? CustomEventNames.OnDiamondAmountChange : CustomEventNames.OnDollarAmountChange, (_, _) => Refresh());
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (amount == null || !Persistence.ArchiveSystem.IsInitialized) return;
        amount.Content = diamonds
            ? Persistence.ArchiveSystem.DiamondAmount.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : Persistence.ArchiveSystem.DollarAmount.ValueString;
    }
}
