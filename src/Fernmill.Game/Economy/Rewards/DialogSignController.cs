using System.Globalization;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>The seven-day sign-in calendar: its cells, each told its day at creation; the counters draw above it while it is open.</summary>
public sealed class DialogSignController : DialogsBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: every gift due is claimed, then it closes.</summary>
    void IUnattendedAnswer.AnswerUnattended()
    {
        foreach (var cell in Cells())
            if (SignSystem.CanClaim(cell.index)) cell.OnButtonClick();
        OnCloseBtnClick();
    }

    /// <summary>The parent of the seven day cells, in day order.</summary>
    public Transform? items;
    public Button? closeButton;

    protected override void Awake()
    {
        base.Awake();
        var day = 0;
        foreach (var cell in Cells()) cell.SetContent(day++);
        if (closeButton != null) CustomButtonSystem.AddPersistentListener(closeButton, OnCloseBtnClick);
    }

    protected override void OnEnable()
    {
        // A day may have passed since the calendar was last shown.
        foreach (var cell in Cells()) cell.UpdateStatus();
        CustomEventManager.DispatchEvent(CustomEventNames.OnShopStatusChanged, true);
    }

    public void OnCloseBtnClick()
    {
        Close();
        CustomEventManager.DispatchEvent(CustomEventNames.OnShopStatusChanged, false);
    }

    public IEnumerable<SingleSignItemController> Cells()
    {
        if (items == null) yield break;
        foreach (var child in items.Children)
            if (child.GameObject.GetComponent<SingleSignItemController>() is { } cell) yield return cell;
    }
}

/// <summary>One day of the calendar: claimed (greyed, with its mark), claimable (bright, with its button) or still to come.</summary>
public sealed class SingleSignItemController : Component
{
    public const string DayTerm = "1092";
    public static readonly Color ClaimedTint = new(200 / 255f, 200 / 255f, 200 / 255f, 1);

    public Image? itemBg;
    public Image? buttonBg;
    public GameObject? obtainedMark;
    public Text? textDay;
    public Sprite? bgAchieved;
    public Sprite? bgNotAchieved;
    public Sprite? bgButtonEnable;
    public Sprite? bgButtonDisable;
    public int index;
    private Button? _button;

    private Button? ClaimButton => _button ??= buttonBg?.GameObject.GetComponent<Button>();

    protected override void Awake()
    {
        if (ClaimButton is { } button) CustomButtonSystem.AddPersistentListener(button, OnButtonClick);
        LocalizedStrings.LanguageChanged += SetDayText;
    }

    protected override void OnDestroy() => LocalizedStrings.LanguageChanged -= SetDayText;

    public void SetContent(int i)
    {
        index = i;
        SetDayText();
        UpdateStatus();
    }

    private void SetDayText()
    {
        if (textDay != null) textDay.Content = string.Format(CultureInfo.InvariantCulture, LocalizedStrings.Get(DayTerm), index + 1);
    }

    public void UpdateStatus()
    {
        if (!Persistence.ArchiveSystem.IsInitialized) return;
        obtainedMark?.SetActive(false);
        buttonBg?.GameObject.SetActive(false);
        if (itemBg != null) itemBg.Color = Color.White;
        if (SignSystem.IsClaimed(index))
        {
            if (itemBg != null)
            {
                itemBg.Sprite = bgNotAchieved;
                itemBg.Color = ClaimedTint;
            }
            obtainedMark?.SetActive(true);
            return;
        }
        buttonBg?.GameObject.SetActive(true);
        var due = SignSystem.LoginDays >= index;
        if (itemBg != null) itemBg.Sprite = due ? bgAchieved : bgNotAchieved;
        if (buttonBg != null) buttonBg.Sprite = due ? bgButtonEnable : bgButtonDisable;
        if (ClaimButton is { } button) button.Interactable = due;
    }

    /// <summary>Claims this day's gift (refused when not due or already claimed) and refreshes the cell.</summary>
    public void OnButtonClick()
    {
        SignSystem.Claim(index);
        UpdateStatus();
    }
}
