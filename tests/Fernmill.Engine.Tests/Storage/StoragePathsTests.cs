/*
 * Checks where save files go: the default folder derived from XDG_DATA_HOME, and a folder given to
 * StoragePaths.Configure. The variable and the configured folder are both process-wide, so the
 * class remembers the variable on construction, and Dispose restores it and resets StoragePaths
 * after each case.
 */
using Fernmill.Engine.Storage;

namespace Fernmill.Engine.Tests.Storage;

public sealed class StoragePathsTests : IDisposable
{
    /// <summary>
    /// Captured before the test body runs. Null means the variable was unset, and writing null back
    /// removes it again.
    /// </summary>
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        StoragePaths.Reset();
    }

    [Theory]
    [InlineData("/srv/data", "/srv/data/fernmill")]
    [InlineData(null, "~/.local/share/fernmill")]
    [InlineData("relative/dir", "~/.local/share/fernmill")] // a relative XDG_DATA_HOME is ignored
    public void The_default_folder_follows_the_data_home(string? xdg, string expected)
    {
        // The expected paths follow the XDG layout, so on Windows the cases pass without
        // asserting.
        if (OperatingSystem.IsWindows()) return;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected.Replace("~", home), StoragePaths.DefaultDataDirectory());
        // A blank folder counts as none given, so Configure returns the default.
        Assert.Equal(expected.Replace("~", home), StoragePaths.Configure(" "));
    }

    [Fact]
    public void A_given_folder_is_used_as_an_absolute_path_for_save_files()
    {
        var used = StoragePaths.Configure("some/dir");
        Assert.True(Path.IsPathRooted(used));
        Assert.Equal(Path.Combine(used, "SYSTEM_ARCHIVE_DATA.sav"), SaveFile.PathOf("SYSTEM_ARCHIVE_DATA"));
    }
}
