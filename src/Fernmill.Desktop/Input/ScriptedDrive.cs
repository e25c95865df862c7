using System.Numerics;

namespace Fernmill.Desktop.Input;

/// <summary>
/// A fixed pointer path for benchmarks and screenshots (<c>--drive</c>): the pointer goes down at the screen centre,
/// drags up within <see cref="DragSeconds"/> and stays there for <see cref="ForwardSeconds"/> (the vehicle drives
/// straight ahead, up the screen), then swings left and right round the up direction, one swing every
/// <see cref="SweepPeriod"/> seconds, so the vehicle weaves on over the field. The pointer never lets go. The path
/// is a function of the time since the drive started, so two runs with the same frame times steer alike.
/// </summary>
public sealed class ScriptedDrive(float forwardSeconds = ScriptedDrive.DefaultForwardSeconds, float sweepPeriod = ScriptedDrive.DefaultSweepPeriod)
{
    public const float DefaultForwardSeconds = 8f;
    public const float DefaultSweepPeriod = 8f;
    public const float DragSeconds = 0.25f;
    /// <summary>How far the pointer is dragged from the centre, as a fraction of the screen's smaller side.</summary>
    public const float Reach = 0.25f;
    /// <summary>The widest swing of the drag's direction from straight up, in degrees.</summary>
    public const float SweepDegrees = 75f;

    public float ForwardSeconds { get; } = forwardSeconds > 0 ? forwardSeconds : throw new ArgumentOutOfRangeException(nameof(forwardSeconds));
    public float SweepPeriod { get; } = sweepPeriod > 0 ? sweepPeriod : throw new ArgumentOutOfRangeException(nameof(sweepPeriod));

    /// <summary>Seconds since the drive started (advanced by <see cref="Advance"/>), or null before it started.</summary>
    public float? Elapsed { get; private set; }

    /// <summary>
    /// Starts the drive on the first call with <paramref name="ready"/> true (that frame is the press) and moves its
    /// clock on by <paramref name="dt"/> on every later call; returns the pointer for this frame, or null while not started.
    /// </summary>
    public (Vector2 Position, bool Held)? Advance(bool ready, float dt, int width, int height)
    {
        if (Elapsed == null)
        {
            if (!ready) return null;
            Elapsed = 0;
        }
        else Elapsed += Math.Max(0, dt);
        return (PointerAt(Elapsed.Value, width, height), true);
    }

    /// <summary>Where the pointer is <paramref name="seconds"/> after the press, in engine pixels (origin bottom left, y up).</summary>
    public Vector2 PointerAt(float seconds, int width, int height)
    {
        var centre = new Vector2(width / 2f, height / 2f);
        var reach = Reach * Math.Min(width, height);
        if (seconds <= 0) return centre;
        if (seconds < DragSeconds) return centre + new Vector2(0, reach * seconds / DragSeconds);
        var swing = seconds <= ForwardSeconds ? 0f : MathF.Sin(2 * MathF.PI * (seconds - ForwardSeconds) / SweepPeriod);
        var (sin, cos) = MathF.SinCos(swing * SweepDegrees * MathF.PI / 180f);
        return centre + new Vector2(sin * reach, cos * reach);
    }
}
