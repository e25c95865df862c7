/*
 * Walks the tables, text files, JSON settings, smoker conversations and level pictures in a fixed
 * order, and returns normally only if none of them raised a fault. Run drives one Checker, which
 * joins relative names to the content folder and throws at the first bad file. Table, Strings,
 * Json, Readable and Picture all fetch their data through Bytes, so a missing or unreadable file
 * is reported the same way for each. Table and Json also hand back what they parsed, so Run can
 * compare it with the game's constants; nothing is kept afterwards. PngProblem does no file
 * access: it takes bytes and returns a message or null.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Fernmill.Engine.Tables;
using Fernmill.Game.Base;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Session;


/// <summary>
/// Checks, before anything is built, every table and picture the game looks up: each must be there and read, the
/// tables must be long enough for the lookups the game makes, and every picture must be a whole PNG. The first
/// fault stops the start with one <see cref="ContentException"/> naming the file (relative to the content folder),
/// the row and what is wrong. The loaders read the files again later and check their own rules.
/// </summary>
public static class ContentCheck
{
    /// <summary>The islands with a map of their own: their plant levels must all be priced and have an upgrade row.</summary>
    public const int MappedLevels = MapSceneContent.LevelMapCount;

    /// <summary>The highest plant level of the mapped islands.</summary>
    public static int MappedPlantLevel => WeedColorConfig.weedLevelConfig.Values.Max(c => WeedColorConfig.GetPlantLevel(MappedLevels, c));

    public static void Run(string contentDir)
    {
        var check = new Checker(contentDir);

        var upgrades = check.Table<UpgradeData>("tables/" + BaseBuildConfig.UpgradeTableKey + ".csv", 2, "the upgrade panel needs the start row 0 and a first upgrade");
        // The list index must equal ResID, which also rules out repeated and misplaced rows: IDs
        // 0, 1, 3 stop at the third row, where 2 belongs. The length test below relies on this
        // when it takes Count - 1 as the last ResID.
        for (var i = 0; i < upgrades.Count; i++)
            if (upgrades[i].Row.ResID != i)
                throw check.Fault(upgrades[i].File, upgrades[i].Line, $"ResID {upgrades[i].Row.ResID} where {i} belongs (the rows run 0, 1, 2, ... without gaps)");
        // Row 0 is the start row, so reaching plant level L takes L + 1 rows. If the top level
        // were 12, a table of 12 rows would end at ResID 11 and fail, while 13 rows would pass.
        if (upgrades.Count <= MappedPlantLevel)
            throw check.Fault(upgrades[0].File, null, $"ends at ResID {upgrades.Count - 1}; plant levels up to {MappedPlantLevel} look up their row here");
        check.Table<ShopItem>("tables/" + BaseBuildConfig.ShopItemsKey + ".csv", 1, "the shop needs an item");
        check.Table<AlbumItem>("tables/" + BaseBuildConfig.AlbumItemsKey + ".csv", BaseBuildConfig.AlbumItemCount,
            $"the album shows {BaseBuildConfig.AlbumItemCount} entries");
        // One row more than the top rung's number, because rung 0 has a row too.
        check.Table<AlbumGain>("tables/" + BaseBuildConfig.AlbumGainsKey + ".csv", BaseBuildConfig.AlbumMaxEarningsLevel + 1,
            $"the album ladder needs one for each rung 0..{BaseBuildConfig.AlbumMaxEarningsLevel}");
        check.Table<WeedLicenseItem>("tables/" + BaseBuildConfig.WeedLicenseKey + ".csv", 1, "the licence panel needs a licence");

        var prices = check.Table<StuWeedLevelPrice>("tables/" + InGameStaticConfig.WeedLevelPriceKey + ".csv", 1, "every plant level needs a price");
        // Only membership matters for prices, so unlike the upgrade rows they may come in any
        // order or repeat a level.
        var priced = prices.Select(p => p.Row.level).ToHashSet();
        for (var level = 1; level <= MappedLevels; level++)
            foreach (var (color, index) in WeedColorConfig.weedLevelConfig)
            {
                var plantLevel = WeedColorConfig.GetPlantLevel(level, index);
                // An absent row has no line to point at, so the fault gets null for it. prices[0]
                // only supplies the file name and exists because Table demanded at least one row.
                if (!priced.Contains(plantLevel))
                    throw check.Fault(prices[0].File, null, $"has no row for plant level {plantLevel} (the colour {color} plants of level {level}); " +
                                                            $"the first {MappedLevels} levels need every plant level from 1 to {MappedPlantLevel}");
            }
        check.Table<StuTwoStarsDollarReward>("tables/" + InGameStaticConfig.TwoStarDollarRewardKey + ".csv", 1, "the second star pays from it");
        check.Strings(GameStrings.SmokerTermsFile);

        var config = check.Json<InGameStaticConfig>("tables/" + InGameStaticConfig.ConfigKey + ".json");
        if (config.hardnessAndSpeed.Count < InGameStaticConfig.MinimumHardnessRows)
            throw check.Fault("tables/" + InGameStaticConfig.ConfigKey + ".json", null,
                $"has {config.hardnessAndSpeed.Count} hardnessAndSpeed rows; at least {InGameStaticConfig.MinimumHardnessRows} are needed");
        // The parsed object is dropped; turning the file into its type without an exception is the
        // whole check.
        check.Json<PlayerStatecConfig>("tables/" + PlayerStatecConfig.AssetKey + ".json");
        var conversations = check.Files("tables/" + ContentCatalogue.SmokerFolder, "*.json");
        if (conversations.Length == 0) throw check.Fault("tables/" + ContentCatalogue.SmokerFolder, null, "holds no conversation (*.json); the smoker needs one");
        foreach (var relative in conversations)
        {
            var talk = check.Json<SmokerTalkingConfig>(relative);
            // The conversation rules report through AssetException, so it is rewrapped to keep
            // ContentException as the type that reaches the caller, with the first exception kept
            // as the inner one.
            try
            {
                ContentCatalogue.ValidateConversation(talk, relative);
            }
            catch (Engine.Assets.AssetException e)
            {
                throw new ContentException(e.Message, e);
            }
        }

        foreach (var table in (string[])["base.csv", "terms.csv"]) check.Strings(GameStrings.StringsFolder + "/" + table);

        for (var n = 1; n <= MappedLevels; n++)
        {
            check.Picture($"maps/map_{n}.png");
            // The map's JSON is only read as bytes here, not parsed, unlike the settings above.
            check.Readable($"maps/map_{n}.json");
            check.Picture($"maps/grass_{n}.png");
            check.Picture($"maps/IslandMapUnlock_{n}.png");
            check.Picture($"maps/IslandMapLock_{n}.png");
        }
    }

    private sealed class Checker(string contentDir)
    {
        /// <summary>
        /// Builds the exception but leaves the throw to the caller, so it also fits expressions
        /// such as the ?? in Json. With a null line the text runs straight on: content file
        /// "maps/map_1.png": is empty, then the full path in brackets.
        /// </summary>
        public ContentException Fault(string relative, int? line, string what, Exception? inner = null) =>
            new($"content file \"{relative}\"{(line is { } l ? $" line {l}" : "")}: {what} ({Path.Combine(contentDir, relative)})", inner);

        public byte[] Bytes(string relative)
        {
            var path = Path.Combine(contentDir, relative);
            // File.Exists is also false for a folder of that name, so the second test picks the
            // fitting message.
            if (!File.Exists(path)) throw Fault(relative, null, Directory.Exists(path) ? "is a folder, not a file" : "is missing");
            try
            {
                // The file can still vanish or be locked after the test above, hence the catch
                // around the read.
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Fault(relative, null, "cannot be read: " + e.Message, e);
            }
        }

        public void Readable(string relative) => Bytes(relative);

        private string Text(string relative) => System.Text.Encoding.UTF8.GetString(Bytes(relative));

        public string[] Files(string relativeFolder, string pattern)
        {
            var folder = Path.Combine(contentDir, relativeFolder);
            if (!Directory.Exists(folder)) throw Fault(relativeFolder, null, "is missing (a folder)");
            // GetFiles promises no order, so the names are sorted ordinally to make the first
            // reported fault the same on each machine. They are returned relative to the content
            // folder, ready for Json.
            return Directory.GetFiles(folder, pattern).Order(StringComparer.Ordinal)
                .Select(f => relativeFolder + "/" + Path.GetFileName(f)).ToArray();
        }

        public List<(T Row, int Line, string File)> Table<T>(string relative, int minimumRows, string why) where T : new()
        {
            List<(CsvRow Row, T Record)> rows;
            try
            {
                rows = CsvReader.ReadWithRows<T>(Text(relative), relative);
            }
            catch (CsvFormatException e)
            {
                throw new ContentException($"content file {e.Message} ({Path.Combine(contentDir, relative)})", e);
            }
            // Counted after parsing, so a malformed row is reported before a short table. A
            // minimum of 1 or more is what lets Run use element 0 unguarded.
            if (rows.Count < minimumRows)
                throw Fault(relative, null, $"has {rows.Count} rows where at least {minimumRows} are needed: {why}");
            return rows.Select(r => (r.Record, r.Row.Line, relative)).ToList();
        }

        public void Strings(string relative)
        {
            List<CsvRow> rows;
            try
            {
                rows = CsvReader.ReadRows(Text(relative), relative);
            }
            catch (CsvFormatException e)
            {
                throw new ContentException($"content file {e.Message} ({Path.Combine(contentDir, relative)})", e);
            }
            // ReadRows counts the header as a row, so two rows mean one text.
            if (rows.Count < 2) throw Fault(relative, null, "holds no texts (a header row and at least one text are needed)");
        }

        public T Json<T>(string relative) where T : class
        {
            try
            {
                // A file holding just the JSON word null deserializes to null without an
                // exception, so that case gets its own fault.
                return JsonSerializer.Deserialize<T>(Bytes(relative), ContentCatalogue.AssetJsonOptions)
                       ?? throw Fault(relative, null, "holds nothing");
            }
            catch (JsonException e)
            {
                // JsonException counts lines from 0, so 1 is added to match what an editor shows.
                throw Fault(relative, e.LineNumber is { } line ? (int)line + 1 : null, "does not read: " + e.Message, e);
            }
        }

        /// <summary>A whole PNG: the signature, a header first, image data, the end mark last, every chunk's checksum right.</summary>
        public void Picture(string relative)
        {
            var bytes = Bytes(relative);
            if (PngProblem(bytes) is { } problem) throw Fault(relative, null, problem);
        }
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null for a whole PNG file, else what is wrong with it.</summary>
    public static string? PngProblem(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return "is empty";
        if (bytes.Length < PngSignature.Length || !bytes[..PngSignature.Length].SequenceEqual(PngSignature)) return "is not a PNG picture";
        var at = PngSignature.Length;
        var sawData = false;
        for (var first = true; ; first = false)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so 12
            // bytes is the smallest. This also catches a file that stops neatly after a chunk but
            // has no IEND, since 0 bytes remain.
            if (bytes.Length - at < 12) return $"is cut short at byte {bytes.Length} (it ends inside a chunk or before its end mark)";
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            // Checked before the length is used: the casts to int and the slices below rely on it
            // fitting both an int and the remaining bytes.
            if (length > int.MaxValue || bytes.Length - at - 12 < (long)length)
                return $"is cut short at byte {bytes.Length} (a chunk at byte {at} runs past the end)";
            var type = System.Text.Encoding.ASCII.GetString(bytes.Slice(at + 4, 4));
            var stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            // The checksum covers type and data but not the length field, hence the start at + 4
            // and the 4 extra bytes.
            if (Crc32(bytes.Slice(at + 4, 4 + (int)length)) != stored) return $"is damaged: its {type} chunk at byte {at} fails its checksum";
            if (first && type != "IHDR") return "is damaged: it does not begin with its header chunk";
            // Width and height are the first two 4-byte numbers of the header's data, so at least
            // 8 bytes must be there before they are read.
            if (first && (length < 8 || BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8)..]) == 0 || BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 12)..]) == 0))
                return "has no pixels (its width or height is 0)";
            sawData |= type == "IDAT";
            // Moves past the whole chunk: a header with 13 data bytes at byte 8 puts the next
            // chunk at 33. Each pass gains at least 12 bytes or returns, so the loop ends.
            at += 12 + (int)length;
            if (type == "IEND") return sawData ? null : "has no image data";
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the CRC-32 step for each byte value, using the bit-reversed polynomial that PNG
    /// checksums use. For 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // CRC-32 starts with all bits set and inverts the result at the end; both are needed to
        // match the stored value. Empty data gives 0.
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
