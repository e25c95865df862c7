using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// Runs the executable's --bench cases and prints their figures. See bench/README.md.
//   dotnet run --project bench/Fernmill.Bench -c Release [-- --only NAME[,NAME...]] [--frames N] [--no-build] [--baseline OTHER/Fernmill.dll] [--repeat N]

// "{results}" in an argument is the results folder. Bare cases run bench/Fernmill.Bench.Bare instead of the game.
var cases = new List<BenchCase>
{
    // Short headless cases warm up first: their first frames are mostly just-in-time compilation.
    new("game-headless", Windowed: false, ["--headless", "--warmup", "300", "--frames", "600", "--seed", "1"]),
    new("game-windowed", Windowed: true, ["--frames", "600", "--seed", "1"]),
    // The densest island (level 20, 4245 plants) driven by the auto player: cutting, items thrown and stacked, grass mown.
    new("harvest-headless", Windowed: false, ["--headless", "--autoplay", "--level", "20", "--warmup", "300", "--frames", "3600", "--seed", "1"]),
    new("harvest-windowed", Windowed: true, ["--autoplay", "--level", "20", "--frames", "1500", "--seed", "1"]),
    // The whole loop unattended from a fresh start: cut, sell, upgrade, stars, the gate and the next island, again.
    // 60 simulated minutes headless (the level reached and simulated minutes per wall second), a minute windowed (frames per second).
    new("loop-headless", Windowed: false, ["--headless", "--autoplay", "--frames", "216000", "--seed", "1"]),
    new("loop-windowed", Windowed: true, ["--autoplay", "--frames", "3600", "--seed", "1"]),
    // The pace of the first islands: the auto player from a fresh start for 15 simulated minutes; the bench file's
    // pace_first_sale_s, pace_first_upgrade_s, pace_first_star_s and pace_next_island_s say when each came.
    new("pace-headless", Windowed: false, ["--headless", "--autoplay", "--frames", "54000", "--seed", "1"]),
    // The same at the pace of a new player (pauses, uneven lanes, dialogs read for seconds, one upgrade a visit).
    new("pace-human", Windowed: false, ["--headless", "--autoplay-pace", "human", "--frames", "54000", "--seed", "1"]),
    new("cubes-5000", Windowed: true, ["--scene", "cubes:5000", "--frames", "300"]),
    new("labels-0", Windowed: true, ["--scene", "labels:0", "--frames", "300"]),
    new("labels-50", Windowed: true, ["--scene", "labels:50", "--frames", "300"]),
    // The island: the scripted drive from the base over the bridge and across the field, fixed 1/60 s steps.
    new("island-1", Windowed: true, ["--level", "1", "--drive", "--frames", "1200", "--seed", "1", "--record-view", "{results}/island-1.view.json"]),
    new("island-1-bare", Windowed: true, ["--view", "{results}/island-1.view.json", "--mode", "chunks"], Bare: true),
    new("island-20", Windowed: true, ["--level", "20", "--drive", "--frames", "1200", "--seed", "1", "--record-view", "{results}/island-20.view.json"]),
    // The same island with four plants in every sampling cell (17k plants): how the frame scales with the field.
    new("island-20x4", Windowed: true, ["--level", "20", "--drive", "--frames", "1200", "--seed", "1", "--field-multiplier", "4"]),
    new("island-20-empty", Windowed: true, ["--level", "20", "--drive", "--frames", "1200", "--seed", "1", "--hide-plants"]),
    new("island-20-bare", Windowed: true, ["--view", "{results}/island-20.view.json", "--mode", "chunks"], Bare: true),
    new("island-20-bare-instanced", Windowed: true, ["--view", "{results}/island-20.view.json", "--mode", "instanced"], Bare: true),
    // Steady play allocates (almost) nothing: the scripted drive over level 20 after 10 s of it, the frame loop's
    // thread counted with GC.GetAllocatedBytesForCurrentThread; over the limit the case fails.
    new("steady-alloc-headless", Windowed: false, ["--headless", "--level", "20", "--drive", "--warmup", "600", "--frames", "1200", "--seed", "1"], MaxAllocKbPerFrame: 2),
    new("steady-alloc-windowed", Windowed: true, ["--level", "20", "--drive", "--warmup", "600", "--frames", "1200", "--seed", "1"], MaxAllocKbPerFrame: 2),
};

string? only = null;
int? frames = null;
var build = true;
string? baseline = null;
var repeat = 1;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--no-build": build = false; break;
        case "--baseline" when i + 1 < args.Length: baseline = Path.GetFullPath(args[++i]); break;
        case "--repeat" when i + 1 < args.Length: repeat = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        default:
            Console.Error.WriteLine("usage: Fernmill.Bench [--only NAME[,NAME...]] [--frames N] [--no-build] [--baseline OTHER/Fernmill.dll] [--repeat N]");
            Console.Error.WriteLine("cases: " + string.Join(", ", cases.Select(c => c.Name)));
            return 2;
    }
}

