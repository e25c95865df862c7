namespace Fernmill.Game.Kit;

/// <summary>What the player may do right now; only <see cref="PLAY"/> lets the vehicle steer.</summary>
public enum GameState
{
    NONE = 0,
    PLAY = 1,
    TOUCHUI = 2,
    ENTERBUILD = 3,
    RESET = 4,
    INNEXT = 5,
}
