using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Game.Kit;

/// <summary>Small static helpers: random picks, countdown text, day arithmetic, camera lookups, vector edits.</summary>
public static class Helper
{
    /// <summary>Whether this is a debug build of the game.</summary>
    public static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public Func<Vector2, bool>? PointerOverUiTest;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    private const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Answers whether a screen position (pixels, origin bottom-left) is over a UI element. The UI toolkit installs
    /// it; with none installed nothing counts as UI.
    /// </summary>
    public static Func<Vector2, bool>? PointerOverUiTest
    {
        get => G.PointerOverUiTest;
        set => G.PointerOverUiTest = value;
    }

    /// <summary>
    /// <paramref name="num"/> elements of <paramref name="list"/> in random order; the whole list, copied in its
    /// order, when it has fewer than <paramref name="num"/>.
    /// </summary>
    public static List<T> GetRandomValues<T>(IList<T> list, int num)
    {
        var copy = new List<T>(list);
        if (copy.Count < num) return copy;
        GameRandom.Shuffle(copy);
        if (num < copy.Count) copy.RemoveRange(Math.Max(num, 0), copy.Count - Math.Max(num, 0));
        return copy;
    }

    /// <summary>
    /// <paramref name="endTime"/> − <paramref name="startTime"/> as "hh:mm:ss" (or "mm:ss" without hours): the
    /// hours of the day, minutes and seconds of the difference, so whole days (and hours, in the short form) are
    /// dropped. An end already passed reads as zero.
    /// </summary>
    public static string GetTimerString(DateTime startTime, DateTime endTime, bool withHour)
    {
        var span = endTime - startTime;
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        return withHour
            ? $"{span.Hours:D2}:{span.Minutes:D2}:{span.Seconds:D2}"
            : $"{span.Minutes:D2}:{span.Seconds:D2}";
    }

    /// <summary>Whole days between the calendar dates of the two times (times of day ignored).</summary>
    public static int SubtractDays(DateTime end, DateTime start) => (end.Date - start.Date).Days;

    /// <summary>True when the first touch is over a UI element.</summary>
    public static bool IsTouchUi()
    {
        if (InputState.TouchCount == 0) return false;
        var test = PointerOverUiTest;
        return test != null && test(InputState.GetTouch(0).Position);
    }

    /// <summary>The camera whose object is named "CameraUI" (a "(Clone)" suffix ignored).</summary>
    public static Camera? GetCameraUI()
    {
        foreach (var camera in AllCameras())
            if (ParseName(camera.GameObject.Name) == "CameraUI") return camera;
        return null;
    }

    /// <summary>The first camera whose object carries <paramref name="tag"/>.</summary>
    public static Camera? GetCameraWithTag(string tag)
    {
        foreach (var camera in AllCameras())
            if (camera.GameObject.CompareTag(tag)) return camera;
        return null;
    }

    public static string ParseName(string name) => name.Replace(CloneSuffix, "", StringComparison.Ordinal);

    public static string GetAmountWithMultipleSign<T>(T amount) => string.Format("x{0}", amount);

    public static string GetLogStringWithColor(string content, string color) => "<color=" + color + ">" + content + "</color>";

    public static Vector3 GenerateSameCoordVector3(float v) => new(v, v, v);

    public static Vector3 ChangeCoordX(Vector3 origin, float value) => origin with { X = value };
    public static Vector3 ChangeCoordY(Vector3 origin, float value) => origin with { Y = value };
    public static Vector3 ChangeCoordZ(Vector3 origin, float value) => origin with { Z = value };

    /// <summary>
    /// A task that completes (with true) when the callback handed to <paramref name="action"/> is called;
    /// <paramref name="action"/> runs at once. Calling the callback again does nothing.
    /// </summary>
    public static Task<bool> CreateTaskCompletionSource(Action<Action> action)
    {
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        action(() => source.TrySetResult(true));
        return source.Task;
    }

    private static List<Camera> AllCameras() => World.Current?.FindObjectsOfType<Camera>() ?? new List<Camera>();
}
