using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (x and z; height is ignored). A collider is listed in every cell its
/// world box covers; one that would cover more than <see cref="MaxCellsPerCollider"/> cells (the ground, a large
/// trigger) goes on a short list that every query looks at. Cells exist only while something is in them. A
/// collider is in at most one grid (<see cref="Collider.Grid"/>).
/// </summary>
internal sealed class SpatialGrid
{
    private const int CoordinateLimit = 1 << 28;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _oversized = new();
    private readonly Stack<List<Collider>> _spareLists = new();
    private readonly float _inverseCellSize;
    private int _stamp;

    public SpatialGrid(float cellSize)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be above 0");
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }
    public int MaxCellsPerCollider { get; set; } = 256;
    public IReadOnlyList<Collider> Oversized => _oversized;
    public int CellCount => _cells.Count;

    /// <summary>The range of cells that has ever held a collider (ray walks stay inside it).</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MaxZ { get; private set; } = int.MinValue;
    public bool HasCells => MinX <= MaxX;

    public int Cell(float coordinate) => (int)Math.Clamp(MathF.Floor(coordinate * _inverseCellSize), -CoordinateLimit, CoordinateLimit);

    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public List<Collider>? GetCell(int x, int z) => _cells.GetValueOrDefault(Key(x, z));

    /// <summary>Puts the collider where its bounds say, moving it only when its cell range changed.</summary>
    public void Place(Collider c, Bounds b)
    {
        var x0 = Cell(b.Min.X);
        var z0 = Cell(b.Min.Z);
        var x1 = Cell(b.Max.X);
        var z1 = Cell(b.Max.Z);
        var oversized = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;
        if (c.Grid == this)
        {
            if (oversized && c.Oversized) return;
            if (!oversized && !c.Oversized && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1) return;
            Remove(c);
        }
        c.Grid = this;
        c.Oversized = oversized;
        c.CellX0 = x0;
        c.CellZ0 = z0;
        c.CellX1 = x1;
        c.CellZ1 = z1;
        if (oversized)
        {
            _oversized.Add(c);
            return;
        }
        MinX = Math.Min(MinX, x0);
        MinZ = Math.Min(MinZ, z0);
        MaxX = Math.Max(MaxX, x1);
        MaxZ = Math.Max(MaxZ, z1);
        var cells = (x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > 1 && (c.CellSlots == null || c.CellSlots.Length < cells)) c.CellSlots = new int[cells];
        for (var x = x0; x <= x1; x++)
        for (var z = z0; z <= z1; z++)
        {
            var key = Key(x, z);
            if (!_cells.TryGetValue(key, out var list))
            {
                list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Collider>(4);
                _cells.Add(key, list);
            }
            SetSlot(c, x, z, list.Count);
            list.Add(c);
        }
    }

    // Each collider knows its place in the list of every cell it is in, so that it leaves a cell in constant time
    // (the pool parks thousands of objects in the same few cells).
    private static void SetSlot(Collider c, int x, int z, int slot)
    {
        if (c.CellX0 == c.CellX1 && c.CellZ0 == c.CellZ1) c.CellSlot = slot;
        else c.CellSlots![(x - c.CellX0) * (c.CellZ1 - c.CellZ0 + 1) + (z - c.CellZ0)] = slot;
    }

    private static int GetSlot(Collider c, int x, int z) =>
        c.CellX0 == c.CellX1 && c.CellZ0 == c.CellZ1 ? c.CellSlot : c.CellSlots![(x - c.CellX0) * (c.CellZ1 - c.CellZ0 + 1) + (z - c.CellZ0)];

    public void Remove(Collider c)
    {
        if (c.Grid != this) return;
        c.Grid = null;
        if (c.Oversized)
        {
            _oversized.Remove(c);
            return;
        }
        for (var x = c.CellX0; x <= c.CellX1; x++)
        for (var z = c.CellZ0; z <= c.CellZ1; z++)
        {
            var key = Key(x, z);
            if (!_cells.TryGetValue(key, out var list)) continue;
            var i = GetSlot(c, x, z);
            if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], c)) continue;
            var last = list[^1];
            list[i] = last;
            SetSlot(last, x, z, i);
            list.RemoveAt(list.Count - 1);
            if (list.Count == 0)
            {
                _cells.Remove(key);
                _spareLists.Push(list);
            }
        }
    }

    /// <summary>A fresh mark for de-duplicating colliders met in several cells during one query.</summary>
    public int NextStamp() => ++_stamp;

    /// <summary>Adds every collider whose bounds meet <paramref name="b"/> to <paramref name="results"/>, each once.</summary>
    public void Query(Bounds b, List<Collider> results)
    {
        var stamp = NextStamp();
        foreach (var c in _oversized)
        {
            if (!Intersects(c.WorldBounds, b)) continue;
            c.QueryStamp = stamp;
            results.Add(c);
        }
        var x0 = Cell(b.Min.X);
        var z0 = Cell(b.Min.Z);
        var x1 = Cell(b.Max.X);
        var z1 = Cell(b.Max.Z);
        if (!HasCells) return;
        x0 = Math.Max(x0, MinX);
        z0 = Math.Max(z0, MinZ);
        x1 = Math.Min(x1, MaxX);
        z1 = Math.Min(z1, MaxZ);
        if (x0 > x1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 2L * _cells.Count)
        {
            // A query wider than the occupied cells: walking the cells that exist is cheaper.
            foreach (var list in _cells.Values) Collect(list, b, stamp, results);
            return;
        }
        for (var x = x0; x <= x1; x++)
        for (var z = z0; z <= z1; z++)
            if (_cells.TryGetValue(Key(x, z), out var list)) Collect(list, b, stamp, results);
    }

    private static void Collect(List<Collider> list, Bounds b, int stamp, List<Collider> results)
    {
        foreach (var c in list)
        {
            if (c.QueryStamp == stamp || !Intersects(c.WorldBounds, b)) continue;
            c.QueryStamp = stamp;
            results.Add(c);
        }
    }

    public static bool Intersects(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
