/*
 * Guards the game's string tables against gaps that would reach the screen: missing translations,
 * shifted columns, placeholders that differ between languages, and characters outside the
 * permitted font set. The constructor loads the tables into the static LocalizedStrings before
 * each test case, and Dispose clears them again so no loaded text leaks into other tests. The
 * column test reads the CSV files directly, while the others query the loaded tables.
 */
using Fernmill.Engine.Localization;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;

namespace Fernmill.Game.Tests.UI;

public sealed class TermTableTests : IDisposable
{
    /// <summary>Every term key the game's screens show.</summary>
    private static readonly string[] GameTerms =
    [
        "1001", "1002", "1003", "1004", "1005", "1006", "1007", "1008", "1009", "1010", "1012", "1015", "1017", "1018", "1042",
        "1057", "1068", "1070", "1073", "1074", "1075", "1076", "1077", "1078", "1079", "1080", "1083", "1084",
        "1085", "1086", "1087", "1088", "1092", "1093", "4040", "4041", "4042", "4043", "4044", "4045",
    ];

    public TermTableTests() => GameStrings.Load(RepoPaths.Content);

    public void Dispose() => LocalizedStrings.Reset();

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("German")]
    [InlineData("Spanish")]
    [InlineData("Russian")]
    public void Every_term_the_game_shows_and_every_smoker_line_has_its_own_text(string language)
    {
        // The header row is skipped and the key is the text before the first comma, so commas
        // later in a row do no harm here.
        var smoker = File.ReadLines(Path.Combine(RepoPaths.Content, GameStrings.SmokerTermsFile)).Skip(1).Select(l => l.Split(',')[0]);
        // Gathers the gaps into a list first, so one failure names every missing key.
        var missing = GameTerms.Concat(smoker).Where(k => !LocalizedStrings.HasTranslation(k, language)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("terms.csv")]
    [InlineData("base.csv")]
    public void Every_row_of_a_string_table_has_a_cell_for_every_column(string file)
    {
        // A comma in an unquoted cell shifts every later language one column along.
        var rows = Fernmill.Engine.Tables.CsvReader.ReadRows(File.ReadAllText(Path.Combine(RepoPaths.Content, "strings", file)), file);
        // The header sets the expected width: under a six-column header, a row with seven cells is
        // reported with its line number and contents.
        var width = rows[0].Cells.Length;
        Assert.Empty(rows.Where(r => r.Cells.Length != width).Select(r => $"line {r.Line}: {string.Join(" | ", r.Cells)}"));
    }

    [Fact]
    public void Placeholders_match_across_languages()
    {
        foreach (var key in LocalizedStrings.Keys)
        {
            var english = LocalizedStrings.Get(key, "English");
            foreach (var language in LocalizedStrings.Languages)
            {
                // Only a language's own text is compared with the English.
                if (!LocalizedStrings.HasTranslation(key, language)) continue;
                // Compares presence only, so a translation may put the placeholder elsewhere in
                // the sentence.
                Assert.Equal(english.Contains("{0}"), LocalizedStrings.Get(key, language).Contains("{0}"));
            }
        }
    }

    [Fact]
    public void Every_character_is_one_the_UI_font_atlas_holds()
    {
        // The desktop's font atlas always holds ASCII, Latin-1, Cyrillic and a few signs.
        foreach (var key in LocalizedStrings.Keys)
        foreach (var language in LocalizedStrings.Languages)
        {
            if (!LocalizedStrings.HasTranslation(key, language)) continue;
            // Goes through UTF-16 units: 'é' (U+00E9) passes and 'œ' (U+0153) fails, as does an
            // emoji, whose surrogate halves lie outside the listed ranges.
            foreach (var c in LocalizedStrings.Get(key, language))
                Assert.True(c is '\n' or (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u00FF') or (>= '\u0400' and <= '\u045F')
                        or '€' or '…' or '•' or '−' or '–' or '—' or '‘' or '’' or '“' or '”' or '→',
                    $"term {key} ({language}) uses U+{(int)c:X4}");
        }
    }
}
