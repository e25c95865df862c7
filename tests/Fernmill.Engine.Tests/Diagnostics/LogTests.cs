/*
 * Checks the log's routing and its file sink. Log is a static front whose target depends on the
 * running flow: Use puts a logger in place and Capture collects lines, each until its scope is
 * disposed, and scopes can be nested. The file tests bypass that front and write through a Logger
 * built on a LogFileSink, then read the files back from a temporary folder that is deleted after
 * the test.
 */
using System.Threading;
using Fernmill.Engine.Diagnostics;

namespace Fernmill.Engine.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fernmill-log-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string PathIn(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// Keeps lines in the order of arrival, without locking, so it suits tests that write from one
    /// thread.
    /// </summary>
    private sealed class Recorder : ILogSink
    {
        public readonly List<(LogLevel, string)> Lines = new();
        public void Write(LogLevel level, string line) => Lines.Add((level, line));
    }

    [Fact]
    public void A_capture_sees_the_lines_of_its_own_flow_only()
    {
        using var outer = Log.Capture();
        var gate = new Barrier(2);

        // Two flows write at the same time, each inside its own capture: neither sees the other's lines.
        var seen = Task.WhenAll(Enumerable.Range(0, 2).Select(n => Task.Run(() =>
        {
            using var mine = Log.Capture();
            // Waits until both captures are open, so that neither flow writes before the other
            // could wrongly hear it.
            gate.SignalAndWait();
            for (var i = 0; i < 50; i++) Log.Info($"flow {n}");
            // Keeps both captures open until both flows have written their 50 lines; otherwise a
            // leak into an already closed capture would go unseen.
            gate.SignalAndWait();
            // Fifty equal lines shrink to one, so a single foreign line would show as a second
            // entry. WhenAll returns results in task order, whichever flow ends first.
            return mine.Lines.Select(l => l.Line).Distinct().ToArray();
        }))).Result;

        Assert.Equal(["flow 0"], seen[0]);
        Assert.Equal(["flow 1"], seen[1]);
        // The inner captures take the lines instead of passing them on to the enclosing one.
        Assert.Empty(outer.Lines);

        // A task started inside a capture writes into it.
        Task.Run(() => Log.Warning("from a task")).Wait();
        Assert.Equal([(LogLevel.Warning, "from a task")], outer.Lines);
    }

    [Fact]
    public void A_capture_or_redirect_keeps_the_listeners_and_ends_where_it_began()
    {
        var recorder = new Recorder();
        var heard = new List<(LogLevel, string)>();
        var logger = new Logger(recorder);
        logger.Written += (level, line) => heard.Add((level, line));

        using (Log.Use(logger))
        {
            Log.Debug("before");
            // The capture replaces the logger's sink but not its listeners: "inside" reaches heard
            // and the capture, not the recorder. Disposing it brings back the logger from Use, not
            // the fallback.
            using (var capture = Log.Capture())
            {
                Log.Error("inside");
                Assert.Equal([(LogLevel.Error, "inside")], capture.Lines);
            }
            Log.Info("after");
        }
        Log.Error("outside"); // the fallback's console, neither the recorder nor the listener

        Assert.Equal([(LogLevel.Debug, "before"), (LogLevel.Info, "after")], recorder.Lines);
        Assert.Equal([(LogLevel.Debug, "before"), (LogLevel.Error, "inside"), (LogLevel.Info, "after")], heard);
    }

    [Fact]
    public void The_log_file_keeps_every_level_and_rotates_into_one_older_generation()
    {
        // The logs folder does not exist yet, so the sink has to create it.
        var path = PathIn("logs/game.log");
        const long max = 1000;
        using (var file = new LogFileSink(path, max))
        {
            var logger = new Logger(file);
            foreach (var level in Enum.GetValues<LogLevel>()) logger.Write(level, "level " + level);
            // Read while the sink is still open, so each line must be on disk by the time Write
            // returns.
            var first = File.ReadAllLines(path);
            Assert.Equal(4, first.Length);
            Assert.All(Enum.GetValues<LogLevel>(), level => Assert.Contains(first, l => l.EndsWith("level " + level, StringComparison.Ordinal)));
            Assert.Contains(" DEBUG ", first[0]);
            Assert.Contains(" ERROR ", first[3]);

            // Each message is 49 characters before its prefix, so 100 of them need at least 4900
            // bytes. With 1000 per file that forces several rotations, each replacing the older
            // generation.
            for (var i = 0; i < 100; i++) logger.Write(LogLevel.Info, $"line {i:000} " + new string('x', 40));

            var current = File.ReadAllLines(path);
            var previous = File.ReadAllLines(file.PreviousPath);
            Assert.InRange(new FileInfo(path).Length, 1, max);
            // A file is set aside only when the next line no longer fits, so it ends less than one
            // line, here under 100 bytes, short of the limit.
            Assert.InRange(new FileInfo(file.PreviousPath).Length, max - 100, max);
            // The newest line is in the current file, the lines just before it in the older one, the oldest are gone.
            Assert.EndsWith("line 099 " + new string('x', 40), current[^1]);
            var numbers = previous.Concat(current).Select(l => int.Parse(l.Split("line ")[1][..3])).ToArray();
            // The survivors must be an unbroken run ending at 99: with 30 lines left, 70 to 99. A
            // line lost or doubled at a rotation would break it.
            Assert.Equal(Enumerable.Range(100 - numbers.Length, numbers.Length), numbers);
            Assert.DoesNotContain(previous.Concat(current), l => l.Contains("level "));
            Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(PathIn("logs")).Select(Path.GetFileName).Order());
        }

        // A new run appends to the file it finds.
        using (var again = new LogFileSink(path, max)) again.Write(LogLevel.Warning, "next run");
        // The level is padded to the five letters of DEBUG and ERROR, hence two spaces after WARN.
        Assert.EndsWith(" WARN  next run", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_falls_silent_without_stopping_the_caller()
    {
        Directory.CreateDirectory(PathIn("taken.log")); // a folder where the file should be
        var recorder = new Recorder();
        using var file = new LogFileSink(PathIn("taken.log"));
        // The failing sink comes first, so the recorder gets its lines only if that failure does
        // not escape.
        var logger = new Logger(file, recorder);
        var stderr = Console.Error;
        var report = new StringWriter();
        Console.SetError(report);
        try
        {
            logger.Write(LogLevel.Error, "one");
            logger.Write(LogLevel.Error, "two");
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is restored even when a write
            // throws.
            Console.SetError(stderr);
        }

        Assert.Equal([(LogLevel.Error, "one"), (LogLevel.Error, "two")], recorder.Lines);
        // Reported once on standard error, naming the file (other tests may write there too).
        Assert.Single(report.ToString().Split('\n'), l => l.Contains(PathIn("taken.log"), StringComparison.Ordinal));
    }
}
