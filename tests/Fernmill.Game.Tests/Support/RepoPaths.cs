/*
 * Finds the repository root by walking up from the test binaries to the nearest folder holding
 * Fernmill.sln, and derives the content folder from it.
 */
namespace Fernmill.Game.Tests.Support;

/// <summary>Locates the repository's folders from the test binaries.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fernmill.sln"))) dir = dir.Parent;
        // The loop ends with null above the drive's root, which becomes this exception.
        return dir?.FullName ?? throw new DirectoryNotFoundException("Fernmill.sln not found above " + AppContext.BaseDirectory);
    }
}
