using System.Globalization;
using System.Text;
using CsvHelper;
using CsvHelper.Configuration;

namespace Zenthrall.Platform;

/// <summary>
/// The text table and the current language. The table is a CSV file whose header row names the
/// columns KEY, English, Chinese-T, Chinese-S (further language columns are allowed; the languages
/// themselves are listed in <see cref="LanguageTable"/>). <see cref="Get"/> looks a key up under the
/// current <see cref="Language"/>; an empty cell falls back to the English text and a missing key
/// reads as the key itself.
/// The table read from the installed file is shared by the whole process; the current language
/// (and, where a test gives it one, a table and a language list of its own) belong to each engine
/// (<see cref="Engine.Texts"/>), so that two engines in one process may show two languages. Code
/// that runs with no engine uses one context of the process.
/// </summary>
public static class Localization
{
    public const string KeyColumn = "KEY";
    public const string DefaultLanguage = LanguageTable.EnglishColumn;

    static volatile TextTable shared = TextTable.Empty;
    static readonly TextContext processContext = new();

    /// <summary>The texts of the current engine; the process's own when no engine is current.</summary>
    public static TextContext Context => Engine.Current?.Texts ?? processContext;

    /// <summary>The table read by <see cref="Load"/>: what every context without a table of its own shows.</summary>
    public static TextTable Shared => shared;

    /// <summary>Raised after the current engine's <see cref="Language"/> changed to a different name.</summary>
    public static event Action LanguageChanged
    {
        add => Context.LanguageChanged += value;
        remove => Context.LanguageChanged -= value;
    }

    /// <summary>Receives one line per missing key (the first lookup only) and problems loading the table.</summary>
    public static Action<string> LogMissing { get; set; }

    /// <summary>
    /// Name of the current language column. Any name is kept; one that is not a column of the table
    /// makes lookups use English. Null means English.
    /// </summary>
    public static string Language
    {
        get => Context.Language;
        set => Context.Language = value;
    }

    /// <summary>The current engine's list of languages.</summary>
    public static LanguageTable LanguageTable => Context.Languages;

    /// <summary>The current language's row of <see cref="LanguageTable"/> (the fallback language's
    /// when the current column has no row).</summary>
    public static LanguageInfo Current => Context.Info;

    /// <summary>Language names of the loaded table, in column order.</summary>
    public static IReadOnlyCollection<string> Languages => Context.Table.Languages;

    /// <summary>Every non-empty text cell of every language (not the keys).</summary>
    public static IEnumerable<string> AllTexts => Context.Table.AllTexts;

    /// <summary>Number of keys in the table.</summary>
    public static int Count => Context.Table.Count;

    /// <summary>Loads the shared table from a UTF-8 file (with or without BOM). A missing or
    /// unreadable file leaves an empty table.</summary>
    public static bool Load(string csvPath)
    {
        var ok = TextTable.TryRead(csvPath, out var table, out var problems);
        shared = table;
        foreach (var p in problems) Report(p);
        return ok;
    }

    /// <summary>Loads the shared table from CSV text, replacing the previous one.</summary>
    public static bool LoadFromText(string csv)
    {
        var ok = TextTable.TryParse(csv, "(text)", out var table, out var problems);
        shared = table;
        foreach (var p in problems) Report(p);
        return ok;
    }

    /// <summary>True when the table has a row for <paramref name="key"/>.</summary>
    public static bool Has(string key) => Context.Table.Has(key);

    /// <summary>The cell of <paramref name="key"/> in the column <paramref name="language"/> as it
    /// stands (no fallback); null when the table has no such key or column.</summary>
    public static string Text(string key, string language) => Context.Table.Text(key, language);

