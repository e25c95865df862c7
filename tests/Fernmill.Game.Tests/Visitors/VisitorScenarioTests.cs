/*
 * Plays through boosters and island visitors in the fully booted game, with a fake wall clock and
 * a save folder of its own. Boot starts a game on that folder, so a second Boot after Restart
 * reads what the first one saved. Visitor tests fill the vehicle with Loaded, place it at a
 * visitor with DriveTo and read the resulting offer through OpenDialog. Tests move two times
 * separately: clock.Advance shifts the wall clock, while Tick and RunUntil run frames that let the
 * game notice.
 */
using Fernmill.Engine.Physics;
using Fernmill.Engine.Timing;
using Fernmill.Game.Boosters;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Visitors;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Visitors;

/// <summary>The real game booted headless on an island with visitors, and a booster surviving a restart.</summary>
public sealed class VisitorScenarioTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Holds every booted game, including those a restart left behind, until Dispose.
    /// </summary>
    private readonly List<TestGame> _games = new();
    /// <summary>
    /// One folder per test instance: its games share saves, and the random name keeps tests apart.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-visitors-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Games are disposed before their save folder is deleted. A failed delete, or a folder
        // that was never created, raises an IOException and must not fail the test.
        foreach (var g in _games) g.Dispose();
        Clock.Reset();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Boots the game on <paramref name="level"/> with the wall clock at <paramref name="clock"/>.</summary>
    private TestGame Boot(FakeClock clock, int? level = null)
    {
        // Truck 0: the starting vehicle has no stacking layout.
        var game = new TestGame(_dataDir, level: level);
        _games.Add(game);
        // The clock and truck index are static and must be set before Boot, which starts the game
        // with them.
        Clock.Current = clock;
        PlayerData.TruckIndex = 0;
        game.Boot();
        Assert.Null(game.Session.StartupError);
        game.Tick(5);
        return game;
    }

    /// <summary>
    /// Only signals the quit; the old game stays undisposed, and the caller must call Boot to get
    /// the next one.
    /// </summary>
    private static void Restart(TestGame game)
    {
        game.Host.ApplicationQuit();
    }

    [Fact]
    public void A_booster_runs_on_across_a_restart_and_ends_on_time()
    {
        var clock = new FakeClock(Start);
        var game = Boot(clock);
        BoosterSystem.Add(BoosterType.LargerBlade);
        // Taken before the quit, to show that the restart keeps the same end time instead of
        // starting the duration again.
        var end = BoosterSystem.EndTime(BoosterType.LargerBlade)!.Value;
        Restart(game);

        // A minute later the booster still runs: its button counts down and the blades are at their largest.
        clock.Advance(TimeSpan.FromSeconds(60));
        game = Boot(clock);
        Assert.Equal(end, BoosterSystem.EndTime(BoosterType.LargerBlade));
        Assert.Equal(10, Fernmill.Game.Economy.ValueSystem.FanSizeLevel);
        var column = game.Host.World.FindObjectOfType<BoosterBtnsController>()!;
        var button = column.btns.Single(b => b.boosterType == BoosterType.LargerBlade);
        Assert.True(button.IsCounting);
        // One minute has passed and one is left, so the booster lasts two minutes in all.
        Assert.Equal("00:01:00", button.textCounter!.Content);
        // One kind runs: one more is offered, two in all.
        Assert.Single(ArchiveSystem.BoosterRandomInGame);
        Assert.DoesNotContain(BoosterType.LargerBlade, ArchiveSystem.BoosterRandomInGame);

        var timeOuts = 0;
        CustomEventManager.OnListener(column, CustomEventNames.OnBoosterTimeOut, (_, _) => timeOuts++);
        // 60 + 59 = 119 seconds: one second short of the end, the booster must still be active.
        clock.Advance(TimeSpan.FromSeconds(59));
        game.Tick(70);
        Assert.True(BoosterSystem.IsActive(BoosterType.LargerBlade));
        // At exactly 120 seconds it ends. The time-out event must come once, even though the game
        // ticks on after it.
        clock.Advance(TimeSpan.FromSeconds(1));
        game.Tick(70);
        Assert.False(ArchiveSystem.BoostersInGame.ContainsKey(BoosterType.LargerBlade));
        Assert.Equal(1, timeOuts);
        Assert.False(button.GameObject.ActiveSelf);
        Assert.NotEqual(10, Fernmill.Game.Economy.ValueSystem.FanSizeLevel);
    }

    [Fact]
    public void A_booster_that_ran_out_while_the_game_was_closed_is_gone_and_two_kinds_are_offered()
    {
        var clock = new FakeClock(Start);
        var game = Boot(clock);
        BoosterSystem.Add(BoosterType.DoubleGain);
        // Emptied before the quit, so the two offers found later must have been drawn by the new
        // game and not read from the save.
        ArchiveSystem.BoosterRandomInGame = [];
        Restart(game);

        clock.Advance(TimeSpan.FromMinutes(5));
        Boot(clock);
        Assert.Empty(ArchiveSystem.BoostersInGame);
        // Distinct makes a pair of equal offers count as one and fail.
        Assert.Equal(2, ArchiveSystem.BoosterRandomInGame.Distinct().Count());
    }

    /// <summary>
    /// Fills the vehicle as if it had cut the given number of plants, without driving over them. If
    /// fewer uncut records remain, it loads only those. The game is handed back unchanged.
    /// </summary>
    private static (TestGame Game, PlayerController Vehicle) Loaded(TestGame game, int items)
    {
        var vehicle = GameManager.Instance.currentTransform!;
        // Added only when missing, so a second load in the same test keeps the body it already
        // has.
        if (vehicle.GetComponent<CharacterController>() == null)
        {
            var body = vehicle.AddComponent<CharacterController>();
            body.Radius = 0.12f;
            body.Height = 0.3f;
            vehicle.characterController = body;
        }
        var data = DataController.Instance;
        foreach (var record in data.GetTreeDataList().Where(r => r.treeState == TreeState.NoCut).Take(items))
        {
            // Record state, collected list, cut count and the vehicle's stack are updated
            // together, because the tests later check that a sale empties both the stack and the
            // count. The query is lazy, but a record is tested before its state changes, so the
            // change does not disturb the selection.
            record.SetTreeState(TreeState.NoSell);
            data.AddCollectedTreeData(record);
            data.AddCutTreeNum(1);
            vehicle.CreateSeedToCar(record);
        }
        return (game, vehicle);
    }

    /// <summary>
    /// Moves the vehicle in one jump, keeping its height, then runs three ticks so the game can
    /// react to the new place.
    /// </summary>
    private static void DriveTo(TestGame game, PlayerController vehicle, System.Numerics.Vector3 at)
    {
        vehicle.Transform.Position = at with { Y = vehicle.Transform.Position.Y };
        game.Tick(3);
    }

    /// <summary>
    /// Gives null for a dialog that is unregistered, inactive or still playing its closing, so a
    /// dialog on its way out already counts as closed.
    /// </summary>
    private static DialogsBase? OpenDialog(DialogsNames name) =>
        DialogCanvasController.DicOpenedDialogs.TryGetValue(name, out var d) && d.GameObject.ActiveSelf && !d.closing ? d : null;

    [Fact]
    public void The_dealer_car_is_paid_once_per_level_and_then_buys_at_once()
    {
        var game = Boot(new FakeClock(Start), level: 5);
        var car = game.Host.World.FindObjectsOfType<InGameRoleController>().Single(v => v.type == InGameRoleType.DrugRV);
        Assert.Equal("dealercar_M1", car.Name);
        Assert.Equal(2, game.Host.World.FindObjectsOfType<InGameRoleController>().Count(v => v.type == InGameRoleType.Smoker));
        var (_, vehicle) = Loaded(game, 12);
        // The starting place serves as the spot out of the car's reach, to which the vehicle
        // returns between visits.
        var away = vehicle.Transform.Position;
        ArchiveSystem.DiamondAmount = 25;
        var dollars = ArchiveSystem.DollarAmount.value;

        // Driving through without paying opens the offer and closes it again; nothing is sold.
        DriveTo(game, vehicle, car.Transform.Position);
        game.Tick(30);
        var offer = Assert.IsType<DialogDrugRVController>(OpenDialog(DialogsNames.DialogDrugRV));
        Assert.True(offer.videoBtn!.GameObject.ActiveSelf && offer.diamondBtn!.GameObject.ActiveSelf);
        Assert.False(offer.tradeBtn!.GameObject.ActiveSelf);
        DriveTo(game, vehicle, away);
        game.Tick(30);
        Assert.Null(OpenDialog(DialogsNames.DialogDrugRV));
        Assert.Equal(12, vehicle.seedStrack.Count);

        DriveTo(game, vehicle, car.Transform.Position);
        game.Tick(30);
        ((DialogDrugRVController)OpenDialog(DialogsNames.DialogDrugRV)!).OnDiamondBtnClick();
        // The load is sold over many frames, so the test waits for an empty stack, for at most 900
        // ticks.
        game.RunUntil(() => vehicle.seedStrack.Count == 0, 900);
        // 25 - 10 = 15: the offer costs ten diamonds.
        Assert.Equal(15, ArchiveSystem.DiamondAmount);
        Assert.True(ArchiveSystem.DollarAmount.value > dollars);
        Assert.True(DataController.Instance.GetDrugRVStatus(car.Name));
        Assert.Equal(0, DataController.Instance.GetCutTreeNum());

        // Paid for this level: the next visit sells at once, without an offer or a price.
        DriveTo(game, vehicle, away);
        Loaded(game, 6);
        // Read again after the first sale, so that the later comparison proves the second sale
        // paid by itself.
        dollars = ArchiveSystem.DollarAmount.value;
        DriveTo(game, vehicle, car.Transform.Position);
        game.RunUntil(() => vehicle.seedStrack.Count == 0, 900);
        Assert.Null(OpenDialog(DialogsNames.DialogDrugRV));
        Assert.Equal(15, ArchiveSystem.DiamondAmount);
        Assert.True(ArchiveSystem.DollarAmount.value > dollars);

        // A fresh preparation of the level locks the car again.
        DriveTo(game, vehicle, away);
        var reset = GameManager.Instance.ResetGame(null, true);
        game.RunUntil(() => reset.IsCompleted, 3000);
        Assert.False(DataController.Instance.GetDrugRVStatus("dealercar_M1"));
        // Looked up again, since the car found before the reset may no longer be the one in the
        // world.
        car = game.Host.World.FindObjectsOfType<InGameRoleController>().Single(v => v.type == InGameRoleType.DrugRV);
        Loaded(game, 3);
        DriveTo(game, vehicle, car.Transform.Position);
        game.Tick(30);
        Assert.NotNull(OpenDialog(DialogsNames.DialogDrugRV));
        // The load is untouched: the car is waiting for payment again instead of buying at once.
        Assert.Equal(3, vehicle.seedStrack.Count);
    }

    [Fact]
    public void The_smoker_takes_the_load_without_paying_dollars_and_leaves_for_good()
    {
        var game = Boot(new FakeClock(Start), level: 5);
        var smoker = game.Host.World.FindObjectsOfType<InGameRoleController>().First(v => v.type == InGameRoleType.Smoker);
        var name = smoker.Name;
        // Name and position are saved now because the smoker is destroyed by the end, when both
        // are still needed.
        var at = smoker.Transform.Position;
        var (_, vehicle) = Loaded(game, 10);
        var dollars = ArchiveSystem.DollarAmount.value;
        var watched = new List<string>();
        // The fake video reports success inside the call itself, so the click below goes straight
        // on to the talk.
        FakeServices.Videos((placement, done) =>
        {
            watched.Add(placement);
            done(1);
        });

        DriveTo(game, vehicle, smoker.Transform.Position);
        game.Tick(30);
        Assert.True(smoker.BossAnimator!.GetBool(InGameRoleController.greeting));
        var offer = Assert.IsType<DialogSmokerController>(OpenDialog(DialogsNames.DialogSmoker));
        offer.OnVideoBtnClick();
        Assert.Equal(["video_smoker_collect"], watched);
        Assert.True(smoker.BossAnimator!.GetBool(InGameRoleController.talking));
        game.Tick(60);

        var talk = Assert.IsType<DialogSmokerTalkingController>(OpenDialog(DialogsNames.DialogSmokerTalking));
        var lines = talk.smokerTalkingData!.sentence.Length;
        // The first line is already showing, so the loop starts at 1: three lines take two clicks.
        // Forty ticks let each click's task finish before the next.
        for (var i = 1; i < lines; i++)
        {
            Assert.True(talk.nextSentenceButton!.GameObject.ActiveSelf);
            Assert.False(talk.answerButtons!.ActiveSelf);
            var next = talk.OnNextSentenceClick();
            game.Tick(40);
            Assert.True(next.IsCompleted);
        }
        // After the last line: the answers, and no way past them.
        Assert.True(talk.answerButtons!.ActiveSelf);
        Assert.False(talk.nextSentenceButton!.GameObject.ActiveSelf);
        // Single also checks that exactly one of the shown answers carries the larger reward.
        var best = talk.ShownAnswers.Single(a => a.isMoreReward);
        // Read before answering, because the reward depends on how full the vehicle is and the
        // smoker then empties it.
        var fill = Fernmill.Game.UI.Hud.CapacityProgressController.currentProgress;
        var diamonds = ArchiveSystem.DiamondAmount;
        talk.OnAnswered(best);
        game.Tick(40);
        // With an answer given, the same click now ends the talk, and its task completes once the
        // smoker has gone.
        var leaving = talk.OnNextSentenceClick();
        game.RunUntil(() => leaving.IsCompleted, 300);

        Assert.Equal(0, vehicle.seedStrack.Count);
        Assert.Equal(0, DataController.Instance.GetCutTreeNum());
        Assert.Equal(dollars, ArchiveSystem.DollarAmount.value);
        // The best answer pays one diamond for each started fifth of the load: a fill of 0.5 gives
        // 2.5, rounded up to 3. Taking off 1e-6 keeps a float error just above a whole number from
        // adding a diamond.
        Assert.Equal(diamonds + (int)Math.Ceiling(fill / 0.2f - 1e-6), ArchiveSystem.DiamondAmount);
        Assert.True(smoker.IsDestroyed);
        // Leaving for good means the name is gone from the stored list too, beyond the object in
        // the scene.
        Assert.DoesNotContain(name, DataController.Instance.ReturnBossNamesList());
        var effect = game.Host.World.Find(DialogSmokerTalkingController.LeaveEffect + "(Clone)");
        Assert.Equal(at, effect!.Transform.Position);
        Assert.Null(OpenDialog(DialogsNames.DialogSmokerTalking));
    }
}
