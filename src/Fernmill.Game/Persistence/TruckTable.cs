using System.Globalization;
using System.Reflection;
using Fernmill.Engine.Tables;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Persistence;

/// <summary>
/// One vehicle kind: its base capacity and speed, which pick-up radius of the vehicle tuning it reads
/// (<see cref="PlayerStatecConfig.PeopleArea"/>), and how it stacks its load: the steps between columns, layers and
/// rows, items per row and rows per layer, the flight arc's extra height and an item's scale on the vehicle.
/// </summary>
public sealed record TruckRow
{
    public int Index { get; init; }
    public int StartCapacity { get; init; }
    public float StartMoveSpeed { get; init; }
    public int PickUpArea { get; init; }
    public float XDis { get; init; }
    public float YDis { get; init; }
    public float ZDis { get; init; }
    public int XCount { get; init; }
    public int YCount { get; init; }
    public float FlyHeight { get; init; }
    public float ItemScale { get; init; }

    /// <summary>The vehicle's name under "Home": the index in decimal.</summary>
    public string Name => Index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The vehicle kinds by truck index, read from the content table "tables/TruckTable.csv": −1 the walking driver,
/// then the trucks 0, 1, 2... The scene builds the trucks' beds from it, the controllers stack and pick up by it, and
/// the progression record derives capacity and speed from it. <see cref="GameApp"/> loads it for each game (a host
/// that builds part of the game calls <see cref="Load"/> itself); a table that does not hold stops the start with a
/// <see cref="ContentException"/> naming the row and the fault. Pick-up radius 1 of the tuning is read by no vehicle.
/// </summary>
public static class TruckTable
{
    public const int WalkerIndex = -1;
    public const string File = "tables/TruckTable.csv";

    private sealed class PerGame
    {
        public IReadOnlyList<TruckRow>? rows;
        public int[] capacities = [];
        public float[] speeds = [];
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    private static PerGame Loaded => G is { rows: not null } g ? g
        : throw new InvalidOperationException($"the truck table is not loaded: the game loads \"{File}\" at start (TruckTable.Load with the content folder)");

    /// <summary>Entry i is vehicle i − 1 (the walking driver first).</summary>
    public static IReadOnlyList<TruckRow> Rows => Loaded.rows!;

    /// <summary>Base capacity by truck index + 1.</summary>
    public static int[] StartCapacities => Loaded.capacities;

    /// <summary>Base speed by truck index + 1.</summary>
    public static float[] StartMoveSpeeds => Loaded.speeds;

    /// <summary>The trucks alone, truck 0 first.</summary>
    public static IEnumerable<TruckRow> Trucks => Rows.Where(r => r.Index != WalkerIndex);

    /// <summary>The row of vehicle <paramref name="truckIndex"/>, or null outside the table.</summary>
    public static TruckRow? Find(int truckIndex) =>
        truckIndex - WalkerIndex is var row && row >= 0 && row < Rows.Count ? Rows[row] : null;

    /// <summary>The row of the vehicle named <paramref name="name"/> ("-1", "0".."4"), or null.</summary>
    public static TruckRow? Find(string name) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index) ? Find(index) : null;

    /// <summary>Reads <see cref="File"/> under <paramref name="contentDir"/> into the current game.</summary>
    public static void Load(string contentDir)
    {
        var path = Path.Combine(contentDir, File);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException($"content file \"{File}\": is missing; the vehicles are built from it ({path})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"content file \"{File}\": cannot be read: {e.Message.TrimEnd('.')} ({path})", e);
        }
        var rows = Parse(text, path);
        var g = G;
        g.rows = rows;
        g.capacities = rows.Select(r => r.StartCapacity).ToArray();
        g.speeds = rows.Select(r => r.StartMoveSpeed).ToArray();
    }

    /// <summary>The rows of a truck table's text, checked; <paramref name="path"/> names the file in messages.</summary>
    private static IReadOnlyList<TruckRow> Parse(string text, string path)
    {
        ContentException Fault(int? line, string what) =>
            new($"content file \"{File}\"{(line is { } l ? $" line {l}" : "")}: {what} ({path})");

        List<(CsvRow Row, TruckRow Record)> rows;
        try
        {
            rows = CsvReader.ReadWithRows<TruckRow>(text, File);
        }
        catch (CsvFormatException e)
        {
            throw new ContentException($"content file {e.Message} ({path})", e);
        }
        var header = CsvReader.ReadRows(text, File).FirstOrDefault()?.Cells.Select(c => c.Trim()).ToHashSet() ?? [];
        var missing = typeof(TruckRow).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && !header.Contains(p.Name)).Select(p => p.Name).ToList();
        if (missing.Count > 0) throw Fault(1, $"the header lacks the column{(missing.Count > 1 ? "s" : "")} {string.Join(", ", missing)}");
        if (rows.Count < 2) throw Fault(null, "needs the walking driver's row (Index -1) and at least one truck's");

        for (var i = 0; i < rows.Count; i++)
        {
            var (row, r) = rows[i];
            var expected = WalkerIndex + i;
            if (r.Index != expected)
                throw Fault(row.Line, $"Index {r.Index} where {expected} belongs (the rows run -1, 0, 1, ... in order)");
            if (row.Cells.Length < header.Count)
                throw Fault(row.Line, $"has {row.Cells.Length} cells where the header names {header.Count}");
            if (r.StartCapacity <= 0) throw Fault(row.Line, $"StartCapacity {r.StartCapacity} must be above 0");
            if (!(r.StartMoveSpeed > 0)) throw Fault(row.Line, $"StartMoveSpeed {r.StartMoveSpeed.ToString(CultureInfo.InvariantCulture)} must be above 0");
            if (r.PickUpArea is < 0 or > 5) throw Fault(row.Line, $"PickUpArea {r.PickUpArea} is not one of the tuning's pick-up radii 0..5");
            if (r.XCount <= 0 || r.YCount <= 0) throw Fault(row.Line, $"XCount {r.XCount} and YCount {r.YCount} must both be above 0");
            if (!(r.ItemScale > 0)) throw Fault(row.Line, $"ItemScale {r.ItemScale.ToString(CultureInfo.InvariantCulture)} must be above 0");
        }
        return rows.Select(r => r.Record).ToList();
    }
}
