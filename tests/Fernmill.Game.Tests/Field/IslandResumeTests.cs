/*
 * Checks that an island left half harvested comes back after a restart, and that a stored island
 * which does not fit is set aside. PlayedIsland plays one game unattended, notes what it left and
 * quits; xUnit shares that one fixture among the tests of IslandResumeTests, and each test boots
 * its own copy of the folder and compares against the notes. The games are reached through static
 * instances, so values must be read while the game in question is running. IslandFingerprintTests
 * boots nothing and compares the fingerprint with a second implementation.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Field;

/// <summary>A data folder left by unattended play that sold a load and carries the next one; each test plays on a copy.</summary>
public sealed class PlayedIsland : IDisposable
{
    /// <summary>
    /// Plays in two stages so that the island holds both sold and carried plants: first until money
    /// has come in and the load is empty, then until more than 20 items are carried. Each wait is
    /// bounded by 36,000 frames and 300 seconds.
    /// </summary>
    public PlayedIsland()
    {
        Folder = Path.Combine(Path.GetTempPath(), "fernmill-played-" + Guid.NewGuid().ToString("N"));
        // Disposed when the constructor ends, after the properties below are filled, so the files
        // hold what the quit wrote for the noted state.
        using var game = new TestGame(Folder, autoplay: true);
        game.Boot();
        var data = DataController.Instance;
        game.RunUntil(() => ArchiveSystem.DollarAmount.value > 0 && data.GetCutTreeNum() == 0, maxFrames: 60 * 600, wallSeconds: 300);
        game.RunUntil(() => data.GetCutTreeNum() > 20, maxFrames: 60 * 600, wallSeconds: 300);
        // Between two flushes: what the quit writes is newer than the last flush.
        game.Tick(90);
        var grass = GameManager.Instance.GetComponent<CreateMapController>()!.grassController!.texture2D!;
        States = IslandResumeTests.States();
        Cut = data.GetData()!.collectTreeLists.Select(t => t.treeIndex).Order().ToList();
        Carried = IslandResumeTests.CarriedColours();
        Dollars = ArchiveSystem.DollarAmount.value;
        Diamonds = ArchiveSystem.DiamondAmount;
        Stars = IslandProgressController.StarAmount;
        // Mown ground is counted as the grass pixels with an alpha of 0.
        Mown = grass.Pixels.Count(p => p.A == 0);
    }

    public string Folder { get; }
    /// <summary>
    /// One digit per plant in list order, as built by IslandResumeTests.States.
    /// </summary>
    public string States { get; }
    public List<int> Cut { get; }
    public List<string> Carried { get; }
    public long Dollars { get; }
    public int Diamonds { get; }
    public int Stars { get; }
    public int Mown { get; }

    public void CopyTo(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        // Copies the top-level files and does not overwrite: File.Copy throws if a name is already
        // there, so the target has to be a new folder.
        foreach (var f in Directory.GetFiles(Folder)) File.Copy(f, Path.Combine(dataDir, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would happen if the constructor's
        // game had left none.
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>The island in progress across a quit and a start, through the booted game and its files.</summary>
// Its fixture plays unattended against a wall-clock limit: on a busy machine it runs alone.
[Collection(TimedCollection.Name)]
public sealed class IslandResumeTests : IDisposable, IClassFixture<PlayedIsland>
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own folder and can damage
    /// the files without touching the fixture's.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-island-" + Guid.NewGuid().ToString("N"));
    private readonly PlayedIsland _left;

    public IslandResumeTests(PlayedIsland left)
    {
        _left = left;
        left.CopyTo(_dataDir);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Looked up on each use and not held in a field: the game is booted after this class is
    /// constructed, and one test boots two.
    /// </summary>
    private static DataController Data => DataController.Instance;

    /// <summary>
    /// Writes each state's number as one character, so a standing, a carried and a sold plant read
    /// "023". This needs state values below 10.
    /// </summary>
    internal static string States() => new(Data.GetTreeDataList().Select(t => (char)('0' + (int)t.treeState)).ToArray());

    /// <summary>
    /// Lists the colours in stacking order, so a reload that brings back the right items in the
    /// wrong order is noticed.
    /// </summary>
    internal static List<string> CarriedColours() =>
        GameManager.Instance.currentTransform!.seedStrack.Select(s => s.GetTreeData()!.colorStr).ToList();

    [Fact]
    public void A_start_on_the_level_left_rebuilds_the_island_with_its_load_and_pays_nothing_twice()
    {
        var left = _left;
        // Guards the fixture: without sold and carried plants the comparisons below would pass
        // without proving anything.
        Assert.True(left.States.Contains('3'), $"some sold: {string.Join(",", left.States.GroupBy(c => c).Select(g => g.Key + "=" + g.Count()))} dollars {left.Dollars}"); // some sold
        Assert.Contains('2', left.States); // some carried

        using var game = new TestGame(_dataDir);
        // Capturing starts before Boot because the stored island is read during the boot.
        using var log = Log.Capture();
        game.Boot();
        game.Tick(30);

        Assert.Equal(left.States, States());
        Assert.Equal(left.Cut, Data.GetData()!.collectTreeLists.Select(t => t.treeIndex).Order());
        // The load is back on the vehicle in the order it was stacked, and counted once.
        Assert.Equal(left.Carried, CarriedColours());
        Assert.Equal(left.Carried.Count, Data.GetCutTreeNum());
        // Sold plants count as cut as well, so this is everything but '0', while the next line
        // counts just the carried ones.
        Assert.Equal(left.States.Count(c => c != '0'), HarvestFacts.PlantsCut);
        Assert.Equal(left.Carried.Count, HarvestFacts.ItemsCarried);
        Assert.Equal(left.Carried.Count, game.Session.Facts()["items_carried"]);
        // Cut plants stay cut: the field shows a plant only for a standing record.
        var standing = Data.GetTreeDataList().Count(t => t.treeState == TreeState.NoCut);
        var shown = GameManager.Instance.GetPoolController().GetPoolLists(AssetPath.Templates_Tree).Count(go => go.ActiveInHierarchy);
        Assert.Equal(standing, shown);
        // No second payment: no dollars, diamonds or stars from the rebuild itself.
        Assert.Equal(left.Dollars, ArchiveSystem.DollarAmount.value);
        Assert.Equal(left.Diamonds, ArchiveSystem.DiamondAmount);
        Assert.Equal(left.Stars, IslandProgressController.StarAmount);
        Assert.Equal(left.Mown, GameManager.Instance.GetComponent<CreateMapController>()!.grassController!.texture2D!.Pixels.Count(p => p.A == 0));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info && l.Line.Contains(IslandSave.FileName));
    }

    [Fact]
    public void A_later_island_starts_empty_and_a_restart_there_does_not_bring_back_the_old_one()
    {
        // The block ends the first game, and with it its quit, before the second one opens the
        // same folder.
        using (var game = new TestGame(_dataDir))
        {
            game.Boot();
            // Shows that the old island really was resumed; otherwise the zero after the change of
            // level would mean little.
            Assert.True(HarvestFacts.PlantsCut > 0);
            // The task of ResetGame is not awaited, so the wait below needs this count: the PLAY
            // state alone could still be that of the old island.
            var prepared = GameManager.Instance.LevelsPrepared;
            // What the gate does: the level map's choice, then the next island's preparation.
            SingleMapController.EnterLevel(2);
            _ = GameManager.Instance.ResetGame(null, reload: true);
            game.RunUntil(() => GameManager.Instance.LevelsPrepared > prepared && GameManager.Instance.CheckCurrentGameState(GameState.PLAY), maxFrames: 60 * 60);
            Assert.Equal(2, ArchiveSystem.CurrentLevel);
            Assert.Equal(0, HarvestFacts.PlantsCut);
            game.Tick(400); // past a flush
        }
        // No level is passed, so level 2 has to come from the save.
        using var again = new TestGame(_dataDir);
        using var log = Log.Capture();
        again.Boot();
        Assert.Equal(2, ArchiveSystem.CurrentLevel);
        Assert.Equal(0, HarvestFacts.PlantsCut);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info && l.Line.Contains(IslandSave.FileName));
    }

    /// <summary>
    /// The first value picks the damage in the switch below, the second is the text that the
    /// warning must contain.
    /// </summary>
    public static TheoryData<string, string> Misfits => new()
    {
        { "level", "of level 1, the game starts on level 2" },
        { "map", "made on another map" },
        { "states", "plant states are damaged" },
        { "order", "cutting order does not match" },
        { "unreadable", "does not read" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_stored_island_that_does_not_fit_is_set_aside_with_one_warning_and_the_island_starts_fresh(string damage, string said)
    {
        var left = _left;
        int? level = null;
        var file = SaveFile.Open(IslandSave.FileName, directory: _dataDir);
        var record = file.Load<IslandRecord?>(IslandSave.RecordKey, null)!;
        switch (damage)
        {
            // The record stays intact here; the game is merely started on another level than the
            // one it belongs to.
            case "level": level = 2; break;
            case "map": record.fingerprint = "0123456789abcdef"; break;
            // One character short, so the states no longer cover all plants.
            case "states": record.states = record.states[..^1]; break;
            // One cut plant is missing from the order while the states still show it as cut.
            case "order": record.order.RemoveAt(0); break;
        }
        // This case passes through the switch unchanged; a string is stored where a record is
        // expected.
        if (damage == "unreadable") file.Save(IslandSave.RecordKey, "not an island");
        else file.Save(IslandSave.RecordKey, record);
        // The damage must be on disk before the boot, or the game would read the good copy.
        Assert.True(file.Sync());
        var dollars = left.Dollars;

        using var log = Log.Capture();
        using var game = new TestGame(_dataDir, level: level);
        game.Boot();

        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Line.Contains(IslandSave.FileName)).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains(said, warning.Line);
        Assert.Equal(0, HarvestFacts.PlantsCut);
        Assert.Equal(0, HarvestFacts.ItemsCarried);
        // Setting the island aside must not touch the money, which is kept apart from it.
        Assert.Equal(dollars, ArchiveSystem.DollarAmount.value);
        // The stored island is kept beside the file, and the file now holds the fresh island.
        Assert.Single(Directory.GetFiles(_dataDir, IslandSave.FileName + ".sav" + IslandSave.UnusedMark + "*"));
        // Long enough for a flush, so that the read below sees what the running game wrote.
        game.Tick(400);
        var stored = SaveFile.Open(IslandSave.FileName, directory: _dataDir).Load<IslandRecord?>(IslandSave.RecordKey, null);
        Assert.NotNull(stored);
        // Level 2 in the "level" case and level 1 in the others.
        Assert.Equal(ArchiveSystem.CurrentLevel, stored.level);
        // The island left behind had sold plants, so a '3' here would mean that old states had
        // slipped into the new record.
        Assert.DoesNotContain('3', stored.states);
    }
}

public sealed class IslandFingerprintTests
{
    /// <summary>The fingerprint saves have always carried: FNV-1a over "colour;x;z|" of every record, three decimals.</summary>
    private static string SavedFormat(IReadOnlyList<TreeData> records)
    {
        // Written out separately from IslandSave, so a change there that would make existing saves
        // look like another map fails the test.
        var hash = 14695981039346656037UL;
        foreach (var r in records)
            foreach (var c in $"{r.colorStr};{MathF.Round(r.treePos.X, 3).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)};" +
                              $"{MathF.Round(r.treePos.Z, 3).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)}|")
            {
                // FNV-1a combines first and multiplies second; the product is meant to wrap at 64
                // bits. Invariant formatting matters because a decimal comma would change the
                // hash.
                hash ^= c;
                hash *= 1099511628211UL;
            }
        return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_fingerprint_matches_the_one_saved_islands_carry_and_changes_with_any_plant()
    {
        // A fixed seed makes the records repeatable.
        var random = new Random(5);
        var records = Enumerable.Range(0, 500).Select(i => new TreeData
        {
            treeIndex = i,
            colorStr = MarijuanaModel.strList[random.Next(MarijuanaModel.strList.Count)],
            // Negative, large, and halfway cases of the rounding among them.
            treePos = new System.Numerics.Vector3((float)(random.NextDouble() * 400 - 200), -0.02f, i % 7 == 0 ? 12.0005f * i : (float)(random.NextDouble() * -1e4)),
        }).ToList();
        Assert.Equal(SavedFormat(records), IslandSave.Fingerprint(records));
        // With no records the hash keeps its start value, cbf29ce484222325.
        Assert.Equal(SavedFormat([]), IslandSave.Fingerprint([]));

        var before = IslandSave.Fingerprint(records);
        // A shift of 0.001 is the smallest step that three decimals can show, and it touches one
        // record of 500.
        records[250].treePos += new System.Numerics.Vector3(0.001f, 0, 0);
        Assert.NotEqual(before, IslandSave.Fingerprint(records));
    }
}
