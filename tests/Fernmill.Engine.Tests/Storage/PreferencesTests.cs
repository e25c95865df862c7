/*
 * Tests the plain and the protected preference stores through real files in a temporary data
 * folder. The stores cache in static state, so the tests call Preferences.Reset to drop that cache
 * and make the next access read the disk, as a restarted process would. The first class covers
 * round trips, deletion and an explicitly set password. The second covers the protected store's
 * key file, whose text serves as the save file's password, together with owner-only modes and the
 * re-encryption of files written with an empty password. It decodes the files directly as well as
 * reading them through the store.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;

namespace Fernmill.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Creating it points the static storage paths at a new folder and resets the stores. xUnit
    /// builds a new test class instance per test, so no state carries over between tests.
    /// </summary>
    private readonly TempDataDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Preferences_are_written_at_once_and_read_back_by_a_fresh_start()
    {
        Preferences.SetInt("GameMusic", 0);
        Preferences.SetString("DeviceUniqueId", "abc-123");
        Preferences.Protected.SetString("DeviceLoginUserInfo", "{\"token\":\"t0ken\"}");

        Preferences.Reset(); // a new process: nothing cached

        Assert.Equal(0, Preferences.GetInt("GameMusic", 1));
        // This key was not written, so the 1 is the caller's default. GameMusic above was asked
        // for with the same default and gave its stored 0, so a stored zero is not taken for
        // absent.
        Assert.Equal(1, Preferences.GetInt("GameSound", 1));
        Assert.Equal("abc-123", Preferences.GetString("DeviceUniqueId"));
        Assert.Equal("", Preferences.GetString("missing"));
        Assert.Equal("{\"token\":\"t0ken\"}", Preferences.Protected.GetString("DeviceLoginUserInfo"));
        // The two stores do not share keys: what Protected holds is invisible to the plain store.
        Assert.False(Preferences.HasKey("DeviceLoginUserInfo"));

        // The deletion must reach the disk too, or the key would be back after the reset.
        Preferences.DeleteKey("DeviceUniqueId");
        Preferences.Reset();
        Assert.False(Preferences.HasKey("DeviceUniqueId"));
    }

    [Fact]
    public void The_protected_store_is_encrypted_and_needs_its_password()
    {
        Preferences.Protected.Settings.Password = "device secret";
        Preferences.Protected.SetString("DeviceLoginUserInfo", "t0ken-value");
        var path = Preferences.Protected.FilePath;
        Assert.DoesNotContain("t0ken", File.ReadAllText(path));

        Preferences.Reset(); // the default password is empty: the file does not decrypt
        using var log = Log.Capture();
        Assert.Equal("", Preferences.Protected.GetString("DeviceLoginUserInfo"));
        Assert.Contains(log.Errors, l => l.Contains(path) && l.Contains("password"));
        Assert.Single(_dir.Aside());
    }
}

/// <summary>The protected store's own key: real files in a fresh data folder, modes as the system reports them.</summary>
public sealed class ProtectedKeyTests : IDisposable
{
    private readonly TempDataDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The three helpers name files in this test's own folder, even while another folder is the
    /// current data directory.
    /// </summary>
    private string Sav => _dir.File(Preferences.ProtectedFileName + SaveFile.Extension);
    private string Bak => Sav + AtomicFile.BackupSuffix;
    private string Key => _dir.File(Preferences.ProtectedKeyFileName);

    /// <summary>
    /// Decodes the raw bytes with the given password, going around the store and its key handling.
    /// </summary>
    private static bool Decrypts(string path, string password) =>
        SaveFileFormat.TryDecode(File.ReadAllBytes(path), password, out _, out _, out _);

    private static void AssertOwnerOnly(string path)
    {
        // Unix file modes do not exist on Windows, so there is nothing to compare there.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(AtomicFile.OwnerOnlyMode, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Each_install_has_its_own_key_and_the_files_are_its_owners_alone()
    {
        // Two writes are needed: the second one turns the first file into the backup that is
        // checked below.
        Preferences.Protected.SetString("DeviceLoginUserInfo", "first");
        Preferences.Protected.SetString("DeviceLoginUserInfo", "{\"token\":\"t0ken\"}");

        foreach (var path in (string[])[Sav, Bak, Key]) AssertOwnerOnly(path);
        Assert.False(Decrypts(Sav, ""), "the protected file opens with the empty password");
        // The whole text of the key file is the password, with no trimming or decoding in between.
        Assert.True(Decrypts(Sav, File.ReadAllText(Key)));
        Preferences.Reset(); // the next start reads it with the same key
        Assert.Equal("{\"token\":\"t0ken\"}", Preferences.Protected.GetString("DeviceLoginUserInfo"));

        // The save file copied to another install without the key file is unreadable there.
        using var other = new TempDataDirectory();
        // Creating the second folder made it the current data directory and reset the stores, so
        // the read below looks there, while Sav and Key still name the first install's files.
        File.Copy(Sav, other.File(Path.GetFileName(Sav)));
        using var log = Log.Capture();
        Assert.Equal("", Preferences.Protected.GetString("DeviceLoginUserInfo"));
        Assert.NotEqual(File.ReadAllText(Key), File.ReadAllText(other.File(Preferences.ProtectedKeyFileName)));
    }

    [Fact]
    public void A_file_from_before_the_key_is_read_and_rewritten_with_it_backup_included()
    {
        // Writes the store's file directly with AES and no password set, which is the layout the
        // store has to convert.
        var legacy = SaveFile.Open(Preferences.ProtectedFileName, new SaveFileSettings { Encryption = SaveEncryption.Aes });
        legacy.Save("DeviceLoginUserInfo", "old record");
        legacy.Sync();
        legacy.Save("DeviceLoginUserInfo", "old login");
        legacy.Sync(); // the backup is an empty-password file too
        // Checks the starting point: without it, the owner-only assertion below could pass with no
        // mode having been changed.
        if (!OperatingSystem.IsWindows()) Assert.NotEqual(AtomicFile.OwnerOnlyMode, File.GetUnixFileMode(Sav));

        // This one read does the conversion, and the loop below finds both the file and its backup
        // already under the key.
        Assert.Equal("old login", Preferences.Protected.GetString("DeviceLoginUserInfo"));

        var key = File.ReadAllText(Key);
        foreach (var path in (string[])[Sav, Bak])
        {
            Assert.False(Decrypts(path, ""), $"{path} still opens with the empty password");
            Assert.True(Decrypts(path, key), $"{path} does not open with the install's key");
            AssertOwnerOnly(path);
        }
        Preferences.Reset();
        Assert.Equal("old login", Preferences.Protected.GetString("DeviceLoginUserInfo"));
        // An old file counts as readable, so converting it must not leave a copy set aside as
        // damaged.
        Assert.Empty(_dir.Aside());
    }

    [Fact]
    public void A_key_file_others_may_read_is_closed_to_them_and_a_damaged_one_is_set_aside()
    {
        if (OperatingSystem.IsWindows()) return;
        Preferences.Protected.SetString("DeviceLoginUserInfo", "kept");
        // Opens the key to group and others; the next read must tighten the mode and still use the
        // same key.
        File.SetUnixFileMode(Key, AtomicFile.OwnerOnlyMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Preferences.Reset();
        Assert.Equal("kept", Preferences.Protected.GetString("DeviceLoginUserInfo"));
        AssertOwnerOnly(Key);

        File.WriteAllText(Key, "not a key");
        Preferences.Reset();
        using var log = Log.Capture();
        Assert.Equal("", Preferences.Protected.GetString("DeviceLoginUserInfo"));
        Assert.Contains(log.Errors, l => l.Contains(Key));
        Assert.Contains(_dir.Aside(), name => name.StartsWith(Preferences.ProtectedKeyFileName, StringComparison.Ordinal));
        // Reading Key throws if no new key file was made. Beyond that, either the save file opens
        // with the new key or nothing is left under its name.
        Assert.True(Decrypts(Sav, File.ReadAllText(Key)) || !File.Exists(Sav));
    }
}
