using System.Diagnostics;
using System.Threading;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;

namespace Fernmill.Engine.Tests.Storage;

[Collection(TimedCollection.Name)]
public sealed class KillDuringWriteTests : IDisposable
{
    private readonly TempDataDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_writer_killed_in_the_middle_of_write_outs_leaves_the_last_whole_state()
    {
        var random = new Random(1234);
        var settings = new SaveFileSettings { Encryption = SaveEncryption.Aes };
        var lastSeen = 0;
        var caughtMidWrite = 0;
        var stopwatch = Stopwatch.StartNew();
        var temporary = SaveFile.PathOf(SaveWriterProgram.FileName, _dir.Path) + ".tmp";
        for (var round = 0; round < 6; round++)
        {
            // Even rounds kill the writer as soon as its temporary file shows; odd rounds at a random moment.
            var reported = RunAndKill(TimeSpan.FromMilliseconds(random.Next(20, 250)), round % 2 == 0 ? temporary : null);
            if (File.Exists(temporary)) caughtMidWrite++;

            using var log = Log.Capture();
            var file = SaveFile.Open(SaveWriterProgram.FileName, settings, _dir.Path);
            Assert.Empty(log.Errors);
            Assert.Equal(SaveFileOrigin.Loaded, file.Origin);
            var counter = file.Load("counter", -1);
            // Every write-out the child reported finished is on disk; at most the one in flight is too.
            Assert.InRange(counter, reported, reported + 1);
            Assert.True(counter > lastSeen, "each round continues from the state the last one left");
            Assert.Equal(counter * 3L, file.Load("check", 0L));
            var payload = file.Load("payload", new List<int>());
            Assert.Equal(SaveWriterProgram.PayloadLength, payload.Count);
            Assert.All(payload, v => Assert.Equal(counter, v));
            lastSeen = counter;
        }
        Assert.Empty(_dir.Aside());
        Assert.True(caughtMidWrite > 0, "no kill landed during a write-out");
        Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(20), $"took {stopwatch.Elapsed}");
    }

    /// <summary>Starts the writer, lets it write for <paramref name="after"/> once its first write-out is
    /// done (or, given <paramref name="waitFor"/>, as soon as that file exists), kills it with SIGKILL and
    /// returns the last counter it reported as written.</summary>
    private int RunAndKill(TimeSpan after, string? waitFor)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(SaveWriterProgram).Assembly.Location);
        start.ArgumentList.Add("save-writer");
        start.ArgumentList.Add(_dir.Path);

        using var child = Process.Start(start)!;
        var lastReported = 0;
        var firstWrite = new TaskCompletionSource();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !int.TryParse(e.Data, out var n)) return;
            Volatile.Write(ref lastReported, n);
            firstWrite.TrySetResult();
        };
        child.BeginOutputReadLine();
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            if (!firstWrite.Task.Wait(TimeSpan.FromSeconds(15)))
                Assert.Fail("the writer never finished a write-out" + (child.HasExited ? ": " + stderr.Result : ""));
            if (waitFor is null) Thread.Sleep(after);
            else SpinWait.SpinUntil(() => File.Exists(waitFor), TimeSpan.FromSeconds(5));
            if (child.HasExited) Assert.Fail("the writer stopped by itself: " + stderr.Result);
        }
        finally
        {
            child.Kill(); // SIGKILL on Unix: no finalizers, no flushes
            child.WaitForExit();
        }
        return Volatile.Read(ref lastReported);
    }
}
