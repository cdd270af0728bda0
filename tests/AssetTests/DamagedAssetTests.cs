/*
 * Damages the digit text and the localisation table in memory and checks what is reported about
 * them, first by AssetCheck alone and then through a whole headless start. The two Damage
 * overloads build the broken texts from the shipped files; RunGame writes them into a temporary
 * asset folder and returns the exit code of GameHost. The table is loaded into the static
 * Localization before AssetCheck looks at it, so loading must come first, and Dispose puts the
 * language back for later tests. Further tests compare the keys in the game's sources with
 * TextKeys.All and read the labels of the error scene.
 */
using System.Text.RegularExpressions;
using System.Text;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Platform;
using Zenthrall.Tests.Platform;

namespace Zenthrall.Tests.AssetTests;

/// <summary>The start-up check of the digit text and the localisation table, and what the player
/// sees when one of them is damaged.</summary>
[Collection(Collections.ProcessWide)]
public sealed class DamagedAssetTests : IDisposable
{
    /// <summary>
    /// Read once on first use and shared by all cases, since the file holds over a million
    /// characters.
    /// </summary>
    static readonly Lazy<string> Digits = new(() => File.ReadAllText(AssetFiles.PathOf("pi.txt")));
    static readonly Lazy<string> Table = new(() => File.ReadAllText(AssetFiles.PathOf("localization.csv"), Encoding.UTF8));

    /// <summary>
    /// xUnit makes a new instance for each case, so every case starts with its own two folders.
    /// </summary>
    readonly TempDir assets = new();
    readonly TempDir data = new();

    public void Dispose()
    {
        // the next user of the table loads the shipped one again
        Localization.LoadFromText("");
        // The language is static state; left at another value it would reach whichever test runs
        // next.
        Localization.Language = "English";
        assets.Dispose();
        data.Dispose();
    }

    public enum DigitDamage { None, CutShort, Empty, StrayLetter, TrailingLineBreak, OneTooMany }

    /// <summary>
    /// Each case changes one thing. StrayLetter replaces the character at index 500,000, so the
    /// length stays right and the report, which counts from 1, names character 500,001.
    /// </summary>
    static string Damage(DigitDamage d) => d switch
    {
        DigitDamage.None => Digits.Value,
        DigitDamage.CutShort => Digits.Value[..999_000],
        DigitDamage.Empty => "",
        DigitDamage.StrayLetter => Digits.Value[..500_000] + "x" + Digits.Value[500_001..],
        DigitDamage.TrailingLineBreak => Digits.Value + "\n",
        DigitDamage.OneTooMany => Digits.Value + "7",
        _ => throw new ArgumentOutOfRangeException(nameof(d)),
    };

    /// <summary>
    /// The rows also fix which problem wins: a trailing line break makes the text one too long as
    /// well, yet the report must name the character and not the count.
    /// </summary>
    [Theory]
    [InlineData(DigitDamage.None, null)]
    [InlineData(DigitDamage.CutShort, "it holds 999,000 digits, 1,000,001 are expected")]
    [InlineData(DigitDamage.Empty, "it is empty")]
    [InlineData(DigitDamage.StrayLetter, "character 500,001 is 'x', not a digit")]
    [InlineData(DigitDamage.TrailingLineBreak, "character 1,000,002 is a line break, not a digit")]
    [InlineData(DigitDamage.OneTooMany, "it holds 1,000,002 digits, 1,000,001 are expected")]
    public void The_digit_text_must_be_exactly_the_digits_the_game_serves(DigitDamage damage, string problem)
    {
        Assert.Equal(problem, AssetCheck.DigitProblem(Damage(damage)));
        // the start-up check reads the file in blocks: a stray character past the first block is
        // found at its place
        Assert.Equal(problem, AssetCheck.DigitProblem(new StringReader(Damage(damage))));
    }

    public enum TableDamage { None, NoSimplifiedColumn, BrokenQuote, RowMissing, CellEmpty, Empty }

