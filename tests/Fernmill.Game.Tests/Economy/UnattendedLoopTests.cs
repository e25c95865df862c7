using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Economy;

/// <summary>
/// The real game left to the unattended player for half an hour of game time: it must get off the first islands on
/// its own, log no error, keep its memory flat once the first island is done, and every dollar it was paid must be
/// explained by what it sold (priced from the plant records, on the island they grew on) and the second stars.
/// </summary>
// Its thirty minutes of frames race the worker thread that samples each island: on a busy machine it runs alone.
[Collection(TimedCollection.Name)]
public sealed class UnattendedLoopTests : IDisposable
{
    private const int ThirtyMinutes = 30 * 60 * 60;
    private readonly LogCapture _log = Log.Capture();
    private readonly TestGame _game = new(autoplay: true);

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Half_an_hour_unattended_moves_on_islands_without_errors_and_every_dollar_is_accounted_for()
    {
        _game.Boot();
        // The ledger opens in play with no dialog up (the first day's sign-in gift is taken before it).
        _game.RunUntil(() => GameManager.Instance.gameState == GameState.PLAY && !AnyDialogOpen(), 60 * 60);
        var salesAtStart = ArchiveSystem.WeedTotalSaleAmount;
        long paid = 0;
        long expected = 0;
        var itemsSold = 0;
        var counted = new HashSet<TreeData>();
        var starsPaid = new HashSet<int>();
        long? memoryAfterFirstIsland = null;
        var frames = 0;
        // Sold records are priced on the island they are sold on; a lit second star adds the level's reward.
        // (Unattended, the smoker is never given the load: his offer needs a video, and no video plays here.)
        void Book()
        {
            var data = DataController.Instance;
            // Between islands the level state is briefly a fresh one: nothing to book.
            if (data.gameData == null || data.gameData.currentLevel != ArchiveSystem.CurrentLevel) return;
            var level = data.gameData.currentLevel;
            var prices = InGameStaticConfig.instance!.weedLevelPrice;
            foreach (var t in data.GetTreeDataList())
            {
                if (!t.CheckTreeState(TreeState.Sell) || !counted.Add(t)) continue;
                expected += (long)(prices[WeedColorConfig.GetPlantLevel(level, t.colorStr)] * (double)CurrencySystem.DollarMulti);
                itemsSold++;
            }
            if (IslandProgressController.StarAmount >= 2 && starsPaid.Add(level))
                expected += InGameStaticConfig.instance.GetTwoStarsReward(level);
        }
        // A sale marks its records sold and pays in the same call: booked right then, with the multiplier it was
        // paid with (an income booster may start or end at any time).
        CustomEventManager.OnListener(this, CustomEventNames.OnDollarAmountChange, (_, data) =>
        {
            if (data is not StuDollarAmountChanging c || c.after.value <= c.before.value) return;
            paid += c.after.value - c.before.value;
            Book();
        });

        _game.RunUntil(() =>
        {
            if (++frames % 20 == 0) Book();
            if (memoryAfterFirstIsland == null && ArchiveSystem.CurrentLevel == 2 && GameManager.Instance.gameState == GameState.PLAY)
                memoryAfterFirstIsland = GC.GetTotalMemory(forceFullCollection: true);
            return frames >= ThirtyMinutes;
        }, ThirtyMinutes + 1, wallSeconds: 300);

        // Hands off; whatever is being sold or flown finishes, then the books close.
        _game.Host.World.Destroy(_game.Host.World.FindObjectOfType<AutoPlayer>()!.GameObject);
        _game.Tick(60 * 5);
        Book();
        var memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);

        Assert.True(ArchiveSystem.CurrentLevel >= 3, $"still on level {ArchiveSystem.CurrentLevel} after 30 minutes");
        Assert.Empty(_log.Errors);
        Assert.Equal(itemsSold, ArchiveSystem.WeedTotalSaleAmount - salesAtStart);
        Assert.Equal(expected, paid);
        Assert.NotNull(memoryAfterFirstIsland);
        Log.Info($"MEM {memoryAfterFirstIsland >> 20} {memoryAtEnd >> 20} level {ArchiveSystem.CurrentLevel}");
        Assert.True(memoryAtEnd < memoryAfterFirstIsland * 1.5 + (16 << 20),
            $"memory grew from {memoryAfterFirstIsland >> 20} MB after the first island to {memoryAtEnd >> 20} MB");
    }

    private static bool AnyDialogOpen() => DialogCanvasController.DicOpenedDialogs.Values.Any(d => !d.IsDestroyed && d.GameObject.ActiveSelf);
}
