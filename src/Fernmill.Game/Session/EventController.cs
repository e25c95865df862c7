/*
 * Connects event bus messages to game-state, upgrade, booster, vehicle and guidance-arrow
 * reactions. AddEvent records each handler with an optional follow-up in eventDic and subscribes
 * it on the bus; when the bus calls a handler, it looks its own name up again to run that
 * follow-up. The standing set is registered once, from Start or from AddEvents, whichever comes
 * first, while guidance handlers are added during level preparation according to stored flags. The
 * handlers act through GameManager and DataController, so both must be usable when events arrive.
 * Destroying the component unsubscribes everything it registered.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using EventHandler = Fernmill.Game.Kit.EventHandler;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Session;

/// <summary>A registered reaction: the bus handler and an optional follow-up other components attach.</summary>
public readonly record struct EventClass(EventHandler? eventAction, Action? callBack);

/// <summary>
/// Gathers the gameplay reactions to the event bus in one place: game-state resets when dialogs close,
/// upgrades, boosters, vehicle purchases, the next-level gate and the first-time guidance.
/// </summary>
public sealed class EventController : Component
{
    /// <summary>Publishes the field progress through the running game's event hub (nothing before the game manager exists).</summary>
    public static void PublishWeedProgress()
    {
        // HasInstance is tested first so that an early caller does nothing; once a manager exists,
        // GetEventController throws if its object has no EventController.
        if (GameManager.HasInstance) GameManager.Instance.GetEventController().OnWeedProgressUpdate();
    }

    private readonly Dictionary<string, EventClass> eventDic = new();
    /// <summary>
    /// Names in registration order, kept in step with eventDic by AddEvent and RemoveEvent so
    /// teardown can run newest first.
    /// </summary>
    private readonly List<string> order = new();
    private bool registered;

    public IReadOnlyDictionary<string, EventClass> Registrations => eventDic;

    protected override void Start() => RegisterStanding();

    /// <summary>The registrations made on the hub's first frame (also safe to call earlier, e.g. at boot).</summary>
    public void RegisterStanding()
    {
        if (registered) return;
        registered = true;
        AddEvent(CustomEventNames.SetGamePlayState, SetGamePlayState, null);
        // The follow-up re-applies the upgrade values without the effect, because UpgradeAttribute
        // decides itself when to show it.
        AddEvent(CustomEventNames.UpgradeAttribute, UpgradeAttribute, () => GameManager.Instance.UpProperty(false));
        AddEvent(CustomEventNames.OnInGameBoosterAdded, UpdateOnInGameBooster, null);
        AddEvent(CustomEventNames.OnInGameBoosterRemoved, UpdateOnInGameBooster, null);
        AddEvent(CustomEventNames.ShowOverGameEffect, ShowOverGameEffect, null);
        AddEvent(CustomEventNames.BoughtProps, BoughtProps, () => { });
    }

    /// <summary>Stores the pair and subscribes its handler, unless the name is registered already.</summary>
    public void AddEvent(string eventName, EventHandler eventAction, Action? callBack)
    {
        // The first registration wins: a repeat neither subscribes twice nor replaces the stored
        // follow-up. AddEvents relies on this, since it runs again for every level.
        if (eventDic.ContainsKey(eventName)) return;
        eventDic[eventName] = new EventClass(eventAction, callBack);
        order.Add(eventName);
        CustomEventManager.OnListener(GameObject, eventName, eventAction);
    }

    /// <summary>The stored pair, or an empty one.</summary>
    public EventClass BroadCast(string eventName) => eventDic.TryGetValue(eventName, out var e) ? e : default;

    public void RemoveEvent(string eventName)
    {
        if (!eventDic.TryGetValue(eventName, out var e)) return;
        if (e.eventAction != null) CustomEventManager.OffListener(GameObject, eventName, e.eventAction);
        eventDic.Remove(eventName);
        order.Remove(eventName);
    }

    /// <summary>
    /// Goes to the shared bus, not to eventDic, so a name needs no registration here to be
    /// dispatched.
    /// </summary>
    public void DispatchEvent(string eventName) => CustomEventManager.DispatchEvent(eventName);

    /// <summary>Registers the guidance handlers still due; called at every level preparation.</summary>
    public void AddEvents()
    {
        RegisterStanding();
        var data = DataController.Instance;
        // A set flag only prevents a new registration; a handler already subscribed stays, which
        // is why the guidance handlers check the flag again.
        if (!data.CheckGuidanceDic(ConstData.SellSeed)) AddEvent(CustomEventNames.FirstSellSeed, FirstSellSeed, null);
        if (!data.CheckGuidanceDic(ConstData.UpProperty))
        {
            AddEvent(CustomEventNames.FirstInProperty, FirstInProperty, null);
            AddEvent(CustomEventNames.FirstCostMonay, FirstCostMonay, null);
        }
        AddEvent(CustomEventNames.FirstInNextLevel, FirstInNextLevel, null);
    }

    /// <summary>Publishes the load and the harvest progress of the field.</summary>
    public void OnWeedProgressUpdate()
    {
        var data = DataController.Instance;
        // Without game data both tree counts are published as 0, while the cut count and the
        // maximum volume are still read.
        var all = data.gameData == null ? 0 : data.AllTreeNum;
        var collected = data.gameData == null ? 0 : data.CollectTreeNum;
        CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate,
            new StuWeedProgressData(data.cutTreeNum, data.maxVolume, collected, all));
    }

    private void RunFollowUp(string eventName) => BroadCast(eventName).callBack?.Invoke();

    public void SetGamePlayState(string eventName, object? udata)
    {
        // The follow-up runs after the change, so it already sees the PLAY state.
        var follow = BroadCast(eventName).callBack;
        GameManager.Instance.SetGameState(GameState.PLAY);
        follow?.Invoke();
    }

    public void UpgradeAttribute(string eventName, object? udata)
    {
        // Runs first so the upgrade values are re-applied before TruckCapacity publishes maxVolume
        // below; it also runs when the payload is not an UpgradeItem.
        RunFollowUp(eventName);
        if (udata is not UpgradeItem item) return;
        switch ((UpgradeSlot)item.itemIndex)
        {
            case UpgradeSlot.FanSize:
                // With DrugDealerPack set, a FanSize upgrade shows no effect here, but its
                // follow-up has already run.
                if (!ArchiveSystem.DrugDealerPack) GameManager.Instance.ShowEffect();
                break;
            case UpgradeSlot.FanNum or UpgradeSlot.FanSpeed or UpgradeSlot.Power or UpgradeSlot.BackpackCapacity or UpgradeSlot.TruckSpeed:
                GameManager.Instance.ShowEffect();
                break;
            case UpgradeSlot.TruckCapacity:
                // The progress message carries maxVolume, so listeners need a fresh one when the
                // capacity changes.
                OnWeedProgressUpdate();
                GameManager.Instance.ShowEffect();
                break;
        }
    }

    public void UpdateOnInGameBooster(string eventName, object? udata)
    {
        // Added and removed boosters both arrive here; any other payload only runs the follow-up.
        switch (udata)
        {
            case BoosterType.LargerBlade:
                GameManager.Instance.GetPlayerController()?.AddFork(true);
                break;
            case BoosterType.InfinityCapacity:
                DataController.Instance.GetMaxVolume();
                break;
        }
        RunFollowUp(eventName);
    }

    public void ShowOverGameEffect(string eventName, object? udata) => RunFollowUp(eventName);

    public void OnEnterNextLevel(string eventName, object? udata)
    {
        RunFollowUp(eventName);
    }

    public void BoughtProps(string eventName, object? udata)
    {
        // Unlike UpgradeAttribute, a wrong payload also skips the follow-up.
        if (udata is not BoughtItem item) return;
        Log.Debug($"bought: truck {item.truckIndex}, skin {item.skinIndex}");
        // Throws for an unknown truck index, in which case the follow-up does not run; the same
        // truck only changes its driver.
        GameManager.Instance.SwitchVehicle(item.truckIndex, item.skinIndex);
        RunFollowUp(eventName);
    }

    public void FirstSellSeed(string eventName, object? udata)
    {
        RunFollowUp(eventName);
        if (DataController.Instance.CheckGuidanceDic(ConstData.SellSeed)) return;
        // The flag is not set here, so the arrow is shown on each such event until SellSeed is
        // marked.
        ShowArrow(ConstData.SellSeed);
    }

    public void FirstInProperty(string eventName, object? udata)
    {
        RunFollowUp(eventName);
        if (DataController.Instance.CheckGuidanceDic(ConstData.UpProperty)) return;
        ShowArrow(ConstData.UpProperty);
    }

    public void FirstCostMonay(string eventName, object? udata)
    {
        RunFollowUp(eventName);
        if (DataController.Instance.CheckGuidanceDic(ConstData.UpProperty)) return;
        // Marking UpProperty ends both handlers that share this key: later FirstInProperty and
        // FirstCostMonay events return early.
        DataController.Instance.SetGuidanceDic(ConstData.UpProperty);
        HideArrow();
    }

    /// <summary>
    /// Checks no flag, so the arrow appears on every such event.
    /// </summary>
    public void FirstInNextLevel(string eventName, object? udata)
    {
        RunFollowUp(eventName);
        ShowArrow(ConstData.NextLevel);
    }

    private static void ShowArrow(string key)
    {
        var arrow = GameManager.Instance.GetArrowController();
        if (arrow == null) return;
        arrow.SetOffset(key);
        arrow.SetChildSetActive(true);
        arrow.SetIsFollow(true);
    }

    /// <summary>Stops following and hides the arrow.</summary>
    public static void HideArrow()
    {
        var arrow = GameManager.Instance.GetArrowController();
        if (arrow == null) return;
        arrow.SetIsFollow(false);
        arrow.SetChildSetActive(false);
    }

    protected override void OnDestroy()
    {
        // RemoveEvent shrinks the list during the loop; walking backwards keeps the remaining
        // indices valid. With three names it removes 2, 1, 0, whereas a forward walk would skip
        // the second.
        for (var i = order.Count - 1; i >= 0; i--) RemoveEvent(order[i]);
    }
}
