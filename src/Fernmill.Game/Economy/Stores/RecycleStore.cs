using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Economy.Stores;

/// <summary>
/// The recycling store ("RecycleStore"). While the vehicle stays inside, the load leaves it batch by batch from
/// the top of the stack: first the partial top layer, then one whole layer at a time. Each batch is paid as one
/// sum (with the sale multiplier) shown over its last item, its records become sold, and the sales are counted
/// per colour. Driving out lets the running batch finish and stops there; driving back in goes on from the top.
/// The game state does not change: the player keeps driving while the load is unloaded.
/// </summary>
public sealed class RecycleStore : BaseStore
{
    public const string SellEntryEvent = "custom_sell_entry";

    /// <summary>The vehicle is inside; a new batch starts only while this holds.</summary>
    public bool isInTrigger;
    /// <summary>The sale lowers the level's count of carried plants (off while the next-level transfer unloads).</summary>
    public bool selfSell = true;
    /// <summary>The level whose prices apply, taken when a sale starts.</summary>
    public int currentLevel;

    private bool _selling;
    private readonly List<Action?> _waiting = new();

    /// <summary>True while a chain of batches runs.</summary>
    public bool IsSelling => _selling;

    public override void EnterAction(GameObject obj)
    {
        Services.Of<IAnalytics>()?.LogEvent(SellEntryEvent);
        isInTrigger = true;
        selfSell = true;
        Sell(null);
    }

    public override void ExitAction(GameObject obj)
    {
        isInTrigger = false;
        selfSell = true;
        Services.Of<IAnalytics>()?.LogEvent(SellEntryEvent);
    }

    /// <summary>Starts selling at the current level's prices; <paramref name="action"/> runs when selling stops.</summary>
    public void Sell(Action? action) => Sell(action, ArchiveSystem.CurrentLevel);

    /// <summary>
    /// Starts selling at the prices of <paramref name="priceLevel"/>; <paramref name="action"/> (may be null) runs
    /// when selling stops, followed by "OnSaleAmountUpdate". While a chain of batches is already running no second
    /// chain starts: the running one goes on, and the action runs when it ends.
    /// </summary>
    public void Sell(Action? action, int priceLevel)
    {
        currentLevel = priceLevel;
        _waiting.Add(action);
        if (_selling) return;
        _selling = true;
        CarToStore(EndSelling);
    }

    public void SetBoolValue(bool isInTriggerValue, bool selfSellValue)
    {
        isInTrigger = isInTriggerValue;
        selfSell = selfSellValue;
    }

    /// <summary>
    /// Sells one batch and chains the next 0.05 seconds into the batch's last flight; runs
    /// <paramref name="action"/> when there is nothing left to sell or the vehicle has left. The batch is priced
    /// before any item leaves the vehicle, so a price that cannot be looked up stops the sale with the load still
    /// carried.
    /// </summary>
    public void CarToStore(Action? action)
    {
        var vehicle = Vehicle;
        if (vehicle == null || vehicle.seedStrack.Count == 0 || !isInTrigger)
        {
            action?.Invoke();
            return;
        }
        CancelFirstSellSeedEvent();

        var count = BatchSize(vehicle);
        var items = new List<SeedController>(count);
        foreach (var item in vehicle.seedStrack)
        {
            if (items.Count == count) break;
            items.Add(item);
        }

        long total;
        Dictionary<string, int> sold;
        try
        {
            (total, sold) = Price(items, currentLevel);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"{nameof(RecycleStore)}: the load cannot be priced at level {currentLevel}, selling stops with {vehicle.seedStrack.Count} items carried: {e.Message}");
            action?.Invoke();
            return;
        }

        for (var i = 0; i < count; i++) vehicle.seedStrack.Pop();
        if (selfSell && DataController.HasInstance) DataController.Instance.ReduceCutTreeNum(count);
        EventController.PublishWeedProgress();

