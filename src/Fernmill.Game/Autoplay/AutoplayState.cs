namespace Fernmill.Game.Autoplay;

/// <summary>What the unattended player is doing this frame.</summary>
public enum AutoplayState
{
    /// <summary>Not in play (loading, a building, a transfer): the finger is up.</summary>
    Waiting,
    /// <summary>The base sheet is up: buying upgrades, then closing it.</summary>
    AtSheet,
    /// <summary>Standing still for a moment (the human pace's reaction, a dialog being read).</summary>
    Pausing,
    /// <summary>Pressed against something: backing off to one side.</summary>
    Unsticking,
    /// <summary>Driving to a store, the gate or back to the field (<see cref="AutoPlayer.Errand"/> says which).</summary>
    OnErrand,
    /// <summary>Off the island: over the bridge and across the island's edge.</summary>
    CrossingEdge,
    /// <summary>Between the landing walkway's rails: straight on to its end.</summary>
    LeavingLanding,
    /// <summary>Mowing the first sweep of lanes over the field.</summary>
    Sweeping,
    /// <summary>Chasing the nearest plant the lanes left standing.</summary>
    Chasing,
    /// <summary>Nothing left to drive to on this island.</summary>
    Idle,
}

/// <summary>Where an errand goes.</summary>
public enum ErrandKind
{
    None,
    /// <summary>To the recycling store with the load, waiting inside while it sells.</summary>
    Sell,
    /// <summary>To the workshop, where the base sheet comes up.</summary>
    Upgrade,
    /// <summary>To the next-level gate.</summary>
    NextIsland,
    /// <summary>From a door back along the lane and over the bridge to the field.</summary>
    Return,
}
