using System.Numerics;
using Fernmill.Engine.Mathematics;

namespace Fernmill.Engine.Animation;

/// <summary>
/// A bone's pose relative to its rest placement: an offset added to the rest position (parent space), a rotation
/// applied after the rest rotation, and a factor on the rest scale. Use <see cref="Identity"/>, not <c>default</c>.
/// </summary>
public readonly record struct BonePose(Vector3 Offset, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>The rest pose: no offset, no rotation, scale factor one.</summary>
    public static BonePose Identity { get; } = new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    /// <summary>A rotation by Euler degrees about the bone's own axes.</summary>
    public static BonePose Euler(float x, float y, float z) => Identity with { Rotation = MathUtil.Euler(x, y, z) };

    /// <summary>An offset from the rest position.</summary>
    public static BonePose Move(float x, float y, float z) => Identity with { Offset = new Vector3(x, y, z) };

    /// <summary>This pose moved by a further offset.</summary>
    public BonePose Moved(float x, float y, float z) => this with { Offset = Offset + new Vector3(x, y, z) };

    /// <summary>The pose between <paramref name="a"/> and <paramref name="b"/>: 0 gives a, 1 gives b.</summary>
    public static BonePose Lerp(in BonePose a, in BonePose b, float t) => new(
        Vector3.Lerp(a.Offset, b.Offset, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Vector3.Lerp(a.Scale, b.Scale, t));
}

/// <summary>One animated bone of a clip: the path of a transform below the animator's object ("" for the object itself) and its pose over time.</summary>
public sealed record ClipTrack(string Path, Func<float, BonePose> Pose);

/// <summary>A call of the method <see cref="FunctionName"/> on the animator's object when the clip reaches <see cref="Time"/> seconds.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// A procedural clip: each track is a function from the clip's time (0 … <see cref="Length"/> seconds) to a bone
/// pose, and events name methods to call at clip times. A looping clip repeats its tracks and its events every
/// <see cref="Length"/> seconds; a clip that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Shortest clip length: the event scan steps a whole clip at a time.</summary>
    public const float MinimumLength = 1e-3f;

    private readonly List<ClipTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= MinimumLength)) throw new ArgumentOutOfRangeException(nameof(length), length, $"a clip lasts at least {MinimumLength} s");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipTrack> Tracks => _tracks;
    /// <summary>The events, ordered by time (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Animates the bone at <paramref name="path"/> (relative to the animator's object) with <paramref name="pose"/>.</summary>
    public AnimationClip Track(string path, Func<float, BonePose> pose)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(pose);
        if (_tracks.Exists(t => t.Path == path)) throw new ArgumentException($"clip \"{Name}\" already animates \"{path}\"", nameof(path));
        _tracks.Add(new ClipTrack(path, pose));
        return this;
    }

    /// <summary>Calls <paramref name="functionName"/> on the animator's object when the clip reaches <paramref name="time"/> (0 … length).</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!(time >= 0 && time <= Length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"clip \"{Name}\" lasts {Length} s");
        var at = _events.FindLastIndex(e => e.Time <= time) + 1;
        _events.Insert(at, new AnimationEvent(time, functionName));
        return this;
    }

    public override string ToString() => Name;
}
