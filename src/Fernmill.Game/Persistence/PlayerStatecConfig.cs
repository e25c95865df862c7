using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Persistence;

/// <summary>The vehicle tuning asset ("PlayerStatecConfig", label "SceneUse").</summary>
public sealed class PlayerStatecConfig
{
    public const string AssetKey = "PlayerStatecConfig";

    /// <summary>Seconds a harvest item waits after touching the ground before it acts.</summary>
    public float seedTime;
    /// <summary>Range of the backward push given to a harvest item when its plant is cut.</summary>
    public int cornBehindMinForce, cornBehindMaxForce;
    /// <summary>Range of the upward push of the same.</summary>
    public int cornUpMinForce, cornUpMaxForce;
    /// <summary>Selling distance of the vehicle variants: the walking driver and truck 0 read zero, trucks 1 to 4 read
    /// two to five; one is read by nobody.</summary>
    public float peopleZeroArea, peopleOneArea, peopleTwoArea, peopleThreeArea, peopleFourArea, peopleFiveArea;

    /// <summary>Pick-up radius number <paramref name="area"/>: 0 is <see cref="peopleZeroArea"/> … 5 <see cref="peopleFiveArea"/>.</summary>
    public float PeopleArea(int area) => area switch
    {
        0 => peopleZeroArea,
        1 => peopleOneArea,
        2 => peopleTwoArea,
        3 => peopleThreeArea,
        4 => peopleFourArea,
        5 => peopleFiveArea,
        _ => throw new ArgumentOutOfRangeException(nameof(area), area, "the vehicle tuning has pick-up radii 0..5"),
    };
}

/// <summary>Holds the loaded vehicle tuning for the components that need it (the game manager owns it).</summary>
public sealed class ConfigPlayerMessage : Component
{
    public PlayerStatecConfig? playerStatecConfig;

    /// <summary>Reads the tuning asset from the assets already preloaded ("SceneUse"); fails with the loader's
    /// "not loaded" error before that.</summary>
    public void LoadConfig() => playerStatecConfig = AddressableSystem.LoadAssetSync<PlayerStatecConfig>(PlayerStatecConfig.AssetKey);

    public PlayerStatecConfig? GetPlayerStatecConfig() => playerStatecConfig;
}
