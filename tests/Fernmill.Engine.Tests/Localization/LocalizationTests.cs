/*
 * Checks term lookup, table loading and live language switching against one small table. The
 * constructor loads that table into the static LocalizedStrings after the host field has been set,
 * and xUnit builds a new instance for each test case, so a case starts from a fresh load. Lookups
 * call Get directly, while the switching test goes through objects that carry a Text and a
 * Localize and reads the resulting Content.
 */
using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tables;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly EngineHost _host = new();

    /// <summary>
    /// The empty French cell of 1018 is what the fallback, logging and switching tests rest on.
    /// </summary>
    private const string Table = """
        Key,English,French,Note
        1015,Full!,Plein !,toast
        1018,"Lasts {0} hours",,duration
        1042,Sold,Vendu,
        """;

    public LocalizationTests() => LocalizedStrings.Load(Table, "terms.csv");

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("English", "1015", "Full!")]
    [InlineData("French", "1015", "Plein !")]
    [InlineData("French", "1018", "Lasts {0} hours")]  // missing translation: English
    [InlineData("German", "1042", "Sold")]             // a language with no column at all
    [InlineData("French", "9999", "9999")]             // unknown key reads as itself
    public void Terms_fall_back_to_English(string language, string key, string expected)
    {
        Assert.Equal(expected, LocalizedStrings.Get(key, language));
    }

    [Fact]
    public void A_missing_translation_is_logged_once()
    {
        using var log = Log.Capture();
        LocalizedStrings.CurrentLanguage = "French";
        // Get without a language uses CurrentLanguage, so the string and int forms all reach the
        // empty French cell of 1018, and three lookups may leave just one line.
        LocalizedStrings.Get("1018");
        LocalizedStrings.Get("1018");
        LocalizedStrings.Get(1018);
        Assert.Single(log.Lines, l => l.Line.Contains("1018"));
    }

    [Fact]
    public void A_later_table_adds_languages_to_existing_keys()
    {
        // This table has no English or French column, so the older cells survive only if loading
        // merges by key instead of replacing the row.
        LocalizedStrings.Load("Key,German\n1042,Verkauft\n", "more.csv");
        Assert.Equal("Verkauft", LocalizedStrings.Get("1042", "German"));
        Assert.Equal("Vendu", LocalizedStrings.Get("1042", "French"));
        Assert.Equal("Sold", LocalizedStrings.Get("1042", "English"));
    }

    [Fact]
    public void Bad_tables_and_unknown_languages_are_refused()
    {
        // The first table lacks the Key header, the second has a row with an empty key.
        Assert.Throws<CsvFormatException>(() => LocalizedStrings.Load("Id,English\n1,a\n", "bad.csv"));
        Assert.Throws<CsvFormatException>(() => LocalizedStrings.Load("Key,English\n,a\n", "bad.csv"));
        using var log = Log.Capture();
        // Unlike a bad table, an unknown language does not throw: the setting ends up as English
        // and an error is logged.
        LocalizedStrings.CurrentLanguage = "Klingon";
        Assert.Equal("English", LocalizedStrings.CurrentLanguage);
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void Switching_the_language_re_localizes_every_enabled_text_and_runs_the_hook()
    {
        var a = MakeText("1015");
        var b = MakeText("1018", 2);
        var hidden = MakeText("1042");
        hidden.GameObject.SetActive(false);
        var hooks = 0;
        a.GetComponent<Localize>()!.Localized += _ => hooks++;

        Assert.Equal("Full!", a.Content);
        Assert.Equal("Lasts 2 hours", b.Content);
        LocalizedStrings.CurrentLanguage = "French";
        Assert.Equal("Plein !", a.Content);
        // French has no text for 1018, so the English pattern is filled again with the stored
        // argument 2.
        Assert.Equal("Lasts 2 hours", b.Content);
        Assert.Equal(1, hooks);
        Assert.Equal("Sold", hidden.Content);      // disabled: not listening...
        hidden.GameObject.SetActive(true);
        Assert.Equal("Vendu", hidden.Content);     // ...and up to date once shown
        LocalizedStrings.CurrentLanguage = "French"; // no change: no work
        Assert.Equal(1, hooks);
    }

    [Theory]
    [InlineData("fr-FR", "French")]
    [InlineData("de", "German")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("pt-BR", "Portuguese")]
    public void The_system_language_is_named_like_the_table(string culture, string expected)
    {
        Assert.Equal(expected, LocalizedStrings.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    private static Text MakeText(string term, params object[] args)
    {
        var go = new GameObject("Label " + term);
        var text = go.AddComponent<Text>();
        // The arguments fill the placeholders of the term, so term 1018 with 2 reads "Lasts 2
        // hours".
        go.AddComponent<Localize>(l => l.SetTerm(term, args));
        return text;
    }
}
