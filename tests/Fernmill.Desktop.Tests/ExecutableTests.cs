/*
 * Tests the game from the outside: they start the built executable as a child process and judge it
 * by its exit code, its console output and the files it leaves behind. Executable.Run launches it,
 * through a virtual display where a window is needed and none exists, and returns a Result once
 * the process has ended. Tests marked with DisplayFact are skipped on a machine without a display,
 * unless the environment demands one. Output files go to a temporary folder that is made for one
 * test and deleted after it.
 */
using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Fernmill.Desktop.Tests;

/// <summary>Runs the built executable (Fernmill.dll next to the tests) as a separate process.</summary>
internal static class Executable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Fernmill.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Starts the game, waits for it and collects both output streams. A run past the timeout
    /// throws instead of returning a Result; a non-zero exit code does not, so callers have to
    /// check it.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, int timeoutSeconds = 180, Action<ProcessStartInfo>? configure = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // An empty DISPLAY counts as none. With a real display the game runs on it directly, even
        // when underXvfb is set.
        if (underXvfb && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            // xvfb-run starts a virtual screen and runs the rest of its arguments as a command, so
            // "dotnet" closes its own options and the dll and game arguments must follow. "-a"
            // lets it pick a free server number, which keeps parallel runs apart.
            psi.FileName = "xvfb-run";
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x1024x24", "dotnet"]) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs last before the start, so a caller can override anything set above.
        configure?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // child that fills a pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree goes, because under xvfb-run the game is a descendant of the started
            // process.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Fernmill {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A display: $DISPLAY or xvfb-run on the PATH.</summary>
    public static bool DisplayAvailable =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ||
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")));

    /// <summary>Set by .ci/run: a missing display fails the smoke tests instead of skipping them.</summary>
    public static bool DisplayRequired => Environment.GetEnvironmentVariable("FERNMILL_REQUIRE_DISPLAY") == "1";
}

/// <summary>A test that needs a display; skipped with a message without one, unless FERNMILL_REQUIRE_DISPLAY=1.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Without a display, but with one required, Skip stays unset: the test runs and fails on its
    /// own first assertion.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!Executable.DisplayAvailable && !Executable.DisplayRequired)
            Skip = "no display: neither $DISPLAY nor xvfb-run (install xvfb, or run .ci/run, which does)";
    }
}

