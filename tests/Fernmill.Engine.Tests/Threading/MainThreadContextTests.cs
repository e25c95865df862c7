/*
 * Tests that continuations of awaited tasks run on the main thread, and only when the host ticks.
 * A finished await queues its continuation in the host's context, and Tick runs what is queued.
 * The tests count steps and compare thread ids to see where and when that happens.
 */
using System.Threading;
namespace Fernmill.Engine.Tests.Threading;

public sealed class MainThreadContextTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Awaits_resume_on_the_main_thread_at_the_continuation_step()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var workerThread = -1;
        var done = false;

        using var gate = new ManualResetEventSlim();
        async Task Routine()
        {
            // The worker waits for the gate, so the await is surely pending when it is reached.
            await Task.Run(() =>
            {
                gate.Wait();
                workerThread = Environment.CurrentManagedThreadId;
            });
            resumedOn = Environment.CurrentManagedThreadId;
            done = true;
        }

        var task = Routine();
        gate.Set();
        // Waits up to five seconds for the worker to queue the continuation; ticking earlier could
        // find nothing to run.
        SpinWait.SpinUntil(() => _host.Context.PendingCount > 0, 5000);
        Assert.False(done); // nothing runs the continuation before the frame does
        _host.Tick(1 / 60f);
        Assert.True(done);
        Assert.Equal(mainThread, resumedOn);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotEqual(-1, workerThread);
    }

    [Fact]
    public void A_routine_that_yields_in_a_loop_advances_one_step_per_frame()
    {
        var steps = 0;
        async Task Loop()
        {
            for (var i = 0; i < 10; i++)
            {
                await Task.Yield();
                steps++;
            }
        }

        // The call runs up to the first yield with no step counted, so three ticks give exactly
        // three steps.
        _ = Loop();
        _host.Tick(1 / 60f);
        _host.Tick(1 / 60f);
        _host.Tick(1 / 60f);
        Assert.Equal(3, steps);
    }
}
