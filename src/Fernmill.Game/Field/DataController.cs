using Fernmill.Engine.Storage;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Field;

/// <summary>
/// Owns the current level's field state (<see cref="GameData"/>), the vehicle's load count and capacity, and the
/// first-time guidance record. The guidance record is kept in its save entry ("BeginnerGuidance",
/// <see cref="BeginnerGuidanceStorage"/>); the island in progress in its own file (<see cref="IslandSave"/>), with
/// every flush, so that a start on the same level resumes it.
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
    private IslandSave? _island;
    /// <summary>The field is built: the level state is the island's and may be stored.</summary>
    private bool _islandReady;
    private string _fingerprint = "";
    private int _map;

    public DataController() => _coverGameData = CoverGameData;

    /// <summary>The island-in-progress save file, once opened.</summary>
    public SaveFile? IslandFile => _island?.Storage;

    /// <summary>Whether this is a debug build (save files then stay unencrypted).</summary>
    public static bool IsDebugBuild => Helper.IsDebugBuild;

    protected override void Awake()
    {
        base.Awake();
        // From here on every file the save-file package writes with its defaults is encrypted (outside debug builds).
        BeginnerGuidanceStorage.ApplyDefaultSettings(IsDebugBuild);
        _island = IslandSave.Open();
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
        _islandReady = false;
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

    /// <summary>Saves the guidance record and the island in progress (part of every archive write-out).</summary>
    public void CoverGameData()
    {
        if (beginnerGuidance != null) SaveGuidance();
        if (_island == null) return;
        // While a level is prepared the file keeps what it has; once the player has moved on to another level the
        // island left is no longer one to come back to (a new level starts empty).
        if (_islandReady && gameData != null && gameData.currentLevel != ArchiveSystem.CurrentLevel)
        {
            _islandReady = false;
            _island.Forget();
        }
        _island.Write(_islandReady && gameData != null ? IslandSnapshot() : null);
    }

    /// <summary>The island in progress as <see cref="IslandSave"/> stores it.</summary>
    public IslandRecord IslandSnapshot()
    {
        var data = Data;
        var states = new char[data.treeDataList.Count];
        for (var i = 0; i < states.Length; i++) states[i] = (char)('0' + (int)data.treeDataList[i].treeState);
        var grass = GetComponent<CreateMapController>()?.grassController?.texture2D;
        return new IslandRecord
        {
            level = data.currentLevel,
            map = _map,
            plants = data.treeDataList.Count,
            fingerprint = _fingerprint,
            states = new string(states),
            order = data.collectTreeLists.Select(t => t.treeIndex).ToList(),
            carried = CarriedOrder(),
            dealers = data.drugDealer.ToList(),
            dealerCars = new Dictionary<string, bool>(data.drugCar),
            stars = Economy.Progress.IslandProgressController.StarAmount,
            mown = grass == null ? "" : IslandSave.MownBits(grass),
        };
    }

    /// <summary>The carried plants from the bottom of the vehicle's stack to its top, then those still flying to it.</summary>
    private List<int> CarriedOrder()
    {
        var vehicle = Session.GameManager.HasInstance ? Session.GameManager.Instance.currentTransform : null;
        var order = new List<int>();
        if (vehicle != null)
            foreach (var item in vehicle.seedStrack.Reverse())
                if (item.GetTreeData() is { treeState: TreeState.NoSell } record) order.Add(record.treeIndex);
        var stacked = order.ToHashSet();
        foreach (var t in Data.collectTreeLists)
            if (t.treeState == TreeState.NoSell && !stacked.Contains(t.treeIndex)) order.Add(t.treeIndex);
        return order;
    }

    /// <summary>
    /// At the first level preparation, gives the plant records just made for map <paramref name="map"/> the states
    /// of the stored island when it is this island (and mows its grass); at every later one, drops what was stored.
    /// Returns the island resumed, or null for a fresh one.
    /// </summary>
    public IslandRecord? ResumeIsland(int map, GrassController? grass)
    {
        var data = Data;
        _map = map;
        _fingerprint = IslandSave.Fingerprint(data.treeDataList);
        var stored = _island?.Take(ArchiveSystem.CurrentLevel, map, data.treeDataList);
        if (stored == null) return null;
        for (var i = 0; i < data.treeDataList.Count; i++) data.treeDataList[i].treeState = (TreeState)(stored.states[i] - '0');
        data.drugDealer.RemoveAll(name => !stored.dealers.Contains(name));
        foreach (var name in data.drugCar.Keys.ToList())
            data.drugCar[name] = stored.dealerCars.GetValueOrDefault(name);
        if (grass?.texture2D is { } picture)
        {
            if (IslandSave.ApplyMown(picture, stored.mown, grass.color)) grass.SetParentMaterial();
            else Log.Warning($"save file \"{IslandSave.FileName}\": the stored mown grass does not fit the grass picture; the grass grows back");
        }
        return stored;
    }

    /// <summary>
    /// The field is dressed: a resumed island takes its cutting order back (the carried stack is rebuilt in it),
    /// its load count and its lit stars (their rewards were paid); from now on the island is stored with every flush.
    /// </summary>
    public void FinishIslandPreparation(IslandRecord? resumed)
    {
        var data = Data;
        if (resumed != null)
        {
            data.collectTreeLists = resumed.order.Select(i => data.treeDataList[i]).ToList();
            // The load is stacked in the order of the carried records in the cut list: put them in the stack's order.
            var carried = resumed.carried ?? new List<int>();
            var slots = Enumerable.Range(0, data.collectTreeLists.Count).Where(i => data.collectTreeLists[i].treeState == TreeState.NoSell).ToList();
            if (carried.Count == slots.Count && carried.ToHashSet().SetEquals(slots.Select(i => data.collectTreeLists[i].treeIndex)))
                for (var k = 0; k < slots.Count; k++) data.collectTreeLists[slots[k]] = data.treeDataList[carried[k]];
            cutTreeNum = CollectTreeNoSell();
            Economy.Progress.IslandProgressController.ResumeLitStars(resumed.stars);
            Log.Info($"resuming the island of level {data.currentLevel}: {data.collectTreeLists.Count} of {data.treeDataList.Count} plants cut, {cutTreeNum} carried");
        }
        _islandReady = true;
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
