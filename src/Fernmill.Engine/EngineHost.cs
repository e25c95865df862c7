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
/// </summary>
public sealed class EngineHost
{
    private readonly Dictionary<FramePhase, List<Action>> _steps = new();

    public EngineHost(World? world = null)
    {
        World = world ?? new World();
        World.Current = World;
        Context = new MainThreadContext();
        Context.Install();
        foreach (var phase in Enum.GetValues<FramePhase>()) _steps[phase] = new List<Action>();
    }

    public World World { get; }
    public MainThreadContext Context { get; }
    /// <summary>The services the game's systems provide to each other.</summary>
    public ServiceRegistry Services { get; } = new();
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public string? QuitReason { get; private set; }

    /// <summary>Current host (the last one created); game code reaches the frame loop through it.</summary>
    public static EngineHost? Current { get; private set; }

    public void Activate() => Current = this;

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
        World.Current = World;
        Current = this;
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

    /// <summary>Resets every engine-wide static (test hosts call it between tests).</summary>
    public static void ResetStatics()
    {
        Time.Reset();
        Clock.Reset();
        GameRandom.Reset();
        Input.InputState.Reset();
        Tweens.TweenService.ResetStatics();
        Physics.PhysicsWorld.ResetStatics();
        Audio.AudioOutput.Reset();
        UI.UIEventSystem.ResetStatics();
        UI.SafeArea.Reset();
        Localization.LocalizedStrings.Reset();
        World.Current = null;
        Current = null;
        // A frame leaves the host's context installed on the calling thread; once the host is gone nothing pumps
        // it, and whatever that thread awaits next would be posted into it and never run.
        if (SynchronizationContext.Current is Threading.MainThreadContext) SynchronizationContext.SetSynchronizationContext(null);
    }
}
