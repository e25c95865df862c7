using Fernmill.Engine.Timing;

namespace Fernmill.Game.Persistence;

/// <summary>Fixed tuning of the timed rewards, boosters and buildings.</summary>
public static class GameStaticConfig
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public int UpdatePerFrame = DefaultUpdatePerFrame;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const int DefaultUpdatePerFrame = 5;

    /// <summary>Cap, in minutes, of the offline time that earns the offline reward.</summary>
    public const float OfflineRewardDefaultDuration = 120.0f;
    /// <summary>Extra dollar multiplier while the income boost runs (shown as a 50 percent gain).</summary>
    public const float IncomeGainRate = 0.5f;
    /// <summary>Length of the income boost in minutes.</summary>
    public const float IncomeGainDuration = 2.0f;
    /// <summary>Diamond price of an in-game offer.</summary>
    public const int InGameArouseDiamondConsume = 10;
    /// <summary>Seconds a booster stays active.</summary>
    public const float BoosterEffectDuration = 120.0f;
    /// <summary>Seconds a booster offered on the field stays before it goes away.</summary>
    public const float BoosterDisappearDuration = 20.0f;
    /// <summary>Level from which the album building is open.</summary>
    public const int MuseumUnlockLevel = 4;
    /// <summary>Level from which the gas station is open.</summary>
    public const int GasStationUnlockLevel = 6;

    /// <summary>Frame spread of harvest-item updates (they update every twice this many frames).</summary>
    public static ref int UpdatePerFrame => ref G.UpdatePerFrame;

    /// <summary>Seconds until the next booster shows up on the field: uniform from 30 to 45, drawn on every read.</summary>
    public static float NextBoosterDuration => GameRandom.Range(30f, 45f);

    public static void Reset() => UpdatePerFrame = DefaultUpdatePerFrame;
}
