namespace Fernmill.Game.Persistence;

/// <summary>
/// One vehicle kind: its base capacity and speed, which pick-up radius of the vehicle tuning it reads
/// (<see cref="PlayerStatecConfig.PeopleArea"/>), and how it stacks its load: the steps between columns, layers and
/// rows, items per row and rows per layer, the flight arc's extra height and an item's scale on the vehicle.
/// </summary>
public sealed record TruckRow(
    int Index,
    int StartCapacity,
    float StartMoveSpeed,
    int PickUpArea,
    float XDis,
    float YDis,
    float ZDis,
    int XCount,
    int YCount,
    float FlyHeight,
    float ItemScale)
{
    /// <summary>The vehicle's name under "Home": the index in decimal.</summary>
    public string Name => Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The vehicle kinds by truck index: −1 the walking driver, 0..4 the trucks. The scene builds the trucks' beds
/// from it, the controllers stack and pick up by it, and the progression record derives capacity and speed from it.
/// </summary>
public static class TruckTable
{
    public const int WalkerIndex = -1;

    /// <summary>Entry i is vehicle i − 1 (the walking driver first).</summary>
    public static readonly IReadOnlyList<TruckRow> Rows =
    [
        new(WalkerIndex, 270, 0.9f, 0, -0.004f, 0.005f, 0.004f, 5, 3, 0.1f, 0.02f),
        new(0, 350, 0.95f, 0, 0.0362f, 0.0191f, -0.0189f, 3, 5, 0.7f, 0.052f),
        // Area 1 is read by no vehicle.
        new(1, 500, 1.0f, 2, 0.243f, 0.1338f, -0.126f, 3, 6, 1f, 0.359f),
        new(2, 750, 1.05f, 3, 0.07f, 0.1f, -0.07f, 5, 5, 1f, 0.3f),
        new(3, 1000, 1.05f, 4, 0.08f, 0.1f, -0.08f, 5, 6, 1f, 0.33f),
        new(4, 1500, 1.05f, 5, 0.07f, 0.1f, -0.07f, 6, 10, 1f, 0.3f),
    ];

    /// <summary>The trucks alone, truck 0 first.</summary>
    public static IEnumerable<TruckRow> Trucks => Rows.Where(r => r.Index != WalkerIndex);

    /// <summary>The row of vehicle <paramref name="truckIndex"/>, or null outside −1..4.</summary>
    public static TruckRow? Find(int truckIndex) =>
        truckIndex - WalkerIndex is var row && row >= 0 && row < Rows.Count ? Rows[row] : null;

    /// <summary>The row of the vehicle named <paramref name="name"/> ("-1", "0".."4"), or null.</summary>
    public static TruckRow? Find(string name) =>
        int.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var index) ? Find(index) : null;
}
