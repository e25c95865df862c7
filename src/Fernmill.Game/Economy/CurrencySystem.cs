using Fernmill.Engine.Timing;
using Fernmill.Game.Audio;
using Fernmill.Game.Base;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Economy;

/// <summary>
/// The one place where income is granted: applies the dollar multiplier, adds to the balances in the archive,
/// starts the HUD's coin flight and keeps the dollar sound from playing more than once in 0.2 seconds.
/// </summary>
public static class CurrencySystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public double? _lastPlayAudioTime;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const double DollarAudioInterval = 0.2;

    /// <summary>Local time of the last dollar sound; the zero date-time until the first.</summary>
    private static ref double? _lastPlayAudioTime => ref G._lastPlayAudioTime;

    /// <summary>Plugs the rate-limited dollar sound into the archive's dollar setter. Later calls do nothing more.</summary>
    public static void Initialize() => ArchiveSystem.DollarSoundPlayer = PlayDollarAudio;

    /// <summary>
    /// The multiplier of sale income: 1 (2 with the double revenue bought) + 1 while the double-income booster
    /// runs + 0.5 while the income gain runs + the gas station's share + the album's share, summed in single
    /// precision in that order.
    /// </summary>
    public static float DollarMulti
    {
        get
        {
            var multi = ArchiveSystem.Revenue100 ? 2f : 1f;
            multi += Boosters.BoosterSystem.IsActive(BoosterType.DoubleGain) ? 1f : 0f;
            multi += IncomeGainRate;
            multi += CurrentGasGain;
            multi += CurrentAlbumGain;
            return multi;
        }
    }

    /// <summary>
    /// 0.5 while the income gain runs (<see cref="Rewards.IncomeGainSystem.GainRate"/>: at most 2 minutes since its
    /// start, and a start in the future counts as ended).
    /// </summary>
    public static float IncomeGainRate => Rewards.IncomeGainSystem.GainRate;

    /// <summary>The gas station's share while the tank has fuel (the base catalogue's <c>CurrentGasGain</c>).</summary>
    public static float CurrentGasGain => BaseBuildConfig.Instance.CurrentGasGain;

    /// <summary>The album's share: the gain of the earnings rung reached (the base catalogue's <c>CurrentAlbumGain</c>).</summary>
    public static float CurrentAlbumGain => BaseBuildConfig.Instance.CurrentAlbumGain;

    /// <summary>
    /// Grants <paramref name="amount"/> dollars, times <see cref="DollarMulti"/> when <paramref name="doMulti"/>;
    /// with <paramref name="fly"/> a positive grant starts the coin flight. Returns the granted amount's short text.
    /// </summary>
    public static string ObtainDollar(BigNumber amount, bool fly, bool doMulti) => GrantDollar(amount, fly, doMulti).ValueString;

    /// <summary><see cref="ObtainDollar(BigNumber, bool, bool)"/>, returning the amount granted.</summary>
    public static BigNumber GrantDollar(BigNumber amount, bool fly, bool doMulti)
    {
        var multi = doMulti ? DollarMulti : 1f;
        var granted = amount * multi;
        ArchiveSystem.DollarAmount = ArchiveSystem.DollarAmount + granted;
        if (granted > 0 && fly) Services.Of<IHudEffects>()?.DollarFly();
        return granted;
    }

    public static string ObtainDollar(long amount, bool fly, bool doMulti) => ObtainDollar(new BigNumber(amount), fly, doMulti);

    /// <summary>Adds <paramref name="amount"/> diamonds (a negative amount takes them; the archive refuses a negative
    /// balance); the sum stays at the largest count instead of wrapping.</summary>
    public static void ObtainDiamond(int amount) =>
        ArchiveSystem.DiamondAmount = (int)Math.Clamp((long)ArchiveSystem.DiamondAmount + amount, int.MinValue, int.MaxValue);

    /// <summary>Plays the dollar sound unless one started within the last 0.2 seconds.</summary>
    public static void PlayDollarAudio()
    {
        // The limit runs on the engine's monotonic real time: a wall clock set back would silence the coins.
        double now = Time.RealtimeSinceStartup;
        if (_lastPlayAudioTime is { } last && now >= last && now - last <= DollarAudioInterval) return;
        AudioSystem.PlayClip(AudiosName.ObtainDollar);
        _lastPlayAudioTime = now;
    }

    /// <summary>
    /// Settles the whole carried load at once: with <paramref name="money"/> its price is paid (with the
    /// multiplier); the carried records become sold, the load count drops by as many, the items leave the vehicle
    /// and the field progress is published. Without <paramref name="money"/> the load is taken away unpaid.
    /// </summary>
    public static void SaleAllWeed(bool money)
    {
        var data = DataController.Instance;
        if (money) ObtainDollar(data.GetAllTreesPrice(), false, true);
        var sold = data.ChangeCollectTreeNoSellData();
        data.ReduceCutTreeNum(sold);
        if (GameManager.HasInstance) GameManager.Instance.currentTransform?.ResycleCarSeed();
        EventController.PublishWeedProgress();
    }

    /// <summary>Forgets the time of the last dollar sound (test hosts call it between tests).</summary>
    public static void Reset() => _lastPlayAudioTime = null;
}
