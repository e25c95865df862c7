/*
 * Checks that the static Preferences store and its Protected counterpart reach the disk without an
 * explicit save call, and that the protected one can't be read without its password.
 * Preferences.Reset drops what is held in memory, so reads after it must come from the files, as
 * in a new process.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;

namespace Fernmill.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The stores' files live in this directory: the tests pass no path, yet the rejected protected
    /// file turns up in its Aside list.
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

        // The fallback differs from the stored 0, so a lost value would show as 1.
        Assert.Equal(0, Preferences.GetInt("GameMusic", 1));
        Assert.Equal(1, Preferences.GetInt("GameSound", 1));
        Assert.Equal("abc-123", Preferences.GetString("DeviceUniqueId"));
        Assert.Equal("", Preferences.GetString("missing"));
        Assert.Equal("{\"token\":\"t0ken\"}", Preferences.Protected.GetString("DeviceLoginUserInfo"));
        // The two stores don't share keys: a protected entry stays invisible to the plain one.
        Assert.False(Preferences.HasKey("DeviceLoginUserInfo"));

        Preferences.DeleteKey("DeviceUniqueId");
        // The second reset proves that the deletion was written too, and not only applied in
        // memory.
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
        // The unreadable file is set aside rather than deleted, so its content is still there for
        // someone who has the password.
        Assert.Single(_dir.Aside());
    }
}