public sealed class ExecutableTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fernmill-exe-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string PathIn(string name) => Path.Combine(_dir.FullName, name);

    [Fact]
    public void Headless_boot_runs_its_frames_and_writes_the_bench_file()
    {
        var bench = PathIn("bench.json");
        var r = Executable.Run(["--headless", "--frames", "600", "--bench", bench, "--data-dir", PathIn("data"), "--screenshot", PathIn("x.png")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(bench));
        var root = json.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        // GetProperty throws on a missing key, so this checks that each measurement is present and
        // numeric as well as not negative.
        foreach (var key in (string[])["frame_ms_median", "frame_ms_p99", "update_ms_median", "peak_memory_mb"])
            Assert.True(root.GetProperty(key).GetDouble() >= 0, key);
        Assert.False(File.Exists(PathIn("x.png")));

        // A quiet console: nothing on standard output, the skipped screenshot as a warning; the log file has every level.
        Assert.Equal("", r.Stdout);
        var warning = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: ", warning);
        Assert.Contains("x.png", warning);
        var logged = File.ReadAllLines(Path.Combine(PathIn("data"), DesktopLog.FileName));
        Assert.Contains(logged, l => l.Contains(" INFO ", StringComparison.Ordinal));
        Assert.Contains(logged, l => l.Contains(" WARN ", StringComparison.Ordinal) && l.Contains("x.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Verbose_shows_every_line_of_the_log_file_on_the_console()
    {
        var r = Executable.Run(["--headless", "--frames", "5", "--verbose", "--data-dir", PathIn("data")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var shown = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(shown);
        var logged = File.ReadAllText(Path.Combine(PathIn("data"), DesktopLog.FileName));
        // Each printed line has to occur in the log file's text; the file may hold more than the
        // console showed.
        Assert.All(shown, line => Assert.Contains(line, logged));
    }

    [Fact]
    public void Headless_start_up_error_exits_non_zero_with_the_message()
    {
        var r = Executable.Run(["--headless", "--frames", "5", "--content", PathIn("missing"), "--data-dir", PathIn("data")]);
        // A failed start exits with 1, a bad command line with 2.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("content folder", r.Stderr);
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from its memory and would
    /// be unusable afterwards.
    /// </summary>
    private static JsonElement Bench(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    private static float[] VehicleAt(JsonElement bench) => bench.GetProperty("vehicle_position").EnumerateArray().Select(e => e.GetSingle()).ToArray();

    [Fact]
    public void A_scripted_drive_counts_its_frames_from_the_press_and_takes_the_vehicle_forward()
    {
        var start = PathIn("start.json");
        // A run of one frame gives the starting position. The two runs use separate data folders,
        // so the second cannot pick up anything the first saved.
        var r = Executable.Run(["--headless", "--drive", "--level", "20", "--frames", "1", "--bench", start, "--data-dir", PathIn("a")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var end = PathIn("end.json");
        r = Executable.Run(["--headless", "--drive", "--level", "20", "--frames", "600", "--bench", end, "--data-dir", PathIn("b")]);
        Assert.True(r.ExitCode == 0, r.Stderr);

        var before = Bench(start);
        var after = Bench(end);
        Assert.Equal(600, after.GetProperty("frames").GetInt32());
        // The first frame adds no driving time, so 600 frames make 599 steps of 1/60 s, or 9.983
        // s. Compared at one decimal place, both sides must round to 10.0.
        Assert.Equal(599 / 60.0, after.GetProperty("drive_seconds").GetDouble(), 1);
        var (a, b) = (VehicleAt(before), VehicleAt(after));
        // Straight up the screen for the forward part: away from the base, towards the field, and never further
        // than the walking driver's speed takes it in the drive's time.
        Fernmill.Game.Persistence.TruckTable.Load(DesktopOptions.FindContentDir(null, AppContext.BaseDirectory)!);
        // The table is loaded in the test's own process, as the child's copy is out of reach. The
        // limit is the walker's speed times the same 9.983 s, as if it had moved at full speed
        // throughout.
        var furthest = Fernmill.Game.Persistence.TruckTable.Find(Fernmill.Game.Persistence.TruckTable.WalkerIndex)!.StartMoveSpeed * 599 / 60f;
        Assert.InRange(b[2] - a[2], 2.5f, furthest);
        // Index 0 is the sideways axis and index 2 the forward one; a small drift to either side
        // is accepted.
        Assert.InRange(MathF.Abs(b[0] - a[0]), 0, 2f);
    }

    [DisplayFact]
    public void The_island_bench_records_the_plants_and_the_camera_and_can_hide_the_plants()
    {
        Assert.True(Executable.DisplayAvailable, "FERNMILL_REQUIRE_DISPLAY=1 but there is no display and no xvfb-run");
        var bench = PathIn("island.json");
        var view = PathIn("view.json");
        var r = Executable.Run(["--level", "20", "--drive", "--frames", "20", "--hide-plants", "--record-view", view, "--bench", bench,
            "--data-dir", PathIn("data")], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var recording = ViewRecording.Read(view);
        // One view is recorded per frame.
        Assert.Equal(20, recording.Views.Count);
        Assert.Equal((540, 960), (recording.Width, recording.Height));
        var leaves = recording.Plants.Count(p => p.Mesh != Fernmill.Game.Field.PlantModels.Stem.Name);
        Assert.InRange(leaves, 1500, 5000); // every plant of the level: leaf and stem each
        // Every entry that is not a stem must be matched by one stem, so 1500 leaves would need
        // 3000 entries.
        Assert.Equal(leaves * 2, recording.Plants.Count);
        Assert.All(recording.Plants, p => Assert.Equal(16, p.Matrix.Length));
        // Hidden, they cost nothing: what is drawn is the island, the base and the vehicle.
        Assert.InRange(Bench(bench).GetProperty("triangles").GetInt32(), 1, 3000);
    }

    [Fact]
    public void Bad_flag_exits_with_usage()
    {
        var r = Executable.Run(["--frames", "many"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage:", r.Stderr);
    }

    [Fact]
    public void Help_lists_every_flag_on_a_line_of_its_own_and_version_names_the_game()
    {
        var r = Executable.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        var lines = r.Stdout.Split('\n');
        // The space after the synopsis keeps a flag from matching a longer one that begins the
        // same way, as --autoplay does with --autoplay-pace.
        foreach (var flag in DesktopOptions.Flags)
            Assert.Single(lines, l => l.TrimStart().StartsWith(flag.Synopsis + " ", StringComparison.Ordinal));
        Assert.DoesNotContain("unknown", r.Stderr + r.Stdout);

        r = Executable.Run(["--version"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(@"^Fernmill \d", r.Stdout);
    }

    [Fact]
    public void A_published_folder_started_from_elsewhere_finds_its_own_content()
    {
        // The build output stands in for a release folder: the content is copied next to the executable.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "content", "tables", "WeedLevelPrice.csv")), "the build output has no copy of the content");
        // The copy needs an empty folder, since File.Copy without an overwrite argument throws
        // when the target exists.
        var release = Directory.CreateDirectory(PathIn("release"));
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders such as content/tables in place under the release
            // folder.
            var relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
            var target = Path.Combine(release.FullName, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Executable.Run always starts the dll beside the tests, so the copy is started by hand.
        // The working directory lies outside the release folder, so the game has to find its
        // content from where its dll is.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in (string[])[Path.Combine(release.FullName, "Fernmill.dll"), "--headless", "--frames", "120", "--data-dir", PathIn("data")])
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // The text is not needed, but the redirected pipe must still be drained or the child could
        // block on it.
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the copied game did not finish");
        Assert.True(p.ExitCode == 0, stderr.Result);
    }

    /// <summary>
    /// Loads a screenshot through Raylib and returns its pixels row by row from the top, with the
    /// number of distinct colours, alpha ignored.
    /// </summary>
    private static unsafe (int Distinct, Raylib_cs.Color[] Pixels, int Width, int Height) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            // Copies the pixels into a managed array before the native buffer is freed on the next
            // line.
            var pixels = new Span<Raylib_cs.Color>(colors, image.Width * image.Height).ToArray();
            Raylib.UnloadImageColors(colors);
            var distinct = pixels.Select(c => (c.R, c.G, c.B)).Distinct().Count();
            return (distinct, pixels, image.Width, image.Height);
        }
        finally
        {
            // Sits in the finally block so that the native image is freed even when an assertion
            // above throws.
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void Smoke_game_window_shows_a_real_picture()
    {
        Assert.True(Executable.DisplayAvailable, "FERNMILL_REQUIRE_DISPLAY=1 but there is no display and no xvfb-run");
        var shot = PathIn("shot.png");
        var r = Executable.Run(["--frames", "300", "--screenshot", shot, "--data-dir", PathIn("data")], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Raylib's own messages go to the log file with the game's, not to standard output.
        Assert.Equal("", r.Stdout);
        Assert.Contains("raylib: ", File.ReadAllText(Path.Combine(PathIn("data"), DesktopLog.FileName)));
        var (distinct, _, w, h) = ReadPng(shot);
        Assert.Equal((540, 960), (w, h));
        // Two colours are enough: the check only rules out a blank window, not a wrong picture.
        Assert.True(distinct >= 2, $"the screenshot is one flat colour ({distinct} colours)");
    }

    [DisplayFact]
    public void Window_shows_the_camera_right_on_the_right_and_the_ui_at_the_bottom_left()
    {
        Assert.True(Executable.DisplayAvailable, "FERNMILL_REQUIRE_DISPLAY=1 but there is no display and no xvfb-run");
        var shot = PathIn("orientation.png");
        var r = Executable.Run(["--scene", "orientation", "--frames", "10", "--screenshot", shot], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var (_, px, w, h) = ReadPng(shot);

        // Screenshot rows run top to bottom.
        (double X, double Y, int N) Centroid(Func<Raylib_cs.Color, bool> match)
        {
            double sx = 0, sy = 0;
            var n = 0;
            // The index runs along the rows: at a width of 540, pixel 1085 is column 5 (1085 %
            // 540) of row 2 (1085 / 540).
            for (var i = 0; i < px.Length; i++)
                if (match(px[i])) { sx += i % w; sy += i / w; n++; }
            // With no match the count is zero, which avoids a division by zero and fails the
            // minimum counts below.
            return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
        }
        // The thresholds leave room for shading and blended edges, yet no pixel can match two of
        // the colours.
        var red = Centroid(c => c.R > 200 && c.G < 60 && c.B < 60);
        var blue = Centroid(c => c.B > 200 && c.R < 60 && c.G < 60);
        var yellow = Centroid(c => c.R > 200 && c.G > 200 && c.B < 60);
        // In a 540 × 960 picture the red centre must lie right of column 324 and within 96 rows of
        // the middle; a mirrored camera would put it on the left.
        Assert.True(red.N > 100 && red.X > w * 0.6 && Math.Abs(red.Y - h / 2.0) < h * 0.1, $"red cube (camera +x) at {red}");
        Assert.True(blue.N > 100 && blue.Y < h * 0.4 && Math.Abs(blue.X - w / 2.0) < w * 0.1, $"blue cube (camera +y) at {blue}");
        // Rows count downwards, so the bottom left means a small X and a large Y: below row 816 of
        // 960. A vertically flipped UI fails here.
        Assert.True(yellow.N > 100 && yellow.X < w * 0.3 && yellow.Y > h * 0.85, $"yellow bar (UI, bottom left) at {yellow}");
        // The bar is filled halfway: 400 × 80 canvas units at 0.5 px per unit → 100 × 40 pixels.
        Assert.InRange(yellow.N, 100 * 40 * 0.9, 100 * 40 * 1.1);
        var white = Centroid(c => c.R > 240 && c.G > 240 && c.B > 240);
        Assert.True(white.N > 200 && white.Y < h * 0.1, $"white label text at the top at {white}");
    }
}
