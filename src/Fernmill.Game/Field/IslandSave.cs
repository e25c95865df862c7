using System.Globalization;
using System.Text;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;

namespace Fernmill.Game.Field;

/// <summary>
/// The island in progress as it is stored: which plants are standing, lying cut, carried or sold (one digit per
/// plant, in the plants' order), the order they were cut in, the visitors still to come, the stars lit and the
/// mown grass. <see cref="plants"/> and <see cref="fingerprint"/> tie it to the map it was made on.
/// </summary>
public sealed class IslandRecord
{
    public int level;
    /// <summary>The level map (1-20) the island was built from.</summary>
    public int map;
    public int plants;
    /// <summary>A hash of every plant's colour and position: another picture gives another fingerprint.</summary>
    public string fingerprint = "";
    /// <summary>One <see cref="TreeState"/> digit per plant.</summary>
    public string states = "";
    /// <summary>The cut plants' indices in cutting order (the carried stack is built in this order).</summary>
    public List<int> order = new();
    /// <summary>The carried plants' indices from the bottom of the stack to its top (those still flying to the
    /// vehicle last); empty in a record without it, which stacks in cutting order.</summary>
    public List<int> carried = new();
    /// <summary>The smokers still standing.</summary>
    public List<string> dealers = new();
    /// <summary>The dealer-car spots and whether each has been paid for.</summary>
    public Dictionary<string, bool> dealerCars = new();
    /// <summary>Stars lit on this island (their rewards are paid).</summary>
    public int stars;
    /// <summary>The grass picture's mown pixels, one bit each, row by row, in base 64; empty when not kept.</summary>
    public string mown = "";
}

/// <summary>
/// Keeps the island in progress across runs in the save file "ISLAND_STATE": written with every flush of the
/// game's files (every 5 seconds of play, on pause and on quit), read once at start and applied when the first
/// level preparation builds that same island. A stored island that does not fit the one being built (another
/// level, another map, damaged) is set aside as "ISLAND_STATE.sav.unused-TIME" with one warning and the island
/// starts fresh. Every later level preparation starts from an empty island.
/// </summary>
public sealed class IslandSave
{
    public const string FileName = "ISLAND_STATE";
    public const string RecordKey = "Island";
    public const string UnusedMark = ".unused-";

    private readonly SaveFile _file;
    private bool _pendingTaken;
    private string? _written;

    private IslandSave(SaveFile file)
    {
        _file = file;
    }

    public string FilePath => _file.FilePath;

    /// <summary>The save file itself (its write state tells the save-problem notice).</summary>
    public SaveFile Storage => _file;

    /// <summary>Opens the file in the data folder (its own copy or backup, as every save file).</summary>
    public static IslandSave Open(string? directory = null) => new(SaveFile.Open(FileName, directory: directory));

    /// <summary>
    /// The stored island for the level being built, once: the first call (the first level preparation) gets it
    /// when it fits <paramref name="records"/> of <paramref name="level"/> on map <paramref name="map"/>, else null
    /// (an unfitting one is set aside with a warning); every later call gets null and drops what was stored.
    /// </summary>
    public IslandRecord? Take(int level, int map, IReadOnlyList<TreeData> records)
    {
        if (_pendingTaken)
        {
            Forget();
            return null;
        }
        _pendingTaken = true;
        if (!_file.HasKey(RecordKey)) return null;
        var stored = _file.Load<IslandRecord?>(RecordKey, null);
        var problem = stored == null ? "it does not read" : Misfit(stored, level, map, records);
        if (problem == null) return stored;
        SetAside(problem);
        return null;
    }

    /// <summary>Why <paramref name="r"/> cannot be the island being built, or null when it fits.</summary>
    public static string? Misfit(IslandRecord r, int level, int map, IReadOnlyList<TreeData> records)
    {
        if (r.level != level) return $"it is of level {r.level}, the game starts on level {level}";
        if (r.map != map || r.plants != records.Count || r.fingerprint != Fingerprint(records))
            return $"it was made on another map (map {r.map}, {r.plants} plants; this one is map {map} with {records.Count})";
        if (r.states == null || r.states.Length != records.Count || r.states.Any(c => c < '0' || c > '3'))
            return "its plant states are damaged";
        if (r.order == null || r.order.Count != r.order.Distinct().Count()
            || r.order.Any(i => (uint)i >= (uint)records.Count || r.states[i] == '0')
            || r.order.Count != r.states.Count(c => c != '0'))
            return "its cutting order does not match its plants";
        if (r.dealers == null || r.dealerCars == null || r.mown == null) return "it lacks its visitors or its grass";
        return null;
    }

