using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Host;

/// <summary>
/// The settings of a game, the language and the texts belong to an engine: two engines in one
/// process, stepped in turns, play in two languages with two settings and neither disturbs the other.
/// </summary>
public class TwoEnginesTests
{
    static TestEngine Start(int storedLanguage, int startDigit)
    {
        var t = new TestEngine(720, 1280, configure: o => o.MousePresent = false);
        t.Store.SetInt(DeviceCallManager.GameInitializedKey, 1);
        t.Store.SetInt(DeviceCallManager.GameLanguageKey, storedLanguage);
        t.Store.SetInt(FirstRunGuide.SeenKey, 1);
        Scenes.RegisterAll(t.Engine);
        t.Engine.LoadSceneNow(Scenes.Main);
        t.Frames(1);
        GameState.StartDigit = startDigit;
        GameState.gameDigits = 100;
        return t;
    }

    static string Caption(TestEngine t, string button)
    {
        using (t.Engine.MakeCurrent())
            return GameObject.FindByName(button).GetComponentInChildren<Label>().text;
    }

    [Fact]
    public void Two_engines_in_one_process_keep_their_own_language_and_settings()
    {
        using var english = Start(storedLanguage: 0, startDigit: 10);
        using var chinese = Start(storedLanguage: 1, startDigit: 500);

        for (int i = 0; i < 5; i++) { english.Frames(1); chinese.Frames(1); }
        Assert.Equal("Challenge", Caption(english, "Challenge Button"));
        Assert.Equal("挑戰", Caption(chinese, "Challenge Button"));

        using (english.Engine.MakeCurrent())
        {
            Assert.Equal(("English", 0, 10), (Localization.Language, GameState.language, GameState.StartDigit));
            Assert.Equal("Start at digit 10, memorize 100 digits", GameState.StartState());
        }
        using (chinese.Engine.MakeCurrent())
        {
            Assert.Equal(("Chinese-T", 1, 500), (Localization.Language, GameState.language, GameState.StartDigit));
            Assert.Equal("由第 500 個小數位開始，背出 100 個小數位", GameState.StartState());
        }

        // the English player picks simplified Chinese on the language screen; the other engine's
        // screen and stored choice stay as they were
        using (english.Engine.MakeCurrent())
        {
            var menu = english.Engine.FindComponent<MenuControl>();
            menu.OnClickLoadOptionMenu();
            menu.LoadLanguageMenu();
        }
        english.Frames(1);
        using (english.Engine.MakeCurrent()) GameObject.FindByName("Simplified Chinese").GetComponent<Button>().SimulateClick();
        for (int i = 0; i < 3; i++) { english.Frames(1); chinese.Frames(1); }
        Assert.Equal("挑战", Caption(english, "Challenge Button"));
        Assert.Equal("挑戰", Caption(chinese, "Challenge Button"));
        Assert.Equal((2, 1), (english.Store.GetInt(DeviceCallManager.GameLanguageKey), chinese.Store.GetInt(DeviceCallManager.GameLanguageKey)));

        // each opens its game with its own start place
        using (english.Engine.MakeCurrent()) english.Engine.LoadScene(Scenes.Game);
        using (chinese.Engine.MakeCurrent()) chinese.Engine.LoadScene(Scenes.Game);
        for (int i = 0; i < 3; i++) { english.Frames(1); chinese.Frames(1); }
        Assert.Equal(10, english.Engine.FindComponent<GameControl>().currentDigit);
        Assert.Equal(500, chinese.Engine.FindComponent<GameControl>().currentDigit);
    }
}
