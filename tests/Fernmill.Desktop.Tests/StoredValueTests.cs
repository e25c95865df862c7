/*
 * Writes save files holding impossible numbers, runs the executable on them for 60 headless frames
 * and checks three things: the warnings on stderr, the state reported in the bench file, and the
 * values stored afterwards. Each case in Starts lists its damaged values, extra command line
 * flags, and the level, dollars and diamonds the run must end with. The save files are first
 * filled with healthy values and then damaged, so whatever a case leaves alone must come through
 * unchanged.
 */
using System.Text.Json;
using Fernmill.Engine.Storage;

namespace Fernmill.Desktop.Tests;

/// <summary>Damaged and hand-edited values in the save files: the executable starts on each, says what it changed,
/// and keeps the rest of the player's state.</summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fernmill-values-");

    public void Dispose() => _dir.Delete(recursive: true);

    private const string Archive = "SYSTEM_ARCHIVE_DATA";
    private const string Progression = "UI_MODULE_ARCHIVE";

    /// <summary>A damaged value: where it is stored, what the warning about it names, and what the game stores instead.</summary>
    public sealed record Damage(string File, string Key, long Stored, string Named, long Replaced);

    // Each start holds several damaged values at once (one per key).
    public static TheoryData<Damage[], string[], int, long, int> Starts => new()
    {
        {
            [
                new(Archive, "CurrentLevel", -3, "CurrentLevel -3", 1),
                new(Archive, "DollarAmount", -1000, "DollarAmount -1000", 0),
                new(Progression, "TruckIndex", 9, "TruckIndex 9", -1),
            ],
            [], 1, 0, 9
        },
        {
            [
                new(Archive, "CurrentLevel", 7_000_000, "CurrentLevel 7000000", 2000),
                new(Archive, "DiamondAmount", -7, "DiamondAmount -7", 0),
                new(Progression, "TruckIndex", -5, "TruckIndex -5", -1),
            ],
            [], 2000, 500, 0
        },
        {
            [new(Archive, "CurrentLevel", 0, "CurrentLevel 0", 2000)],
            ["--level", "7000000"], 2000, 500, 9
        },
    };

    /// <summary>
    /// In the first case level -3 becomes 1 and -1000 dollars become 0, while the undamaged 9
    /// diamonds stay. In the third the stored level 0 and the flag's 7000000 are both out of range:
    /// each gets its own warning, and the run plays level 2000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void A_stored_value_the_game_cannot_serve_is_replaced_with_one_warning_and_the_rest_is_kept(
        Damage[] damages, string[] flags, int level, long dollars, int diamonds)
    {
        var data = Path.Combine(_dir.FullName, "data");
        var files = new Dictionary<string, SaveFile>
        {
            [Archive] = SaveFile.Open(Archive, directory: data),
            [Progression] = SaveFile.Open(Progression, directory: data),
        };
        // A healthy baseline. The loop below overwrites only the damaged keys, so the expected 500
        // dollars, 9 diamonds and upgrade level 4 come from here.
        files[Archive].Save("CurrentLevel", 3);
        files[Archive].Save("MaxLevel", 3);
        files[Archive].Save("DollarAmount", 500L);
        files[Archive].Save("DiamondAmount", 9);
        files[Archive].Save("Music", false);
        files[Progression].Save("FanNumLevel", 4);
        foreach (var d in damages)
        {
            // Each value keeps the type used in the baseline, long for dollars and int for the
            // others, so the number is the only thing wrong with it.
            if (d.Key == "DollarAmount") files[d.File].Save(d.Key, d.Stored);
            else files[d.File].Save(d.Key, (int)d.Stored);
        }
        // The game is another process and sees only what has reached the disk, so both files must
        // be written before it starts.
        Assert.All(files.Values, f => Assert.True(f.Sync()));

        var bench = Path.Combine(_dir.FullName, "bench.json");
        var r = Executable.Run(["--headless", "--frames", "60", "--bench", bench, "--data-dir", data, .. flags], timeoutSeconds: 90);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var warnings = r.Stderr.Split('\n').Where(line => line.StartsWith("warning: ")).ToList();
        // The space after the name ends the number, so "CurrentLevel -3" would not match a warning
        // about -30. Flags are looked for joined, as "--level 7000000".
        foreach (var named in damages.Select(d => d.Named).Concat(flags.Length > 0 ? [string.Join(' ', flags)] : []))
            Assert.True(warnings.Count(w => w.Contains(named + " ")) == 1, $"one warning naming {named}; warnings:\n{string.Join('\n', warnings)}");

        using var json = JsonDocument.Parse(File.ReadAllText(bench));
        var facts = json.RootElement;
        Assert.Equal(level, facts.GetProperty("level").GetInt32());
        Assert.Equal(dollars, facts.GetProperty("dollars").GetInt64());
        Assert.Equal(diamonds, facts.GetProperty("diamonds").GetInt32());
        Assert.True(facts.GetProperty("plants_total").GetInt32() > 0, "the island was built");
        Assert.Equal(4, facts.GetProperty("upgrade_levels").GetInt32());

        // The replacements are stored (the next start has nothing to say) and the rest is as it was.
        var archive = SaveFile.Open(Archive, directory: data);
        var progression = SaveFile.Open(Progression, directory: data);
        // With a level flag the stored CurrentLevel is not checked. The long.MinValue default
        // makes a missing key fail, since no case expects it.
        foreach (var d in damages.Where(d => d.Key != "CurrentLevel" || flags.Length == 0))
            Assert.Equal(d.Replaced, (d.File == Archive ? archive : progression).Load<long>(d.Key, long.MinValue));
        // The defaults here differ from the stored values, so a lost key fails the test instead of
        // passing as kept.
        Assert.False(archive.Load("Music", true));
        Assert.Equal(4, progression.Load("FanNumLevel", 0));
    }
}
