using Fernmill.Engine.Physics;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Vehicle.Cameras;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Vehicle.Cameras;

/// <summary>The persistence test host with the tween service installed, and the camera and transition statics reset.</summary>
public abstract class CameraHost : PersistenceHost
{
    protected CameraHost() => TweenService.Install(Host);

    /// <summary>Opens a fresh player archive in the test's data folder.</summary>
    protected static void UseArchive() => ArchiveSystem.Initialize();

    public override void Dispose()
    {
        VirtualCameraController.instance = null;
        GameManager.ResetInstance();
        base.Dispose();
    }
}
