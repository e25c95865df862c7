using System.Text.RegularExpressions;
using Fernmill.Game.Tests.Support;

namespace Fernmill.Game.Tests.Scene;

/// <summary>The game looks objects up only by named paths (<c>ScenePaths</c>, or the constants next to the template
/// that builds the parts), never by a string written at the call.</summary>
public sealed class LookupPathSourceTests
{
    private static readonly Regex FindCall = new(@"\.Find\(", RegexOptions.Compiled);

    /// <summary>The argument text of every <c>.Find(...)</c> call in <paramref name="source"/>, with its line.</summary>
    public static IEnumerable<(int Line, string Argument)> FindArguments(string source)
    {
        foreach (Match m in FindCall.Matches(source))
        {
            var start = m.Index + m.Length;
            var depth = 1;
            var end = start;
            for (; end < source.Length && depth > 0; end++)
            {
                if (source[end] == '(') depth++;
                else if (source[end] == ')') depth--;
            }
            yield return (source[..m.Index].Count(c => c == '\n') + 1, source[start..Math.Max(start, end - 1)]);
        }
    }

    /// <summary>A string in the argument, unless it is a predicate (a list's <c>Find</c>).</summary>
    private static bool WritesAPath(string argument) =>
        argument.Contains('"') && !argument.Contains("=>", StringComparison.Ordinal);

    [Theory]
    [InlineData("t.Find(\"Text\")", true)]
    [InlineData("t.Find($\"{a}/b\")", true)]
    [InlineData("t.Find(Name + \"/Mark\")", true)]
    [InlineData("world.Find(ScenePaths.Home + \"/\" + name)", true)]
    [InlineData("t.Find(Parts.Tabs)", false)]
    [InlineData("t.Find(\n    \"a/b\")", true)]
    [InlineData("list.Find(x => x.Name == \"key\")", false)]
    public void The_check_sees_a_string_written_in_the_call(string source, bool flagged) =>
        Assert.Equal(flagged, FindArguments(source).Any(a => WritesAPath(a.Argument)));

    [Fact]
    public void No_lookup_in_the_game_writes_its_path_at_the_call()
    {
        var written = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (var (line, argument) in FindArguments(File.ReadAllText(file)))
                if (WritesAPath(argument))
                    written.Add($"{Path.GetRelativePath(RepoPaths.Root, file)}:{line} Find({argument})");
        }
        Assert.True(written.Count == 0,
            "lookups that write their path at the call (name it in ScenePaths, or next to the template that builds the part): "
            + string.Join("; ", written));
    }
}
