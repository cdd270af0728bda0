/*
 * Tests the static Localization class against a small table in memory and against temporary files.
 * The constructor sets language, log and table before each test, and Dispose clears them, because
 * this state is shared by the whole process. The tests cover parsing of the table, the fallback
 * from an empty cell to English and from an unknown key to the key itself, change notices, and
 * loading from disk.
 */
using System.Text;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps them from
/// changing the shared language and table under one another.
/// </summary>
[Collection(Collections.ProcessWide)]
public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// Rows end in CRLF while the line break inside the quoted k_multi field is a bare LF that must
    /// survive. The table also holds a quoted key, doubled quotes and three empty cells; the count
    /// in the AllTexts test depends on these.
    /// </summary>
    const string Table =
        "KEY,English,Chinese-T,Chinese-S\r\n" +
        "k_ready,Ready!,準備好了,准备好了\r\n" +
        "\"delta\",\"Behind, by\",\"落後，\"\"差\"\"\",落后\r\n" +
        "k_multi,\"Line one\nLine two, still\",,\r\n" +
        "Leader,Leader,領先,\r\n" +
        "Lost Connection,Lost connection,連線中斷,连接中断\r\n";

    readonly List<string> logged = new();

    public LocalisationTests()
    {
        Localization.Language = "English";
        // Set before the load, so that messages from loading are caught too. xUnit makes a new
        // instance per test, so the list starts empty.
        Localization.LogMissing = logged.Add;
        Localization.LoadFromText(Table);
    }

    public void Dispose()
    {
        Localization.LogMissing = null;
        Localization.Language = "English";
        Localization.LoadFromText("");
    }

    [Theory]
    [InlineData("English", "k_ready", "Ready!")]
    [InlineData("Chinese-T", "k_ready", "準備好了")]
    [InlineData("Chinese-S", "k_ready", "准备好了")]
    [InlineData("English", "delta", "Behind, by")]
    [InlineData("Chinese-T", "delta", "落後，\"差\"")]
    [InlineData("English", "k_multi", "Line one\nLine two, still")]
    [InlineData("Chinese-S", "Lost Connection", "连接中断")]
    public void Quoted_fields_with_commas_quotes_and_newlines_are_read(string language, string key, string expected)
    {
        Localization.Language = language;
        Assert.Equal(expected, Localization.Get(key));
    }

    [Theory]
    [InlineData("Chinese-S", "Leader", "Leader")]          // empty cell
    [InlineData("Chinese-T", "k_multi", "Line one\nLine two, still")]
    [InlineData("Klingon", "k_ready", "Ready!")]           // not a column of the table
    [InlineData("chinese-t", "k_ready", "Ready!")]         // names are exact
    public void Empty_cells_and_unknown_languages_fall_back_to_English(string language, string key, string expected)
    {
        Localization.Language = language;
        // The unknown name is kept as it was set; only the lookup falls back.
        Assert.Equal(language, Localization.Language);
        Assert.Equal(expected, Localization.Get(key));
    }

    [Fact]
    public void Missing_key_reads_as_itself_and_is_logged_once()
    {
        Assert.Equal("k_fullscreen", Localization.Get("k_fullscreen"));
        Assert.Equal("k_fullscreen", Localization.Get("k_fullscreen"));
        Assert.Equal("Winner", Localization.Get("Winner"));
        Localization.Language = "Chinese-T";
        Assert.Equal("k_fullscreen", Localization.Get("k_fullscreen"));

        // Four lookups but two messages: k_fullscreen is asked for three times, and the language
        // change in between does not make it report again.
        Assert.Equal(2, logged.Count);
        Assert.Contains("k_fullscreen", logged[0]);
        Assert.Contains("Winner", logged[1]);
        Assert.False(Localization.Has("Winner"));
        Assert.True(Localization.Has("Leader"));
    }

    [Fact]
    public void Language_change_is_announced_only_when_the_name_changes()
    {
        var seen = new List<string>();
        // Reading a text inside the handler shows that the new language is already in force when
        // the event is raised.
        Action handler = () => seen.Add(Localization.Get("k_ready"));
        Localization.LanguageChanged += handler;
        try
        {
            Localization.Language = "Chinese-T";
            Localization.Language = "Chinese-T";
            Localization.Language = "Chinese-S";
            Localization.Language = null; // back to English
        }
        finally
        {
            // The event is static, so a handler left behind would go on running in later tests.
            Localization.LanguageChanged -= handler;
        }
        Assert.Equal(new[] { "準備好了", "准备好了", "Ready!" }, seen);
        Assert.Equal("English", Localization.Language);
    }

    [Fact]
    public void Languages_and_all_texts_come_from_the_table()
    {
        // Columns keep the order of the header, and KEY is not a language.
        Assert.Equal(new[] { "English", "Chinese-T", "Chinese-S" }, Localization.Languages);
        var texts = Localization.AllTexts.ToList();
        Assert.Contains("Line one\nLine two, still", texts);
        Assert.Contains("落後，\"差\"", texts);
        Assert.Contains("连接中断", texts);
        Assert.DoesNotContain("k_ready", texts);
        Assert.DoesNotContain("", texts);
        // Five rows of three languages make 15 cells; the two empty ones of k_multi and the one of
        // Leader leave 12.
        Assert.Equal(12, texts.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void File_is_read_as_utf8_with_or_without_bom(bool bom)
    {
        string path = Path.Combine(Path.GetTempPath(), "zenthrall-loc-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            File.WriteAllText(path, Table, new UTF8Encoding(bom));
            // The constructor has already loaded the same table, so it is emptied first; otherwise
            // the lookups below would pass even if Load read nothing.
            Localization.LoadFromText("");
            Assert.True(Localization.Load(path));
            Localization.Language = "Chinese-S";
            Assert.Equal("准备好了", Localization.Get("k_ready"));
            Assert.Equal("English", Localization.Languages.First());
            Assert.Empty(logged);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Text_starting_with_a_bom_keeps_the_key_column()
    {
        // The mark touches the English header here and must not become part of the language name.
        // KEY stands second, so the key column has to be found by its name, not its position.
        Localization.LoadFromText("\uFEFFEnglish,KEY\nHello,k_hello\n");
        Assert.Equal("Hello", Localization.Get("k_hello"));
        Assert.Equal(new[] { "English" }, Localization.Languages);
    }

    [Fact]
    public void Missing_file_leaves_an_empty_table_and_logs()
    {
        string path = Path.Combine(Path.GetTempPath(), "zenthrall-absent-" + Guid.NewGuid().ToString("N") + ".csv");
        Assert.False(Localization.Load(path));
        Assert.Equal(0, Localization.Count);
        // The table loaded by the constructor is gone after the failed load, so the key reads as
        // itself.
        Assert.Equal("k_ready", Localization.Get("k_ready"));
        Assert.Contains(logged, l => l.Contains(path));
    }
}
