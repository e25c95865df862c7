namespace Fernmill.Game.Field;

/// <summary>
/// The current level's field: every plant, the plants cut so far and the visitor spots. It lives in memory only
/// and is replaced by an empty one at every level preparation.
/// </summary>
public sealed class GameData
{
    /// <summary>The level this state belongs to.</summary>
    public int currentLevel;
    /// <summary>Every plant of the level, in <see cref="TreeData.treeIndex"/> order.</summary>
    public List<TreeData> treeDataList = new();
    /// <summary>Every plant cut so far, in cutting order (the same objects as in <see cref="treeDataList"/>).</summary>
    public List<TreeData> collectTreeLists = new();
    /// <summary>Names of the level's dealer spots.</summary>
    public List<string> drugDealer = new();
    /// <summary>The level's dealer-car spots and whether each has been used.</summary>
    public Dictionary<string, bool> drugCar = new();

    /// <summary>A new name is stored as unused (false); a known name is marked used (true).</summary>
    public void AddDrugCarDic(string name)
    {
        if (drugCar.ContainsKey(name)) drugCar[name] = true;
        else drugCar.Add(name, false);
    }

    public void AddDrugDealer(string name) => drugDealer.Add(name);

    public void RemoveDrugDealer(string name) => drugDealer.Remove(name);
}
