using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Threading;
using Fernmill.Engine.Storage;
using Fernmill.Game.Field;

namespace Fernmill.Desktop.Tests;

/// <summary>
/// Unattended play killed at random moments on one data folder: every start finds at least what the last flush
/// before the kill stored, the island included. FERNMILL_KILLS sets the number of kills (10 by default; a
/// longer run by hand: FERNMILL_KILLS=100).
/// </summary>
public sealed partial class KillRestartTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fernmill-kill-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>What the files on disk hold: the archive's level and the stored island's cut plants.</summary>
    private readonly record struct OnDisk(int Level, int IslandLevel, int Cut, int Carried);

    private static OnDisk Read(string data)
    {
        // A copy: opening moves unreadable files aside, and the game's own folder must stay as the kill left it.
        var copy = Path.Combine(Path.GetTempPath(), "fernmill-kill-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            foreach (var f in Directory.GetFiles(data, "*.sav*")) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            var level = SaveFile.Open("SYSTEM_ARCHIVE_DATA", directory: copy).Load("CurrentLevel", 1);
            var island = SaveFile.Open(IslandSave.FileName, directory: copy).Load<IslandRecord?>(IslandSave.RecordKey, null);
            return island == null
                ? new OnDisk(level, 0, 0, 0)
                : new OnDisk(level, island.level, island.states.Count(c => c != '0'), island.states.Count(c => c == '2'));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [GeneratedRegex(@"resuming the island of level (\d+): (\d+) of \d+ plants cut, (\d+) carried")]
    private static partial Regex ResumeLine();

    [Fact]
    public void Killed_at_random_the_game_never_restarts_behind_its_last_flush()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("FERNMILL_KILLS"), out var n) && n > 0 ? n : 10;
        var data = Path.Combine(_dir.FullName, "data");
        var log = Path.Combine(data, "fernmill.log");
        var island = SaveFile.PathOf(IslandSave.FileName, data);
        var random = new Random(Environment.TickCount);
        OnDisk? before = null;
        var resumed = 0;
        var figures = new List<string>();
        for (var k = 0; k <= kills; k++)
        {
            var logStart = File.Exists(log) ? new FileInfo(log).Length : 0;
            var startedAt = DateTime.UtcNow;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[Executable.Dll, "--headless", "--autoplay", "--data-dir", data]) psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            _ = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            try
            {
                // The field is built (and a stored island resumed) when the island file is first written in this run.
                var deadline = Stopwatch.StartNew();
                while (!File.Exists(island) || File.GetLastWriteTimeUtc(island) < startedAt)
                {
                    if (game.HasExited) Assert.Fail($"start {k} ended early (exit {game.ExitCode}): {stderr.Result}");
                    Assert.True(deadline.Elapsed.TotalSeconds < 90, $"start {k}: no island built after 90 s");
                    Thread.Sleep(20);
                }
                var started = NewText(log, logStart);
                if (before is { } last)
                {
                    var m = ResumeLine().Match(started);
                    if (last.Cut > 0 && last.IslandLevel == last.Level)
                    {
                        Assert.True(m.Success, $"start {k}: the stored island ({last.Cut} cut on level {last.Level}) was not resumed:\n{started}");
                        Assert.Equal(last.Level, int.Parse(m.Groups[1].Value));
                        Assert.True(int.Parse(m.Groups[2].Value) >= last.Cut, $"start {k}: resumed {m.Groups[2].Value} cut, the last flush held {last.Cut}");
                        Assert.Equal(last.Carried, int.Parse(m.Groups[3].Value));
                        resumed++;
                        figures.Add($"{last.Cut}/{last.Carried}");
                    }
                }
                if (k == kills) break;
                // Killed at a random moment after this run's first flush of play (so that every run adds to the island).
                var built = File.GetLastWriteTimeUtc(island);
                while (File.GetLastWriteTimeUtc(island) == built)
                {
                    if (game.HasExited) Assert.Fail($"start {k} ended early (exit {game.ExitCode}): {stderr.Result}");
                    Assert.True(deadline.Elapsed.TotalSeconds < 120, $"start {k}: no flush after 120 s");
                    Thread.Sleep(20);
                }
                Thread.Sleep(random.Next(0, 1500));
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
            var now = Read(data);
            if (before is { } previous) Assert.True(now.Level >= previous.Level, $"kill {k}: level {now.Level} after {previous.Level}");
            before = now;
        }
        Assert.True(resumed >= kills / 2, $"only {resumed} of {kills} restarts had an island to resume ({string.Join(", ", figures)})");
        Console.WriteLine($"{kills} kills, {resumed} islands resumed (cut/carried at each kill: {string.Join(", ", figures)})");
    }

    private static string NewText(string path, long from)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // A rotated log starts again from its beginning.
        stream.Position = stream.Length < from ? 0 : from;
        return new StreamReader(stream).ReadToEnd();
    }
}
