using System.Threading;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Threading;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine;

/// <summary>Steps of a frame that subsystems plug into, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>1. input is polled.</summary>
    Input,
    /// <summary>2. timers tick.</summary>
    Timers,
    /// <summary>4. physics integrates and delivers trigger and collision events.</summary>
    Physics,
    /// <summary>6. tweens advance.</summary>
    Tweens,
}

/// <summary>
/// Runs the frame on the main thread: input, timers, Start/Update, physics, LateUpdate, tweens, then the
/// continuations posted to the main-thread context. Rendering is the backend's, after <see cref="Tick"/>.
/// Each host owns a fresh <see cref="StateRoot"/> (its game's state) and makes it current on construction, on
/// <see cref="Activate"/> and at every <see cref="Tick"/>; disposing the host ends that state.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly Dictionary<FramePhase, List<Action>> _steps = new();

    public EngineHost(World? world = null)
    {
        State = new StateRoot();
        State.MakeCurrent();
        State.Host = this;
        World = world ?? new World();
        World.Current = World;
        Context = new MainThreadContext();
        Context.Install();
        foreach (var phase in Enum.GetValues<FramePhase>()) _steps[phase] = new List<Action>();
    }

    /// <summary>The game's state: everything mutable the engine and the game keep for this host.</summary>
    public StateRoot State { get; }

    public World World { get; }
    public MainThreadContext Context { get; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public string? QuitReason { get; private set; }

    /// <summary>The current game's host (see <see cref="StateRoot.Current"/>); game code reaches the frame loop through it.</summary>
    public static EngineHost? Current => StateRoot.Current.Host;

    /// <summary>Makes this host's game the current one for the calling flow.</summary>
    public void Activate() => State.MakeCurrent();

    public void AddStep(FramePhase phase, Action step) => _steps[phase].Add(step);
    public void RemoveStep(FramePhase phase, Action step) => _steps[phase].Remove(step);

    /// <summary>Asks the backend to stop after this frame.</summary>
    public void Quit(int exitCode = 0, string? reason = null)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        QuitReason = reason;
    }

    /// <summary>Simulates one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Tick(float realDelta)
    {
        State.MakeCurrent();
        State.World = World;
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
        Time.Advance(realDelta);
        Run(FramePhase.Input);
        Run(FramePhase.Timers);
        World.RunUpdate();
        Run(FramePhase.Physics);
        World.RunLateUpdate();
        Run(FramePhase.Tweens);
        Context.RunPending();
        World.EndFrame();
    }

    /// <summary>Runs the continuations that are already queued without advancing time (tests use it to settle awaits).</summary>
    public void Pump() => Context.RunPending();

    public void Pause(bool paused) => World.BroadcastApplicationPause(paused);

    public void ApplicationQuit() => World.BroadcastApplicationQuit();

    private void Run(FramePhase phase)
    {
        var list = _steps[phase];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, $"error in the {phase} step"); }
        }
    }

    /// <summary>
    /// Ends the game's state (its registered disposers run) and, when this host's context is installed on the
    /// calling thread, takes it off: nothing pumps it once the host is gone, and whatever that thread awaited next
    /// would be posted into it and never run.
    /// </summary>
    public void Dispose()
    {
        State.Dispose();
        if (ReferenceEquals(SynchronizationContext.Current, Context)) SynchronizationContext.SetSynchronizationContext(null);
    }
}
