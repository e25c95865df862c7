/*
 * Checks two static helpers of GameManager without booting the game: the chain that runs queued
 * steps, and the null check that also recognises destroyed engine objects.
 */
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Session;

public sealed class WaterFallTests
{
    [Fact]
    public void Steps_run_one_after_another_and_a_step_that_never_continues_stops_the_chain()
    {
        var order = new List<string>();
        Action? resumeSecond = null;
        var queue = new Queue<Action<Action>>();
        queue.Enqueue(next => { order.Add("1"); next(); });
        // This step keeps its continuation without calling it, so the chain must stand still after
        // "2" until the test resumes it.
        queue.Enqueue(next => { order.Add("2"); resumeSecond = next; });
        queue.Enqueue(next => { order.Add("3"); next(); });

        GameManager.WaterFall(queue, () => order.Add("done"));
        Assert.Equal(["1", "2"], order);

        resumeSecond!();
        Assert.Equal(["1", "2", "3", "done"], order);
    }

    [Fact]
    public void CheckIsNull_sees_destroyed_objects_and_their_parts()
    {
        using var host = new Fernmill.Engine.EngineHost();
        var go = new Fernmill.Engine.Scene.GameObject("x");
        var renderer = go.AddComponent<Fernmill.Engine.Rendering.MeshRenderer>();
        Assert.False(GameManager.CheckIsNull(go));
        host.World.Destroy(go);
        Assert.True(GameManager.CheckIsNull(go));
        // Only the game object was destroyed, yet its renderer and transform must count as null
        // too, though the references are still set.
        Assert.True(GameManager.CheckIsNull(renderer));
        Assert.True(GameManager.CheckIsNull(go.Transform));
        Assert.True(GameManager.CheckIsNull(null));
        Assert.False(GameManager.CheckIsNull(new object()));
    }
}
