using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Session;

/// <summary>
/// Notes, in seconds of game time from the moment play could start, when a run first sold, first bought an upgrade,
/// first lit a star and first reached a later island (the bench file reports them as the run's pace). It looks at
/// the archive four times a second; each moment is noted once.
/// </summary>
public sealed class PaceRecorder : Component
{
    public const float CheckSeconds = 0.25f;

    private float _start;
    private float _nextCheck;
    private int _startLevel;
    private int _startUpgrades;

    public float? FirstSale { get; private set; }
    public float? FirstUpgrade { get; private set; }
    public float? FirstStar { get; private set; }
    public float? NextIsland { get; private set; }

    protected override void Start()
    {
        _start = Time.TimeSinceStart;
        _startLevel = ArchiveSystem.CurrentLevel;
        _startUpgrades = UpgradeLevels();
    }

    protected override void Update()
    {
        var now = Time.TimeSinceStart;
        if (now < _nextCheck || !ArchiveSystem.IsInitialized) return;
        _nextCheck = now + CheckSeconds;
        var t = now - _start;
        if (FirstSale == null && ArchiveSystem.WeedTotalSaleAmount > 0) FirstSale = t;
        if (FirstUpgrade == null && UpgradeLevels() > _startUpgrades) FirstUpgrade = t;
        if (FirstStar == null && ArchiveSystem.LevelStars.TryGetValue(_startLevel, out var stars) && stars > 0) FirstStar = t;
        if (NextIsland == null && ArchiveSystem.CurrentLevel > _startLevel) NextIsland = t;
        if (NextIsland != null && FirstStar != null && FirstUpgrade != null && FirstSale != null) Enabled = false;
    }

    private static int UpgradeLevels() => PlayerData.UpgradeLevelTotal;

    /// <summary>The moments noted so far, as bench facts ("pace_first_sale_s"...), in seconds to a tenth.</summary>
    public void AddFacts(Dictionary<string, object> facts)
    {
        foreach (var (key, value) in new[] { ("pace_first_sale_s", FirstSale), ("pace_first_upgrade_s", FirstUpgrade), ("pace_first_star_s", FirstStar), ("pace_next_island_s", NextIsland) })
            if (value is { } v) facts[key] = Math.Round(v, 1);
    }
}
