using System.Globalization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The diamond counter: shows the balance, counts to each new balance in 1.3 s with a coin flight on a rise, flies
/// the third star's diamonds and opens the diamond shop from its plus button.
/// </summary>
public sealed class DiamondAreaController : FloatAreaBase
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public DiamondAreaController? instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const float CountDuration = 1.3f;
    public const float StarFlightSeconds = 2.3f;
    public const int StarDiamonds = 2;
    public const string EntryEvent = "custom_diamond_entry";

    public static ref DiamondAreaController? instance => ref G.instance;

    public Text? textAmount;
    /// <summary>The plus button works (not while a shop screen is open).</summary>
    public bool reactPlus = true;
    public Tween? textChangeTweener;
    public Button? plusButton;

    protected override void Awake()
    {
        instance = this;
        UpdateAmount();
        CustomEventManager.OnListener(this, CustomEventNames.OnDiamondAmountChange, (_, data) =>
        {
            if (data is StuDiamondAmountChanging change) UpdateAmount(change);
        });
        if (plusButton != null) CustomButtonSystem.AddPersistentListener(plusButton, OnPlusBtnClick);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
    }

    public void UpdateAmount()
    {
        if (ArchiveSystem.IsInitialized) UpdateAmount(ArchiveSystem.DiamondAmount);
    }

    public void UpdateAmount(int after)
    {
        if (textAmount != null) textAmount.Content = after.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts from the change's old balance to its new one; a rise also flies coins.</summary>
    public void UpdateAmount(StuDiamondAmountChanging data)
    {
        textChangeTweener?.Kill();
        textChangeTweener = Animate.Value(data.before, data.after, CountDuration, UpdateAmount)
            .Linear().Unscaled().WithTarget(this)
            .OnCompleted(() => UpdateAmount(data.after));
        if (data.after > data.before) Fly();
    }

    /// <summary>The third star's reward: a coin flies from the star to the middle of the screen in 2.3 s, then <paramref name="grant"/> adds the diamonds.</summary>
    public void OnThreeStars(Transform star, Action grant) => FlyToCentre(star, StarFlightSeconds, grant);

    /// <summary>The third star's reward with its two diamonds.</summary>
    public void OnThreeStars(Transform star) => OnThreeStars(star, () => CurrencySystem.ObtainDiamond(StarDiamonds));

    public void OnPlusBtnClick()
    {
        if (!reactPlus) return;
        DialogTasks.Forget(DialogsManager.OpenDialogShop(), "opening the shop");
        Services.Of<IAnalytics>()?.LogEvent(EntryEvent);
    }
}