    /// <summary>
    /// Works on lines split at plain line feeds, so the edits match whether or not the checkout has
    /// carriage returns.
    /// </summary>
    static string Damage(TableDamage d)
    {
        var lines = Table.Value.Replace("\r\n", "\n").Split('\n');
        switch (d)
        {
            case TableDamage.NoSimplifiedColumn:
                // Cuts each line at its last comma, which drops the last column, header included.
                // Blank lines stay as they are, because without a comma the range would throw.
                return string.Join("\n", lines.Select(l => l.Length == 0 ? l : l[..l.LastIndexOf(',')]));
            case TableDamage.BrokenQuote:
                // an opening quote that is never closed swallows the rest of the file
                int row = Array.FindIndex(lines, l => l.StartsWith("menu_read,"));
                // The key must exist in the table: a FindIndex result of -1 would throw here.
                lines[row] = lines[row].Replace("menu_read,", "menu_read,\"");
                return string.Join("\n", lines);
            case TableDamage.RowMissing:
                // Removes exactly one row, which is why the expected message counts 1 key.
                return string.Join("\n", lines.Where(l => !l.StartsWith("menu_title,")));
            case TableDamage.CellEmpty:
                // The comma at the end leaves the fourth cell, Chinese-S, present but empty, so
                // this is reported as an empty text and not as a missing key.
                return string.Join("\n", lines.Select(l => l.StartsWith("menu_start,") ? "menu_start,Start,開始," : l));
            case TableDamage.Empty:
                return "";
            default:
                return Table.Value;
        }
    }

    [Theory]
    [InlineData(TableDamage.None, null)]
    [InlineData(TableDamage.NoSimplifiedColumn, "it has no column Chinese-S (columns: English, Chinese-T)")]
    [InlineData(TableDamage.BrokenQuote, "key(s) missing (menu_options, menu_review")]
    [InlineData(TableDamage.RowMissing, "1 key(s) missing (menu_title)")]
    [InlineData(TableDamage.CellEmpty, "1 text(s) empty (menu_start in Chinese-S)")]
    [InlineData(TableDamage.Empty, "it has no column English, Chinese-T, Chinese-S (columns: none)")]
    public void The_table_must_have_its_three_languages_and_every_key_in_each(TableDamage damage, string problem)
    {
        // TableProblem takes only the keys and inspects what Localization holds, so the damaged
        // text has to be loaded first.
        Localization.LoadFromText(Damage(damage));
        string found = AssetCheck.TableProblem(TextKeys.All);
        // A sound table must give null. Otherwise a part of the message is enough, as the broken
        // quote row leaves out the count and the end of the key list.
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void Every_key_written_in_the_sources_is_listed_and_the_shipped_table_has_it_in_all_three_languages()
    {
        // Lower-case words joined by underscores: "menu_start" matches, "menu" does not. A literal
        // of this shape in the game's sources therefore has to be a listed key, whatever it is
        // used for.
        var key = new Regex("^[a-z]+(_[a-z0-9]+)+$");
        var game = Path.Combine(RepoPaths.Root, "src", "Zenthrall");
        var sep = Path.DirectorySeparatorChar;
        var used = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output can hold generated sources, which are not the game's own text.
            if (file.Contains($"{sep}obj{sep}") || file.Contains($"{sep}bin{sep}")) continue;
            // TryAdd keeps the first file in which a key was met, enough to find it from the
            // failure message.
            foreach (var literal in CSharpLiterals.Scan(File.ReadAllText(file)))
                if (key.IsMatch(literal)) used.TryAdd(literal, Path.GetFileName(file));
        }
        // Guards against a scan that finds nothing, with which the next check would pass without
        // testing anything.
        Assert.NotEmpty(used);
        var unlisted = used.Where(u => !TextKeys.All.Contains(u.Key)).Select(u => $"{u.Key} ({u.Value})").ToArray();
        Assert.True(unlisted.Length == 0, "keys used in the sources but not in TextKeys.All: " + string.Join(", ", unlisted));

        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        Assert.Null(AssetCheck.TableProblem(TextKeys.All));
    }

    // ---- the whole start-up, headless

