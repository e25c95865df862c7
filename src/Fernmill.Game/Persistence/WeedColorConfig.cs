namespace Fernmill.Game.Persistence;

/// <summary>
/// The 13 plant kinds, named by the colour code of their map pixel (six lower-case hexadecimal digits): their
/// colour index (1-13) and the album entries their sales open.
/// </summary>
public static class WeedColorConfig
{
    public const string Green = "28a60c";
    public const string Blue = "106ebe";
    public const string Pink = "d659ab";
    public const string Purple = "921e91";
    public const string Orange = "de7800";
    public const string Red = "cf3636";
    public const string Yellow = "bcc926";
    public const string DarkGreen = "00542a";
    public const string DarkBlue = "000082";
    public const string DarkPurple = "390080";
    public const string DarkRed = "a20000";
    public const string Brown = "673300";
    public const string Gray = "a2a2a2";

    /// <summary>Number of plant kinds, and of plant levels per block of 20 levels.</summary>
    public const int ColorCount = 13;
    public const int LevelsPerBlock = 20;

    /// <summary>Colour code → colour index, in index order.</summary>
    public static readonly IReadOnlyDictionary<string, int> weedLevelConfig = new Dictionary<string, int>
    {
        [Green] = 1, [Blue] = 2, [Pink] = 3, [Purple] = 4, [Orange] = 5, [Red] = 6, [Yellow] = 7,
        [DarkGreen] = 8, [DarkBlue] = 9, [DarkPurple] = 10, [DarkRed] = 11, [Brown] = 12, [Gray] = 13,
    };

    /// <summary>Colour code → album entries opened by its sales; <see cref="Gray"/>'s first sale opens nothing (−1).</summary>
    public static readonly IReadOnlyDictionary<string, StuAlbumUnlockConfig> weedAlbumUnlockConfig = new Dictionary<string, StuAlbumUnlockConfig>
    {
        [Green] = new(1000, 1, 2),
        [Blue] = new(1500, 3, 4),
        [Pink] = new(2000, 5, 6),
        [Purple] = new(2000, 7, 8),
        [Orange] = new(2000, 9, 10),
        [Red] = new(2500, 11, 12),
        [Yellow] = new(2500, 13, 14),
        [DarkGreen] = new(2500, 15, 16),
        [DarkBlue] = new(3500, 17, 18),
        [DarkPurple] = new(3500, 19, 20),
        [DarkRed] = new(3500, 21, 22),
        [Brown] = new(3500, 23, 24),
        [Gray] = new(5000, -1, 25),
    };

    /// <summary>The plant level of colour index <paramref name="colorIndex"/> at game level <paramref name="level"/>:
    /// ((level − 1) div 20) × 13 + colour index, so levels 1-20 give 1-13, levels 21-40 give 14-26.</summary>
    public static int GetPlantLevel(int level, int colorIndex) =>
        Math.Max(0, (level - 1) / LevelsPerBlock) * ColorCount + colorIndex;

    /// <summary>The plant level of the colour <paramref name="colorCode"/> at game level <paramref name="level"/>.</summary>
    public static int GetPlantLevel(int level, string colorCode) => GetPlantLevel(level, weedLevelConfig[colorCode]);
}
