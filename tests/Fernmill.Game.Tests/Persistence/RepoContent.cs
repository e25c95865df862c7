namespace Fernmill.Game.Tests.Persistence;

/// <summary>The repository's content folder, found upwards from the test binaries.</summary>
public static class RepoContent
{
    public static string Directory { get; } = Find();

    /// <summary>Copies the whole content folder to <paramref name="target"/> (for a test that breaks one file of it).</summary>
    public static void CopyTo(string target)
    {
        foreach (var dir in System.IO.Directory.GetDirectories(Directory, "*", SearchOption.AllDirectories))
            System.IO.Directory.CreateDirectory(dir.Replace(Directory, target, StringComparison.Ordinal));
        foreach (var file in System.IO.Directory.GetFiles(Directory, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(Directory, target, StringComparison.Ordinal), overwrite: true);
    }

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
