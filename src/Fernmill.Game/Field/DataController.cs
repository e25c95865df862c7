using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Core;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Field;

/// <summary>
/// Owns the current level's field state (<see cref="GameData"/>), the vehicle's load count and capacity, and the
/// first-time guidance record. The level state lives in memory only; the guidance record is kept in its save entry
/// ("BeginnerGuidance", <see cref="BeginnerGuidanceStorage"/>).
/// </summary>
public sealed class DataController : SingletonStagel<DataController>
{
    /// <summary>The level state; none until the first level preparation.</summary>
    public GameData? gameData;
    /// <summary>Number of harvest items on the vehicle.</summary>
    public int cutTreeNum;
    /// <summary>The vehicle's carrying capacity.</summary>
    public int maxVolume;
    public BeginnerGuidance? beginnerGuidance;

    private readonly Action _coverGameData;

    public DataController() => _coverGameData = CoverGameData;

    /// <summary>Whether this is a debug build (save files then stay unencrypted).</summary>
    public static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    protected override void Awake()
    {
        base.Awake();
        // From here on every file the save-file package writes with its defaults is encrypted (outside debug builds).
        BeginnerGuidanceStorage.ApplyDefaultSettings(IsDebugBuild);
        // Every archive write-out saves the guidance record first.
        ArchiveSystem.LevelStateWriter = _coverGameData;
    }

    protected override void OnDestroy()
    {
        if (ArchiveSystem.LevelStateWriter == _coverGameData) ArchiveSystem.LevelStateWriter = null;
    }

    private GameData Data => gameData ?? throw new InvalidOperationException("the level state is not prepared yet (DisposeData)");

    /// <summary>A fresh level state, the guidance record loaded or created, and the load count taken from the state.</summary>
    public void DisposeData()
    {
        ClearGameData();
        LoadGuidance();
        cutTreeNum = CollectTreeNoSell();
    }

    public void ClearGameData() => gameData = new GameData();

    /// <summary>Stamps the level state with the archive's current level.</summary>
    public void CreateJson() => Data.currentLevel = ArchiveSystem.CurrentLevel;

    public void SetCuttentLevel(int level) => Data.currentLevel = level;

    public void AddTreeDataList(TreeData treeData) => Data.treeDataList.Add(treeData);

    public void ChangeTreeDataLists(TreeData treeData) => Data.collectTreeLists.Add(treeData);

    public void AddCollectedTreeData(TreeData treeData) => Data.collectTreeLists.Add(treeData);

    /// <summary>Puts <paramref name="treeData"/> back at its own index of the plant list.</summary>
    public void RecoverTreeDataLists(TreeData treeData) => Data.treeDataList[treeData.treeIndex] = treeData;

    public List<TreeData> GetTreeDataList() => Data.treeDataList;

    /// <summary>Number of plants of the level.</summary>
    public int AllTreeNum => Data.treeDataList.Count;

    /// <summary>Number of plants cut so far.</summary>
    public int CollectTreeNum => Data.collectTreeLists.Count;

    public int CollectTreeListsCount() => Data.collectTreeLists.Count;

    /// <summary>Number of cut plants whose items are on the vehicle.</summary>
    public int CollectTreeNoSell()
    {
        var count = 0;
        foreach (var t in Data.collectTreeLists)
            if (t.CheckTreeState(TreeState.NoSell)) count++;
        return count;
    }

    /// <summary>Marks every carried item sold; returns how many there were.</summary>
    public int ChangeCollectTreeNoSellData()
    {
        var changed = 0;
        foreach (var t in Data.collectTreeLists)
        {
            if (!t.CheckTreeState(TreeState.NoSell)) continue;
            t.SetTreeState(TreeState.Sell);
            changed++;
        }
        return changed;
    }

    /// <summary>The price of every carried item at the current level, summed.</summary>
    public long GetAllTreesPrice()
    {
        var prices = (InGameStaticConfig.instance ?? throw new InvalidOperationException("the static configuration is not loaded")).weedLevelPrice;
        var level = ArchiveSystem.CurrentLevel;
        long total = 0;
        foreach (var t in Data.collectTreeLists)
            if (t.CheckTreeState(TreeState.NoSell)) total += prices[WeedColorConfig.GetPlantLevel(level, t.colorStr)];
        return total;
    }

