/*
 * Runs the vehicle table loader, and once a whole game, against a temporary content folder owned
 * by each test. Faulty tables are made by replacing single lines of the shipped table, so every
 * case differs from a valid file in one place. The constructor creates the folder without a table;
 * each test then writes the table it needs, or none, and Dispose deletes the folder.
 */
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Persistence;

/// <summary>The vehicle kinds come from the content table: a game runs on the figures of its content folder, and a
/// table that does not hold stops the load with one line naming the file, the line and the fault.</summary>
public sealed class TruckTableTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance its own folder, so one test's Dispose
    /// cannot remove files that another is using.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "fernmill-trucks-" + Guid.NewGuid().ToString("N"));
    private string TablePath => Path.Combine(_content, TruckTable.File);
    private static readonly string Shipped = File.ReadAllText(Path.Combine(RepoPaths.Content, TruckTable.File));

    public TruckTableTests() => Directory.CreateDirectory(Path.GetDirectoryName(TablePath)!);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>The shipped table with line <paramref name="line"/> (1 is the header) replaced.</summary>
    private static string WithLine(int line, string text) =>
        string.Join('\n', Shipped.Split('\n').Select((l, i) => i == line - 1 ? text : l));

    public static TheoryData<string, string> Faults => new()
    {
        // the table's text, what the message says
        { WithLine(3, "x0,350,0.55,0,0.0362,0.0191,-0.0189,3,5,0.7,0.052"), "line 3" },
        { WithLine(3, "1,350,0.55,0,0.0362,0.0191,-0.0189,3,5,0.7,0.052"), "line 3: Index 1 where 0 belongs" },
        { WithLine(4, "1,500,0.6,2,0.243,0.1338,-0.126"), "line 4: has 7 cells where the header names 11" },
        { WithLine(1, "Index,StartCapacity,StartMoveSpeed,PickUpArea,XDis,YDis,ZDis,XCount,YCont,FlyHeight,ItemScale"), "line 1: the header lacks the column YCount" },
        { WithLine(5, "2,0,0.65,3,0.07,0.1,-0.07,5,5,1,0.3"), "line 5: StartCapacity 0 must be above 0" },
        { WithLine(5, "2,750,0.65,6,0.07,0.1,-0.07,5,5,1,0.3"), "line 5: PickUpArea 6 is not one of" },
        { WithLine(6, "3,1000,0.65,4,0.08,0.1,-0.08,0,6,1,0.33"), "line 6: XCount 0 and YCount 6" },
        { WithLine(7, "4,1500,-1,5,0.07,0.1,-0.07,6,10,1,0.3"), "line 7: StartMoveSpeed -1 must be above 0" },
        { string.Join('\n', Shipped.Split('\n').Take(2)), "needs the walking driver's row (Index -1) and at least one truck's" },
        { "", "the header lacks the columns" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_row_stops_the_load_with_one_line_naming_it(string table, string says)
    {
        File.WriteAllText(TablePath, table);
        var e = Assert.Throws<ContentException>(() => TruckTable.Load(_content));
        Assert.StartsWith($"content file \"{TruckTable.File}\"", e.Message);
        Assert.Contains(says, e.Message);
        // The message has to carry the full path as well as the relative name, since the same
        // relative name exists in every content folder.
        Assert.Contains(TablePath, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_table_stops_the_load_naming_it()
    {
        // The constructor made only the directory, so nothing has to be deleted to get the
        // missing-file case.
        var e = Assert.Throws<ContentException>(() => TruckTable.Load(_content));
        Assert.StartsWith($"content file \"{TruckTable.File}\": is missing", e.Message);
    }

    [Fact]
    public void A_game_drives_on_the_figures_of_its_own_content_folder()
    {
        // The copy has to come first: it overwrites existing files and would put the shipped table
        // back over the changed one.
        RepoContent.CopyTo(_content);
        File.WriteAllText(TablePath, WithLine(2, "-1,123,0.25,0,-0.004,0.005,0.004,5,3,0.1,0.02"));

        using var game = new TestGame(contentDir: _content);
        game.Boot();

        Assert.Null(game.Session.StartupError);
        Assert.Equal(TruckTable.WalkerIndex, PlayerData.TruckIndex);
        Assert.Equal(123, PlayerData.CurrentCapacity);
        Assert.Equal(0.25f, PlayerData.CurrentMoveBaseSpeed);
        Assert.Equal(123, Fernmill.Game.Economy.ValueSystem.TruckCapacity);
    }
}
