/*
 * Runs the whole generation: each island of the catalog is built, checked, rendered, written as
 * four pictures and one layout, and reported as a table row. Check throws before any file of a
 * failing island is written, but the files of islands already done stay on disk. The rendered
 * pictures are also held in memory until the loop ends, when they become contact sheets if a
 * preview folder was given.
 */
using Fernmill.Game.Field;
using Fernmill.MapGen;

// Writes content/maps: for n = 1..20 the map picture, its layout, the grass picture and the two map-screen sprites.
// Everything comes from fixed seeds, so a run reproduces the committed files byte for byte.
// Usage: MapGen [output folder] [--preview folder]   (the preview folder receives contact sheets to look at)
string? previewDir = null;
var rest = new List<string>();
for (int a = 0; a < args.Length; a++)
{
    if (args[a] == "--preview" && a + 1 < args.Length) previewDir = args[++a];
    else rest.Add(args[a]);
}
// Only the first leftover argument counts, and the repository is searched for only when there is
// none.
string outDir = rest.Count > 0 ? rest[0] : Path.Combine(FindRepoRoot(), "content", "maps");
Directory.CreateDirectory(outDir);

// The keys end up in the sheet file names, and each entry pairs a picture's rows with its side
// length.
var sheets = new Dictionary<string, List<(byte[], int)>> { ["maps"] = [], ["grass"] = [], ["unlock"] = [], ["lock"] = [] };
Console.WriteLine("map  name           pixels step spacing plants target  plants per colour index 1..13");
foreach (var def in Catalog.All())
{
    var island = Island.Build(def);
    Check(island);
    int n = def.Number;
    var map = Render.MapPictureRows(island);
    var grass = Render.GrassRows(island);
    var unlock = Render.IconRows(island, locked: false);
    var locked = Render.IconRows(island, locked: true);
    Png.Write(Path.Combine(outDir, $"map_{n}.png"), island.Pixels, island.Pixels, map);
    File.WriteAllText(Path.Combine(outDir, $"map_{n}.json"), island.Layout.ToJson());
    Png.Write(Path.Combine(outDir, $"grass_{n}.png"), Render.GrassSide, Render.GrassSide, grass);
    Png.Write(Path.Combine(outDir, $"IslandMapUnlock_{n}.png"), Render.IconSide, Render.IconSide, unlock);
    Png.Write(Path.Combine(outDir, $"IslandMapLock_{n}.png"), Render.IconSide, Render.IconSide, locked);
    sheets["maps"].Add((map, island.Pixels));
    sheets["grass"].Add((grass, Render.GrassSide));
    sheets["unlock"].Add((unlock, Render.IconSide));
    sheets["lock"].Add((locked, Render.IconSide));
    // Counts on island.Picture rather than on map, because map has its rows flipped for PNG while
    // the layout's positions follow the bottom-first order.
    var perColour = Island.PlantsPerColour(island.Picture, island.Layout);
    // Spacing is the distance between neighbouring samples, pixel size times step; Skip(1) drops
    // the unused entry 0.
    Console.WriteLine($"{n,3}  {def.Name,-14} {island.Pixels,6} {island.Layout.Step,4} {island.Layout.PixelSize * island.Layout.Step,7:0.000} {island.Plants,6} {def.Target,6}  {string.Join(" ", perColour.Skip(1))}");
}
if (previewDir != null)
{
    Directory.CreateDirectory(previewDir);
    foreach (var (name, pictures) in sheets) Preview.Sheet(Path.Combine(previewDir, $"sheet_{name}.png"), pictures);
}
return 0;

static void Check(Island island)
{
    var def = island.Def;
    // Island.Build returns its closest candidate even when that is far from the target, so the
    // range has to be enforced here.
    if (island.Plants is < 1500 or > 4500)
        throw new InvalidOperationException($"map {def.Number}: {island.Plants} plants, outside 1500..4500");
    var layout = island.Layout;
    int dealers = layout.Obstacles.Count(o => o.IsDealerSpot), cars = layout.Obstacles.Count(o => o.IsDealerCarSpot);
    // The pattern takes in both bounds, so maps 1 and 2 are exempt from the upper limit as well as
    // the lower.
    if (def.Number >= 3 && dealers is < 1 or > 2) throw new InvalidOperationException($"map {def.Number}: {dealers} dealer spots");
    if (def.Number >= 5 && cars != 1) throw new InvalidOperationException($"map {def.Number}: {cars} dealer-car spots");
    foreach (var o in layout.Obstacles)
    {
        bool dealerKind = o.Kind == MapObstacleKind.Dealer, carKind = o.Kind == MapObstacleKind.DealerCar;
        // Compares both ways: a dealer obstacle without its flag fails, and so does any other kind
        // that carries one.
        if (o.IsDealerSpot != dealerKind || o.IsDealerCarSpot != carKind)
            throw new InvalidOperationException($"map {def.Number}: obstacle \"{o.Name}\" does not match its kind {o.Kind}");
    }
}

static string FindRepoRoot()
{
    // Climbs from the program's own folder, not the working directory, so the result doesn't
    // depend on where the tool is started. Parent is null at the drive root, which ends the loop.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Fernmill.sln"))) return dir.FullName;
    throw new InvalidOperationException("Fernmill.sln not found above " + AppContext.BaseDirectory);
}
