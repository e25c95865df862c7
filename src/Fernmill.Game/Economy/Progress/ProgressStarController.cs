using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Progress;

/// <summary>
/// One star of the island progress bar and the reward it pays when it lights: the next-level gate (first star),
/// dollars (second star, from "TwoStarDollarReward") or two diamonds (third star). The pictures are optional, so
/// the star works without a HUD.
/// </summary>
public sealed class ProgressStarController : Component
{
    public const int NextLevelReward = 0, DollarReward = 1, DiamondReward = 2;
    /// <summary>Seconds from the second star's coin flight to its dollars.</summary>
    public const float TwoStarsGrantDelay = 2f;
    /// <summary>Seconds of the third star's diamond flight, after which its diamonds are added.</summary>
    public const float ThreeStarsFlightSeconds = 2.3f;
    public const int ThreeStarsDiamonds = 2;

    public GameObject? bg;
    /// <summary>The lit star.</summary>
    public GameObject? star;
    /// <summary>Particles played when the star lights.</summary>
    public ParticleSystem? fx;
    /// <summary>The reward icons, indexed by reward kind.</summary>
    public GameObject?[] rewardIcons = [];
    /// <summary>The reward kind of this star: its index in the bar.</summary>
    public int rewardIconIndex;
    /// <summary>Lit.</summary>
    public bool status;

    /// <summary>Remembers the reward kind and shows its icon.</summary>
    public void SetRewardIcon(int index)
    {
        rewardIconIndex = index;
        ShowRewardIcon(true);
    }

    /// <summary>Unlit, with its reward icon shown.</summary>
    public void SetUnlit()
    {
        status = false;
        star?.SetActive(false);
        ShowRewardIcon(true);
    }

    /// <summary>Lights the star; with <paramref name="realGet"/> its reward is paid.</summary>
    public void GetReward(bool realGet)
    {
        star?.SetActive(true);
        fx?.Play();
        status = true;
        ShowRewardIcon(false);
        if (!realGet) return;
        var from = RewardIcon?.Transform ?? Transform;
        switch (rewardIconIndex)
        {
            case NextLevelReward:
                Services.Of<IHudEffects>()?.NextLevelToast(from);
                CustomEventManager.DispatchEvent(CustomEventNames.ShowOverGameEffect);
                break;
            case DollarReward:
                var reward = TwoStarsReward(ArchiveSystem.CurrentLevel);
                Fly((f, g) => Services.Of<IHudEffects>()?.TwoStarsFlight(f, g) == true, from, TwoStarsGrantDelay, () => CurrencySystem.ObtainDollar(reward, true, false));
                break;
            case DiamondReward:
                Fly((f, g) => Services.Of<IHudEffects>()?.ThreeStarsFlight(f, g) == true, from, ThreeStarsFlightSeconds, () => CurrencySystem.ObtainDiamond(ThreeStarsDiamonds));
                break;
        }
    }

    /// <summary>The second star's dollars at <paramref name="level"/>: the reward row keyed by the level modulo the row count.</summary>
    public static long TwoStarsReward(int level) =>
        (InGameStaticConfig.instance ?? throw new InvalidOperationException("the static configuration is not loaded")).GetTwoStarsReward(level);

    private GameObject? RewardIcon => (uint)rewardIconIndex < (uint)rewardIcons.Length ? rewardIcons[rewardIconIndex] : null;

    private void ShowRewardIcon(bool show)
    {
        for (var i = 0; i < rewardIcons.Length; i++) rewardIcons[i]?.SetActive(show && i == rewardIconIndex);
    }

    /// <summary>Hands the grant to the HUD's flight, which pays it at its moment; without a HUD it is paid after <paramref name="delay"/>.</summary>
    private static void Fly(Func<Transform, Action, bool> flight, Transform from, float delay, Action grant)
    {
        var paid = false;
        void PayOnce()
        {
            if (paid) return;
            paid = true;
            grant();
        }
        if (!flight(from, PayOnce)) Timer.DelayAction(delay, PayOnce, autoDestroyOwner: null); // a grant is paid even when the star is gone
    }
}
