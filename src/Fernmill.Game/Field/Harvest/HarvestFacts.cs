namespace Fernmill.Game.Field;

/// <summary>The harvest figures the bench file reports.</summary>
public static class HarvestFacts
{
    /// <summary>Plants of the current level cut so far.</summary>
    public static int PlantsCut => HasLevel ? DataController.Instance.CollectTreeNum : 0;

    /// <summary>Harvest items on the vehicle now.</summary>
    public static int ItemsCarried => HasLevel ? DataController.Instance.GetCutTreeNum() : 0;

    private static bool HasLevel => DataController.HasInstance && DataController.Instance.gameData != null;
}
