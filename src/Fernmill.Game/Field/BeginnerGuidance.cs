namespace Fernmill.Game.Field;

/// <summary>The first-time guidance flags, kept across restarts in the save file "BeginnerGuidance".</summary>
public sealed class BeginnerGuidance
{
    public const string CutTree = "CutTree";
    public const string SellSeed = "SellSeed";
    public const string UpProperty = "UpProperty";
    public const string NextLevel = "NextLevel";

    /// <summary>The guidance keys in their order.</summary>
    public List<string> str = new();
    /// <summary>Key → done.</summary>
    public Dictionary<string, bool> guidanceDic = new();

    /// <summary>A record with the four keys, none done.</summary>
    public static BeginnerGuidance CreateNew()
    {
        var record = new BeginnerGuidance { str = [CutTree, SellSeed, UpProperty, NextLevel] };
        foreach (var key in record.str) record.guidanceDic[key] = false;
        return record;
    }
}
