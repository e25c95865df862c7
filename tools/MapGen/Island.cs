using Fernmill.Game.Field;

namespace Fernmill.MapGen;

/// <summary>An obstacle set by hand: kind, centre and full width/depth in map-local units.</summary>
public sealed record FixedObstacle(MapObstacleKind Kind, double X, double Z, double Width, double Depth);

/// <summary>How one island is drawn: outline, colours, obstacles, sampling step and the plant count aimed at.</summary>
public sealed class IslandDef
{
    public required int Number { get; init; }
    public required string Name { get; init; }
    public required Shape Land { get; init; }
    public required Pattern Colours { get; init; }
    public required int Step { get; init; }
    /// <summary>Width of the plant-free beach along the coast.</summary>
    public double Rim { get; init; } = 0.12;
    public List<FixedObstacle> Fixed { get; init; } = [];
    public int Rocks { get; init; }
    public int Huts { get; init; }
    public int Ponds { get; init; }
    public int Dealers { get; init; }
    public int Cars { get; init; }
    /// <summary>Plant-free paths (min x, min z, max x, max z); they become the layout's "objects".</summary>
    public List<(double X0, double Z0, double X1, double Z1)> Paths { get; init; } = [];

    /// <summary>Plants aimed at: rises with the level, well inside the 1500–4500 the pools allow.</summary>
    public int Target => 1700 + (Number - 1) * 135;

    public ulong Seed => 0xF3A1_0000UL + (ulong)Number * 7919UL;
}

/// <summary>An obstacle placed in continuous coordinates, before it is snapped to a picture's pixel grid.</summary>
public sealed record PlacedObstacle(string Name, MapObstacleKind Kind, double X0, double Z0, double X1, double Z1);

/// <summary>A finished island: its layout, its picture (engine order: bottom row first) and its plant count.</summary>
public sealed class Island
{
    public const double Side = 6.0;
    public const int MinPixels = 64, MaxPixels = 160;

    public required IslandDef Def { get; init; }
    public required MapLayout Layout { get; init; }
    public required byte[] Picture { get; init; }
    public required int Plants { get; init; }
    public required IReadOnlyList<PlacedObstacle> Placed { get; init; }

    public int Pixels => Layout.Pixels;

    /// <summary>
    /// Picks the picture size (and, when the preferred step cannot get there, another step) whose plant count
    /// comes closest to the island's target.
    /// </summary>
    public static Island Build(IslandDef def)
    {
        var placed = Place(def);
        Island? best = null;
        int[] steps = [def.Step, .. new[] { 1, 2, 3 }.Where(s => s != def.Step)];
        foreach (int step in steps)
        {
            for (int n = MinPixels; n <= MaxPixels; n++)
            {
                var candidate = Render(def, placed, n, step);
                if (best == null || Math.Abs(candidate.Plants - def.Target) < Math.Abs(best.Plants - def.Target)) best = candidate;
            }
            if (Math.Abs(best!.Plants - def.Target) <= def.Target * 0.04) break;
        }
        return best!;
    }

