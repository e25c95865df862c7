/*
 * Climbs from the binaries' folder to the drive root and keeps the first content folder that holds
 * a tables subfolder, searching once, when the type is first used.
 */
namespace Fernmill.Game.Tests.Persistence;

/// <summary>The repository's content folder, found upwards from the test binaries.</summary>
public static class RepoContent
{
    public static string Directory { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            // The namespace is spelled out because the Directory property hides the class of that
            // name here.
            if (System.IO.Directory.Exists(Path.Combine(content, "tables"))) return content;
        }
        throw new DirectoryNotFoundException("no content/tables above " + AppContext.BaseDirectory);
    }
}
