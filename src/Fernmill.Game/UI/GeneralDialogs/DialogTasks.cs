using Fernmill.Engine.Diagnostics;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>Dialog openings started from buttons and events: nobody awaits them, so a failure is logged here.</summary>
public static class DialogTasks
{
    public static void Forget(Task task, string what) => _ = Observe(task, what);

    private static async Task Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error($"{what} failed: {e.Message}");
        }
    }
}
