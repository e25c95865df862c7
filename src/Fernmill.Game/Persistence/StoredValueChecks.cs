using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;

namespace Fernmill.Game.Persistence;

/// <summary>
/// The checks a stored value passes before the game uses it. A value the game cannot serve (a level below 1 or
/// above <see cref="HighestLevel"/>, a truck that does not exist, a negative balance) is replaced by the nearest
/// one it can, with one warning naming the file, the key and the value; everything else in the files is kept.
/// </summary>
public static class StoredValueChecks
{
    /// <summary>
    /// The highest level the game serves. The price table names plant levels 1 to 1300 and every block of 20
    /// levels uses the next 13 of them, so levels 1 to 2000 have a price for every plant (and a start on any of
    /// them takes no longer than on level 1).
    /// </summary>
    public const int HighestLevel = 2000;

    /// <summary>The truck indices that name a vehicle: −1 (the starting vehicle) to the last truck.</summary>
    public static int LastTruckIndex => PlayerData.StartCapacityArr.Length - 2;

    /// <summary>Checks the archive's and the progression record's values (at start, after both are opened).</summary>
    public static void Apply(SaveFile archive, SaveFile progression)
    {
        var level = Clamp(archive, nameof(ArchiveKeys.CurrentLevel), 1, 1, HighestLevel);
        var highest = Clamp(archive, nameof(ArchiveKeys.MaxLevel), 1, 1, HighestLevel);
        if (highest < level) archive.Save(nameof(ArchiveKeys.MaxLevel), level);
        Clamp(archive, nameof(ArchiveKeys.DollarAmount), 0L, 0L, long.MaxValue);
        Clamp(archive, nameof(ArchiveKeys.DiamondAmount), 0, 0, int.MaxValue);
        foreach (var key in new[] { "TruckIndex", "TruckTempIndex" })
        {
            var truck = progression.Load(key, -1);
            if (truck >= -1 && truck <= LastTruckIndex) continue;
            Log.Warning($"save file \"{progression.Name}\": {key} {truck} names no vehicle (-1..{LastTruckIndex}); using the starting vehicle (-1)");
            progression.Save(key, -1);
        }
    }

    /// <summary>A level asked for on the command line, held to 1..<see cref="HighestLevel"/> with a warning.</summary>
    public static int ServableLevel(int level, string source)
    {
        if (level >= 1 && level <= HighestLevel) return level;
        var served = Math.Clamp(level, 1, HighestLevel);
        Log.Warning($"{source} {level.ToString(CultureInfo.InvariantCulture)} is outside the levels the game serves (1..{HighestLevel}); starting on level {served}");
        return served;
    }

    private static T Clamp<T>(SaveFile file, string key, T fallback, T min, T max) where T : struct, System.Numerics.INumber<T>
    {
        var value = file.Load(key, fallback);
        if (value >= min && value <= max) return value;
        var used = T.Clamp(value, min, max);
        Log.Warning($"save file \"{file.Name}\": {key} {value.ToString(null, CultureInfo.InvariantCulture)} is outside {min}..{max}; using {used}");
        file.Save(key, used);
        return used;
    }
}
