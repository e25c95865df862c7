namespace Fernmill.Engine.Tweens;

/// <summary>How a tween with more than one cycle repeats.</summary>
public enum LoopMode
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Odd cycles play backwards: start to end, end to start, and so on.</summary>
    PingPong,
    /// <summary>Every cycle continues from where the last one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween given in Euler angles travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest turn from the start rotation to the end rotation.</summary>
    Shortest,
    /// <summary>
    /// The Euler angles themselves are interpolated, so a turn of 180 degrees or more keeps its direction
    /// (a blade spun by (0, 360, 0) makes a full turn).
    /// </summary>
    EulerAngles,
}

/// <summary>The shape of a path through its points.</summary>
public enum PathKind
{
    /// <summary>Straight segments between the points.</summary>
    Linear,
    /// <summary>A smooth curve through every point (Catmull-Rom), measured with the path's resolution.</summary>
    CatmullRom,
}