    /// <summary>
    /// The text of <paramref name="key"/> in the current language; the English text when that cell is
    /// empty or the language is not in the table; the key itself when the table has no such key.
    /// </summary>
    public static string Get(string key) => Context.Get(key);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/> (not the current
    /// one), with the same fallbacks as <see cref="Get"/>.</summary>
    public static string GetIn(string key, LanguageInfo language)
    {
        if (key == null) return null;
        var table = Context.Table;
        return table.Get(key, language == null ? -1 : table.ColumnOf(language.Column));
    }

    internal static void Report(string line)
    {
        try { LogMissing?.Invoke(line); } catch { }
    }
}

/// <summary>One engine's texts: its current language, its list of languages and the table it reads
/// (the shared one unless it was given its own).</summary>
public sealed class TextContext
{
    private readonly object gate = new();
    private string language = Localization.DefaultLanguage;
    private LanguageTable languages = LanguageTable.Default;
    private TextTable own;
    // the column of the current language in the table it was found in
    private TextTable columnTable;
    private int column = -1;

    /// <summary>Raised after <see cref="Language"/> changed to a different name.</summary>
    public event Action LanguageChanged;

    /// <summary>A table of this context alone (a test's copy with a made-up language); null reads the shared one.</summary>
    public TextTable OwnTable
    {
        get => own;
        set { own = value; LanguageChanged?.Invoke(); }
    }

    public TextTable Table => own ?? Localization.Shared;

    public LanguageTable Languages
    {
        get => languages;
        set => languages = value ?? LanguageTable.Default;
    }

    /// <summary>The current language's row (the fallback language's when the column has no row).</summary>
    public LanguageInfo Info => languages.ByColumn(language) ?? languages.Fallback;

    public string Language
    {
        get { lock (gate) return language; }
        set
        {
            value ??= Localization.DefaultLanguage;
            lock (gate)
            {
                if (string.Equals(language, value, StringComparison.Ordinal)) return;
                language = value;
                columnTable = null;
            }
            LanguageChanged?.Invoke();
        }
    }

    public string Get(string key)
    {
        if (key == null) return null;
        var table = Table;
        int c;
        lock (gate)
        {
            if (!ReferenceEquals(columnTable, table))
            {
                columnTable = table;
                column = table.ColumnOf(language);
            }
            c = column;
        }
        return table.Get(key, c);
    }
}

/// <summary>A text table as read: its language columns and, per key, one cell per column. Not
/// changed once made (loading makes a new one).</summary>
public sealed class TextTable
{
    public static readonly TextTable Empty = new(new Dictionary<string, string[]>(StringComparer.Ordinal), Array.Empty<string>());

    private readonly Dictionary<string, string[]> rows;
    private readonly string[] languages;
    private readonly int englishColumn;
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    private TextTable(Dictionary<string, string[]> rows, string[] languages)
    {
        this.rows = rows;
        this.languages = languages;
        englishColumn = Array.IndexOf(languages, Localization.DefaultLanguage);
        if (englishColumn < 0 && languages.Length > 0) englishColumn = 0;
    }

    /// <summary>Language names of the table, in column order.</summary>
    public IReadOnlyCollection<string> Languages => languages;
    public int Count => rows.Count;
    public int ColumnOf(string language) => Array.IndexOf(languages, language);
    public bool Has(string key) => key != null && rows.ContainsKey(key);

    /// <summary>Every non-empty text cell of every language (not the keys).</summary>
    public IEnumerable<string> AllTexts
    {
        get
        {
            foreach (var row in rows.Values)
                foreach (var cell in row)
                    if (!string.IsNullOrEmpty(cell))
                        yield return cell;
        }
    }

    /// <summary>The cell as it stands (no fallback); null when there is no such key or column.</summary>
    public string Text(string key, string language)
    {
        if (key == null) return null;
        int column = Array.IndexOf(languages, language);
        return column >= 0 && rows.TryGetValue(key, out var cells) ? cells[column] : null;
    }

