/*
 * Checks how boosters are started, extended, ended, dropped on the field and offered in the
 * dialog. The constructor opens an archive, replaces the clock, seeds the random source and
 * registers the templates before the dialog canvas starts. Two kinds of time are at work: booster
 * end times and drop waits follow the fake clock, which a test moves with Advance, while
 * animations, loading and a lying pick-up's lifetime need frames from Run. A test often has to
 * move both.
 */
using System.Numerics;
using Fernmill.Engine.Timing;
using Fernmill.Game.Boosters;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Visitors;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Boosters;

/// <summary>The booster rules over a fresh archive, a fake wall clock and the real pick-ups and offer dialog.</summary>
public sealed class BoosterSystemTests : UiHost
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly FakeClock _clock = new(Start);

    public BoosterSystemTests()
    {
        OpenArchive();
        Clock.Current = _clock;
        // A fixed seed makes the random kinds and drop waits repeat from run to run.
        GameRandom.Seed(7);
        BoosterContent.Register(Catalogue);
        VisitorTemplates.Register(Catalogue);
        Catalogue.RegisterInstance(nameof(DialogsNames.DialogShop), DialogMessageController.Template(DialogsNames.DialogShop, "Shop", "", "3001", "3002"));
        Settle(DialogCanvasController.Initialize());
    }

    public override void Dispose()
    {
        // Clock and GameRandom are static, so both are put back before the base class cleans up.
        Clock.Reset();
        GameRandom.Reset();
        base.Dispose();
    }

    private static DateTime Now => Clock.Now;

    /// <summary>
    /// The task is settled first, so GetResult does not block the thread that runs the frames. A
    /// failed task rethrows its own exception here, not an AggregateException.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Settle(task);
        return task.GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(BoosterType.LargerBlade)]
    [InlineData(BoosterType.DoubleGain)]
    [InlineData(BoosterType.InfinityCapacity)]
    public void A_booster_counts_only_until_its_end_time_whatever_is_stored(BoosterType type)
    {
        // A local function rather than a stored value, so the effect is read anew before, during
        // and after the booster.
        float Effect() => type switch
        {
            BoosterType.LargerBlade => ValueSystem.FanSizeLevel,
            BoosterType.DoubleGain => CurrencySystem.DollarMulti,
            _ => ValueSystem.TruckCapacity,
        };
        var plain = Effect();
        // Blade size is set to 10 whatever the level, the dollar factor gains 1, and capacity
        // becomes int.MaxValue. The last rounds to 2147483648 as a float.
        float boosted = type switch
        {
            BoosterType.LargerBlade => 10,
            BoosterType.DoubleGain => plain + 1,
            _ => int.MaxValue,
        };

        BoosterSystem.Add(type);
        Assert.True(BoosterSystem.IsActive(type));
        Assert.Equal(boosted, Effect());

        // The end has passed but nothing has removed the entry yet: no effect any more.
        _clock.Advance(TimeSpan.FromSeconds(120));
        Assert.True(ArchiveSystem.BoostersInGame.ContainsKey(type));
        // The clock stands exactly 120 seconds on, so the end moment itself already counts as
        // over.
        Assert.False(BoosterSystem.IsActive(type));
        Assert.Equal(plain, Effect());
    }

    [Fact]
    public void Adding_extends_a_running_booster_but_restarts_an_expired_one()
    {
        BoosterSystem.Add(BoosterType.DoubleGain);
        _clock.Advance(TimeSpan.FromSeconds(30));
        BoosterSystem.Add(BoosterType.DoubleGain);
        // The second add at 30 seconds counts from the running end: 120 + 120 = 240 seconds after
        // the start, not 30 + 120. End times are kept in local time, hence the conversion of the
        // UTC start.
        Assert.Equal(Start.ToLocalTime().AddSeconds(240), BoosterSystem.EndTime(BoosterType.DoubleGain));

        // Now 630 seconds after the start and well past the end at 240, so extending the old end
        // would give a booster that is already over.
        _clock.Advance(TimeSpan.FromSeconds(600));
        BoosterSystem.Add(BoosterType.DoubleGain);
        Assert.Equal(Now.AddSeconds(120), BoosterSystem.EndTime(BoosterType.DoubleGain));
    }

    [Fact]
    public void Timing_out_ends_the_kind_once_and_rearms_the_drop()
    {
        var timeOuts = 0;
        var removed = new List<object?>();
        CustomEventManager.OnListener(this, CustomEventNames.OnBoosterTimeOut, (_, _) => timeOuts++);
        CustomEventManager.OnListener(this, CustomEventNames.OnInGameBoosterRemoved, (_, d) => removed.Add(d));
        BoosterSystem.Add(BoosterType.LargerBlade);

        // A running booster is left alone and returns false. After the end the first call removes
        // it and returns true, and the next finds nothing to end, so listeners hear of it once.
        Assert.False(BoosterSystem.TimeOut(BoosterType.LargerBlade));
        _clock.Advance(TimeSpan.FromSeconds(120));
        Assert.True(BoosterSystem.TimeOut(BoosterType.LargerBlade));
        Assert.False(BoosterSystem.TimeOut(BoosterType.LargerBlade));
        Assert.Equal(1, timeOuts);
        Assert.Equal([BoosterType.LargerBlade], removed);
        Assert.True(BoosterSystem.CanCheckGenerateBooster);
        Assert.InRange((BoosterSystem.NextBoosterTime - Now).TotalSeconds, 30, 45);
    }

    [Theory]
    [InlineData(new BoosterType[0], 4)]
    [InlineData(new[] { BoosterType.LargerBlade, BoosterType.DoubleGain, BoosterType.IgnoreResistance }, 1)]
    [InlineData(new[] { BoosterType.LargerBlade, BoosterType.DoubleGain, BoosterType.InfinityCapacity, BoosterType.IgnoreResistance }, 0)]
    public void The_HUD_is_offered_only_kinds_not_showing(BoosterType[] showing, int choices)
    {
        var seen = new HashSet<BoosterType>();
        for (var i = 0; i < 60; i++)
        {
            // Emptied on every pass, so each count reflects one offer while seen gathers the kinds
            // over 60 draws. With three of the four kinds showing, only one can ever turn up.
            ArchiveSystem.BoosterRandomInGame = [];
            BoosterSystem.GenerateOneBoosterInUI(showing);
            var offered = ArchiveSystem.BoosterRandomInGame;
            Assert.True(offered.Count == (choices == 0 ? 0 : 1));
            seen.UnionWith(offered);
        }
        Assert.Equal(choices, seen.Count);
        Assert.DoesNotContain(seen, showing.Contains);
    }

    [Fact]
    public void Names_come_from_the_terms_and_a_value_outside_the_kinds_is_an_error()
    {
        Assert.Equal(Engine.Localization.LocalizedStrings.Get("1008"), BoosterSystem.GetBoosterName(BoosterType.InfinityCapacity, true));
        // A cast to an enum is not checked, so such a value can reach the method; it answers with
        // an error text instead of throwing.
        Assert.Equal("Booster Type Error", BoosterSystem.GetBoosterName((BoosterType)4, false));
    }

    [Fact]
    public void Every_kind_has_both_icons_and_a_pick_up()
    {
        foreach (var type in BoosterSystem.ListBoosterTypes)
        {
            // Icon names are the kind followed by the style, for example LargerBladeButton.
            foreach (var style in new[] { BoosterIconStyle.Button, BoosterIconStyle.Dialog })
                Assert.Equal(type.ToString() + style, Await(BoosterSystem.GetBoosterIcon(type, style))!.Name);
            var go = Host.World.Instantiate(Await(BoosterSystem.GetBoosterEntity(type)));
            Assert.Equal(type, go.GetComponent<BoosterModelController>()!.type);
            Assert.Equal("BoosterModel", go.Tag);
        }
    }

    /// <summary>Cuts until a pick-up lies on the field; returns it.</summary>
    private BoosterModelController CutUntilDrop()
    {
        // 46 seconds lie beyond the longest wait of 45, so the second cut is due whatever wait was
        // drawn. The frames after it let the pick-up load and appear.
        BoosterSystem.OnCutOneWeed(Vector3.Zero);
        _clock.Advance(TimeSpan.FromSeconds(46));
        BoosterSystem.OnCutOneWeed(new Vector3(1, 0, 2));
        Run(30);
        return BoosterSystem.LyingPickUp ?? throw new Xunit.Sdk.XunitException("no pick-up dropped");
    }

    [Fact]
    public void A_drop_is_not_rearmed_while_a_pick_up_is_lying_and_the_next_is_timed_from_its_end()
    {
        var pickUp = CutUntilDrop();
        // The pick-up takes x and z from the cut and lies 0.12 above the ground.
        Assert.Equal(new Vector3(1, 0.12f, 2), pickUp.Transform.Position);
        Assert.True(pickUp.modelCollider!.Enabled);

        // A booster running out while the pick-up lies must not let a second one drop.
        BoosterSystem.Add(BoosterType.DoubleGain);
        // 121 seconds end the booster, which would normally arm the next drop. The further 60
        // exceed the longest wait, so a drop armed by mistake would appear at the next cut and
        // break the single count.
        _clock.Advance(TimeSpan.FromSeconds(121));
        BoosterSystem.CheckTimeOut();
        _clock.Advance(TimeSpan.FromSeconds(60));
        BoosterSystem.OnCutOneWeed(Vector3.Zero);
        Run(30);
        Assert.Single(Host.World.FindObjectsOfType<BoosterModelController>());

        // Left alone it goes after its 20 seconds; the next drop waits 30 to 45 seconds from then.
        Run(20 * 60);
        // 20 * 60 frames are 20 seconds at 60 frames a second, run without advancing the fake
        // clock.
        Assert.True(pickUp.IsDestroyed);
        Assert.Null(BoosterSystem.LyingPickUp);
        Assert.InRange((BoosterSystem.NextBoosterTime - Now).TotalSeconds, 30, 45);
        // Comes before the shortest wait of 30 seconds is over, so this cut must drop nothing.
        BoosterSystem.OnCutOneWeed(Vector3.Zero);
        Run(5);
        Assert.Null(BoosterSystem.LyingPickUp);
    }

    [Fact]
    public void The_first_field_offer_of_a_kind_is_free_and_the_second_costs_diamonds()
    {
        // Enough for one paid offer at 10: the free one leaves 15, the paid one 5.
        ArchiveSystem.DiamondAmount = 15;
        Settle(InGameArouse.ArouseBooster(BoosterType.InfinityCapacity, null, null, null));
        Run(30);
        var offer = (DialogBoosterController)Dialog(DialogsNames.DialogBooster);
        Assert.True(offer.IsFree);
        Assert.False(offer.videoBtn!.GameObject.ActiveSelf);
        offer.OnFreeBtnClick();
        Run(30);
        Assert.Contains(BoosterType.InfinityCapacity, ArchiveSystem.BoosterFreeObtained);
        Assert.Equal(Now.AddSeconds(120), BoosterSystem.EndTime(BoosterType.InfinityCapacity));
        Assert.Equal(15, ArchiveSystem.DiamondAmount);

        // Leaves 110 of the 120 seconds running, so the paid booster has to end 110 + 120 = 230
        // seconds from here.
        _clock.Advance(TimeSpan.FromSeconds(10));
        Settle(InGameArouse.ArouseBooster(BoosterType.InfinityCapacity, null, null, null));
        Run(30);
        // Read from the dialog object fetched for the first offer: the same instance is shown
        // again and has to work out anew whether it is free.
        Assert.False(offer.IsFree);
        Assert.True(offer.diamondBtn!.GameObject.ActiveSelf && offer.videoBtn.GameObject.ActiveSelf);
        Assert.Equal("10", offer.textDiamondAmount!.Content);
        offer.OnDiamondBtnClick();
        Run(30);
        Assert.Equal(5, ArchiveSystem.DiamondAmount);
        // Extended from its running end, not from now.
        Assert.Equal(Now.AddSeconds(110 + 120), BoosterSystem.EndTime(BoosterType.InfinityCapacity));
    }
}
