using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;

namespace Fernmill.Engine.Tests.Tweens;

/// <summary>A real host with the tween service installed, driven frame by frame.</summary>
public abstract class TweenFixture : IDisposable
{
    protected TweenFixture()
    {
        Host = new EngineHost();
        Service = TweenService.Install(Host);
    }

    protected EngineHost Host { get; }
    protected TweenService Service { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
    }

    protected void Frames(int count, float deltaTime)
    {
        for (var i = 0; i < count; i++) Host.Tick(deltaTime);
    }

    /// <summary>One frame of any length (the per-frame clamp is lifted).</summary>
    protected void BigStep(float seconds)
    {
        Time.MaximumDeltaTime = Math.Max(Time.MaximumDeltaTime, seconds);
        Host.Tick(seconds);
    }

    protected static Transform NewTransform(string name = "t") => new GameObject(name).Transform;
}