    /// <summary>The text of a key in a column; the English text when that cell is empty or the column is
    /// -1; the key itself when there is no such key (reported once).</summary>
    public string Get(string key, int column)
    {
        if (rows.TryGetValue(key, out var cells))
        {
            if (column >= 0 && !string.IsNullOrEmpty(cells[column])) return cells[column];
            return englishColumn >= 0 ? cells[englishColumn] : "";
        }
        bool first;
        lock (reportedMissing) first = reportedMissing.Add(key);
        if (first) Localization.Report($"Localisation key \"{key}\" is missing");
        return key;
    }

    /// <summary>A copy with one more language column, its cells made from the English ones by
    /// <paramref name="cell"/> (key, English text → text).</summary>
    public TextTable WithColumn(string language, Func<string, string, string> cell)
    {
        var copy = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (key, cells) in rows)
        {
            var row = new string[cells.Length + 1];
            cells.CopyTo(row, 0);
            row[^1] = cell(key, englishColumn >= 0 ? cells[englishColumn] : "");
            copy[key] = row;
        }
        return new TextTable(copy, languages.Append(language).ToArray());
    }

    /// <summary>Reads a table from a UTF-8 file (with or without BOM); a missing or unreadable file gives an empty table.</summary>
    public static bool TryRead(string csvPath, out TextTable table, out List<string> problems)
    {
        string text;
        try
        {
            // StreamReader drops a UTF-8 BOM and honours a UTF-16 one.
            using var reader = new StreamReader(csvPath, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception ex)
        {
            table = Empty;
            problems = new List<string> { $"Localisation table {csvPath} could not be read ({ex.Message}); texts show their keys" };
            return false;
        }
        return TryParse(text, csvPath, out table, out problems);
    }

    public static bool TryParse(string csv, string source, out TextTable result, out List<string> problems)
    {
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string[] names = Array.Empty<string>();
        problems = new List<string>();
        bool ok = true;
        try
        {
            csv ??= "";
            if (csv.Length > 0 && csv[0] == '\uFEFF')
                csv = csv.Substring(1);

            var config = new CsvConfiguration(CultureInfo.InvariantCulture)
            {
                HasHeaderRecord = false,
                BadDataFound = null,
                MissingFieldFound = null,
                DetectColumnCountChanges = false,
                IgnoreBlankLines = true,
            };
            using var parser = new CsvParser(new StringReader(csv), config);

            int keyIndex = 0;
            int[] languageIndex = Array.Empty<int>();
            bool header = true;
            while (parser.Read())
            {
                string[] record = parser.Record;
                if (record == null)
                    continue;
                if (header)
                {
                    header = false;
                    var headerCells = record.Select(c => (c ?? "").Trim()).ToArray();
                    int k = Array.FindIndex(headerCells, c => string.Equals(c, Localization.KeyColumn, StringComparison.OrdinalIgnoreCase));
                    keyIndex = k >= 0 ? k : 0;
                    var idx = new List<int>();
                    for (int i = 0; i < headerCells.Length; i++)
                        if (i != keyIndex && headerCells[i].Length > 0)
                            idx.Add(i);
                    languageIndex = idx.ToArray();
                    names = languageIndex.Select(i => headerCells[i]).ToArray();
                    continue;
                }

                string key = keyIndex < record.Length ? record[keyIndex] : null;
                if (string.IsNullOrEmpty(key))
                    continue;
                var cells = new string[languageIndex.Length];
                for (int i = 0; i < cells.Length; i++)
                    cells[i] = languageIndex[i] < record.Length ? record[languageIndex[i]] ?? "" : "";
                if (table.ContainsKey(key))
                    problems.Add($"Localisation table {source}: key \"{key}\" appears more than once; the last row is used");
                table[key] = cells;
            }
        }
        catch (Exception ex)
        {
            problems.Add($"Localisation table {source} could not be parsed ({ex.Message}); texts show their keys");
            table.Clear();
            names = Array.Empty<string>();
            ok = false;
        }

        result = new TextTable(table, names);
        return ok;
    }

}