    /// <summary>Stores <paramref name="record"/> (none: the island is being prepared or left, the file keeps what it
    /// has) and writes the file out when it changed.</summary>
    public void Write(IslandRecord? record)
    {
        if (record != null)
        {
            var text = System.Text.Json.JsonSerializer.Serialize(record, SaveFileJson);
            if (text != _written)
            {
                _file.Save(RecordKey, record);
                _written = text;
            }
        }
        if (_file.IsDirty) _file.Sync();
    }

    /// <summary>Drops the stored island (a new island is being prepared); the file is written at the next flush.</summary>
    public void Forget()
    {
        _written = null;
        _file.DeleteKey(RecordKey);
    }

    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = _file.FilePath + UnusedMark + stamp;
        try
        {
            if (File.Exists(_file.FilePath)) File.Copy(_file.FilePath, aside, overwrite: true);
            Log.Warning($"save file \"{FileName}\": the stored island does not fit ({problem}); it is kept as {aside} and the island starts fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save file \"{FileName}\": the stored island does not fit ({problem}) and could not be kept aside ({e.Message}); the island starts fresh");
        }
        Forget();
        _file.Sync();
    }

    private static readonly System.Text.Json.JsonSerializerOptions SaveFileJson = new() { IncludeFields = true };

    /// <summary>A 64-bit FNV-1a hash of every plant's colour and position (to a thousandth), in order.</summary>
    public static string Fingerprint(IReadOnlyList<TreeData> records)
    {
        // The text "colour;x;z|" of each record (coordinates to three decimals) hashed character by character,
        // formatted into one buffer: thousands of records make no strings.
        var hash = 14695981039346656037UL;
        Span<char> number = stackalloc char[64];
        foreach (var r in records)
        {
            hash = Hash(hash, r.colorStr);
            hash = Hash(hash, ";");
            hash = Hash(hash, Format(MathF.Round(r.treePos.X, 3), number));
            hash = Hash(hash, ";");
            hash = Hash(hash, Format(MathF.Round(r.treePos.Z, 3), number));
            hash = Hash(hash, "|");
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);

        static ulong Hash(ulong hash, ReadOnlySpan<char> text)
        {
            foreach (var c in text)
            {
                hash ^= c;
                hash *= 1099511628211UL;
            }
            return hash;
        }

        static ReadOnlySpan<char> Format(float value, Span<char> buffer) =>
            value.TryFormat(buffer, out var written, "F3", CultureInfo.InvariantCulture) ? buffer[..written] : value.ToString("F3", CultureInfo.InvariantCulture);
    }

    /// <summary>The mown pixels of a grass picture (alpha 0), one bit each, row by row, in base 64.</summary>
    public static string MownBits(Engine.Rendering.Texture2D grass)
    {
        var pixels = grass.Pixels;
        var bits = new byte[(pixels.Length + 7) / 8];
        for (var i = 0; i < pixels.Length; i++)
            if (pixels[i].A == 0) bits[i >> 3] |= (byte)(1 << (i & 7));
        return Convert.ToBase64String(bits);
    }

    /// <summary>Mows the pixels <paramref name="mown"/> marks (<see cref="MownBits"/>); false when it does not fit the picture.</summary>
    public static bool ApplyMown(Engine.Rendering.Texture2D grass, string mown, Engine.Rendering.Color32 mownColor)
    {
        if (mown.Length == 0) return true;
        byte[] bits;
        try { bits = Convert.FromBase64String(mown); }
        catch (FormatException) { return false; }
        var pixels = grass.Pixels;
        if (bits.Length != (pixels.Length + 7) / 8) return false;
        for (var i = 0; i < pixels.Length; i++)
            if ((bits[i >> 3] & (1 << (i & 7))) != 0) pixels[i] = mownColor;
        return true;
    }
}
