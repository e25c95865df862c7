using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Boosters;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Visitors;

/// <summary>
/// Debugging aids read from the environment at start-up: FERNMILL_BOOSTER_DROP=S drops a field booster every S
/// seconds of cutting; FERNMILL_VISIT=DrugRV|Smoker|SmokerTalk|Booster|BoosterLying|Sell|Workshop|Rock|Hut|Pond puts the vehicle, with a little load, onto that
/// visitor (or onto a booster dropped in front of it; Rock, Hut, Pond: in front of the island's first one; Sell: with a full load into the recycling store's door; Workshop: with $300 into the workshop) two seconds after the game has started, so its offer opens (SmokerTalk also pays the smoker, so his conversation opens).
/// </summary>
public static class VisitorDebug
{
    public const string DropVariable = "FERNMILL_BOOSTER_DROP";
    public const string VisitVariable = "FERNMILL_VISIT";

    public static void Apply()
    {
        if (Environment.GetEnvironmentVariable(DropVariable) is { Length: > 0 } drop
            && float.TryParse(drop, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
            BoosterSystem.DropDelayOverride = seconds;
        if (Environment.GetEnvironmentVariable(VisitVariable) is not { Length: > 0 } visit) return;
        var owner = new GameObject(nameof(VisitorDebug), World.Current!) { DontSave = true }.AddComponent<Marker>();
        CustomEventManager.OnListener(owner, CustomEventNames.OnConfigLoaded, (_, _) => owner.DelayAction(2f, () => Visit(visit)));
    }

    private static void Visit(string what)
    {
        if (!GameManager.HasInstance || GameManager.Instance.currentTransform is not { } vehicle) return;
        var world = vehicle.World;
        System.Numerics.Vector3 at;
        if (what.StartsWith("Booster", StringComparison.Ordinal))
        {
            at = vehicle.Transform.Position + vehicle.Transform.Forward * 0.6f;
            BoosterSystem.DropDelayOverride = 0.01f;
            BoosterSystem.OnCutOneWeed(at);
            vehicle.DelayAction(0.05f, () => BoosterSystem.OnCutOneWeed(at));
            // "BoosterLying" leaves it lying in front of the vehicle.
            if (what == "Booster") vehicle.DelayAction(1.5f, () => vehicle.Transform.Position = at with { Y = vehicle.Transform.Position.Y });
            return;
        }
        if (what is "Rock" or "Hut" or "Pond")
        {
            // Just in front of the first such obstacle of the island being played, facing it.
            var prefix = what.ToLowerInvariant() + "_";
            var obstacle = world.Find(ScenePaths.Map)?.Transform.Children.Where(m => m.GameObject.ActiveSelf)
                .SelectMany(m => m.Children).FirstOrDefault(o => o.Name.StartsWith(prefix, StringComparison.Ordinal));
            if (obstacle == null)
            {
                Log.Error($"{VisitVariable}: no {what.ToLowerInvariant()} on this island");
                return;
            }
            at = obstacle.Position - new System.Numerics.Vector3(0, 0, 0.6f);
            vehicle.Transform.Position = at with { Y = vehicle.Transform.Position.Y };
            return;
        }
        if (what is "Sell" or "Workshop")
        {
            var doorPath = what == "Sell" ? ScenePaths.RecycleStorePoint : ScenePaths.UpgradeStorePoint;
            if (world.Find(doorPath) is not { } door) return;
            if (what == "Sell") Load(vehicle, Economy.ValueSystem.TruckCapacity);
            else if (ArchiveSystem.DollarAmount < 300) ArchiveSystem.DollarAmount = new Kit.BigNumber(300);
            vehicle.Transform.Position = door.Transform.Position with { Y = vehicle.Transform.Position.Y };
            return;
        }
        var type = what.StartsWith("Smoker", StringComparison.Ordinal) ? InGameRoleType.Smoker : InGameRoleType.DrugRV;
        var visitor = world.FindObjectsOfType<InGameRoleController>().FirstOrDefault(v => v.type == type);
        if (visitor == null)
        {
            Log.Error($"{VisitVariable}: no {type} on this level");
            return;
        }
        Load(vehicle, 20);
        ArchiveSystem.DiamondAmount = Math.Max(ArchiveSystem.DiamondAmount, 30);
        at = visitor.Transform.Position - new System.Numerics.Vector3(0, 0, 0.1f);
        vehicle.Transform.Position = at with { Y = vehicle.Transform.Position.Y };
        // "SmokerTalk": the offer is paid a moment later, so the conversation opens.
        if (what == "SmokerTalk")
            vehicle.DelayAction(1.5f, () =>
            {
                if (UI.Dialogs.DialogCanvasController.DicOpenedDialogs.TryGetValue(UI.Dialogs.DialogsNames.DialogSmoker, out var offer))
                    ((DialogSmokerController)offer).OnDiamondBtnClick();
            });
    }

    /// <summary>Puts <paramref name="count"/> of the field's uncut plants onto the vehicle as cut harvest.</summary>
    private static void Load(PlayerController vehicle, int count)
    {
        var data = Field.DataController.Instance;
        foreach (var record in data.GetTreeDataList().Where(r => r.treeState == Field.TreeState.NoCut).Take(count))
        {
            record.SetTreeState(Field.TreeState.NoSell);
            data.AddCollectedTreeData(record);
            data.AddCutTreeNum(1);
            vehicle.CreateSeedToCar(record);
        }
        EventController.PublishWeedProgress();
    }

    private sealed class Marker : Component;
}
