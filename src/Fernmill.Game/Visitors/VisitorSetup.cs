using Fernmill.Engine.Assets;
using Fernmill.Engine.Scene;
using Fernmill.Game.Boosters;
using Fernmill.Game.Economy;

namespace Fernmill.Game.Visitors;

/// <summary>Plugs the boosters and the visitors into the game: their content, their hooks and the visitors' placer.</summary>
public static class VisitorSetup
{
    /// <summary>Registers the content (content of the catalogue's own wins).</summary>
    public static void Register(AssetCatalogue catalogue)
    {
        BoosterContent.Register(catalogue);
        VisitorTemplates.Register(catalogue);
    }

    /// <summary>Puts the visitors' placer beside the game manager.</summary>
    public static void AttachToScene(GameObject gameManager)
    {
        gameManager.AddComponent<VisitorsController>();
        VisitorDebug.Apply();
    }
}
