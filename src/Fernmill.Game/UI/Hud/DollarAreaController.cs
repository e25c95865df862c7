using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Audio;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The dollar counter: shows the archive's balance in the short form and, on every change, counts from the old
/// balance to the new one in 1.3 s (a weak vibration on each step of a rise). It also flies the coins of dollar
/// gains and of the second star's reward.
/// </summary>
public sealed class DollarAreaController : FloatAreaBase
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public DollarAreaController? instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const float CountDuration = 1.3f;
    public const float StarFlightSeconds = 2.3f;
    public const float StarGrantDelay = 2f;

    public static ref DollarAreaController? instance => ref G.instance;

    public Text? textAmount;
    public Tween? textChangeTweener;

    protected override void Awake()
    {
        instance = this;
        UpdateAmount();
        CustomEventManager.OnListener(this, CustomEventNames.OnDollarAmountChange, (_, data) =>
        {
            if (data is StuDollarAmountChanging change) UpdateAmount(change);
        });
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
    }

    /// <summary>Shows the stored balance.</summary>
    public void UpdateAmount()
    {
        if (textAmount != null && ArchiveSystem.IsInitialized) textAmount.Content = ArchiveSystem.DollarAmount.ValueString;
    }

    /// <summary>Counts from the change's old balance to its new one; the text ends on the new balance.</summary>
    public void UpdateAmount(StuDollarAmountChanging data)
    {
        textChangeTweener?.Kill();
        var rising = data.after > data.before;
        var text = textAmount;
        textChangeTweener = Animate.Value(data.before.value, data.after.value, CountDuration, v =>
            {
                if (text != null) text.Content = new BigNumber(v).ValueString;
                if (rising) VibrationSystem.VibrationWeak();
            })
            .Linear().Unscaled().WithTarget(this)
            .OnCompleted(() =>
            {
                if (text != null) text.Content = data.after.ValueString;
            });
    }

    /// <summary>
    /// The second star's reward: a coin flies from the star to the middle of the screen in 2.3 s; two seconds in,
    /// <paramref name="grant"/> adds the dollars (with their own coin flight).
    /// </summary>
    public void OnTwoStars(Transform star, Action grant)
    {
        FlyToCentre(star, StarFlightSeconds, null);
        Timer.DelayAction(StarGrantDelay, grant, null, useRealTime: false, autoDestroyOwner: null);
    }

    /// <summary>The second star's reward as an amount: dollars added without the income multiplier.</summary>
    public void OnTwoStars(Transform star, long dollarAmount) => OnTwoStars(star, () => CurrencySystem.ObtainDollar(dollarAmount, true, false));
}
