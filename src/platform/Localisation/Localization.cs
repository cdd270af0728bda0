using System.Globalization;
using System.Text;
using CsvHelper;
using CsvHelper.Configuration;

namespace Zenthrall.Platform;

/// <summary>
/// The localisation table: a CSV file whose header row names the columns KEY, English, Chinese-T,
/// Chinese-S (further language columns are allowed). <see cref="Get"/> looks a key up under the
/// current <see cref="Language"/>; an empty cell falls back to the English text and a missing key
/// reads as the key itself.
/// </summary>
public static class Localization
{
    public const string KeyColumn = "KEY";
    public const string DefaultLanguage = "English";

    static readonly object gate = new();
    static Dictionary<string, string[]> rows = new(StringComparer.Ordinal);
    static string[] languages = Array.Empty<string>();
    static int englishColumn = -1;
    static int currentColumn = -1;
    static string language = DefaultLanguage;
    static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>Raised after <see cref="Language"/> changed to a different name.</summary>
    public static event Action LanguageChanged;

    /// <summary>Receives one line per missing key (the first lookup only) and problems loading the table.</summary>
    public static Action<string> LogMissing { get; set; }

    /// <summary>
    /// Name of the current language column. Any name is kept; one that is not a column of the table
    /// makes lookups use English. Null means English.
    /// </summary>
    public static string Language
    {
        get { lock (gate) return language; }
        set
        {
            value ??= DefaultLanguage;
            lock (gate)
            {
                if (string.Equals(language, value, StringComparison.Ordinal))
                    return;
                language = value;
                currentColumn = Array.IndexOf(languages, value);
            }
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Language names of the loaded table, in column order.</summary>
    public static IReadOnlyCollection<string> Languages
    {
        get { lock (gate) return languages; }
    }

    /// <summary>Every non-empty text cell of every language (not the keys).</summary>
    public static IEnumerable<string> AllTexts
    {
        get
        {
            string[][] snapshot;
            lock (gate) snapshot = rows.Values.ToArray();
            foreach (var row in snapshot)
                foreach (var cell in row)
                    if (!string.IsNullOrEmpty(cell))
                        yield return cell;
        }
    }

    /// <summary>Number of keys in the table.</summary>
    public static int Count
    {
        get { lock (gate) return rows.Count; }
    }

    /// <summary>Loads the table from a UTF-8 file (with or without BOM). A missing or unreadable file leaves an empty table.</summary>
    public static bool Load(string csvPath)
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
            Replace(new Dictionary<string, string[]>(StringComparer.Ordinal), Array.Empty<string>());
            Report($"Localisation table {csvPath} could not be read ({ex.Message}); texts show their keys");
            return false;
        }
        return LoadFromText(text, csvPath);
    }

    /// <summary>Loads the table from CSV text, replacing the previous one.</summary>
    public static bool LoadFromText(string csv) => LoadFromText(csv, "(text)");

    static bool LoadFromText(string csv, string source)
    {
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string[] names = Array.Empty<string>();
        var problems = new List<string>();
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
                    int k = Array.FindIndex(headerCells, c => string.Equals(c, KeyColumn, StringComparison.OrdinalIgnoreCase));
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

        Replace(table, names);
        foreach (var p in problems)
            Report(p);
        return ok;
    }

    static void Replace(Dictionary<string, string[]> table, string[] names)
    {
        lock (gate)
        {
            rows = table;
            languages = names;
            englishColumn = Array.IndexOf(names, DefaultLanguage);
            if (englishColumn < 0 && names.Length > 0)
                englishColumn = 0;
            currentColumn = Array.IndexOf(names, language);
            reportedMissing.Clear();
        }
    }

    /// <summary>True when the table has a row for <paramref name="key"/>.</summary>
    public static bool Has(string key)
    {
        if (key == null) return false;
        lock (gate) return rows.ContainsKey(key);
    }

    /// <summary>The cell of <paramref name="key"/> in the column <paramref name="language"/> as it
    /// stands (no fallback); null when the table has no such key or column.</summary>
    public static string Text(string key, string language)
    {
        if (key == null) return null;
        lock (gate)
        {
            int column = Array.IndexOf(languages, language);
            return column >= 0 && rows.TryGetValue(key, out var cells) ? cells[column] : null;
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language; the English text when that cell is
    /// empty or the language is not in the table; the key itself when the table has no such key.
    /// </summary>
    public static string Get(string key)
    {
        if (key == null)
            return null;
        string missingLine = null;
        lock (gate)
        {
            if (rows.TryGetValue(key, out var cells))
            {
                if (currentColumn >= 0 && !string.IsNullOrEmpty(cells[currentColumn]))
                    return cells[currentColumn];
                return englishColumn >= 0 ? cells[englishColumn] : "";
            }
            if (reportedMissing.Add(key))
                missingLine = $"Localisation key \"{key}\" is missing";
        }
        if (missingLine != null)
            Report(missingLine);
        return key;
    }

    static void Report(string line)
    {
        try { LogMissing?.Invoke(line); } catch { }
    }
}
