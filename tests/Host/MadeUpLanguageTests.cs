using System.Text.RegularExpressions;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Host;

/// <summary>
/// A fourth language is one row of the language table, one column of the text table and a font:
/// an engine given copies of both with a made-up language walks every screen of the screen sweep
/// in it, and every word on every screen comes from the new column.
/// </summary>
public class MadeUpLanguageTests
{
    const string Column = "Pseudo";
    static string Mark(string english) => "[[" + english + "]]";

    static readonly LanguageTable Languages = LanguageTable.Default.With(
        new LanguageInfo(0, Column, "x-pseudo", "Pseudish", "Pseudish", LanguageTable.SimplifiedFace));

    static TextTable ShippedTable()
    {
        Assert.True(TextTable.TryRead(Path.Combine(RepoPaths.Assets, "localization.csv"), out var table, out var problems),
            string.Join("; ", problems));
        return table;
    }

    // What a screen may show that is not a text of the table: numbers and signs, the languages'
    // own names, and the made-up rooms and players the sweep fills the network screens with.
    // (a text field's caret, "|", is no word either)
    static readonly Regex NoWords = new(@"^[x×±]?[\d\s.,:;∞+\-−—%/()?|]*$");
    static readonly HashSet<string> Data = new(StringComparer.Ordinal) { "study-pc", "kitchen-laptop", "李小明的電腦", "Test Device", "Zoë 张伟" };

    /// <summary>A made-up player's name without the head start a board or the standings show after it ("study-pc +10").</summary>
    static string WithoutHeadStart(string text) => Regex.Replace(text, @" \+\d+$", "");

    static IEnumerable<Label> ShownLabels(GameObject go)
    {
        if (!go.ActiveInHierarchy) yield break;
        foreach (var c in go.Components)
            if (c is Label l && l.color.a > 0 && !string.IsNullOrWhiteSpace(l.text)) yield return l;
        foreach (var child in go.Children)
            foreach (var l in ShownLabels(child)) yield return l;
    }

    [Fact]
    public void Every_screen_of_the_sweep_shows_a_made_up_fourth_language_from_its_column_alone()
    {
        var folder = Directory.CreateTempSubdirectory("zenthrall-pseudo-");
        try
        {
            using var t = new TestEngine(600, 800, configure: o => o.MousePresent = false);
            t.Engine.Texts.Languages = Languages;
            t.Engine.Texts.OwnTable = ShippedTable().WithColumn(Column, (_, english) => Mark(english));
            // the language is one the player chose: stored as its index, as the language screen stores it
            t.Store.SetInt(DeviceCallManager.GameInitializedKey, 1);
            t.Store.SetInt(DeviceCallManager.GameLanguageKey, 3);
            Scenes.RegisterAll(t.Engine);
            var names = Languages.All.Select(l => l.DisplayName).ToHashSet();

            var foreign = new List<string>();
            string[] offered = null;
            var shots = new List<string>();
            t.Engine.LoadSceneNow(Scenes.Main);
            var sweep = ScreenSweep.Create(folder.FullName);
            sweep.shotTaken = picture =>
            {
                shots.Add(picture);
                if (!picture.Contains("-x-pseudo-")) return;
                if (picture.EndsWith("-language"))
                    offered = t.Engine.FindComponent<LanguageChoice>().buttons
                        .Select(b => b.gameObject.Name + "=" + b.gameObject.GetComponentInChildren<Label>().text).ToArray();
                foreach (var root in t.Engine.Roots)
                    foreach (var l in ShownLabels(root))
                        if (!l.text.Contains("[[") && !NoWords.IsMatch(l.text) && !names.Contains(l.text) && !Data.Contains(WithoutHeadStart(l.text)))
                            foreign.Add($"{picture}: {l.gameObject.Name} \"{l.text}\"");
            };
            for (int frame = 0; frame < 40_000 && !t.Engine.HasQuit; frame++) t.Engine.Step();

            Assert.True(t.Engine.HasQuit, "the sweep did not finish");
            var pseudo = shots.Where(s => s.Contains("-x-pseudo-")).ToArray();
            Assert.NotEmpty(pseudo);
            // the made-up language is swept like the others, screen for screen
            Assert.Equal(shots.Count(s => s.Contains("-en-")), pseudo.Length);
            Assert.Equal(4 * pseudo.Length, shots.Count);
            Assert.True(foreign.Count == 0, "texts not from the made-up column:\n" + string.Join("\n", foreign.Distinct()));
            // its language screen offers it, by its own name, after the other three
            Assert.Equal(new[] { "English=English", "Traditional Chinese=繁體中文", "Simplified Chinese=简体中文", "Pseudish=Pseudish" }, offered);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("x-pseudo", 3)]
    [InlineData("PSEUDO", 3)]
    [InlineData("zh-Hans", 2)]
    [InlineData("klingon", -1)]
    public void The_command_line_and_the_first_start_find_a_language_in_the_table(string name, int index)
    {
        Assert.Equal(index, Languages.ByName(name)?.Index ?? -1);
        // a system language no row is made for starts in the first language
        Assert.Equal(0, Languages.ForSystem(SystemLanguage.Other).Index);
        Assert.Equal("en, zh-Hant, zh-Hans or x-pseudo", Languages.CodeList());
    }

    [Fact]
    public void An_empty_cell_of_the_new_column_falls_back_to_English()
    {
        using var t = new TestEngine();
        t.Engine.Texts.Languages = Languages;
        t.Engine.Texts.OwnTable = ShippedTable().WithColumn(Column, (key, english) => key == "menu_start" ? "" : Mark(english));
        GameState.language = 3;
        Assert.Equal(Column, Localization.Language);
        Assert.Equal("Start", Localization.Get("menu_start"));
        Assert.Equal("[[Back]]", Localization.Get("menu_back"));
        Assert.Equal(3, GameState.language);
    }

    [Fact]
    public void The_font_cache_draws_a_language_with_its_family_and_an_unbundled_family_with_the_first()
    {
        var languages = Languages.With(new LanguageInfo(0, "Runic", "x-runic", "Runic", "Runic", "NoSuchFamily"));
        var fonts = new FontCache(FontCache.ReadFaces(Path.Combine(RepoPaths.Assets, "fonts"), languages));
        Assert.Equal(FontCache.FaceId.TcBold, fonts.FaceFor(languages[1], bold: true));
        Assert.Equal(FontCache.FaceId.ScRegular, fonts.FaceFor(languages[3], bold: false));
        var runic = fonts.FaceFor(languages[4], bold: true);
        // its family has no files here: its faces are the first family's
        Assert.Same(fonts.GetFace(FontCache.FaceId.ScBold), fonts.GetFace(runic));
        Assert.Same(fonts.GetFace(FontCache.FaceId.ScRegular), fonts.GetFace(fonts.FaceFor(languages[4], bold: false)));
    }
}