    int RunGame(string digits, string table)
    {
        File.WriteAllText(assets.File("pi.txt"), digits);
        // Written as UTF-8 without a byte order mark.
        if (table != null) File.WriteAllText(assets.File("localization.csv"), table, new UTF8Encoding(false));
        // Three frames are enough for the run to end by itself; the settings go to the temporary
        // data folder and not to the user's.
        return GameHost.Run(new HostOptions { Headless = true, QuitAfterFrames = 3, DataDirectory = data.Path, AssetDirectory = assets.Path });
    }

    [Theory]
    [InlineData(DigitDamage.CutShort, TableDamage.None, "pi.txt is damaged: it holds 999,000 digits")]
    [InlineData(DigitDamage.StrayLetter, TableDamage.None, "pi.txt is damaged: character 500,001 is 'x'")]
    [InlineData(DigitDamage.None, TableDamage.RowMissing, "localization.csv is damaged: 1 key(s) missing (menu_title)")]
    [InlineData(DigitDamage.None, TableDamage.NoSimplifiedColumn, "localization.csv is damaged: it has no column Chinese-S")]
    public void A_damaged_file_is_logged_in_one_line_and_the_game_shows_why_instead_of_its_menu(DigitDamage digits, TableDamage table, string line)
    {
        // Capture has to start before the run, as the damage is reported during start-up.
        using var capture = Log.StartCapture();
        int code = RunGame(Damage(digits), Damage(table));

        // The damaged start still runs its frames and shows a scene, but the exit code tells the
        // caller that it failed.
        Assert.Equal(1, code);
        var errors = Log.CapturedEntries.Where(e => e.Level == LogSeverity.Error).Select(e => e.Text).ToArray();
        // Single demands exactly one error entry, so a second report of the same damage fails the
        // test too.
        Assert.Contains(line, Assert.Single(errors));
        Assert.Contains($"Scene {BrokenInstallScene.Name} opened", Log.CapturedLines);
        Assert.DoesNotContain($"Scene {Scenes.Main} opened", Log.CapturedLines);
    }

    [Fact]
    public void A_sound_installation_opens_the_main_menu_and_reports_a_missing_key_once()
    {
        using var capture = Log.StartCapture();
        Assert.Equal(0, RunGame(Digits.Value, Table.Value));
        Assert.Contains($"Scene {Scenes.Main} opened", Log.CapturedLines);
        Assert.DoesNotContain(Log.CapturedEntries, e => e.Level == LogSeverity.Error);

        // Asked for twice on purpose: only one log line may come of it, or a label that looks up
        // its text often would flood the log.
        Localization.Get("no_such_key");
        Localization.Get("no_such_key");
        Assert.Single(Log.CapturedLines, l => l.Contains("\"no_such_key\" is missing"));
    }

    [Theory]
    [InlineData(0, "Zenthrall cannot start", "A file of the game is damaged: pi.txt", "Quit")]
    [InlineData(1, "Zenthrall 無法啟動", "遊戲的檔案已損壞：pi.txt", "離開")]
    [InlineData(2, "Zenthrall 无法启动", "游戏的文件已损坏：pi.txt", "退出")]
    public void The_message_names_the_file_in_the_players_language_and_escape_quits(int language, string title, string body, string quit)
    {
        // The language is stored before the engine is made, so the scene is built in it: index 0
        // gives English, 1 traditional and 2 simplified Chinese.
        var store = new MemoryStore();
        store.SetInt(DeviceCallManager.GameInitializedKey, 1);
        store.SetInt(DeviceCallManager.GameLanguageKey, language);
        using var t = new TestEngine(store: store);
        // The problem is handed to the scene directly, so no file needs to be damaged here.
        t.Open(BrokenInstallScene.Name, () => BrokenInstallScene.Build(new AssetProblem("pi.txt", "it is empty")));
        t.Frames(2);

        var labels = new List<Label>();
        foreach (var r in t.Engine.Roots) r.GetComponentsInChildren(labels);
        var texts = labels.Select(l => l.text).ToArray();
        Assert.Contains(title, texts);
        Assert.Contains(body, texts);
        Assert.Contains(quit, texts);

        t.Backend.Tap(KeyCode.Escape);
        t.Frames(2);
        Assert.True(t.Engine.HasQuit);
    }
}
