/*
 * Checks the static helpers of Helper: time and text formatting, random picks, day counts, vector
 * edits, camera lookup, the touch test and the callback-to-task bridge. The methods call Helper
 * directly and compare plain results, while the camera and touch cases first set up scene objects
 * or input frames. Random picks draw on GameRandom, which is seeded so a run can be repeated.
 * PointerOverUiTest is static state and has to be put back after use.
 */
using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Kit;

public sealed class HelperTests : CoreHost
{
    private static readonly DateTime T0 = new(2024, 3, 1, 10, 0, 0);

    [Theory]
    [InlineData(25 * 3600, true, "01:00:00")]    // whole days dropped
    [InlineData(90 * 60, false, "30:00")]         // hours dropped in the short form
    [InlineData(90 * 60, true, "01:30:00")]
    [InlineData(3 * 3600 + 4 * 60 + 5, true, "03:04:05")]
    [InlineData(59, false, "00:59")]
    [InlineData(0, true, "00:00:00")]
    [InlineData(-30, false, "00:00")]             // an end already passed reads as zero
    public void GetTimerString_formats_the_difference(int seconds, bool withHour, string expected) =>
        Assert.Equal(expected, Helper.GetTimerString(T0, T0.AddSeconds(seconds), withHour));

    /// <summary>
    /// Asking for more than the list holds yields the whole list, so 5 from three elements gives 3,
    /// while zero or an empty list gives an empty result rather than an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 5, 3)]
    [InlineData(new[] { 1, 2, 3 }, 3, 3)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, 2, 2)]
    [InlineData(new[] { 1, 2, 3 }, 0, 0)]
    [InlineData(new int[0], 1, 0)]
    public void GetRandomValues_takes_num_distinct_elements(int[] list, int num, int expectedCount)
    {
        GameRandom.Seed(7);
        var picked = Helper.GetRandomValues(list, num);
        Assert.Equal(expectedCount, picked.Count);
        // Counting distinct values proves that no element was picked twice because the input lists
        // themselves hold no repeats.
        Assert.Equal(picked.Count, picked.Distinct().Count());
        Assert.All(picked, v => Assert.Contains(v, list));
        // Callers get a list of their own even when all elements are returned, so changing the
        // result cannot alter the source.
        Assert.NotSame(list, picked);
    }

    [Fact]
    public void GetRandomValues_keeps_input_order_when_too_short_and_shuffles_otherwise()
    {
        Assert.Equal([3, 1, 2], Helper.GetRandomValues([3, 1, 2], 5));

        // Asking for exactly the list's length already shuffles; only a larger number keeps the
        // order. The fixed seed makes the ten orders repeatable, so expecting more than one
        // distinct order does not depend on luck.
        GameRandom.Seed(1);
        var source = Enumerable.Range(0, 20).ToList();
        var orders = Enumerable.Range(0, 10).Select(_ => string.Join(",", Helper.GetRandomValues(source, 20))).ToHashSet();
        Assert.True(orders.Count > 1);
        Assert.Equal(Enumerable.Range(0, 20), source); // the input list is left alone
    }

    /// <summary>
    /// The time of day is ignored: 23:50 to 00:10 is twenty minutes but crosses one midnight and
    /// counts 1, while 00:00 to 23:59 on one date counts 0. An end before the start gives a
    /// negative count.
    /// </summary>
    [Theory]
    [InlineData("2024-03-02 00:10", "2024-03-01 23:50", 1)]
    [InlineData("2024-03-01 23:59", "2024-03-01 00:00", 0)]
    [InlineData("2024-03-01 08:00", "2024-03-08 20:00", -7)]
    [InlineData("2025-01-01 00:00", "2024-12-31 23:59", 1)]
    public void SubtractDays_counts_calendar_days(string end, string start, int expected) =>
        Assert.Equal(expected, Helper.SubtractDays(DateTime.Parse(end), DateTime.Parse(start)));

    [Fact]
    public void Text_and_vector_helpers()
    {
        Assert.Equal("Seed", Helper.ParseName("Seed(Clone)"));
        Assert.Equal("x12", Helper.GetAmountWithMultipleSign(12));
        Assert.Equal("<color=#ff0000>hi</color>", Helper.GetLogStringWithColor("hi", "#ff0000"));
        Assert.Equal(new Vector3(2, 2, 2), Helper.GenerateSameCoordVector3(2));
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), Helper.ChangeCoordX(v, 9));
        Assert.Equal(new Vector3(1, 9, 3), Helper.ChangeCoordY(v, 9));
        Assert.Equal(new Vector3(1, 2, 9), Helper.ChangeCoordZ(v, 9));
    }

    [Fact]
    public void Camera_lookups_by_name_and_tag()
    {
        // A second camera is present so that a lookup returning whichever camera comes first would
        // fail.
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var ui = new GameObject("CameraUI(Clone)") { Tag = "UiCam" }.AddComponent<Camera>();
        Assert.Same(ui, Helper.GetCameraUI());
        Assert.Same(ui, Helper.GetCameraWithTag("UiCam"));
        Assert.Null(Helper.GetCameraWithTag("Nope"));
    }

    [Fact]
    public void IsTouchUi_asks_the_ui_hit_test_about_the_first_touch()
    {
        try
        {
            Helper.PointerOverUiTest = p => p.X < 100;
            Assert.False(Helper.IsTouchUi()); // no touch
            InputState.BeginFrame(new Vector2(50, 50), held: true);
            Assert.True(Helper.IsTouchUi());
            InputState.BeginFrame(new Vector2(150, 50), held: true);
            Assert.False(Helper.IsTouchUi());
        }
        finally
        {
            // The hit test is static and would otherwise stay in force for tests that run later.
            Helper.PointerOverUiTest = null;
        }
    }

    [Fact]
    public void CreateTaskCompletionSource_completes_when_the_callback_is_called()
    {
        Action? done = null;
        var task = Helper.CreateTaskCompletionSource(cb => done = cb);
        // The callback is handed over before the method returns, so it can be stored and called
        // without awaiting anything.
        Assert.NotNull(done);
        Assert.False(task.IsCompleted);
        done!();
        // A second call must neither throw nor change the finished task, since a callback may
        // arrive twice.
        done();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(task.Result);
    }
}