    private static Island Render(IslandDef def, IReadOnlyList<PlacedObstacle> placed, int n, int step)
    {
        double d = Side / n;
        var obstacles = placed.Select(p => new MapObstacle(p.Name, Snap(p.X0, p.Z0, p.X1, p.Z1, d), p.Kind)).ToList();
        var objects = def.Paths.Select(p => Snap(p.X0, p.Z0, p.X1, p.Z1, d)).ToList();
        // Round-trip through the document so that the counts below use exactly what the game reads.
        var layout = MapLayout.Parse(new MapLayout(step, (float)Side, n, obstacles, objects).ToJson());

        var picture = new byte[n * n * 4];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            var (fx, fz) = layout.PixelPosition(i, j);
            var c = PixelColour(def, layout, fx, fz);
            int o = (i * n + j) * 4;
            picture[o] = c.R; picture[o + 1] = c.G; picture[o + 2] = c.B; picture[o + 3] = c.A;
        }
        return new Island { Def = def, Layout = layout, Picture = picture, Plants = CountPlants(picture, layout), Placed = placed };
    }

    /// <summary>The sampling the field generator runs: plant colour, row and column on the step, outside every rectangle.</summary>
    public static int CountPlants(byte[] picture, MapLayout layout) => PlantsPerColour(picture, layout).Sum();

    /// <summary>Sampled plants per colour index (entry 0 unused).</summary>
    public static int[] PlantsPerColour(byte[] picture, MapLayout layout)
    {
        int n = layout.Pixels;
        var counts = new int[Palette.Codes.Length + 1];
        for (int i = 0; i < n; i += layout.Step)
        for (int j = 0; j < n; j += layout.Step)
        {
            int o = (i * n + j) * 4;
            int colour = Palette.IndexOf(picture[o], picture[o + 1], picture[o + 2]);
            if (colour == 0) continue;
            var (x, z) = layout.PixelPosition(i, j);
            if (layout.IsFree(x, z)) counts[colour]++;
        }
        return counts;
    }

    private static Rgba PixelColour(IslandDef def, MapLayout layout, float fx, float fz)
    {
        double x = fx, z = fz;
        double land = def.Land(x, z);
        if (land >= 0 || InPondWater(layout, fx, fz)) return Rgba.Clear;
        if (land > -def.Rim || !layout.IsFree(fx, fz)) return Palette.Sand;
        return Palette.Plant(def.Colours(x, z));
    }

    /// <summary>A pond fills its rectangle as a rounded square, one pixel in from the edge.</summary>
    public static bool InPondWater(MapLayout layout, double x, double z)
    {
        foreach (var o in layout.Obstacles)
        {
            if (o.Kind != MapObstacleKind.Pond) continue;
            var r = o.Rect;
            double hx = r.Width / 2 - layout.PixelSize, hz = r.Depth / 2 - layout.PixelSize;
            double u = (x - (r.MinX + r.Width / 2)) / hx, v = (z - (r.MinZ + r.Depth / 2)) / hz;
            if (u * u * u * u + v * v * v * v < 1) return true;
        }
        return false;
    }

    /// <summary>Moves every edge onto the middle between two pixel positions, so no sample sits on an edge.</summary>
    private static MapRect Snap(double x0, double z0, double x1, double z1, double d)
    {
        double Lo(double v) => Math.Max(0.5, Math.Round(v / d - 0.5) + 0.5) * d;
        double Hi(double v) => Math.Min(Side / d - 0.5, Math.Round(v / d - 0.5) + 0.5) * d;
        return new MapRect((float)Lo(x0), (float)Lo(z0), (float)Hi(x1), (float)Hi(z1));
    }

    private static List<PlacedObstacle> Place(IslandDef def)
    {
        var rng = new Rng(def.Seed);
        var result = new List<PlacedObstacle>();
        var counters = new Dictionary<MapObstacleKind, int>();
        string NameFor(MapObstacleKind kind)
        {
            int k = counters[kind] = counters.GetValueOrDefault(kind) + 1;
            return kind switch
            {
                MapObstacleKind.Rock => $"rock_{k}",
                MapObstacleKind.Pond => $"pond_{k}",
                MapObstacleKind.Hut => $"hut_{k}",
                MapObstacleKind.Dealer => $"dealer_b{k}",
                _ => $"dealercar_M{k}",
            };
        }

        foreach (var f in def.Fixed)
            result.Add(new PlacedObstacle(NameFor(f.Kind), f.Kind, f.X - f.Width / 2, f.Z - f.Depth / 2, f.X + f.Width / 2, f.Z + f.Depth / 2));

        var wanted = new List<MapObstacleKind>();
        wanted.AddRange(Enumerable.Repeat(MapObstacleKind.Pond, def.Ponds));
        wanted.AddRange(Enumerable.Repeat(MapObstacleKind.Hut, def.Huts));
        wanted.AddRange(Enumerable.Repeat(MapObstacleKind.Rock, def.Rocks));
        wanted.AddRange(Enumerable.Repeat(MapObstacleKind.DealerCar, def.Cars));
        wanted.AddRange(Enumerable.Repeat(MapObstacleKind.Dealer, def.Dealers));

        foreach (var kind in wanted)
        {
            bool done = false;
            for (int attempt = 0; attempt < 50000 && !done; attempt++)
            {
                var (w, h) = kind switch
                {
                    MapObstacleKind.Pond => (rng.Range(0.75, 1.15), rng.Range(0.55, 0.85)),
                    MapObstacleKind.Hut => rng.Below(2) == 0 ? (0.56, 0.44) : (0.44, 0.56),
                    MapObstacleKind.Rock => (rng.Range(0.26, 0.42), rng.Range(0.26, 0.42)),
                    MapObstacleKind.Dealer => (0.36, 0.36),
                    _ => rng.Below(2) == 0 ? (0.74, 0.42) : (0.42, 0.74),
                };
                double cx = rng.Range(0.3, Side - 0.3), cz = rng.Range(0.3, Side - 0.3);
                var c = new PlacedObstacle("", kind, cx - w / 2, cz - h / 2, cx + w / 2, cz + h / 2);
                if (!Fits(def, c, result)) continue;
                result.Add(c with { Name = NameFor(kind) });
                done = true;
            }
            if (!done) throw new InvalidOperationException($"map {def.Number}: no room for a {kind}");
        }
        return result;
    }

    private static bool Fits(IslandDef def, PlacedObstacle c, List<PlacedObstacle> others)
    {
        if (c.X0 < 0.1 || c.Z0 < 0.1 || c.X1 > Side - 0.1 || c.Z1 > Side - 0.1) return false;
        for (int a = 0; a <= 4; a++)
        for (int b = 0; b <= 4; b++)
        {
            double x = c.X0 + (c.X1 - c.X0) * a / 4, z = c.Z0 + (c.Z1 - c.Z0) * b / 4;
            if (def.Land(x, z) > -(def.Rim + 0.06)) return false;
        }
        double mx = (c.X0 + c.X1) / 2, mz = (c.Z0 + c.Z1) / 2;
        // The car parks near the coast, where it can drive in.
        if (c.Kind == MapObstacleKind.DealerCar && def.Land(mx, mz) < -0.75) return false;
        foreach (var o in others)
        {
            double margin = o.Kind == c.Kind ? 1.1 : 0.4;
            if (c.X0 - margin < o.X1 && o.X0 < c.X1 + margin && c.Z0 - margin < o.Z1 && o.Z0 < c.Z1 + margin) return false;
        }
        foreach (var p in def.Paths)
        {
            const double m = 0.2;
            if (c.X0 - m < p.X1 && p.X0 < c.X1 + m && c.Z0 - m < p.Z1 && p.Z0 < c.Z1 + m) return false;
        }
        return true;
    }
}
