namespace Fernmill.Game.Tests.Support;

/// <summary>Locates the repository's folders from the test binaries.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();
    public static string Content => Path.Combine(Root, "content");

    /// <summary>A copy of the shipped content folder in a new temporary folder named <paramref name="prefix"/> and a unique tail; its path.</summary>
    public static string CopyContent(string prefix)
    {
        var copy = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.GetDirectories(Content, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(Content, copy, StringComparison.Ordinal));
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(Content, copy, StringComparison.Ordinal));
        return copy;
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fernmill.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Fernmill.sln not found above " + AppContext.BaseDirectory);
    }
}
