/*
 * Drives one full sale through the booted game and compares the HUD texts with ArchiveSystem after
 * each stage. The constructor creates the game and registers the HUD templates before the test
 * boots it, and Dispose takes the game down again. The test puts twelve records on the vehicle,
 * moves it to the recycling store until the load is gone, then tries to spend more than the
 * balance. Each stage relies on the state the one before it left.
 */
using Fernmill.Engine.Physics;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Session;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.UI.Hud;

/// <summary>The real game booted headless with the HUD: a load is sold at the recycling store and the counters follow the archive.</summary>
public sealed class HudScenarioTests : IDisposable
{
    private readonly TestGame _game;

    public HudScenarioTests()
    {
        _game = new TestGame();
        HudTemplates.Register(AddressableSystem.Catalogue);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    [Fact]
    public void After_a_sale_and_after_a_refused_spend_the_counters_show_what_the_archive_holds()
    {
        PlayerData.TruckIndex = 0;
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        var world = _game.Host.World;
        var home = UICanvasController.UICanvasObject!.Transform.Find(UICanvasController.UIHome + "(Clone)")!;
        var dollars = home.Find("DollarArea/Amount")!.GameObject.GetComponent<Text>()!;
        var bar = home.Find("CapacityProgress")!.GameObject.GetComponent<CapacityProgressController>()!;
        Assert.Equal("0", dollars.Content);

        var manager = GameManager.Instance;
        var vehicle = manager.currentTransform!;
        if (vehicle.GetComponent<CharacterController>() == null)
        {
            var body = vehicle.AddComponent<CharacterController>();
            body.Radius = 0.12f;
            body.Height = 0.3f;
            vehicle.characterController = body;
        }
        var data = DataController.Instance;
        var load = data.GetTreeDataList().Take(12).ToList();
        // The data and the vehicle are loaded together: the bar is then checked for 12, and the
        // sale for an empty seedStrack.
        foreach (var record in load)
        {
            record.SetTreeState(TreeState.NoSell);
            data.AddCollectedTreeData(record);
            data.AddCutTreeNum(1);
            vehicle.CreateSeedToCar(record);
        }
        manager.GetEventController().OnWeedProgressUpdate();
        Assert.StartsWith("12<color=#00FF7F>/", bar.textProgress!.Content);

        var recycle = world.Find(NextLevelStore.RecycleStorePath)!.GetComponent<RecycleStore>()!;
        var p = recycle.Transform.Position;
        // X and Z come from the store while the vehicle keeps its own height.
        vehicle.Transform.Position = p with { Y = vehicle.Transform.Position.Y };
        // An empty stack alone is not enough, because the store may still be selling.
        _game.RunUntil(() => vehicle.seedStrack.Count == 0 && !recycle.IsSelling, 600);
        Assert.True(ArchiveSystem.DollarAmount.value > 0);
        _game.Tick(90);                                    // the 1.3-second count
        Assert.Equal(ArchiveSystem.DollarAmount.ValueString, dollars.Content);
        Assert.StartsWith("0<color=#00FF7F>/", bar.textProgress.Content);

        var balance = ArchiveSystem.DollarAmount;
        // For a balance B this assigns B - (B + 50) = -50, which must be refused so that the
        // archive still holds B.
        ArchiveSystem.DollarAmount = balance - (balance.value + 50); // a spend the balance cannot cover
        _game.Tick(90);
        Assert.Equal(balance, ArchiveSystem.DollarAmount);
        Assert.Equal(balance.ValueString, dollars.Content);
    }
}