        FlyAndPay(items, total, targetTrans?.Position ?? Transform.Position, () =>
        {
            EventController.PublishWeedProgress();
            CarToStore(action);
        });
        OnSaleOneSeed(sold);
    }

    /// <summary>
    /// Settles a priced batch taken off the vehicle: its records become sold, its items fly to
    /// <paramref name="target"/>, and the batch is paid as one sum (with the multiplier) when the last one leaves,
    /// which shows the sale text; <paramref name="onLastLanded"/> runs when the last item's flight allows the next.
    /// </summary>
    public static void FlyAndPay(IReadOnlyList<SeedController> items, long total, Vector3 target, Action onLastLanded)
    {
        var pools = GameManager.HasInstance ? GameManager.Instance.GetComponent<PoolController>() : null;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.GetTreeData()?.SetTreeState(TreeState.Sell);
            pools?.SetParent(item.Transform, AssetPath.Templates_Seed);
            if (i < items.Count - 1)
            {
                item.SellSeed(target, false, "", null);
                continue;
            }
            item.SellSeed(target, CurrencySystem.GrantDollar(total, false, true), onLastLanded);
        }
    }

    /// <summary>
    /// The number of items the next batch takes from <paramref name="vehicle"/>'s stack: what lies above the last
    /// whole layer, or a whole layer when the top layer is full; all of it for a vehicle without a layer grid.
    /// </summary>
    public static int BatchSize(PlayerController vehicle)
    {
        var n = vehicle.seedStrack.Count;
        var layer = vehicle.carData == null ? 0 : vehicle.carData.xCount * vehicle.carData.yCount;
        return BatchSize(n, layer);
    }

    /// <summary>The batch taken from <paramref name="carried"/> items with <paramref name="layer"/> items a layer.</summary>
    public static int BatchSize(int carried, int layer)
    {
        if (layer <= 0) return carried;
        var rest = carried % layer;
        return rest == 0 ? Math.Min(layer, carried) : rest;
    }

    /// <summary>The sum the items fetch at <paramref name="level"/> and their count per colour code.</summary>
    public static (long Total, Dictionary<string, int> PerColor) Price(IReadOnlyList<SeedController> items, int level)
    {
        var prices = (InGameStaticConfig.instance ?? throw new InvalidOperationException("the static configuration is not loaded")).weedLevelPrice;
        var perColor = new Dictionary<string, int>();
        long total = 0;
        foreach (var item in items)
        {
            var record = item.GetTreeData();
            if (record == null)
            {
                Log.Error($"{nameof(RecycleStore)}: a carried item has no plant record; it is sold for nothing");
                continue;
            }
            total += prices[WeedColorConfig.GetPlantLevel(level, record.colorStr)];
            perColor[record.colorStr] = perColor.GetValueOrDefault(record.colorStr) + 1;
        }
        return (total, perColor);
    }

    /// <summary>Books one batch: adds each colour's count to its sale counter and logs the lowest sales milestone crossed.</summary>
    public void OnSaleOneSeed(Dictionary<string, int> data)
    {
        var before = ArchiveSystem.WeedTotalSaleAmount;
        foreach (var (color, amount) in data) ArchiveSystem.SetSaleWeedAmount(color, amount);
        var after = ArchiveSystem.WeedTotalSaleAmount;
        if (ArchiveSystem.GetCrossedSalePoint(before, after) is { } point)
            Services.Of<IAnalytics>()?.LogEvent(ArchiveSystem.GetSalePointEventName(point));
    }

    /// <summary>Ends the first-sale guidance arrow while that guidance is not done.</summary>
    public void CancelFirstSellSeedEvent()
    {
        if (!DataController.HasInstance) return;
        if (!DataController.Instance.CheckGuidanceDic(ConstData.SellSeed)) EventController.HideArrow();
    }

    private void EndSelling()
    {
        _selling = false;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var action in waiting)
        {
            action?.Invoke();
            CustomEventManager.DispatchEvent(CustomEventNames.OnSaleAmountUpdate);
        }
    }
}