// The build output folder is searched first, so the tool works from any current directory; the
// current directory is the fallback.
var root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Environment.CurrentDirectory);
if (root == null)
{
    Console.Error.WriteLine("cannot find the repository (Fernmill.sln) above " + AppContext.BaseDirectory);
    return 1;
}
var results = Path.Combine(root, "bench", "results");
Directory.CreateDirectory(results);
// Both paths must agree with the configuration built below and the projects' target framework.
// With --no-build, whatever already lies there is run.
var dll = Path.Combine(root, "src", "Fernmill.Desktop", "bin", "Release", "net10.0", "Fernmill.dll");
var bareDll = Path.Combine(root, "bench", "Fernmill.Bench.Bare", "bin", "Release", "net10.0", "Fernmill.Bench.Bare.dll");
// A failed build stops the run before any case, so old binaries are not measured by mistake.
if (build && Run("dotnet", ["build", Path.Combine(root, "src", "Fernmill.Desktop"), "-c", "Release", "-v", "q", "-nologo"], echo: true) != 0) return 1;
if (build && Run("dotnet", ["build", Path.Combine(root, "bench", "Fernmill.Bench.Bare"), "-c", "Release", "-v", "q", "-nologo"], echo: true) != 0) return 1;

var hasDisplay = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
var hasXvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
var rows = new List<(string Name, Dictionary<string, JsonElement>? Figures, string Note)>();
var failed = false;
var selected = only?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
// With --baseline each case runs --repeat times, this build and the other one alternating (the machine's load
// then weighs on both alike); the table shows the median of each figure over the repeats, the other build's rows
// marked "(baseline)". Flags the other build does not know (--warmup) are left out of its runs.
var runs = new List<(BenchCase Case, bool Baseline)>();
foreach (var c in cases.Where(c => selected == null || selected.Contains(c.Name)))
    for (var r = 0; r < repeat; r++)
    {
        runs.Add((c, false));
        // A build from before --field-multiplier cannot grow the field: that case runs with this build only.
        if (baseline != null && !c.Bare && !c.Args.Contains("--field-multiplier")) runs.Add((c, true));
    }
var samples = new Dictionary<string, List<Dictionary<string, JsonElement>>>();
foreach (var (c, isBaseline) in runs)
{
    var rowName = isBaseline ? c.Name + " (baseline)" : c.Name;
    if (c.Windowed && !hasDisplay && !hasXvfb)
    {
        rows.Add((c.Name, null, "skipped: no display and no xvfb-run"));
        continue;
    }
    var output = Path.Combine(results, (isBaseline ? c.Name + ".baseline" : c.Name) + ".json");
    File.Delete(output);
    var dataDir = Directory.CreateTempSubdirectory("fernmill-bench-").FullName;
    var flags = c.Args.Select(a => a.Replace("{results}", results)).ToList();
    if (frames != null && flags.IndexOf("--frames") is >= 0 and var at) flags[at + 1] = frames.Value.ToString(CultureInfo.InvariantCulture);
    if (isBaseline && flags.IndexOf("--warmup") is >= 0 and var w) flags.RemoveRange(w, 2);
    if (isBaseline && flags.IndexOf("--record-view") is >= 0 and var rv) flags.RemoveRange(rv, 2);
    flags.AddRange(["--bench", output]);
    if (!c.Bare) flags.AddRange(["--data-dir", dataDir]);
    if (isBaseline) flags.AddRange(["--content", Path.Combine(root, "content")]);
    List<string> command = [c.Bare ? bareDll : isBaseline ? baseline! : dll, .. flags];
    // On a shared machine a virtual display can be taken by another program as it starts: try again.
    var (code, stderr) = (0, "");
    for (var attempt = 1; attempt <= 3; attempt++)
    {
        (code, stderr) = c.Windowed && !hasDisplay
            ? RunCapturing("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", .. command])
            : RunCapturing("dotnet", command);
        if (code == 0 || !stderr.Contains("Failed to open display", StringComparison.Ordinal)) break;
        Console.Error.WriteLine($"{rowName}: the display could not be opened (attempt {attempt} of 3)");
    }
    if (code != 0) Console.Error.WriteLine(stderr);
    Directory.Delete(dataDir, recursive: true);
    if (code != 0 || !File.Exists(output))
    {
        rows.Add((rowName, null, $"failed: exit code {code}"));
        failed = true;
        continue;
    }
    var figures = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(output))!;
    if (!samples.TryGetValue(rowName, out var list)) samples[rowName] = list = new();
    list.Add(figures);
    if (list.Count < repeat) continue;
    var merged = list.Count == 1 ? figures : MedianOf(list);
    var note = repeat > 1 ? $"median of {list.Count} runs" : "";
    if (!isBaseline && c.MaxAllocKbPerFrame is { } limit && merged.TryGetValue("allocated_kb_per_frame_main_thread", out var kb) && kb.GetDouble() > limit)
    {
        note = $"failed: {kb.GetDouble().ToString(CultureInfo.InvariantCulture)} KB allocated a frame, over the limit of {limit.ToString(CultureInfo.InvariantCulture)} KB";
        failed = true;
    }
    rows.Add((rowName, merged, note));
}

