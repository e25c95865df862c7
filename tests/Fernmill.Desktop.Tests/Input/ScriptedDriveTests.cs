using System.Numerics;
using Fernmill.Desktop.Input;

namespace Fernmill.Desktop.Tests.Input;

public sealed class ScriptedDriveTests
{
    private const int W = 540, H = 960;
    private static readonly float Reach = ScriptedDrive.Reach * W;
    private static readonly (float Sin, float Cos) Widest = MathF.SinCos(ScriptedDrive.SweepDegrees * MathF.PI / 180f);

    [Theory]
    [InlineData(0f, 0f, 0f)]          // the press: the screen centre
    [InlineData(0.125f, 0f, 0.5f)]    // half way up the drag
    [InlineData(1f, 0f, 1f)]          // dragged straight up: forward
    [InlineData(8f, 0f, 1f)]          // still forward at the end of the forward part
    [InlineData(10f, 1f, 0f)]         // a quarter swing later: widest to the right
    [InlineData(14f, -1f, 0f)]        // three quarters: widest to the left
    [InlineData(16f, 0f, 1f)]         // a whole swing: up again
    public void The_pointer_follows_the_path(float seconds, float swing, float up)
    {
        var drive = new ScriptedDrive(forwardSeconds: 8f, sweepPeriod: 8f);
        var p = drive.PointerAt(seconds, W, H);
        var expected = swing == 0
            ? new Vector2(W / 2f, H / 2f + Reach * up)
            : new Vector2(W / 2f + swing * Reach * Widest.Sin, H / 2f + Reach * Widest.Cos);
        Assert.True(Vector2.Distance(expected, p) < 0.01f, $"at {seconds} s: expected {expected}, got {p}");
    }

    [Fact]
    public void The_drive_waits_for_the_game_then_holds_the_pointer_on_its_own_clock()
    {
        var drive = new ScriptedDrive();
        Assert.Null(drive.Advance(false, 0.5f, W, H));
        Assert.Null(drive.Elapsed);

        var press = drive.Advance(true, 0.5f, W, H);
        Assert.Equal((new Vector2(W / 2f, H / 2f), true), press);
        Assert.Equal(0f, drive.Elapsed);

        drive.Advance(false, 1 / 60f, W, H); // once started it keeps going whatever the game does
        var later = drive.Advance(true, 1f, W, H)!.Value;
        Assert.Equal(1f + 1 / 60f, drive.Elapsed!.Value, 4);
        Assert.True(later.Held);
        Assert.Equal(drive.PointerAt(drive.Elapsed.Value, W, H), later.Position);
    }

    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(6f, -1f)]
    public void A_path_needs_positive_durations(float forward, float period) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedDrive(forward, period));
}
