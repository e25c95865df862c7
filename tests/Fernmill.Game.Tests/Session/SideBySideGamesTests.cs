/*
 * Runs two games at once on separate threads and checks that dollars, level, events, clock, host
 * and data folder stay apart although the code reaches them through static members. Play does one
 * game's part and returns what it saw as a Seen record, taken on its own thread. A shared barrier
 * brings both threads together around the payments and the frames, so the games really overlap.
 * Afterwards each folder is opened again by a fresh game to check what was saved.
 */
using System.Threading;
using Fernmill.Engine;
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Session;

/// <summary>Two games in one process, each on its own thread, data folder and seed, must not see each other.</summary>
public sealed class SideBySideGamesTests
{
    /// <summary>
    /// The limit for each meeting and for the whole run, so a game that dies or hangs fails the
    /// test and does not block it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private sealed record Seen(long Dollars, int Level, int LevelOnField, List<long> DollarEvents, string DataDir,
        float Time, bool HostIsOwn);

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_dollars_level_and_events()
    {
        using var both = new Barrier(2);
        var dirs = new[] { NewDir(), NewDir() };
        try
        {
            // LongRunning asks for a thread apart from the pool, as both tasks block on the
            // barrier. Seeds, levels, amounts and frame counts differ, so a mixed-up value shows.
            var runs = new[]
            {
                Task.Factory.StartNew(() => Play(both, dirs[0], seed: 11, level: 2, dollars: 1234, frames: 30), TaskCreationOptions.LongRunning),
                Task.Factory.StartNew(() => Play(both, dirs[1], seed: 22, level: 5, dollars: 98765, frames: 90), TaskCreationOptions.LongRunning),
            };
            Assert.True(Task.WaitAll(runs, Patience), "the two games did not finish");
            var (a, b) = (runs[0].Result, runs[1].Result);

            Assert.Equal((1234L, 2, 2), (a.Dollars, a.Level, a.LevelOnField));
            Assert.Equal((98765L, 5, 5), (b.Dollars, b.Level, b.LevelOnField));
            // Each bus heard its own game's change only.
            Assert.Equal([1234L], a.DollarEvents);
            Assert.Equal([98765L], b.DollarEvents);
            Assert.Equal(Path.GetFullPath(dirs[0]), a.DataDir);
            Assert.Equal(Path.GetFullPath(dirs[1]), b.DataDir);
            Assert.True(a.HostIsOwn && b.HostIsOwn);
            // Each clock advanced by its own frames only.
            Assert.True(b.Time - a.Time > 0.9f, $"game times {a.Time} and {b.Time}");

            // What each game saved went to its own folder.
            foreach (var (dir, dollars, level) in new[] { (dirs[0], 1234L, 2), (dirs[1], 98765L, 5) })
            {
                using var again = new TestGame(dir);
                again.Boot();
                Assert.Equal((dollars, level), (ArchiveSystem.DollarAmount.value, ArchiveSystem.CurrentLevel));
            }
        }
        finally
        {
            foreach (var dir in dirs)
            {
                // A folder that cannot be deleted is left behind, so that clean-up does not cover
                // the result of the test.
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    private static Seen Play(Barrier both, string dir, int seed, int level, long dollars, int frames)
    {
        using var game = new TestGame(dir, seed: seed, level: level);
        game.Boot();
        Assert.Null(game.Session.StartupError);
        // The listener is added after the boot and before the payment, so the list should hold
        // just the one amount paid in.
        var heard = new List<long>();
        CustomEventManager.OnListener(CustomEventNames.OnDollarAmountChange,
            (_, data) => heard.Add(((StuDollarAmountChanging)data!).after.value));
        var start = Time.TimeSinceStart;
        // Neither game pays in until both have booted and are listening.
        Meet(both);
        ArchiveSystem.DollarAmount = new BigNumber(dollars);
        Meet(both); // both have paid in; now both run frames at the same time
        game.Tick(frames);
        // Both games are still alive and have finished their frames when the values are read, so a
        // leak from the other one would be visible.
        Meet(both);
        // A field without data gives level -1, which matches neither expected level.
        var seen = new Seen(ArchiveSystem.DollarAmount.value, ArchiveSystem.CurrentLevel, DataController.Instance.gameData?.currentLevel ?? -1,
            heard, Engine.Storage.StoragePaths.DataDirectory, Time.TimeSinceStart - start, EngineHost.Current == game.Host);
        // Writes the archive out before the game is disposed, for the later reading by a new game.
        ArchiveSystem.SyncStorage();
        return seen;
    }

    private static void Meet(Barrier both)
    {
        if (!both.SignalAndWait(Patience)) throw new TimeoutException("the other game did not reach the meeting point");
    }

    private static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fernmill-side-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
