/*
 * Plays two games in turn on one data folder and checks that the second reads back what the first
 * stored. The first must be disposed before the second is created, since that is when its archive
 * is flushed.
 */
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;

namespace Fernmill.Game.Tests.Session;

public sealed class RestartTests
{
    [Fact]
    public void A_second_start_with_the_same_data_folder_finds_what_the_first_stored()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "fernmill-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new TestGame(dataDir))
            {
                first.Boot();
                ArchiveSystem.DollarAmount = 12345;
                ArchiveSystem.DiamondAmount = 77;
                ArchiveSystem.CurrentLevel = 4;
                PlayerData.SetUpgradeItemByIndex(1, 3);
                first.Tick(10);
            } // quitting flushes the archive

            using var second = new TestGame(dataDir);
            second.Boot();
            Assert.Equal(12345, ArchiveSystem.DollarAmount.value);
            Assert.Equal(77, ArchiveSystem.DiamondAmount);
            Assert.Equal(4, ArchiveSystem.CurrentLevel);
            // The test never sets MaxLevel; reaching level 4 through CurrentLevel must have raised
            // it.
            Assert.Equal(4, ArchiveSystem.MaxLevel);
            Assert.Equal(3, PlayerData.GetUpgradeItemByIndex(1));
            Assert.Equal(4, second.Session.Facts()["level"]);
        }
        finally
        {
            // The folder may not exist if the first game failed early, and deleting it blindly
            // would hide that failure.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
