using Fernmill.Game.Platform;

namespace Fernmill.Game.Tests.Platform;

/// <summary>A platform host with the loopback backend running and the client pointed at it; request errors are collected.</summary>
public abstract class ApiHost : PlatformHost
{
    protected ApiHost()
    {
        Backend = new TestBackend();
        PlumioApi.Settings = Backend.Settings();
        System = AddPlumioSystem();
        System.appChannel = TestBackend.Channel;
        PlumioSystem.RequestErrorCallback += Errors.Add;
    }

    protected TestBackend Backend { get; }
    protected PlumioSystem System { get; }
    protected List<ErrorData> Errors { get; } = new();

    /// <summary>Runs the main thread until <paramref name="task"/> is done and returns its result.</summary>
    protected T Await<T>(Task<T> task)
    {
        Settle(task);
        Assert.True(task.IsCompleted, "the request did not finish");
        return task.GetAwaiter().GetResult();
    }

    protected void Await(Task task)
    {
        Settle(task);
        Assert.True(task.IsCompleted, "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    protected Self LogIn()
    {
        OnMainThread();
        var self = Await(UserManager.DeviceLoginInfo());
        Assert.NotNull(self);
        return self;
    }

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
