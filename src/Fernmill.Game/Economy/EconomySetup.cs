using Fernmill.Engine.Scene;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy;

/// <summary>What the boot does for the economy: the store components on the scene's triggers, the island
/// progress, and the reset of the economy's process-wide state for test hosts.</summary>
public static class EconomySetup
{
    public const string TriggerRootName = ScenePaths.Trigger;
    public const string ProgressObjectName = "IslandProgress";

    /// <summary>
    /// Gives each object under "Trigger" its store and, unless the scene already has an island progress bar (the
    /// HUD's), makes one without pictures. Safe to call more than once.
    /// </summary>
    public static void AttachToScene(World world)
    {
        var triggers = world.Find(TriggerRootName) ?? throw new InvalidOperationException($"the scene has no \"{TriggerRootName}\"");
        BaseStore.AttachStores(triggers.Transform);
        if (world.FindObjectOfType<IslandProgressController>(includeInactive: true) == null)
            new GameObject(ProgressObjectName, world).AddComponent<IslandProgressController>();
    }
}