// Every numeric figure's median over the runs; the rest from the last run.
static Dictionary<string, JsonElement> MedianOf(List<Dictionary<string, JsonElement>> runs)
{
    var merged = new Dictionary<string, JsonElement>(runs[^1]);
    foreach (var key in runs[^1].Keys)
    {
        var values = runs.Where(r => r.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number).Select(r => r[key].GetDouble()).OrderBy(v => v).ToList();
        if (values.Count != runs.Count) continue;
        var median = values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
        merged[key] = JsonSerializer.SerializeToElement(Math.Round(median, 3));
    }
    return merged;
}

string Cell(Dictionary<string, JsonElement>? f, string key) => f != null && f.TryGetValue(key, out var v) ? v.ToString() : "";
Console.WriteLine();
Console.WriteLine($"{"case",-36} {"frames",7} {"frame ms",9} {"p99 ms",8} {"update ms",10} {"peak MB",8} {"draws",6} {"instances",10} {"triangles",10} {"ui",5} {"fps",6} {"sim/wall",8} {"level",5} {"KB/frame",8} {"gc",4} {"boot ms",7} {"field ms",8}  note");
foreach (var (name, f, note) in rows)
    Console.WriteLine($"{name,-36} {Cell(f, "frames"),7} {Cell(f, "frame_ms_median"),9} {Cell(f, "frame_ms_p99"),8} {Cell(f, "update_ms_median"),10} {Cell(f, "peak_memory_mb"),8} {Cell(f, "draw_calls"),6} {Cell(f, "instances"),10} {Cell(f, "triangles"),10} {Cell(f, "ui_graphics"),5} {Cell(f, "frames_per_second"),6} {Cell(f, "simulated_minutes_per_wall_second"),8} {Cell(f, "level"),5} {Cell(f, "allocated_kb_per_frame_main_thread"),8} {Cell(f, "gc_collections"),4} {Cell(f, "boot_ms"),7} {Cell(f, "field_generation_ms"),8}  {note}");
// The full island against the same drive with the plants hidden, and against the bare program drawing its plants.
var summary = rows.ToDictionary(r => r.Name, r => (object?)r.Figures ?? r.Note);
double? Median(string name) => rows.FirstOrDefault(r => r.Name == name).Figures is { } f && f.TryGetValue("frame_ms_median", out var v) ? v.GetDouble() : null;
if (Median("island-1") is { } level1 && Median("island-1-bare") is { } bare1 && bare1 > 0)
{
    summary["island-1-ratios"] = new Dictionary<string, double> { ["full_over_bare"] = Math.Round(level1 / bare1, 2) };
    Console.WriteLine("\nisland-1 frame time over its bare drawing: " + Math.Round(level1 / bare1, 2).ToString(CultureInfo.InvariantCulture));
}
if (Median("island-20") is { } full)
{
    var ratios = new Dictionary<string, double>();
    foreach (var (key, other) in new[] { ("full_over_empty", "island-20-empty"), ("full_over_bare", "island-20-bare"), ("full_over_bare_instanced", "island-20-bare-instanced") })
        if (Median(other) is { } o && o > 0) ratios[key] = Math.Round(full / o, 2);
    if (ratios.Count > 0)
    {
        summary["island-20-ratios"] = ratios;
        Console.WriteLine("\nisland-20 frame time ratios: " + string.Join(", ", ratios.Select(kv => $"{kv.Key} {kv.Value.ToString(CultureInfo.InvariantCulture)}")));
    }
}
File.WriteAllText(Path.Combine(results, "summary.json"), JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
Console.WriteLine($"\nfigures in {results}");
return failed ? 1 : 0;

// Walks up from the start folder to the first one that contains the solution file, or returns null
// at the top of the drive.
static string? FindRoot(string start)
{
    for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Fernmill.sln"))) return d.FullName;
    return null;
}

static (int Code, string Stderr) RunCapturing(string file, IEnumerable<string> arguments)
{
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEndAsync();
    p.WaitForExit();
    // raylib's own warnings (a display that cannot be opened) come on the standard output.
    return (p.ExitCode, err.Result + (p.ExitCode != 0 && output.Result.Contains("GLFW", StringComparison.Ordinal) ? output.Result : ""));
}

// Waits for the child and returns its exit code. With echo it shares this console; otherwise its
// standard output is dropped and its errors are shown only if it fails.
static int Run(string file, IEnumerable<string> arguments, bool echo)
{
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = !echo, RedirectStandardError = !echo };
    // ArgumentList quotes each item itself, so paths with spaces stay one argument.
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    if (!echo)
    {
        // Both pipes are drained while the child runs. A full pipe would block the child, and
        // WaitForExit would then never return.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine(err.Result);
        return p.ExitCode;
    }
    p.WaitForExit();
    return p.ExitCode;
}

internal sealed record BenchCase(string Name, bool Windowed, string[] Args, bool Bare = false, double? MaxAllocKbPerFrame = null);
