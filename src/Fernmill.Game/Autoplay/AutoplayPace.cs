namespace Fernmill.Game.Autoplay;

/// <summary>The unattended player's two ways of playing (<c>--autoplay-pace</c>).</summary>
public enum PaceKind
{
    /// <summary>As fast as the game allows: no pauses, straight lanes, every affordable upgrade at once.</summary>
    Quick,
    /// <summary>Like a new player: pauses before errands and after dialogs, uneven lanes, reads dialogs for a few
    /// seconds, looks at the workshop's sheet before each purchase.</summary>
    Human,
}

/// <summary>
/// How the unattended player paces its play. Each range is drawn from the player's own seeded random source, so
/// a run with the same seed plays the same.
/// </summary>
public sealed record AutoplayPace
{
    public PaceKind Kind { get; init; }
    /// <summary>Seconds (real time) a dialog or prompt stands open before it is answered, drawn per opening.</summary>
    public float ReadMinSeconds { get; init; }
    public float ReadMaxSeconds { get; init; }
    /// <summary>Seconds of standing still before an errand starts and after a dialog or the base sheet has closed.</summary>
    public float ReactionMinSeconds { get; init; }
    public float ReactionMaxSeconds { get; init; }
    /// <summary>Whether the finger is lifted while a dialog stands open (a person reads it).</summary>
    public bool LetsGoForDialogs { get; init; }
    /// <summary>The largest turn off the straight way to the next point (degrees) and how often it swings (per second).</summary>
    public float WobbleDegrees { get; init; }
    public float WobbleHz { get; init; }
    /// <summary>How far each lane end strays from the even sweep, as a share of the lane spacing.</summary>
    public float LaneStray { get; init; }
    /// <summary>Seconds the base sheet is looked at before the first purchase, and between two actions on it.</summary>
    public float SheetBrowseSeconds { get; init; }
    public float SheetStepSeconds { get; init; } = 0.4f;

    public static readonly AutoplayPace Quick = new()
    {
        Kind = PaceKind.Quick,
        ReadMinSeconds = 1.2f,
        ReadMaxSeconds = 1.2f,
    };

    public static readonly AutoplayPace Human = new()
    {
        Kind = PaceKind.Human,
        ReadMinSeconds = 2.5f,
        ReadMaxSeconds = 5f,
        ReactionMinSeconds = 0.6f,
        ReactionMaxSeconds = 2f,
        LetsGoForDialogs = true,
        WobbleDegrees = 20f,
        WobbleHz = 0.3f,
        LaneStray = 0.35f,
        SheetBrowseSeconds = 2.5f,
        SheetStepSeconds = 1f,
    };

    public static AutoplayPace For(PaceKind kind) => kind == PaceKind.Human ? Human : Quick;

    /// <summary>A reading time for one dialog.</summary>
    public float ReadSeconds(Random dice) => Draw(dice, ReadMinSeconds, ReadMaxSeconds);

    /// <summary>A reaction time for one pause (0 with no pauses).</summary>
    public float ReactionSeconds(Random dice) => Draw(dice, ReactionMinSeconds, ReactionMaxSeconds);

    /// <summary>The seed both the player and its dialog answerer start their random source from (the game's seed, when given).</summary>
    public static int SeedFor(int? gameSeed) => gameSeed ?? 20270102;

    private static float Draw(Random dice, float min, float max) =>
        max <= min ? min : min + (float)dice.NextDouble() * (max - min);
}
