using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Session;

/// <summary>
/// Notes, in seconds of game time from the moment play could start, when a run first cut a plant (the trip from the
/// deck to the field), first sold, first bought an upgrade, first lit a star and first reached a later island (the
/// bench file reports them as the run's pace), and when it reached each later island. It looks at the archive four
/// times a second; each moment is noted once.
/// </summary>
public sealed class PaceRecorder : Component
{
    public const float CheckSeconds = 0.25f;

    private float _start;
    private float _nextCheck;
    private int _startLevel;
    private int _startUpgrades;
    private int _lastLevel;
    private readonly List<(int Level, float At)> _arrivals = new();

    public float? FirstCut { get; private set; }
    public float? FirstSale { get; private set; }
    public float? FirstUpgrade { get; private set; }
    public float? FirstStar { get; private set; }
    public float? NextIsland { get; private set; }
    /// <summary>Each later level reached, with the moment it was reached.</summary>
    public IReadOnlyList<(int Level, float At)> Arrivals => _arrivals;

    protected override void Start()
    {
        _start = Time.TimeSinceStart;
        _startLevel = _lastLevel = ArchiveSystem.CurrentLevel;
        _startUpgrades = UpgradeLevels();
    }

    protected override void Update()
    {
        var now = Time.TimeSinceStart;
        if (now < _nextCheck || !ArchiveSystem.IsInitialized) return;
        _nextCheck = now + CheckSeconds;
        var t = now - _start;
        if (FirstCut == null && Field.DataController.HasInstance && Field.DataController.Instance.cutTreeNum > 0) FirstCut = t;
        if (FirstSale == null && ArchiveSystem.WeedTotalSaleAmount > 0) FirstSale = t;
        if (FirstUpgrade == null && UpgradeLevels() > _startUpgrades) FirstUpgrade = t;
        if (FirstStar == null && ArchiveSystem.LevelStars.TryGetValue(_startLevel, out var stars) && stars > 0) FirstStar = t;
        if (NextIsland == null && ArchiveSystem.CurrentLevel > _startLevel) NextIsland = t;
        if (ArchiveSystem.CurrentLevel > _lastLevel)
        {
            _lastLevel = ArchiveSystem.CurrentLevel;
            _arrivals.Add((_lastLevel, t));
        }
    }

    private static int UpgradeLevels() => PlayerData.UpgradeLevelTotal;

    /// <summary>The moments noted so far, as bench facts ("pace_first_cut_s", "pace_first_sale_s"..., "pace_level_3_s" for each
    /// later level reached), in seconds to a tenth.</summary>
    public void AddFacts(Dictionary<string, object> facts)
    {
        foreach (var (key, value) in new[] { ("pace_first_cut_s", FirstCut), ("pace_first_sale_s", FirstSale), ("pace_first_upgrade_s", FirstUpgrade), ("pace_first_star_s", FirstStar), ("pace_next_island_s", NextIsland) })
            if (value is { } v) facts[key] = Math.Round(v, 1);
        foreach (var (level, at) in _arrivals) facts[string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pace_level_{level}_s")] = Math.Round(at, 1);
    }
}
