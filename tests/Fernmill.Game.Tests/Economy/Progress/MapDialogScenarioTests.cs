/*
 * Boots the whole game without a window and follows a level change from a sold harvest to the
 * loaded next level. Boot starts the session and wires the economy into the scene, LightAStar
 * sells enough plants to light a star, and Teleport then puts the vehicle on the gate or a store
 * instead of driving it there. RunUntil ticks the game until a condition holds or its limit is
 * reached, so each step waits for the state the next one depends on. The tests share the game's
 * static state, such as the archive, the opened dialogs and the interstitial holds, and Dispose
 * ends the game after each one.
 */
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Economy.Progress;

/// <summary>
/// The real game booted headless: a star lit by a sold load, the vehicle driven into the gate, the level map
/// opens through the dialogs, and its buttons (or the unattended player) decide where the game goes.
/// </summary>
public sealed class MapDialogScenarioTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose()
    {
        _game.Dispose();
    }

    public enum Answer { NextButton, Autoplay, CloseButton }

    /// <summary>
    /// Both the next button and the unattended player must lead from level 1 to level 2, while
    /// closing the map must leave the archive on level 1 and still return the game to play.
    /// </summary>
    [Theory]
    [InlineData(Answer.NextButton, 2)]
    [InlineData(Answer.Autoplay, 2)]
    [InlineData(Answer.CloseButton, 1)]
    public void A_lit_star_at_the_gate_opens_the_map_and_its_answer_decides_the_level(Answer answer, int expectedLevel)
    {
        var (manager, gate) = BootWithAStar();
        // The star has to be lit before the vehicle reaches the gate, because a gate entered
        // without one opens nothing.
        Teleport(manager.currentTransform!, gate);
        _game.RunUntil(MapOpen, 1200);
        // Opening the map must not advance the level by itself; the game only waits in INNEXT
        // until an answer is given.
        Assert.Equal(1, ArchiveSystem.CurrentLevel);
        Assert.Equal(GameState.INNEXT, manager.gameState);

        var dialog = DialogCanvasController.DicOpenedDialogs[DialogsNames.DialogMaps];
        var maps = dialog.GetComponent<DialogMapsController>()!;
        Assert.Equal(MapDialogTemplates.EntryCount, maps.mapControllers.Count);
        // The first page lists levels 1 to EntryCount in order, so indexes 0, 1 and 2 below are
        // the current level, the reachable next one and a locked one.
        Assert.Equal(Enumerable.Range(1, MapDialogTemplates.EntryCount), maps.mapControllers.Select(m => m.thisLevel));
        var (here, next, locked) = (maps.mapControllers[0], maps.mapControllers[1], maps.mapControllers[2]);
        Assert.True(here.hereArea!.ActiveSelf);
        Assert.True(next.State.Next);
        Assert.True(next.nextArea!.ActiveInHierarchy);
        Assert.False(here.nextArea!.ActiveSelf);
        Assert.True(locked.lockArea!.ActiveSelf);
        Assert.False(locked.textLevel!.GameObject.ActiveSelf);
        // The island picture may arrive some frames after the dialog has opened, so it is polled
        // for up to 120 frames before its name is compared.
        _game.RunUntil(() => next.islandImage!.Sprite != null, 120);
        Assert.Equal(MapSystem.GetMapSpriteName(2, true), next.islandImage!.Sprite!.Name);

        switch (answer)
        {
            case Answer.NextButton:
                next.nextArea.GetComponentInChildren<Button>()!.Press();
                break;
            case Answer.Autoplay:
                // Nothing is pressed here; the installed answerer has to find the open map and
                // choose for itself during the RunUntil below.
                UnattendedAnswerer.Install(_game.Host.World);
                break;
            case Answer.CloseButton:
                dialog.Transform.Find("Panel/CloseBtn")!.GameObject.GetComponent<Button>()!.Press();
                break;
        }
        // The answer is settled once the field data has been prepared for the level the archive holds (a transfer starts a
        // frame after the dialog closes, so the play state alone can be seen before it).
        _game.RunUntil(() => manager.gameState == GameState.PLAY && !dialog.GameObject.ActiveSelf && !gate.IsTransferring
            && DataController.Instance.gameData?.currentLevel == ArchiveSystem.CurrentLevel, 1500);
        // Archive and field data are checked separately: the wait above only proves that they
        // agree, not that they agree on the expected level.
        Assert.Equal(expectedLevel, ArchiveSystem.CurrentLevel);
        Assert.Equal(expectedLevel, DataController.Instance.gameData!.currentLevel);
        // An open dialog holds back interstitials under its own key, and a hold left behind would
        // outlast the dialog.
        Assert.False(InterstitialHold.IsHeldBy(DialogsManager.HoldKey(DialogsNames.DialogMaps)));
    }

    [Fact]
    public void The_next_level_dialog_is_full_only_with_a_star_and_its_next_goes_on()
    {
        // No star yet: the dialog opens empty and its next does nothing.
        var manager = Boot();
        // The returned value is discarded because the test follows progress by ticking the game
        // and watching the dialog registry.
        _ = MapDialogTemplates.OpenNextLevel();
        _game.RunUntil(() => Opened(DialogsNames.DialogNextLevel), 300);
        var dialog = DialogCanvasController.DicOpenedDialogs[DialogsNames.DialogNextLevel];
        var next = dialog.GetComponent<DialogNextLevelController>()!;
        Assert.False(next.allowNext);
        Assert.All(next.objFull, o => Assert.False(o!.ActiveSelf));
        Assert.All(next.objNotFull, o => Assert.True(o!.ActiveSelf));
        // The handler is called directly, and 30 frames are then given for a wrongly started level
        // change to show up.
        next.OnNextBtnClick();
        _game.Tick(30);
        Assert.Equal(1, ArchiveSystem.CurrentLevel);
        dialog.Transform.Find("Panel/CloseBtn")!.GameObject.GetComponent<Button>()!.Press();
        // The dialog must be fully inactive before it is opened again, otherwise Opened could
        // report the old showing as the new one.
        _game.RunUntil(() => !dialog.GameObject.ActiveSelf, 300);

        // With a star the same dialog opens full and its next goes on.
        LightAStar(manager);
        _ = MapDialogTemplates.OpenNextLevel();
        _game.RunUntil(() => Opened(DialogsNames.DialogNextLevel), 300);
        // The controller fetched before the close is read again, so this relies on the reopened
        // dialog being the same instance with its state refreshed.
        Assert.True(next.allowNext);
        Assert.All(next.objFull, o => Assert.True(o!.ActiveSelf));
        Assert.All(next.objNotFull, o => Assert.False(o!.ActiveSelf));
        dialog.Transform.Find("Panel/Buttons/NextBtn")!.GameObject.GetComponent<Button>()!.Press();
        // Three conditions are awaited together, since the archive's level, the play state and the
        // closing of the dialog need not change in the same frame.
        _game.RunUntil(() => ArchiveSystem.CurrentLevel == 2 && manager.gameState == GameState.PLAY && !dialog.GameObject.ActiveSelf, 1500);
        Assert.False(InterstitialHold.IsHeldBy(DialogsManager.HoldKey(DialogsNames.DialogNextLevel)));
    }

    /// <summary>
    /// Being registered is not enough: an entry can remain after a dialog has closed, so the opened
    /// flag and the active object are checked too.
    /// </summary>
    private static bool Opened(DialogsNames name) =>
        DialogCanvasController.DicOpenedDialogs.TryGetValue(name, out var d) && d.opened && d.GameObject.ActiveSelf;

    private static bool MapOpen() => Opened(DialogsNames.DialogMaps);

    private (GameManager, NextLevelStore) BootWithAStar()
    {
        var manager = Boot();
        LightAStar(manager);
        return (manager, _game.Host.World.Find("Trigger/NextLevelStore")!.GetComponent<NextLevelStore>()!);
    }

    private GameManager Boot()
    {
        PlayerData.TruckIndex = 0;
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        var world = _game.Host.World;
        // The economy needs the booted world to attach to, and one frame is run before the manager
        // instance is handed out.
        EconomySetup.AttachToScene(world);
        _game.Tick();
        return GameManager.Instance;
    }

    /// <summary>Sells a third of level 1, which lights the first star.</summary>
    private void LightAStar(GameManager manager)
    {
        var world = _game.Host.World;
        var vehicle = manager.currentTransform!;
        // A body is added only when the vehicle has none, and it is also stored in the vehicle's
        // own field, which adding the component alone is not relied on to fill.
        if (vehicle.GetComponent<CharacterController>() == null)
        {
            var body = vehicle.AddComponent<CharacterController>();
            body.Radius = 0.12f;
            body.Height = 0.3f;
            vehicle.characterController = body;
        }
        var data = DataController.Instance;
        var recycle = world.Find(NextLevelStore.RecycleStorePath)!.GetComponent<RecycleStore>()!;
        var plants = data.GetTreeDataList();
        // Rounding up keeps the share at 0.34 or more, just over a third: 50 plants give 17, while
        // rounding down could miss the star on a small field.
        foreach (var record in plants.Take((int)Math.Ceiling(plants.Count * 0.34)))
        {
            // Each plant goes through the bookkeeping of a real harvest: its state changes, it is
            // recorded as collected, the cut count rises and its load is put on the vehicle.
            record.SetTreeState(TreeState.NoSell);
            data.AddCollectedTreeData(record);
            data.AddCutTreeNum(1);
            vehicle.CreateSeedToCar(record);
        }
        Teleport(vehicle, recycle);
        // An empty stack alone is not the end of the sale, so the store must also have stopped
        // selling before the star is counted.
        _game.RunUntil(() => vehicle.seedStrack.Count == 0 && !recycle.IsSelling, 3000);
        Assert.Equal(1, IslandProgressController.StarAmount);
    }

    private static void Teleport(PlayerController vehicle, Component store)
    {
        var p = store.Transform.Position;
        // Only the horizontal position is taken from the target; the vehicle keeps its own height
        // so that it is not sunk into the ground or lifted off it.
        vehicle.Transform.Position = p with { Y = vehicle.Transform.Position.Y };
    }
}
