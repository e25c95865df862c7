using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Animation;
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Visitors;

/// <summary>Who stands at a visitor spot.</summary>
public enum InGameRoleType
{
    /// <summary>The dealer car, at a spot whose name holds "M".</summary>
    DrugRV = 0,
    /// <summary>The smoker, at a spot whose name holds "b".</summary>
    Smoker = 1,
}

/// <summary>
/// A visitor on the field (tag "InGameRole"): the vehicle drives through it without stopping, and the visitor's
/// offer stays open while the vehicle is inside. The dealer car, once paid in this level, buys the load batch by
/// batch while the vehicle stays; the smoker, once paid, starts his conversation.
/// </summary>
public sealed class InGameRoleController : BaseStore
{
    public const string BossName = "Boss";
    public static readonly string standing = "Standing";
    public static readonly string greeting = "Greeting";
    public static readonly string talking = "Talking";

    public InGameRoleType type;
    public bool isInTrigger;
    public bool isExit;
    public int currentLevel;

    /// <summary>The smoker's figure's animator, or null.</summary>
    public Animator? BossAnimator => Transform.Find(BossName)?.GameObject.GetComponent<Animator>();

    public override void EnterAction(GameObject obj)
    {
        isExit = false;
        if (type == InGameRoleType.DrugRV)
        {
            var unlocked = DataController.HasInstance && DataController.Instance.GetDrugRVStatus(Name);
            if (unlocked)
            {
                Sale();
                return;
            }
            DialogTasks.Forget(InGameArouse.ArouseDrugRV(true, () =>
            {
                Sale();
                if (DataController.HasInstance) DataController.Instance.DisposeDic(Name);
            }, CloseIfLeft, null), "the dealer car's offer");
            return;
        }

        DialogTasks.Forget(InGameArouse.ArouseSmoker(GameObject, () =>
        {
            SetAnimator(false, false, true);
            CancelFirstSellSeedEvent();
        }, CloseIfLeft, null), "the smoker's offer");
        SetAnimator(false, true, false);
    }

    public override void ExitAction(GameObject obj) => OnExit();

    /// <summary>The vehicle has left: the offer closes, a sale stops after its running batch.</summary>
    public void OnExit()
    {
        if (type == InGameRoleType.DrugRV)
        {
            InGameArouse.LeaveDrugRV();
            isInTrigger = false;
        }
        else
        {
            InGameArouse.LeaveSmoker();
            SetAnimator(true, false, false);
        }
        isExit = true;
    }

    private void CloseIfLeft(DialogsBase _)
    {
        if (isExit) OnExit();
    }

    private void SetAnimator(bool isStanding, bool isGreeting, bool isTalking)
    {
        if (BossAnimator is not { } animator) return;
        animator.SetBool(standing, isStanding);
        animator.SetBool(greeting, isGreeting);
        animator.SetBool(talking, isTalking);
    }

    /// <summary>Sells the load to the car at the current level's prices while the vehicle stays.</summary>
    public void Sale()
    {
        CancelFirstSellSeedEvent();
        isInTrigger = true;
        currentLevel = ArchiveSystem.CurrentLevel;
        CarToStore(() => CustomEventManager.DispatchEvent(CustomEventNames.OnSaleAmountUpdate));
    }

    /// <summary>
    /// Sells one batch (the recycling store's batches and prices) and flies it into the car; the next batch
    /// follows the last item's flight. <paramref name="action"/> runs when the load is gone or the vehicle has left.
    /// </summary>
    public void CarToStore(Action? action)
    {
        var vehicle = Vehicle;
        if (vehicle == null || vehicle.seedStrack.Count == 0 || !isInTrigger)
        {
            action?.Invoke();
            return;
        }
        var items = vehicle.seedStrack.Take(RecycleStore.BatchSize(vehicle)).ToList();
        long total;
        Dictionary<string, int> sold;
        try
        {
            (total, sold) = RecycleStore.Price(items, currentLevel);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"the dealer car cannot price the load at level {currentLevel}: {e.Message}");
            action?.Invoke();
            return;
        }
        foreach (var _ in items) vehicle.seedStrack.Pop();
        if (DataController.HasInstance) DataController.Instance.ReduceCutTreeNum(items.Count);

        RecycleStore.FlyAndPay(items, total, Transform.Position, () =>
        {
            EventController.PublishWeedProgress();
            CarToStore(action);
        });
        OnSaleOneSeed(sold);
    }

    /// <summary>Books a batch in the sale counters, as the recycling store does.</summary>
    public void OnSaleOneSeed(Dictionary<string, int> data)
    {
        var before = ArchiveSystem.WeedTotalSaleAmount;
        foreach (var (color, amount) in data) ArchiveSystem.SetSaleWeedAmount(color, amount);
        if (ArchiveSystem.GetCrossedSalePoint(before, ArchiveSystem.WeedTotalSaleAmount) is { } point)
            Services.Of<IAnalytics>()?.LogEvent(ArchiveSystem.GetSalePointEventName(point));
    }

    /// <summary>Ends the first-sale guidance arrow while that guidance is not done.</summary>
    public void CancelFirstSellSeedEvent()
    {
        if (DataController.HasInstance && !DataController.Instance.CheckGuidanceDic(ConstData.SellSeed)) EventController.HideArrow();
    }
}
