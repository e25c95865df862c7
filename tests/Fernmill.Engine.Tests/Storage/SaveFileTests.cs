/*
 * Tests SaveFile from end to end against real files: typed values, write-outs, backups, recovery
 * and failure handling. Save changes only memory, Sync writes the file out and keeps the previous
 * one as the backup, and a second Open of the same name shows what really reached the disk. Tests
 * that break something first make two write-outs, n = 1 and then n = 2, so the number read back
 * tells which copy was used. Origin, IsDirty and the captured log show how the file was opened and
 * what is still unwritten. The static hooks and default settings changed here are put back when
 * the temporary folder is disposed.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;

namespace Fernmill.Engine.Tests.Storage;

public sealed class SaveFileTests : IDisposable
{
    private readonly TempDataDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public enum Color { Red, Green, Blue }

    /// <summary>
    /// Mixes public fields with a property, so the round trip fails if only one of the two kinds is
    /// stored.
    /// </summary>
    public sealed class Record
    {
        public List<string> str = new();
        public Dictionary<string, bool> guidanceDic = new();
        public int Count { get; set; }
    }

    /// <summary>
    /// The four combinations of encryption and compression; the theory below runs once for each.
    /// </summary>
    public static TheoryData<SaveEncryption, SaveCompression> Layouts => new()
    {
        { SaveEncryption.None, SaveCompression.None },
        { SaveEncryption.Aes, SaveCompression.None },
        { SaveEncryption.None, SaveCompression.Gzip },
        { SaveEncryption.Aes, SaveCompression.Gzip },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_kind_of_value_keeps_its_type_and_value_across_a_reopen(SaveEncryption encryption, SaveCompression compression)
    {
        var settings = new SaveFileSettings { Encryption = encryption, Compression = compression, Password = "pw" };
        var utc = new DateTime(2024, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);
        var local = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var file = SaveFile.Open("Everything", settings);
        file.Save("i32", -7);
        // 9223372036854775804 has no exact double, so a detour through floating point would change
        // it.
        file.Save("i64", long.MaxValue - 3);
        file.Save("f", 0.1f);
        file.Save("fNaN", float.NaN);
        file.Save("d", 1e300);
        file.Save("b", true);
        file.Save("utc", utc);
        file.Save("local", local);
        // The lowest possible date, where a time zone shift could run out of range. It is read
        // back with MaxValue as the default, so a lost key cannot pass for the stored value.
        file.Save("zero", DateTime.MinValue);
        file.Save("s", "a \"quoted\", text\nwith \u00e9\u00df\u6c49\u5b57");
        file.Save("list", new List<int> { 3, 1, 2 });
        file.Save("map", new Dictionary<int, int> { [1] = 3, [7] = 2 });
        file.Save("enumMap", new Dictionary<Color, DateTime> { [Color.Blue] = utc });
        file.Save("enumList", new List<Color> { Color.Green, Color.Red });
        file.Save("record", new Record { str = ["CutTree"], guidanceDic = new() { ["CutTree"] = true }, Count = 4 });
        Assert.True(file.Sync());

        // Opens the name again, so the values below come from the file and not from the first
        // object's memory.
        var again = SaveFile.Open("Everything", settings);
        Assert.Equal(SaveFileOrigin.Loaded, again.Origin);
        Assert.Equal(-7, again.Load("i32", 0));
        Assert.Equal(long.MaxValue - 3, again.Load("i64", 0L));
        Assert.Equal(0.1f, again.Load("f", 0f));
        // NaN is not equal to itself under ==, hence the explicit check.
        Assert.True(float.IsNaN(again.Load("fNaN", 0f)));
        Assert.Equal(1e300, again.Load("d", 0d));
        Assert.True(again.Load("b", false));
        var utcBack = again.Load("utc", default(DateTime));
        Assert.Equal(utc, utcBack);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Utc, utcBack.Kind);
        Assert.Equal(local, again.Load("local", default(DateTime)));
        Assert.Equal(DateTime.MinValue, again.Load("zero", DateTime.MaxValue));
        Assert.Equal("a \"quoted\", text\nwith \u00e9\u00df\u6c49\u5b57", again.Load("s", ""));
        Assert.Equal([3, 1, 2], again.Load("list", new List<int>()));
        Assert.Equal(new Dictionary<int, int> { [1] = 3, [7] = 2 }, again.Load("map", new Dictionary<int, int>()));
        Assert.Equal(utc, again.Load("enumMap", new Dictionary<Color, DateTime>())[Color.Blue]);
        Assert.Equal([Color.Green, Color.Red], again.Load("enumList", new List<Color>()));
        var record = again.Load<Record?>("record", null)!;
        Assert.Equal(["CutTree"], record.str);
        Assert.True(record.guidanceDic["CutTree"]);
        Assert.Equal(4, record.Count);
    }

    [Fact]
    public void Absent_keys_give_the_default_and_collections_are_copies()
    {
        var file = SaveFile.Open("Copies");
        Assert.Equal(1, file.Load("CurrentLevel", 1));
        // Loading with a default does not store that default under the key.
        Assert.False(file.HasKey("CurrentLevel"));

        var list = new List<int> { 1 };
        file.Save("list", list);
        // Changes the caller's list after Save and the loaded list after Load. The stored value
        // must stay [1], which proves a copy on the way in and another on the way out.
        list.Add(2);
        var loaded = file.Load("list", new List<int>());
        loaded.Add(3);
        Assert.Equal([1], file.Load("list", new List<int>()));
    }

    [Fact]
    public void A_value_read_as_another_type_logs_an_error_and_gives_the_default()
    {
        var file = SaveFile.Open("Types");
        file.Save("flag", true);
        file.Save("small", 5);
        using var log = Log.Capture();
        // A stored bool is not converted to a number: the default 9 comes back, and the error
        // names both the key and the file.
        Assert.Equal(9, file.Load("flag", 9));
        Assert.Contains(log.Errors, l => l.Contains("\"flag\"") && l.Contains("Types"));
        Assert.Equal(5L, file.Load("small", 0L)); // widening is fine
    }

    [Fact]
    public void A_write_out_keeps_the_previous_file_as_the_backup()
    {
        var file = SaveFile.Open("Backup");
        file.Save("n", 1);
        file.Sync();
        file.Save("n", 2);
        file.Sync();
        // A backup has a suffix that Open does not take, so it is copied to a plain save name to
        // be read like any other file.
        File.Copy(file.BackupPath, _dir.File("Copy.sav"));
        Assert.Equal(1, SaveFile.Open("Copy").Load("n", 0));
        Assert.Equal(2, SaveFile.Open("Backup").Load("n", 0));
        Assert.False(File.Exists(file.FilePath + ".tmp"));
    }

    [Fact]
    public void An_unchanged_file_is_not_written_again()
    {
        var file = SaveFile.Open("Quiet");
        file.Save("n", 1);
        file.Sync();
        var written = File.GetLastWriteTimeUtc(file.FilePath);
        // Moves the timestamp back a day, so that a rewrite would show whatever the clock
        // resolution of the file system. Sync still returns true, as having nothing to write
        // counts as success.
        File.SetLastWriteTimeUtc(file.FilePath, written.AddDays(-1));
        Assert.True(file.Sync());
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(file.FilePath));
        Assert.False(file.IsDirty);
    }

    // Damage applied to the main file after two good write-outs (n = 1 in the backup, n = 2 in the file).
    public static TheoryData<string> Damages => new() { "truncated", "garbage", "empty", "flipped byte", "unknown version", "other password", "plain text", "body of another layout" };

    /// <summary>
    /// Overwrites the file at path with one kind of damage. The names match the entries of Damages;
    /// an unknown name would change nothing, which the caller detects by comparing the bytes before
    /// and after.
    /// </summary>
    private static void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // 300 bytes of a fixed pattern, each step adding 37 modulo 256 (0, 37, 74, ... and 3
            // at index 7), so each run sees the same garbage.
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray()); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Flips a single bit in the third byte from the end, leaving the length and the start
            // of the file intact.
            case "flipped byte": bytes[^3] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "unknown version": bytes[4] = 9; File.WriteAllBytes(path, bytes); break;
            case "other password":
                // Produces a well-formed file in the same folder and moves it over the target, so
                // the password is what keeps it from being read. Its n = 99 would show up if it
                // were accepted.
                var other = SaveFile.Open("Other", new SaveFileSettings { Encryption = SaveEncryption.Aes, Password = "someone else" }, Path.GetDirectoryName(path));
                other.Save("n", 99);
                other.Sync();
                File.Move(other.FilePath, path, overwrite: true);
                break;
            case "plain text":
                File.WriteAllText(path, "{\"values\": {}}");
                break;
            case "body of another layout":
                byte[]? salt = null;
                // Goes through the regular encoder, so the envelope is valid and only the body is
                // wrong: "values" holds a number where the file keeps its entries.
                File.WriteAllBytes(path, SaveFileFormat.Encode("{\"values\": 12}"u8, new SaveFileSettings(), ref salt));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_and_the_backup_is_used(string how)
    {
        var settings = new SaveFileSettings { Encryption = SaveEncryption.Aes };
        var file = SaveFile.Open("Damaged", settings);
        file.Save("n", 1);
        file.Sync();
        file.Save("n", 2);
        file.Sync();
        // Kept to prove below that Damage really changed the file; otherwise the test could pass
        // on an intact one.
        var original = File.ReadAllBytes(file.FilePath);
        Damage(file.FilePath, how);
        var damaged = File.ReadAllBytes(file.FilePath);

        using var log = Log.Capture();
        var reopened = SaveFile.Open("Damaged", settings);

        Assert.Equal(SaveFileOrigin.RestoredFromBackup, reopened.Origin);
        // The backup is one write-out behind, so n is 1 and the later 2 is lost.
        Assert.Equal(1, reopened.Load("n", 0));
        var aside = Assert.Single(_dir.Aside());
        Assert.StartsWith("Damaged.sav.bad-", aside);
        // The damaged bytes are kept unchanged under the new name, where they can still be
        // examined.
        Assert.Equal(damaged, File.ReadAllBytes(_dir.File(aside)));
        Assert.NotEqual(original, damaged);
        // One log line has to name both the file and the place it was moved to.
        var error = Assert.Single(log.Errors);
        Assert.Contains(file.FilePath, error);
        Assert.Contains(aside, error);

        // The restored state is written back under the real name at the next sync.
        Assert.True(reopened.Sync());
        Assert.Equal(SaveFileOrigin.Loaded, SaveFile.Open("Damaged", settings).Origin);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void With_no_readable_backup_the_file_starts_from_defaults(string how)
    {
        var file = SaveFile.Open("Lost");
        file.Save("n", 1);
        file.Sync();
        file.Save("n", 2);
        file.Sync();
        // Damages both copies, so neither the file nor the backup can supply a value.
        Damage(file.FilePath, how);
        Damage(file.BackupPath, how);

        using var log = Log.Capture();
        var reopened = SaveFile.Open("Lost");

        Assert.Equal(SaveFileOrigin.ResetToDefaults, reopened.Origin);
        Assert.Equal(0, reopened.Load("n", 0));
        Assert.Equal(2, _dir.Aside().Length);
        Assert.Equal(3, log.Errors.Count()); // each bad copy, then the reset
        // The reset state counts as unsaved although Save was not called on the reopened object.
        Assert.True(reopened.IsDirty);
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_state_whole()
    {
        var file = SaveFile.Open("Crash");
        file.Save("n", 1);
        file.Sync();
        file.Save("n", 2);
        // The hook throws at the point where the new data is about to take the real name, standing
        // in for a crash there. It is static, so it has to be cleared before the retry below.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        using (Log.Capture()) Assert.False(file.Sync());
        AtomicFile.BeforeRename = null;

        // The failed sync keeps its change in memory: the disk still says 1, and the same object
        // can write 2 later.
        Assert.True(file.IsDirty);
        var reopened = SaveFile.Open("Crash");
        Assert.Equal(SaveFileOrigin.Loaded, reopened.Origin);
        Assert.Equal(1, reopened.Load("n", 0));
        Assert.True(file.Sync());
        Assert.Equal(2, SaveFile.Open("Crash").Load("n", 0));
    }

    [Fact]
    public void A_failed_write_is_reported_and_kept_for_the_next_try()
    {
        var blocked = _dir.File("blocked");
        // With a plain file at the directory's path the folder cannot be created, so each write
        // attempt fails until that file is deleted.
        File.WriteAllText(blocked, "a file where the folder should be");
        var file = SaveFile.Open("Blocked", directory: blocked);
        file.Save("n", 1);
        using var log = Log.Capture();
        Assert.False(file.Sync());
        Assert.Contains(log.Errors, l => l.Contains("Blocked"));
        Assert.True(file.IsDirty);

        // Every later save tries again, without a line each time.
        file.Save("n", 2);
        Assert.False(file.Sync());
        Assert.False(file.Sync());
        // Three syncs have failed by now, but only the first one logged; the counter and
        // WriteError carry the rest.
        Assert.Single(log.Errors);
        Assert.Equal(3, file.FailedWrites);
        Assert.NotNull(file.WriteError);

        // Once the way is clear, the next save writes what memory held all along.
        File.Delete(blocked);
        Assert.True(file.Sync());
        Assert.Null(file.WriteError);
        Assert.Equal(2, SaveFile.Open("Blocked", directory: blocked).Load("n", 0));
        // The successful write adds no error line, so the count is still one.
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData("")] // the save file's own name
    [InlineData(".bak")]
    [InlineData(".tmp")]
    public void A_folder_in_the_place_of_a_save_file_is_moved_aside_and_the_file_is_written(string suffix)
    {
        var first = SaveFile.Open("Doc");
        first.Save("n", 1);
        Assert.True(first.Sync());
        first.Save("n", 2);
        Assert.True(first.Sync()); // a backup beside it
        var path = _dir.File("Doc.sav" + suffix);
        // The two write-outs left real files at the main and backup names, and a folder cannot be
        // created over them. The temporary name is already free after a finished sync.
        if (suffix != ".tmp") File.Delete(path);
        // A nested file makes the folder non-empty, so the check below can tell a move from a
        // deletion.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        File.WriteAllText(Path.Combine(path, "inside", "keep.txt"), "kept");
        using var log = Log.Capture();

        var file = SaveFile.Open("Doc");
        file.Save("n", 3);

        Assert.True(file.Sync());
        Assert.Equal(3, SaveFile.Open("Doc").Load("n", 0));
        // Aside() lists files only, so the moved folder is looked up separately.
        var aside = Assert.Single(Directory.GetDirectories(_dir.Path, "Doc.sav" + suffix + ".bad-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside", "keep.txt")));
        Assert.Contains(log.Errors, l => l.Contains(path) && l.Contains("folder"));
        // Holds for all three suffixes, including the case where the backup's own name was taken
        // by the folder.
        Assert.True(File.Exists(_dir.File("Doc.sav.bak")));
    }

    [Fact]
    public void Changed_default_settings_apply_to_later_writes_of_files_without_their_own()
    {
        var file = SaveFile.Open("Defaults");
        file.Save("secret", "plain words");
        file.Sync();
        Assert.Contains("plain words", File.ReadAllText(file.FilePath));

        // The file was opened before this change and without settings of its own, so its next
        // write has to look up the defaults again instead of using those from opening time.
        SaveFileSettings.Default.Encryption = SaveEncryption.Aes;
        file.Save("secret", "hidden words");
        file.Sync();
        Assert.DoesNotContain("hidden words", File.ReadAllText(file.FilePath));
        Assert.Equal("hidden words", SaveFile.Open("Defaults").Load("secret", ""));

        SaveFileSettings.Default.Password = "changed";
        using var log = Log.Capture();
        var wrong = SaveFile.Open("Defaults");
        // Asserts only that the file was not loaded normally, leaving open whether the backup or
        // the defaults were used.
        Assert.NotEqual(SaveFileOrigin.Loaded, wrong.Origin);
        Assert.Contains(log.Errors, l => l.Contains("password"));
    }

    /// <summary>
    /// Covers a parent path, a subfolder, an empty name and a leading dot; Open itself has to
    /// throw, before any value is saved.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => SaveFile.Open(name));
    }
}
