using System.Buffers;
using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Host;

/// <summary>A damaged file of the installation: its name and what is wrong with it.</summary>
public sealed record AssetProblem(string File, string Detail)
{
    /// <summary>The one line the log gets.</summary>
    public string LogLine => $"The game's file {File} is damaged: {Detail}. Reinstall the game to repair it.";
}

/// <summary>
/// Checks at start-up the two text files the game cannot run without: the digit text and the
/// localisation table. A damaged digit text judges right keys wrong and garbles the browser; a
/// damaged table shows raw keys on every screen. Either is reported instead of a broken game.
/// </summary>
public static class AssetCheck
{
    public const string DigitFile = "pi.txt";
    public const string TableFile = "localization.csv";

    /// <summary>Decimal places the game serves, plus the final character that is never served.</summary>
    public static int DigitCount => GameState.LastDigit + 1;

    /// <summary>The columns the table must have: one per language of the language table.</summary>
    public static IReadOnlyList<string> Languages => Localization.LanguageTable.All.Select(l => l.Column).ToArray();

    static readonly SearchValues<char> Digits = SearchValues.Create("0123456789");

    /// <summary>The first problem of the digit text in <paramref name="assetDirectory"/> and of the
    /// localisation table already loaded from there; null when both are sound. The digit text is
    /// read block by block and not kept: the main menu has no use for a million digits (2 MB as
    /// text), and the screens that show or judge them load it when they open.</summary>
    public static AssetProblem Run(string assetDirectory)
    {
        var digits = Path.Combine(assetDirectory, DigitFile);
        if (!File.Exists(digits)) return new AssetProblem(DigitFile, "it is missing");
        string problem;
        try
        {
            using var reader = new StreamReader(digits, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true, BlockChars);
            problem = DigitProblem(reader);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({ex.Message})";
        }
        if (problem != null) return new AssetProblem(DigitFile, problem);

        if (!File.Exists(Path.Combine(assetDirectory, TableFile))) return new AssetProblem(TableFile, "it is missing");
        problem = TableProblem(TextKeys.All);
        return problem != null ? new AssetProblem(TableFile, problem) : null;
    }

    /// <summary>What is wrong with a digit text, or null: it must be exactly <see cref="DigitCount"/>
    /// characters, each a decimal digit (the digit generator writes no line break).</summary>
    public static string DigitProblem(ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return "it is empty";
        int stray = text.IndexOfAnyExcept(Digits);
        return stray >= 0 ? StrayProblem(stray, text[stray]) : LengthProblem(text.Length);
    }

    /// <summary>Characters read at a time: small enough to stay out of the large object heap.</summary>
    const int BlockChars = 16 * 1024;

    /// <summary><see cref="DigitProblem(ReadOnlySpan{char})"/> of the whole text of <paramref name="reader"/>,
    /// read a block at a time.</summary>
    public static string DigitProblem(TextReader reader)
    {
        var block = new char[BlockChars];
        long length = 0;
        int n;
        while ((n = reader.Read(block, 0, block.Length)) > 0)
        {
            int stray = block.AsSpan(0, n).IndexOfAnyExcept(Digits);
            if (stray >= 0) return StrayProblem(length + stray, block[stray]);
            length += n;
        }
        return LengthProblem(length);
    }

    static string StrayProblem(long at, char c) =>
        string.Format(CultureInfo.InvariantCulture, "character {0:N0} is {1}, not a digit", at + 1, Describe(c));

    static string LengthProblem(long length)
    {
        if (length == 0) return "it is empty";
        if (length != DigitCount)
            return string.Format(CultureInfo.InvariantCulture, "it holds {0:N0} digits, {1:N0} are expected", length, DigitCount);
        return null;
    }

    static string Describe(char c) => c switch
    {
        '\n' => "a line break",
        '\r' => "a carriage return",
        ' ' => "a space",
        _ when char.IsControl(c) || char.IsSurrogate(c) => $"U+{(int)c:X4}",
        _ => $"'{c}'",
    };

    /// <summary>What is wrong with the loaded localisation table, or null: it must have a column for
    /// each language of the language table and a text in each of them for every key in <paramref name="keys"/>.</summary>
    public static string TableProblem(IEnumerable<string> keys)
    {
        var columns = Localization.Languages;
        var wanted = Languages;
        var lacking = wanted.Where(l => !columns.Contains(l)).ToArray();
        if (lacking.Length > 0)
            return $"it has no column {string.Join(", ", lacking)} (columns: {(columns.Count == 0 ? "none" : string.Join(", ", columns))})";

        var missing = new List<string>();
        var empty = new List<string>();
        foreach (var key in keys)
        {
            if (!Localization.Has(key)) { missing.Add(key); continue; }
            foreach (var language in wanted)
                if (string.IsNullOrWhiteSpace(Localization.Text(key, language))) empty.Add($"{key} in {language}");
        }
        if (missing.Count > 0)
            return $"{missing.Count} key(s) missing ({Few(missing)})";
        if (empty.Count > 0)
            return $"{empty.Count} text(s) empty ({Few(empty)})";
        return null;
    }

    static string Few(List<string> items) =>
        items.Count <= 4 ? string.Join(", ", items) : string.Join(", ", items.Take(4)) + ", …";
}
