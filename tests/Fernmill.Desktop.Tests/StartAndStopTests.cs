/*
 * Runs the built game as a real child process against a temporary folder and checks its exit code,
 * its stderr and what it leaves on disk. Runs that end by themselves go through Executable.Run,
 * while the test that needs a live first copy uses Running, which polls for a condition, lets the
 * test send signals by process id and then collects the exit code. Dollars and Snapshot read the
 * data folder from outside the game, so the checks rest on what was written and not on what the
 * game reports. Each test works below the same _dir, which is deleted when the test ends.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading;
using Fernmill.Engine.Storage;

namespace Fernmill.Desktop.Tests;

/// <summary>How the executable refuses a start it cannot make and how it stops: real processes on real folders.</summary>
public sealed partial class StartAndStopTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fernmill-start-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string PathIn(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// Trimming and dropping empty entries means a trailing newline or a carriage return does not
    /// count as a line, so Assert.Single on the result really means one line of message.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData(null)] // neither DISPLAY nor WAYLAND_DISPLAY
    [InlineData(":4321")] // a display nobody serves
    public void Without_a_display_a_window_run_says_so_in_one_line_and_exits_1(string? display)
    {
        // The second case needs a display number that nothing serves. A socket for :4321 would let
        // the window open, so the test stops here with a clear reason.
        if (display != null) Assert.False(File.Exists("/tmp/.X11-unix/X4321"), "display :4321 exists on this machine");
        var r = Executable.Run(["--frames", "5", "--data-dir", PathIn("data")], configure: psi =>
        {
            // WAYLAND_DISPLAY goes in both cases, otherwise a desktop session's own Wayland
            // display could serve the window and DISPLAY would decide nothing.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        });
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(Lines(r.Stderr));
        Assert.StartsWith("Fernmill: no display: ", line);
        Assert.EndsWith("; run with --headless or under a virtual screen", line);
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/data", "on its path is a file")]
    public void A_data_folder_that_cannot_be_one_stops_the_start_with_one_line(string dataDir, string fault)
    {
        // One plain file serves both cases: "file" names it directly, and "file/data" needs it to
        // be a folder. Both messages must name the file itself, and its text must survive the
        // refused start.
        File.WriteAllText(PathIn("file"), "not a folder");
        var r = Executable.Run(["--headless", "--frames", "5", "--data-dir", PathIn(dataDir)]);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.Stderr));
        Assert.Contains(fault, line);
        Assert.Contains(PathIn("file"), line);
        Assert.Equal("not a folder", File.ReadAllText(PathIn("file")));
    }

    [Fact]
    public void A_second_copy_leaves_a_running_folder_untouched_and_the_first_saves_and_exits_0_on_SIGTERM()
    {
        var data = PathIn("data");
        var bench = PathIn("bench.json");
        var archive = Path.Combine(data, "SYSTEM_ARCHIVE_DATA.sav");
        using var first = Running.Start(["--headless", "--autoplay", "--data-dir", data, "--bench", bench]);
        // In play and selling: a flush has written a balance above zero.
        first.WaitFor(() => File.Exists(archive) && Dollars(data) > 0);

        // SIGSTOP cannot be caught or ignored, so any difference between the two snapshots could
        // come only from the second copy.
        Assert.Equal(0, Kill(first.Id, SIGSTOP)); // frozen, it holds its lock and writes nothing
        var before = Snapshot(data);
        var second = Executable.Run(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("already running with this data folder", second.Stderr);
        Assert.Equal(before, Snapshot(data));

        // A stopped process does not act on SIGTERM until it continues. Sending SIGTERM first
        // leaves it pending, so it is already waiting when SIGCONT resumes the game.
        Assert.Equal(0, Kill(first.Id, SIGTERM));
        Assert.Equal(0, Kill(first.Id, SIGCONT));
        var (code, stderr) = first.Wait();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The final write came after the signal: the archive holds the balance the game ended with.
        using var facts = JsonDocument.Parse(File.ReadAllText(bench));
        Assert.Equal(facts.RootElement.GetProperty("dollars").GetInt64(), Dollars(data));
    }

    [Fact]
    public void A_headless_run_on_a_read_only_folder_plays_on_logs_each_file_once_and_exits_1()
    {
        if (OperatingSystem.IsWindows()) return; // folder modes are a Unix matter
        var data = Directory.CreateDirectory(PathIn("data")).FullName;
        var mode = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute |
                   UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Both folders lose their write bits, so nothing can be created in data or beside it. Read
        // and execute stay on for everybody, which lets another user still enter and list them.
        // The data folder has to exist before its parent is closed.
        File.SetUnixFileMode(_dir.FullName, mode);
        File.SetUnixFileMode(data, mode);

        // The system's administrator may write anywhere: then the game runs as "nobody".
        var r = Executable.Run(["--headless", "--frames", "1000", "--data-dir", data], configure: psi =>
        {
            // Root ignores the mode bits, so the command is wrapped to drop to user 65534. Each
            // Insert(0) pushes the earlier ones back, which is why the options are added in
            // reverse: the result is setpriv --reuid, --regid, --clear-groups, then the former
            // program and its arguments.
            if (GetUid() != 0) return;
            psi.ArgumentList.Insert(0, psi.FileName);
            foreach (var a in ((string[])["--reuid=65534", "--regid=65534", "--clear-groups"]).Reverse()) psi.ArgumentList.Insert(0, a);
            psi.FileName = "setpriv";
            psi.Environment["HOME"] = _dir.FullName;
        });

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Empty(Directory.GetFileSystemEntries(data));
        var lines = Lines(r.Stderr);
        Assert.Contains(lines, l => l.StartsWith("Fernmill: ", StringComparison.Ordinal) && l.Contains("save file writes failed"));
        var failures = lines.Where(l => l.Contains("save file \"SYSTEM_ARCHIVE_DATA\": writing", StringComparison.Ordinal)).ToArray();
        Assert.Single(failures); // 1000 frames are three flushes and the quit: one line
    }

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUid();

    /// <summary>
    /// Reads the balance from the save file while the game may be writing it. Zero stands for a
    /// missing value and for a failed read alike, so WaitFor, which wants more than zero, just
    /// polls again.
    /// </summary>
    private static long Dollars(string data)
    {
        try
        {
            return SaveFile.Open("SYSTEM_ARCHIVE_DATA", directory: data).Load("DollarAmount", 0L);
        }
        catch (IOException)
        {
            return 0; // being replaced this very moment
        }
    }

    /// <summary>Every file in the folder with its size, time and contents (the lock file, locked, by size and time).</summary>
    private static string Snapshot(string folder) => string.Join("\n",
        Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f =>
            $"{Path.GetFileName(f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O} " +
            (Path.GetFileName(f) == DataFolderLock.FileName ? "" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))))));

    /// <summary>
    /// Linux's signal numbers, handed to kill as they are.
    /// </summary>
    private const int SIGTERM = 15, SIGCONT = 18, SIGSTOP = 19;

    /// <summary>
    /// Returns 0 when the signal was sent and -1 when it was not, so callers assert on 0.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>A copy of the game running in the background, its output drained.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stderr;

        private Running(Process process)
        {
            _process = process;
            // Both pipes must be read all the time. A full pipe would block the game on its next
            // write, and it would then never reach the awaited state or its exit.
            _ = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        public int Id => _process.Id;

        public static Running Start(IEnumerable<string> args)
        {
            // Redirected output requires UseShellExecute to be false.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Executable.Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            return new Running(Process.Start(psi)!);
        }

        /// <summary>
        /// Polls every 50 ms and tests the condition before anything else. A game that has exited
        /// fails the wait at once with its stderr, instead of using up the whole timeout.
        /// </summary>
        public void WaitFor(Func<bool> condition, int seconds = 90)
        {
            var deadline = Stopwatch.StartNew();
            while (!condition())
            {
                if (_process.HasExited) throw new InvalidOperationException($"the game ended early (exit {_process.ExitCode}): {_stderr.Result}");
                if (deadline.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not reached in {seconds} s");
                Thread.Sleep(50);
            }
        }

        /// <summary>
        /// The stderr task finishes only when the stream closes, so it is read after the exit has
        /// been confirmed. Reading it earlier would block past the timeout.
        /// </summary>
        public (int Code, string Stderr) Wait(int seconds = 60)
        {
            if (!_process.WaitForExit(seconds * 1000)) throw new TimeoutException($"the game did not stop in {seconds} s after the signal");
            return (_process.ExitCode, _stderr.Result);
        }

        public void Dispose()
        {
            // Reached with a live process when a test fails midway. The kill works even on a copy
            // still frozen by SIGSTOP, and it comes before the data folder is deleted.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
