/*
 * Checks how the recycle store empties the vehicle in batches, pays for them and books the sold
 * records. A typical test sets the layer size with Grid, stacks items with Load, calls
 * Recycle.Enter and steps frames until IsSelling turns false. It then compares the payments, the
 * records' states, the events and the load count kept in Data. Others leave and return in the
 * middle of a sale, call Sell or OnSaleOneSeed directly, or let bodies touch the trigger volume.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy.Stores;

public sealed class RecycleStoreTests : EconomyHost
{
    /// <summary>
    /// A layer holds x * y items, and whatever is left over on top goes first. For 3 by 4 and 30
    /// carried, 30 % 12 = 6, then 12 and 12; 24 leaves no remainder, and 16 over 15 leaves 1. With
    /// a zero side there is no layer size to divide by, and the 9 items go as one batch.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 30, new[] { 6, 12, 12 })]
    [InlineData(3, 4, 24, new[] { 12, 12 })]
    [InlineData(5, 3, 7, new[] { 7 })]
    [InlineData(3, 5, 16, new[] { 1, 15 })]
    [InlineData(0, 5, 9, new[] { 9 })]
    public void The_load_leaves_the_partial_top_layer_first_then_whole_layers(int x, int y, int carried, int[] batches)
    {
        Grid(x, y);
        Load(carried, Green); // 10 dollars each at level 1
        // Recording starts before Enter because the first batch leaves the vehicle within that
        // call.
        var grants = RecordGrants();
        Recycle.Enter(Vehicle.GameObject);
        StepUntil(() => !Recycle.IsSelling);
        Assert.Equal(batches.Select(b => 10L * b), grants);
        Assert.Empty(Vehicle.seedStrack);
    }

    [Fact]
    public void Each_batch_is_paid_as_one_sum_with_the_multiplier_and_the_records_are_sold()
    {
        Grid(3, 4);
        ArchiveSystem.IncomeGainStartTime = Clock.Now; // × 1.5
        var records = Load(24, Green);
        Listen(CustomEventNames.OnSaleAmountUpdate, CustomEventNames.OnWeedProgressUpdate);
        var grants = RecordGrants();

        Recycle.Enter(Vehicle.GameObject);
        StepUntil(() => !Recycle.IsSelling);

        // 12 items * 10 dollars * 1.5 = 180 for each of the two layers.
        Assert.Equal([180L, 180L], grants);
        // The two payments come 0.05 s apart: one label shows their sum.
        Assert.Equal(["+ $360"], SaleTexts());
        Assert.Equal(360L, ArchiveSystem.DollarAmount.value);
        Assert.All(records, r => Assert.Equal(TreeState.Sell, r.treeState));
        Assert.Equal(0, Data.cutTreeNum);
        Assert.Equal(24, ArchiveSystem.GetSaleWeedAmount(Green));
        Assert.Single(Raised, e => e.Name == CustomEventNames.OnSaleAmountUpdate);
        Assert.Equal(CustomEventNames.OnSaleAmountUpdate, Raised[^1].Name);
        // Two updates per batch: when it leaves the vehicle and when the next one is due.
        Assert.Equal(4, Raised.Count(e => e.Name == CustomEventNames.OnWeedProgressUpdate));
        Assert.Equal([(RecycleStore.SellEntryEvent, "")], Analytics);
    }

    [Fact]
    public void Prices_follow_the_plant_level_and_sales_are_counted_per_colour()
    {
        Grid(2, 2);
        ArchiveSystem.CurrentLevel = 21; // second block: green is plant level 14, blue 15, gray 26
        // The last argument is the top of the stack. Five items on layers of four leave the final
        // blue alone in the first batch.
        Load(Gray, Blue, Green, Green, Blue);
        var grants = RecordGrants();
        Recycle.Enter(Vehicle.GameObject);
        StepUntil(() => !Recycle.IsSelling);
        // Top first: the lone top item (blue), then the layer green, green, blue, gray.
        Assert.Equal([150L, 140 + 140 + 150 + 260L], grants);
        // The two blues went in different batches, so the counts must add up across batches.
        Assert.Equal(2, ArchiveSystem.GetSaleWeedAmount(Green));
        Assert.Equal(2, ArchiveSystem.GetSaleWeedAmount(Blue));
        Assert.Equal(1, ArchiveSystem.GetSaleWeedAmount(Gray));
    }

    [Fact]
    public void Driving_out_lets_the_running_batch_finish_and_driving_back_goes_on_from_the_top()
    {
        Grid(3, 4);
        var records = Load(30, Green);
        var grants = RecordGrants();
        Recycle.Enter(Vehicle.GameObject);
        // Leaving at once does not take back the batch of 30 % 12 = 6 already off the vehicle; it
        // is paid, and no further batch starts.
        Recycle.ExitAction(Vehicle.GameObject);
        StepSeconds(0.5f);

        Assert.False(Recycle.IsSelling);
        Assert.Equal([60L], grants);
        Assert.Equal(24, Vehicle.seedStrack.Count);
        Assert.Equal(24, Data.cutTreeNum);
        // Records are in loading order, bottom first, so the six sold ones are the last in the
        // list.
        Assert.All(records.Take(24), r => Assert.Equal(TreeState.NoSell, r.treeState));
        Assert.All(records.Skip(24), r => Assert.Equal(TreeState.Sell, r.treeState));

        Recycle.Enter(Vehicle.GameObject);
        StepUntil(() => !Recycle.IsSelling);
        Assert.Equal([60L, 120L, 120L], grants);
        Assert.All(records, r => Assert.Equal(TreeState.Sell, r.treeState));
        Assert.Equal(3, Analytics.Count(a => a.Name == RecycleStore.SellEntryEvent)); // in, out, in
    }

    [Fact]
    public void Coming_back_while_a_batch_still_flies_starts_no_second_chain()
    {
        Grid(3, 4);
        Load(30, Green);
        Listen(CustomEventNames.OnSaleAmountUpdate);
        Recycle.Enter(Vehicle.GameObject);
        Recycle.ExitAction(Vehicle.GameObject);
        Recycle.Enter(Vehicle.GameObject);
        // The second Enter must not take a batch of its own: 30 - 6 = 24 stay on board, where a
        // second chain would have left 12.
        Assert.Equal(24, Vehicle.seedStrack.Count);
        Step();
        Assert.Equal(24, Vehicle.seedStrack.Count);
        StepUntil(() => !Recycle.IsSelling);
        Assert.Equal(300L, ArchiveSystem.DollarAmount.value);
        Assert.Equal(2, Raised.Count); // one per call of Sell, both when the single chain ends
    }

    [Fact]
    public void An_empty_vehicle_only_announces_the_sale_once()
    {
        // Listening for the dollar event as well lets its absence show that nothing was paid.
        Listen(CustomEventNames.OnSaleAmountUpdate, CustomEventNames.OnDollarAmountChange);
        Recycle.Enter(Vehicle.GameObject);
        Assert.False(Recycle.IsSelling);
        Assert.Equal([CustomEventNames.OnSaleAmountUpdate], Raised.Select(r => r.Name));
    }

    [Fact]
    public void A_load_that_cannot_be_priced_stays_on_the_vehicle_unpaid()
    {
        Grid(3, 4);
        // One colour without a price holds back the whole batch, the two green items included:
        // pricing has to succeed before records are marked, the load shrinks or money is added.
        var records = Load(Green, "ffffff", Green);
        using var log = Log.Capture();
        Recycle.Enter(Vehicle.GameObject);
        // A fixed wait gives a late payment time to show up; waiting on IsSelling could end at
        // once.
        StepSeconds(0.3f);
        Assert.False(Recycle.IsSelling);
        Assert.Equal(3, Vehicle.seedStrack.Count);
        Assert.Equal(3, Data.cutTreeNum);
        Assert.All(records, r => Assert.Equal(TreeState.NoSell, r.treeState));
        Assert.Equal(0L, ArchiveSystem.DollarAmount.value);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("cannot be priced"));
    }

    /// <summary>
    /// 990 + 20 = 1010 passes 1000. 2990 + 2020 = 5010 logs just the 3000 event. A total that
    /// already stands at 1000 does not cross it, so 1000 + 10 logs nothing.
    /// </summary>
    [Theory]
    [InlineData(990, 20, "custom_weed_havest_1000")]
    [InlineData(2990, 2020, "custom_weed_havest_3000")]
    [InlineData(1000, 10, null)]
    [InlineData(30000, 50, null)]
    public void A_sale_logs_the_lowest_milestone_it_crosses_once(int before, int sold, string? expected)
    {
        ArchiveSystem.SetSaleWeedAmount(Blue, before);
        // The earlier sales are blue and the new ones green and gray, so the milestone is reached
        // only through the total over colours. The subtraction keeps the parts equal to sold even
        // for an odd number.
        Recycle.OnSaleOneSeed(new Dictionary<string, int> { [Green] = sold / 2, [Gray] = sold - sold / 2 });
        Assert.Equal(expected == null ? [] : new[] { expected }, Analytics.Select(a => a.Name));
        Assert.Equal(before + sold, ArchiveSystem.WeedTotalSaleAmount);
    }

    [Fact]
    public void Unloading_for_the_next_island_does_not_lower_the_load_count()
    {
        Grid(3, 4);
        var records = Load(13, Green);
        // After this call records are still marked sold and paid for, 13 * 10 = 130, but
        // cutTreeNum stays at 13 where an ordinary sale brings it to 0.
        Recycle.SetBoolValue(true, false);
        var done = 0;
        Recycle.Sell(() => done++);
        StepUntil(() => done == 1);
        Assert.All(records, r => Assert.Equal(TreeState.Sell, r.treeState));
        Assert.Equal(13, Data.cutTreeNum);
        Assert.Equal(130L, ArchiveSystem.DollarAmount.value);
    }

    [Fact]
    public void The_vehicle_driving_into_the_volume_sells_and_other_bodies_do_not()
    {
        Grid(3, 4);
        Load(5, Green);
        Assert.Equal(BaseStore.StoreLayer, Recycle.GameObject.Layer);
        Assert.True(Recycle.GetComponent<Collider>()!.IsTrigger);

        var stranger = new GameObject("Visitor");
        var body = stranger.AddComponent<CharacterController>();
        body.Radius = 0.1f;
        body.Height = 0.2f;
        stranger.Transform.Position = Recycle.Transform.Position + new Vector3(0, 0.1f, 0);
        // Two steps are also what the vehicle gets below to start its sale, so an untouched load
        // here means the body was ignored, not that contact came too late.
        Step();
        Step();
        Assert.Equal(5, Vehicle.seedStrack.Count);

        Manager.SetGameState(GameState.PLAY);
        Vehicle.Transform.Position = Recycle.Transform.Position + new Vector3(0, 0.2f, 0);
        Step();
        Step();
        Assert.Empty(Vehicle.seedStrack);
        Assert.Equal(GameState.PLAY, Manager.gameState);
        Assert.Equal(50L, ArchiveSystem.DollarAmount.value);
    }

    [Fact]
    public void Payments_in_quick_succession_add_up_on_one_label_and_a_later_one_rises_clear_of_it()
    {
        // The gap is measured in screen pixels, so a main camera aimed at the store is set up
        // before the first sale.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = Recycle.Transform.Position + new Vector3(0, 4, -3);
        camera.Transform.LookAt(Recycle.Transform.Position);
        Grid(3, 4);
        Load(30, Green); // batches of 6, 12 and 12 items at 10 each
        Recycle.Enter(Vehicle.GameObject);
        StepUntil(() => !Recycle.IsSelling);
        Assert.Equal(["+ $300"], ActiveSaleTexts().Select(t => t.text!.Content));
        var first = ActiveSaleTexts().Single();

        // A load sold after the first label stopped taking payments gets a label of its own.
        StepSeconds(SaleTextBoard.MergeSeconds);
        Load(12, Green);
        Recycle.Enter(Vehicle.GameObject);
        StepUntil(() => !Recycle.IsSelling);
        StepSeconds(0.2f);
        var texts = ActiveSaleTexts();
        Assert.Equal(["+ $300", "+ $120"], texts.Select(t => t.text!.Content));
        Assert.Same(first, texts[0]);
        // On the screen the older label has risen more than a line of text above the newer one (a 540-wide
        // screen draws the labels at half their size).
        var gap = texts[0].text!.Transform.Position.Y - texts[1].text!.Transform.Position.Y;
        Assert.True(gap > TextController.FontSize / 2, $"the labels are {gap} pixels apart");
    }

    /// <summary>
    /// The pool also keeps labels that are switched off, so they are filtered out. Sorting by
    /// height and reversing puts the highest label first, which the last test expects to be the
    /// older one.
    /// </summary>
    private List<TextController> ActiveSaleTexts() =>
        Pools.GetPoolLists(AssetPath.Templates_Text).Where(t => t.ActiveSelf).Select(t => t.GetComponent<TextController>()!)
            .OrderBy(t => t.Transform.Position.Y).Reverse().ToList();
}
