namespace Fernmill.Engine.Storage;

/// <summary>
/// Where save files and preferences live. The executable sets <see cref="DataDirectory"/> from its
/// <c>--data-dir</c> flag before anything opens a file; otherwise the user's data folder is used
/// (<c>$XDG_DATA_HOME/fernmill</c>, else <c>~/.local/share/fernmill</c>; the local application-data folder on Windows).
/// </summary>
public static class StoragePaths
{
    public const string ApplicationFolder = "fernmill";

    private sealed class State
    {
        public string? DataDirectory;
    }

    /// <summary>The current game's data folder.</summary>
    public static string DataDirectory
    {
        get
        {
            var s = StateRoot.Current.State<State>();
            return s.DataDirectory ??= DefaultDataDirectory();
        }
        set => StateRoot.Current.State<State>().DataDirectory = Path.GetFullPath(value);
    }

    /// <summary>Uses <paramref name="dataDirectory"/>, or the default when it is null or blank; returns the folder in use.</summary>
    public static string Configure(string? dataDirectory)
    {
        DataDirectory = string.IsNullOrWhiteSpace(dataDirectory) ? DefaultDataDirectory() : dataDirectory;
        return DataDirectory;
    }

    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ApplicationFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, ApplicationFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", ApplicationFolder);
    }

    public static void Reset() => StateRoot.Current.State<State>().DataDirectory = null;
}
