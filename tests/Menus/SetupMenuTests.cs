/*
 * Tests the challenge and training panels, where the player picks a start digit, a length and a
 * thinking time before a game. A test opens the main scene, puts values in the store if it needs
 * them, opens a panel through its menu button, and checks the labels, the properties and the
 * stored numbers. The number 5000 stands for ∞ in both length and thinking time. Training keeps
 * its start digit under a key of its own, and starting a game copies the choices into GameState.
 */
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class SetupMenuTests
{
    /// <summary>
    /// Opens a panel the way a player does and returns its component. The main menu must be on
    /// show, and stored values or a language meant for the panel should be set before this call.
    /// </summary>
    private static StateSelectMenu Panel(MenuScenes m, bool training)
    {
        m.Click(training ? "Training Button" : "Challenge Button");
        return m.Node(training ? "Training Menu" : "Challenge Menu").GetComponent<StateSelectMenu>();
    }

    [Fact]
    public void FreshInstallShowsDefaults()
    {
        // Nothing has been stored, so these are the defaults: digit 1, no limit on length or time,
        // and steps of 100 and 500.
        using var m = new MenuScenes().Open(MainScene.Name);
        var p = Panel(m, training: false);
        Assert.Equal("Start at Digit 1", p.DigitLabel.text);
        Assert.Equal("±100", p.DigitScaleLabel.text);
        Assert.Equal("Challenge Length ∞", p.LengthLabel.text);
        Assert.Equal("±500", p.LengthScaleLabel.text);
        Assert.Equal("Thinking Time ∞", p.ThinkingTimeLengthLabel.text);
    }

    [Theory]
    [InlineData(1, 100, -1, 1)]
    [InlineData(999_850, 100, +1, 999_900)]
    [InlineData(999_900, 10_000, +1, 999_900)]
    [InlineData(500, 1000, -1, 1)]
    [InlineData(41, 10, +1, 51)]
    public void StartDigitIsClamped(int start, int scale, int direction, int expected)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var p = Panel(m, training: false);
        // Value and step are set directly to begin next to a limit. The range is 1 to 999,900:
        // 999,850 + 100 would be 999,950 and is cut to 999,900, while 500 - 1000 is raised to 1.
        // The clamped number is also the one stored.
        p.StartDigit = start;
        p.digitalScale = scale;
        if (direction > 0) p.OnClickDigitInc(); else p.OnClickDigitDec();
        Assert.Equal(expected, p.StartDigit);
        Assert.Equal(expected, m.Store.GetInt("StartDigit"));
    }

    // (stored length or 0 for ∞, step, button, expected)
    [Theory]
    [InlineData(0, 500, "inc", 500)]
    [InlineData(0, 500, "dec", 2000)]
    [InlineData(2000, 25, "inc", 5000)]
    [InlineData(1500, 500, "inc", 2000)]
    [InlineData(1975, 25, "inc", 2000)]
    [InlineData(2000, 500, "inc", 5000)]
    [InlineData(25, 25, "dec", 25)]      // the shortest stays the shortest
    [InlineData(100, 500, "dec", 25)]
    [InlineData(500, 250, "dec", 250)]
    [InlineData(0, 500, "home", 500)]
    [InlineData(750, 500, "home", 5000)]
    public void LengthGoesUpThroughInfinityAndStopsAtTheShortest(int stored, int scale, string button, int expected)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // Leaving the key unset for 0 makes the panel start at ∞. Finite lengths run from 25 to
        // 2000: 2000 + 25 passes the top and becomes ∞ (5000), a further press up gives 500, and a
        // press down from ∞ gives 2000. Downwards there is no wrap, so 100 - 500 stops at 25. The
        // home button switches between the two kinds: ∞ becomes 500, and 750 becomes ∞.
        if (stored != 0) m.Store.SetInt("GameDigitLength", stored);
        var p = Panel(m, training: false);
        p.lengthScale = scale;
        switch (button)
        {
            case "inc": p.OnClickDigitLengthInc(); break;
            case "dec": p.OnClickDigitLengthDec(); break;
            default: p.OnClickHomeDigitLength(); break;
        }
        Assert.Equal(expected, p.GameDigitLength);
        Assert.Equal(expected, m.Store.GetInt("GameDigitLength"));
        Assert.Equal(expected == 5000 ? "Challenge Length ∞" : $"Challenge Length {expected}", p.LengthLabel.text);
    }

    [Fact]
    public void ThinkingTimeRunsFromInfinityThroughFiveToSixtyAndBack()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var p = Panel(m, training: false);
        p.OnClickThinkingInc();
        Assert.Equal(5, p.ThinkingTime);
        Assert.Equal("Thinking Time 5s", p.ThinkingTimeLengthLabel.text);
        // Eleven presses of 5 seconds take 5 to 60, the longest finite time. One more gives ∞, and
        // a press down from there returns to 60. Unlike the length, the time also wraps at the
        // bottom: below 5 comes ∞.
        for (int i = 0; i < 11; i++) p.OnClickThinkingInc();
        Assert.Equal(60, p.ThinkingTime);
        p.OnClickThinkingInc();
        Assert.Equal(5000, p.ThinkingTime);
        Assert.Equal("Thinking Time ∞", p.ThinkingTimeLengthLabel.text);
        p.OnClickThinkingDec();
        Assert.Equal(60, p.ThinkingTime);
        p.ThinkingTime = 5;
        p.OnClickThinkingDec();
        Assert.Equal(5000, p.ThinkingTime);
    }

    // stored values outside their ranges read as defaults and are not written back
    [Theory]
    [InlineData("StartDigit", 0, 1)]
    [InlineData("StartDigit", -3, 1)]
    [InlineData("StartDigit", 999_901, 1)]
    [InlineData("StartDigit", 4321, 4321)]
    [InlineData("GameDigitLength", 2001, 5000)]
    [InlineData("GameDigitLength", 24, 25)]
    [InlineData("GameDigitLength", -7, 25)]
    [InlineData("GameDigitLength", 300, 300)]
    [InlineData("ThinkingTime", 4, 5000)]
    [InlineData("ThinkingTime", 61, 5000)]
    [InlineData("ThinkingTime", 30, 30)]
    public void LoadingReadsOutOfRangeValuesAsDefaults(string key, int stored, int expected)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        // Stored before the panel opens, so it is what the panel loads. A start digit out of range
        // reads as 1 and a thinking time as ∞, but the length depends on the side: 2001 becomes ∞,
        // while 24 and -7 become the shortest, 25.
        m.Store.SetInt(key, stored);
        var p = Panel(m, training: false);
        int value = key switch { "StartDigit" => p.StartDigit, "GameDigitLength" => p.GameDigitLength, _ => p.ThinkingTime };
        Assert.Equal(expected, value);
        // Opening a panel must not alter the store; the odd number stays until a button is
        // pressed.
        Assert.Equal(stored, m.Store.GetInt(key));
    }

    [Fact]
    public void ValuesSurviveAReloadOfTheMainScene()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var p = Panel(m, training: false);
        p.OnClickThinkingInc();
        p.OnClickDigitLengthChangeScale();
        m.Open(ReadScene.Name).Open(MainScene.Name);
        // The panel is fetched again because the earlier one went away with its scene.
        p = Panel(m, training: false);
        Assert.Equal("Thinking Time 5s", p.ThinkingTimeLengthLabel.text);
        Assert.Equal("±500", p.LengthScaleLabel.text); // steps are not stored
    }

    [Fact]
    public void StepsCycle()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var p = Panel(m, training: false);
        var digit = new List<string>();
        var length = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // The digit step starts at 100 and the length step at 500, the last of its list, so
            // its first press wraps to 25. Five presses go once round either list of five and end
            // on the starting step.
            p.OnClickDigitChangeScale(); digit.Add(p.DigitScaleLabel.text);
            p.OnClickDigitLengthChangeScale(); length.Add(p.LengthScaleLabel.text);
        }
        Assert.Equal(new[] { "±1000", "±10000", "±1", "±10", "±100" }, digit);
        Assert.Equal(new[] { "±25", "±50", "±100", "±250", "±500" }, length);
    }

    [Fact]
    public void TrainingPanelKeepsItsOwnStartDigitUnderTKeys()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        var challenge = Panel(m, training: false);
        challenge.OnClickDigitInc();
        // Back to the main menu, as the training button is pressed there.
        challenge.OnClickReturnButton();
        var training = Panel(m, training: true);
        Assert.Equal("Start at Digit 1", training.DigitLabel.text);
        training.digitalScale = 1000;
        training.OnClickDigitInc();
        // The two panels must not touch each other's key: 1 + 100 gives 101 for the challenge, and
        // 1 + 1000 gives 1001 for training.
        Assert.Equal(101, m.Store.GetInt("StartDigit"));
        Assert.Equal(1001, m.Store.GetInt("T-StartDigit"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartingWritesTheGameStateAndLoadsTheGame(bool training)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Store.SetInt("GameDigitLength", 250);
        m.Store.SetInt("ThinkingTime", 15);
        m.Store.SetInt("StartDigit", 77);
        // The two start digits differ so that the result shows which key was read. Training must
        // also ignore the stored 250 and 15 and play without limits, which is 5000 for both.
        m.Store.SetInt("T-StartDigit", 88);
        var p = Panel(m, training);
        // The path names the panel because both have a button called Start Button.
        m.Click(training ? "Training Menu/Start Button" : "Challenge Menu/Start Button");
        m.Frames(1);
        Assert.Equal(MenuScenes.GameScene, m.Engine.ActiveSceneName);
        Assert.Equal(training, GameState.isTrainingMode);
        Assert.Equal(training ? 88 : 77, GameState.StartDigit);
        Assert.Equal(training ? 5000 : 250, GameState.gameDigits);
        Assert.Equal(training ? 5000 : 15, GameState.ThinkingTime);
    }

    [Theory]
    [InlineData(1, "由第 1 個小數位開始", "挑戰長度 ∞", "思考時間 10秒")]
    [InlineData(2, "由第 1 个小数位开始", "挑战长度 ∞", "思考时间 10秒")]
    [InlineData(7, "Start at Digit 1", "Challenge Length ∞", "Thinking Time 10s")]
    public void TextsFollowTheLanguage(int language, string digit, string length, string time)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        m.Store.SetInt("ThinkingTime", 10);
        // Set before the panel opens, since its texts are made then. Language 7 has no texts of
        // its own and falls back to English; the stored 10 seconds bring the translated unit into
        // view, which ∞ would not.
        GameState.language = language;
        var p = Panel(m, training: false);
        Assert.Equal(digit, p.DigitLabel.text);
        Assert.Equal(length, p.LengthLabel.text);
        Assert.Equal(time, p.ThinkingTimeLengthLabel.text);
    }
}
