/*
 * Breaks and then repairs a running game's data folder to check how failed saves are reported. The
 * test boots a game, waits for its first archive, swaps the folder for a plain file, ticks through
 * several flush intervals, then restores the folder and ticks through one more. Each group of
 * assertions reads what the ticks before it left behind, so the steps only work in this order.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;

namespace Fernmill.Game.Tests.Persistence;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void A_data_folder_that_stops_taking_writes_shows_the_notice_once_and_the_next_good_save_clears_it()
    {
        using var game = new TestGame();
        game.Boot();
        var archive = Path.Combine(game.DataDir, ArchiveSystem.SystemArchiveFilePath + SaveFile.Extension);
        // Waiting for the archive proves that one flush has succeeded, so the clean state asserted
        // next belongs to a working folder and not to one still untried.
        game.RunUntil(() => File.Exists(archive));
        var notice = game.Session.SaveNotice!;
        Assert.Null(notice.Shown);
        Assert.Equal(0, game.Session.FailedSaveWrites);

        // The folder goes and a file takes its name: every write fails.
        var away = game.DataDir + "-away";
        Directory.Move(game.DataDir, away);
        File.WriteAllText(game.DataDir, "in the way");
        using var log = Log.Capture();
        ArchiveSystem.DollarAmount = 1234;
        game.Tick((int)(3.2f * ArchiveSystem.FlushInterval / TestGame.Step)); // three flushes

        Assert.StartsWith(SaveProblemNotice.Prefix, notice.Shown);
        Assert.Equal(1, notice.Appearances);
        Assert.True(game.Session.FailedSaveWrites >= 3, $"{game.Session.FailedSaveWrites} failed writes");
        Assert.NotNull(game.Session.SaveProblem);
        var saveErrors = log.Errors.Where(l => l.StartsWith("save file ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(saveErrors, l => l.Contains(ArchiveSystem.SystemArchiveFilePath));
        Assert.Equal(saveErrors.Length, saveErrors.Select(l => l.Split(':')[0]).Distinct().Count()); // one line per file

        File.Delete(game.DataDir);
        Directory.Move(away, game.DataDir);
        game.Tick((int)(1.2f * ArchiveSystem.FlushInterval / TestGame.Step));

        Assert.Null(ArchiveSystem.FirstFailingFile()?.Name);
        Assert.Null(notice.Shown);
        Assert.Null(game.Session.SaveProblem);
        // Reading the archive back from disk shows that the amount set during the outage stayed
        // pending and was written by the first flush that could succeed.
        Assert.Equal(1234L, SaveFile.Open(ArchiveSystem.SystemArchiveFilePath, directory: game.DataDir).Load("DollarAmount", 0L));
        Assert.Equal(1, notice.Appearances);
    }
}
