using System.Threading;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Kit;

/// <summary>A real engine host for one test, and the reset of every static the core machinery keeps.</summary>
public abstract class CoreHost : IDisposable
{
    public const float Frame = 1f / 60f;

    protected CoreHost()
    {
        Host = new EngineHost();
        Host.Activate();
        TruckTable.Load(Support.RepoPaths.Content);
    }

    protected EngineHost Host { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    protected void Run(int frames, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) Host.Tick(delta);
    }

    /// <summary>How long a wait for background loads may last before the test gives up. Loads that read and decode
    /// real content files share the machine with the whole parallel suite starting up (just-in-time compiling
    /// everything at once), so a few seconds is not enough; a wait that succeeds returns as soon as the work is done.</summary>
    protected static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs the main-thread continuations until <paramref name="tasks"/> have finished (loads may pass through the
    /// thread pool on their way back), then the ones left queued.
    /// </summary>
    protected void Settle(params Task[] tasks)
    {
        var deadline = DateTime.UtcNow + SettleLimit;
        while (!tasks.All(t => t.IsCompleted) && DateTime.UtcNow < deadline)
        {
            if (Host.Context.RunPending() == 0) Thread.Sleep(1);
        }
        while (Host.Context.RunPending() > 0) { }
        OnMainThread();
    }

    /// <summary>
    /// Makes the host's context the test thread's, as it is inside a frame: what the test starts from here on
    /// comes back through the host. Otherwise the runner's own context catches the continuations, and one that
    /// arrives after the last pump keeps the runner waiting for it for ever.
    /// </summary>
    protected void OnMainThread() => SynchronizationContext.SetSynchronizationContext(Host.Context);

    public virtual void Dispose()
    {
        CustomEventManager.Reset();
        Timer.Reset();
        AddressableSystem.Reset();
        Singleton<PoolManager>.ResetInstance();
        Singleton<CustomEventListener>.ResetInstance();
        Log.Reset();
        Host.Dispose();
    }
}
