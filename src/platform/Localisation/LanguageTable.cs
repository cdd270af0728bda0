namespace Zenthrall.Platform;

/// <summary>
/// One interface language: its place in the list (the index the settings store keeps), its column
/// in the text table, its command-line code (and other names the command line accepts), its name
/// as the language screen shows it (written in the language itself), its name in English (the
/// button's object name), the font family that draws it, and the system language that chooses it
/// on a first start.
/// </summary>
public sealed record LanguageInfo(
    int Index,
    string Column,
    string Code,
    string DisplayName,
    string EnglishName,
    string Face,
    SystemLanguage? System = null,
    IReadOnlyList<string> Aliases = null)
{
    /// <summary>True when <paramref name="name"/> (any case, spaces around ignored) is this
    /// language's code, column or one of its aliases.</summary>
    public bool IsNamed(string name)
    {
        if (name == null) return false;
        name = name.Trim();
        if (string.Equals(name, Code, StringComparison.OrdinalIgnoreCase) ||
            string.Equals(name, Column, StringComparison.OrdinalIgnoreCase)) return true;
        if (Aliases != null)
            foreach (var a in Aliases)
                if (string.Equals(name, a, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>
/// The interface languages, in index order. The first is the fallback language: its column is
/// the text an empty cell falls back to, and an unknown stored index reads as it. Everything
/// that lists, names, chooses or draws languages reads this table: the language screen, the
/// device manager, the command line, the screen sweep, the check of the installed text table
/// and the font cache. A further language is one more row here, one more column in the text
/// table and, when no bundled family covers its script, a font family.
/// </summary>
public sealed class LanguageTable
{
    public const string EnglishColumn = "English";
    public const string TraditionalColumn = "Chinese-T";
    public const string SimplifiedColumn = "Chinese-S";

    /// <summary>The font families bundled in assets/fonts (files FAMILY-Regular.otf and FAMILY-Bold.otf).</summary>
    public const string SimplifiedFace = "NotoSansCJKsc";
    public const string TraditionalFace = "NotoSansCJKtc";

    /// <summary>The game's languages.</summary>
    public static LanguageTable Default { get; } = new(new[]
    {
        new LanguageInfo(0, EnglishColumn, "en", "English", "English", SimplifiedFace, SystemLanguage.English, new[] { "english" }),
        new LanguageInfo(1, TraditionalColumn, "zh-Hant", "繁體中文", "Traditional Chinese", TraditionalFace, SystemLanguage.ChineseTraditional,
            new[] { "zh-tw", "zh-hk", "tc" }),
        new LanguageInfo(2, SimplifiedColumn, "zh-Hans", "简体中文", "Simplified Chinese", SimplifiedFace, SystemLanguage.ChineseSimplified,
            new[] { "zh-cn", "zh-sg", "sc" }),
    });

    private readonly LanguageInfo[] rows;

    public LanguageTable(IEnumerable<LanguageInfo> languages)
    {
        rows = languages.ToArray();
        if (rows.Length == 0) throw new ArgumentException("a language table needs at least one language");
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].Index != i) throw new ArgumentException($"language {rows[i].Column} is row {i} but has index {rows[i].Index}");
        Faces = rows.Select(r => r.Face).Distinct(StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<LanguageInfo> All => rows;
    public int Count => rows.Length;

    /// <summary>The fallback language (the first row).</summary>
    public LanguageInfo Fallback => rows[0];

    /// <summary>The font families of the languages, each once, in the order of first use.</summary>
    public IReadOnlyList<string> Faces { get; }

    /// <summary>The language of an index; any index outside the table reads as the fallback language.</summary>
    public LanguageInfo this[int index] => index >= 0 && index < rows.Length ? rows[index] : rows[0];

    /// <summary>True when <paramref name="index"/> names a row.</summary>
    public bool Has(int index) => index >= 0 && index < rows.Length;

    /// <summary>The language of a text-table column, or null.</summary>
    public LanguageInfo ByColumn(string column)
    {
        foreach (var r in rows)
            if (string.Equals(r.Column, column, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>The language a command-line name stands for (code, column or alias, any case), or null.</summary>
    public LanguageInfo ByName(string name)
    {
        foreach (var r in rows)
            if (r.IsNamed(name)) return r;
        return null;
    }

    /// <summary>The language a first start chooses on a system of <paramref name="system"/>: the one
    /// made for it, else the fallback language.</summary>
    public LanguageInfo ForSystem(SystemLanguage system)
    {
        foreach (var r in rows)
            if (r.System == system) return r;
        return rows[0];
    }

    /// <summary>The codes, for messages ("en, zh-Hant or zh-Hans").</summary>
    public string CodeList()
    {
        var codes = rows.Select(r => r.Code).ToArray();
        return codes.Length == 1 ? codes[0] : string.Join(", ", codes[..^1]) + " or " + codes[^1];
    }

    /// <summary>A copy with one more language at the end (its index is set to its row).</summary>
    public LanguageTable With(LanguageInfo language) => new(rows.Append(language with { Index = rows.Length }));
}
