using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Core;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Core.Timer;

namespace Fernmill.Game.Tests.Core;

/// <summary>A real engine host for one test, and the reset of every static the core machinery keeps.</summary>
public abstract class CoreHost : IDisposable
{
    public const float Frame = 1f / 60f;

    protected CoreHost()
    {
        Host = new EngineHost();
        Host.Activate();
    }

    protected EngineHost Host { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    protected void Run(int frames, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) Host.Tick(delta);
    }

    public virtual void Dispose()
    {
        CustomEventManager.Reset();
        Timer.Reset();
        AddressableSystem.Reset();
        Singleton<PoolManager>.ResetInstance();
        Singleton<CustomEventListener>.ResetInstance();
        Log.Reset();
        EngineHost.ResetStatics();
    }
}
