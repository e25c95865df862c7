/*
 * Copies the shipped content into a temporary folder, damages one file or folder in it and checks
 * that the content check refuses it with a message naming the place and the fault. The theory
 * first runs the check on the intact copy, then applies the fault named by its row and runs the
 * check again. The last test takes the same kind of damage through a full boot to see the message
 * on the loading cover. The test framework builds a new instance for each case, so damage never
 * carries over from one case to the next.
 */
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Session;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Session;

/// <summary>Broken copies of the shipped content folder, each with one fault, checked the way the boot checks them.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "fernmill-content-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests() => RepoContent.CopyTo(_content);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private string At(string relative) => Path.Combine(_content, relative);

    /// <summary>
    /// ReadAllLines has read the whole file before the write begins, so the same path can be source
    /// and target. The header counts as a line: keeping 11 leaves 10 rows.
    /// </summary>
    private void KeepLines(string relative, int lines) => File.WriteAllLines(At(relative), File.ReadAllLines(At(relative)).Take(lines));

    /// <summary>
    /// Reads the whole text, changes it and writes it back; a change that matches nothing leaves
    /// the content valid, and the theory then fails for want of an exception.
    /// </summary>
    private void Edit(string relative, Func<string, string> change) => File.WriteAllText(At(relative), change(File.ReadAllText(At(relative))));

    /// <summary>
    /// Each fault name must have a case in the switch below. An unknown name would damage nothing
    /// and the expected exception would not come.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, file, what the message says
        { "empty", "tables/BaseUpgrade.csv", "has 0 rows" },
        { "gap", "tables/BaseUpgrade.csv", "line 4: ResID 3 where 2 belongs" },
        { "two rows", "tables/WeedLevelPrice.csv", "has no row for plant level 3" },
        { "short", "tables/BaseAlbumItems.csv", "has 10 rows where at least 75 are needed" },
        { "bad cell", "tables/BaseShopItems.csv", "line 3" },
        { "missing", "strings/base.csv", "is missing" },
        { "missing", "maps/grass_1.png", "is missing" },
        { "missing", "maps/IslandMapLock_7.png", "is missing" },
        { "missing", "maps/map_12.json", "is missing" },
        { "cut", "maps/map_3.png", "is cut short" },
        { "flipped", "maps/IslandMapUnlock_2.png", "fails its checksum" },
        { "text", "maps/grass_4.png", "is not a PNG picture" },
        { "broken", "tables/InGameStaticConfig.json", "does not read" },
        { "no rows", "tables/InGameStaticConfig.json", "hardnessAndSpeed rows" },
        { "no conversations", "tables/smoker", "holds no conversation" },
        { "folder", "tables/TwoStarDollarReward.csv", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_content_file_stops_the_check_with_one_line_naming_it(string fault, string relative, string says)
    {
        ContentCheck.Run(_content); // the shipped content passes
        switch (fault)
        {
            case "empty": File.WriteAllText(At(relative), ""); break;
            case "gap": Edit(relative, t => t.Replace("\n2,2,", "\n3,2,", StringComparison.Ordinal)); break;
            // Three lines are the header and the rows for levels 1 and 2, so level 3 is the first
            // one missing.
            case "two rows": KeepLines(relative, 3); break;
            case "short": KeepLines(relative, 11); break;
            // Index 2 is the third line, which is the line number the message must give.
            case "bad cell": Edit(relative, t => string.Join('\n', t.Split('\n').Select((l, i) => i == 2 ? "x" + l : l))); break;
            case "missing": File.Delete(At(relative)); break;
            // The first 300 bytes keep the start of the picture, so it is refused as cut short and
            // not as a file of another kind.
            case "cut": File.WriteAllBytes(At(relative), File.ReadAllBytes(At(relative))[..300]); break;
            case "flipped":
                var bytes = File.ReadAllBytes(At(relative));
                // One bit changes in the middle byte and the length stays the same, so the
                // checksum is what gives the damage away.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(At(relative), bytes);
                break;
            case "text": File.WriteAllText(At(relative), "not a picture"); break;
            case "broken": Edit(relative, t => t[..(t.Length / 2)]); break;
            // The pattern runs to the first closing bracket, which is enough while the rows hold
            // no arrays themselves. The file stays readable JSON with an empty list.
            case "no rows": Edit(relative, t => System.Text.RegularExpressions.Regex.Replace(t, "\"hardnessAndSpeed\"\\s*:\\s*\\[[^\\]]*\\]", "\"hardnessAndSpeed\": []")); break;
            case "no conversations": foreach (var f in Directory.GetFiles(At(relative))) File.Delete(f); break;
            case "folder":
                File.Delete(At(relative));
                // A folder now has the file's name, so the path exists but cannot be read as a
                // table.
                Directory.CreateDirectory(At(relative));
                break;
        }

        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(_content));

        // The message must begin with the path relative to the content folder, written with
        // forward slashes as in the rows above.
        Assert.StartsWith($"content file \"{relative}\"", e.Message);
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_booted_game_stops_at_a_broken_file_with_the_check_message_on_its_cover()
    {
        // The file goes before TestGame is created, so the session meets the damage during its own
        // start-up.
        File.Delete(At("maps/grass_1.png"));
        using var game = new TestGame(contentDir: _content);
        game.Boot();

        Assert.False(game.Session.Loaded);
        Assert.StartsWith("content file \"maps/grass_1.png\": is missing", game.Session.StartupError);
        Assert.Contains(game.Session.StartupError!, game.Session.Loading!.errorText!.Content);
    }
}
