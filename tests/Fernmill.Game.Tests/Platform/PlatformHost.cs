using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Storage;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Platform;
using Fernmill.Game.Tests.Persistence;

namespace Fernmill.Game.Tests.Platform;

/// <summary>An engine host with a fresh data folder, a recording SDK installed, and the platform statics reset around each test.</summary>
public abstract class PlatformHost : PersistenceHost
{
    protected PlatformHost()
    {
        Preferences.Reset();
        Sdk = new RecordingSdk();
        PlumioAppInteraction.Install(Sdk);
    }

    protected RecordingSdk Sdk { get; }

    /// <summary>The SDK's message receiver, placed in the scene as the game places it.</summary>
    protected PlumioSystem AddPlumioSystem(string name = "PlumioSystem") => new GameObject(name).AddComponent<PlumioSystem>();

    protected static void WithoutSdk() => PlumioAppInteraction.Install(null);

    /// <summary>A wall clock that moves only when told to.</summary>
    protected static FakeClock FreezeClock(DateTime? at = null)
    {
        var clock = new FakeClock(at ?? new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        Clock.Current = clock;
        return clock;
    }

    protected static void InstallTweens(Fernmill.Engine.EngineHost host) => TweenService.Install(host);

    public override void Dispose()
    {
        Preferences.Reset();
        Log.Reset();
        base.Dispose();
    }
}