    /// <summary>The carried records, newest first.</summary>
    public Queue<TreeData> GetNoExitAndNoSellList()
    {
        var queue = new Queue<TreeData>();
        var list = Data.collectTreeLists;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].CheckTreeState(TreeState.NoSell)) queue.Enqueue(list[i]);
        return queue;
    }

    /// <summary>The carried records, pushed newest first so that the oldest is popped first.</summary>
    public Stack<TreeData> GetNoExitAndNoSellStack()
    {
        var stack = new Stack<TreeData>();
        var list = Data.collectTreeLists;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].CheckTreeState(TreeState.NoSell)) stack.Push(list[i]);
        return stack;
    }

    /// <summary>
    /// Refreshes the capacity from the value formulas (the truck's capacity, bought capacity and boosters included).
    /// </summary>
    public int GetMaxVolume()
    {
        maxVolume = Economy.ValueSystem.TruckCapacity;
        return maxVolume;
    }

    public int GetMaxVolume_Value() => maxVolume;

    public void AddCutTreeNum(int num) => cutTreeNum += num;

    public void ReduceCutTreeNum(int num)
    {
        cutTreeNum -= num;
    }

    public int GetCutTreeNum() => cutTreeNum;

    /// <summary>True while the vehicle has room for another item.</summary>
    public bool CheckOverBagCapacity() => cutTreeNum < maxVolume;

    public void AddDrugDealer(string name) => Data.AddDrugDealer(name);

    public void RemoveDrugDealer(string name) => Data.RemoveDrugDealer(name);

    public List<string> ReturnBossNamesList() => Data.drugDealer;

    /// <summary>Marks a known dealer-car spot as used (a new name is registered unused).</summary>
    public void DisposeDic(string name) => Data.AddDrugCarDic(name);

    /// <summary>Whether the dealer-car spot <paramref name="name"/> has been used; false for an unknown name.</summary>
    public bool GetDrugRVStatus(string name) => Data.drugCar.TryGetValue(name, out var used) && used;

    /// <summary>Makes every cut record the same object as the plant list's entry of its index, then recounts the load.</summary>
    public void Pointer()
    {
        var data = Data;
        for (var i = 0; i < data.collectTreeLists.Count; i++)
        {
            var index = data.collectTreeLists[i].treeIndex;
            if ((uint)index < (uint)data.treeDataList.Count) data.collectTreeLists[i] = data.treeDataList[index];
        }
        cutTreeNum = CollectTreeNoSell();
    }

    /// <summary>Whether the guidance step <paramref name="key"/> is done.</summary>
    public bool CheckGuidanceDic(string key) => Guidance().guidanceDic.TryGetValue(key, out var done) && done;

    /// <summary>Marks the guidance step <paramref name="key"/> done and saves the record.</summary>
    public void SetGuidanceDic(string key)
    {
        Guidance().guidanceDic[key] = true;
        SaveGuidance();
    }

    /// <summary>Saves the guidance record (part of every archive write-out).</summary>
    public void CoverGameData()
    {
        if (beginnerGuidance != null) SaveGuidance();
    }

    public void SetData(GameData data) => gameData = data;

    public GameData? GetData() => gameData;

    private BeginnerGuidance Guidance()
    {
        if (beginnerGuidance == null) LoadGuidance();
        return beginnerGuidance!;
    }

    /// <summary>Uses the stored record when there is a usable one; otherwise creates a new one and saves it at once.</summary>
    private void LoadGuidance()
    {
        BeginnerGuidance? loaded = null;
        if (BeginnerGuidanceStorage.HasRecord)
        {
            loaded = BeginnerGuidanceStorage.Load<BeginnerGuidance>();
        }
        if (loaded is { str: not null, guidanceDic: not null })
        {
            beginnerGuidance = loaded;
            return;
        }
        beginnerGuidance = BeginnerGuidance.CreateNew();
        SaveGuidance();
    }

    private void SaveGuidance() => BeginnerGuidanceStorage.Save(beginnerGuidance!);
}
