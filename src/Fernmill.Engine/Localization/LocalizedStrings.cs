using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Tables;

namespace Fernmill.Engine.Localization;

/// <summary>
/// The localized string table: texts by numeric term key in every language the game ships, and the current
/// language. Tables are comma-separated with a header "Key,English,French,…"; a column whose header is not a
/// language (a note for translators) is ignored, and an empty cell is a missing translation. Several tables
/// merge: a later one may add languages to a key an earlier one defined. A term missing in the current language
/// falls back to English, writing one log line per term and language; a key that is not in the table at all
/// reads as the key itself, also with one log line.
/// </summary>
public static class LocalizedStrings
{
    public const string English = "English";
    public const string FallbackLanguage = English;

    /// <summary>The languages of the table, in this order.</summary>
    public static readonly IReadOnlyList<string> Languages =
    [
        "English", "ChineseSimplified", "ChineseTraditional", "French", "German", "Japanese", "Korean", "Russian", "Spanish",
    ];

    /// <summary>The current game's table, language and listeners.</summary>
    private sealed class State
    {
        public readonly Dictionary<string, Dictionary<string, string>> Terms = new(StringComparer.Ordinal);
        public readonly HashSet<(string Key, string Language)> Reported = new();
        public string Current = English;
        public Action? LanguageChanged;
    }

    private static State S => StateRoot.Current.State<State>();
    private static Dictionary<string, Dictionary<string, string>> Terms => S.Terms;

    /// <summary>Raised after the current language changed (every localized text shows itself anew).</summary>
    public static event Action? LanguageChanged
    {
        add => S.LanguageChanged += value;
        remove => S.LanguageChanged -= value;
    }

    /// <summary>
    /// The language texts are shown in, by name. Setting a name that is not one of <see cref="Languages"/> is
    /// refused with an error line and changes nothing.
    /// </summary>
    public static string CurrentLanguage
    {
        get => S.Current;
        set
        {
            var s = S;
            if (!IsLanguage(value))
            {
                Log.Error($"unknown language \"{value}\"; the language stays {s.Current}");
                return;
            }
            if (s.Current == value) return;
            s.Current = value;
            s.LanguageChanged?.Invoke();
        }
    }

    public static bool IsLanguage(string? name) => name != null && Languages.Contains(name);

    /// <summary>Number of term keys loaded.</summary>
    public static int Count => Terms.Count;

    public static IEnumerable<string> Keys => Terms.Keys;

    /// <summary>
    /// The device's language as a name: "ChineseSimplified" or "ChineseTraditional" for Chinese, otherwise the
    /// culture's English language name ("French", "Russian", "Italian"…); "English" for the invariant culture.
    /// </summary>
    public static string SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The variables that name the user's language on Linux and macOS, strongest first.</summary>
    public static readonly IReadOnlyList<string> LanguageVariables = ["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The user's language as a name, from the first of <see cref="LanguageVariables"/> that is set (a locale such
    /// as "fr_FR.UTF-8" or "de_DE@euro"; of a list such as "pt_BR:fr" the first entry); "C" and "POSIX" are
    /// English. With none set, the language of <paramref name="fallback"/> (Windows names it there), else English.
    /// </summary>
    public static string LanguageFromEnvironment(Func<string, string?> variable, CultureInfo? fallback)
    {
        foreach (var name in LanguageVariables)
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var locale = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (locale == null) continue;
            var bare = locale.Split('.', '@')[0];
            if (bare.Length == 0 || bare is "C" or "POSIX") return English;
            try
            {
                return LanguageOf(CultureInfo.GetCultureInfo(bare.Replace('_', '-')));
            }
            catch (CultureNotFoundException)
            {
                return English;
            }
        }
        return fallback != null ? LanguageOf(fallback) : English;
    }

    /// <summary>English and every language of <see cref="Languages"/> that the loaded tables give texts in, in that order.</summary>
    public static IReadOnlyList<string> LanguagesWithTexts =>
        Languages.Where(l => l == English || Terms.Values.Any(t => t.ContainsKey(l))).ToList();

    public static string LanguageOf(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return English;
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                              || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                              || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                              || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        var neutral = culture.IsNeutralCulture || culture.Parent.Equals(CultureInfo.InvariantCulture) ? culture : culture.Parent;
        var english = neutral.EnglishName;
        var paren = english.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? english[..paren] : english;
    }

    /// <summary>Adds the terms of one table; returns how many keys it held. A malformed table throws <see cref="CsvFormatException"/>.</summary>
    public static int Load(string csv, string source)
    {
        var rows = CsvReader.ReadRows(csv, source);
        if (rows.Count == 0) return 0;
        var header = rows[0].Cells.Select(h => h.Trim()).ToArray();
        if (header.Length == 0 || !header[0].Equals("Key", StringComparison.OrdinalIgnoreCase))
            throw new CsvFormatException($"\"{source}\" header: the first column must be \"Key\", not \"{(header.Length > 0 ? header[0] : "")}\"");
        var keys = 0;
        for (var r = 1; r < rows.Count; r++)
        {
            var cells = rows[r].Cells;
            var key = cells[0].Trim();
            if (key.Length == 0) throw new CsvFormatException($"\"{source}\" row {r} (line {rows[r].Line}): the key is empty");
            if (!Terms.TryGetValue(key, out var texts)) Terms[key] = texts = new Dictionary<string, string>(StringComparer.Ordinal);
            keys++;
            for (var c = 1; c < header.Length && c < cells.Length; c++)
            {
                if (!IsLanguage(header[c]) || cells[c].Length == 0) continue;
                if (texts.TryGetValue(header[c], out var old) && old != cells[c])
                    Log.Warning($"term {key} in {header[c]} is given twice; \"{source}\" replaces \"{old}\"");
                texts[header[c]] = cells[c];
            }
        }
        return keys;
    }

    /// <summary>Loads every "*.csv" of <paramref name="folder"/> in name order; returns the number of tables read.</summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var files = Directory.GetFiles(folder, "*.csv").Order(StringComparer.Ordinal).ToArray();
        foreach (var file in files) Load(File.ReadAllText(file), Path.GetFileName(file));
        return files.Length;
    }

    public static bool Contains(string key) => Terms.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> in the current language, with the fallbacks described above.</summary>
    public static string Get(string key) => Get(key, S.Current);

    public static string Get(int key) => Get(key.ToString(CultureInfo.InvariantCulture), S.Current);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>, falling back to English.</summary>
    public static string Get(string key, string language)
    {
        var s = S;
        if (!s.Terms.TryGetValue(key, out var texts))
        {
            if (s.Reported.Add((key, "")))
                Log.Warning($"no term {key} in the string table");
            return key;
        }
        if (texts.TryGetValue(language, out var text)) return text;
        if (s.Reported.Add((key, language)))
            Log.Warning($"term {key} has no {language} text; showing {FallbackLanguage}");
        return texts.TryGetValue(FallbackLanguage, out var fallback) ? fallback : key;
    }

    /// <summary>Whether <paramref name="key"/> has its own text in <paramref name="language"/> (no fallback).</summary>
    public static bool HasTranslation(string key, string language) => Terms.TryGetValue(key, out var t) && t.ContainsKey(language);

    /// <summary>Empties the current game's table, forgets its listeners and goes back to English.</summary>
    public static void Reset() => StateRoot.Current.Set(new State());
}
