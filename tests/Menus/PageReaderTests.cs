/*
 * Tests reading a page of digits aloud in the read scene, judged by the voice clips the headless
 * backend has played, the caption of the button and the colour of the digit lines. The clock is
 * simulated: the first clip plays at the press and the next ones follow at the pace, one second by
 * default. Waits therefore end 0.01 seconds past a beat to include the clip due on it. Language,
 * pace and screen shape are set before the scene is opened.
 */
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class PageReaderTests
{
    private static string Caption(MenuScenes m) => m.Node("Read Aloud/Read Aloud Button/Caption").GetComponent<Label>().text;

    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "yue")]
    [InlineData(2, "cmn")]
    public void The_first_page_is_read_from_three_point_in_the_interface_language_and_its_line_is_lit(int language, string voice)
    {
        using var m = new MenuScenes();
        DeviceCallManager.share.SaveGameLanguage(language);
        try
        {
            m.Open(ReadScene.Name);
            var list = m.Find<ListMenu>();
            m.Click("Read Aloud/Read Aloud Button");
            // Clips fall at 0, 1, 2 and 3 seconds, which makes the four expected ones.
            m.T.Seconds(3.01);
            Assert.Equal(new[] { "3", "point", "1", "4" }.Select(w => $"voice-{voice}-{w}"), m.Backend.PlayedClips.Select(c => c.clip));
            Assert.Equal(new[] { "Stop reading", "停止朗讀", "停止朗读" }[language], Caption(m));
            Assert.Equal(MenuStyle.Gold, list.labels[0].color);
            // The second line must stay in plain ink, as only the line being read is lit.
            Assert.Equal(MenuStyle.Ink, list.labels[1].color);
        }
        finally { DeviceCallManager.share.SaveGameLanguage(0); }
    }

    [Fact]
    public void A_later_page_starts_at_its_first_decimal_and_the_next_line_lights_in_turn()
    {
        using var m = new MenuScenes();
        // A pace of 500 milliseconds makes a beat of half a second, the 0.5 used in the wait
        // below.
        m.Store.SetInt(ListenSettings.PaceKey, 500);
        m.Open(ReadScene.Name);
        var list = m.Find<ListMenu>();
        list.OnClickIncreasePage();
        m.Frames(1);
        int perLine = list.groupPerLine * list.groupLength;
        m.Click("Read Aloud/Read Aloud Button");
        // Long enough for one line and the first digit of the next. With 10 digits to a line it
        // would be 5.01 seconds and 11 clips, the eleventh of which moves the light to the second
        // line.
        m.T.Seconds(perLine * 0.5 + 0.01);
        var said = m.Backend.PlayedClips.Select(c => c.clip).ToList();
        string expected = Game.GameFixture.Pi.Substring(list.amountOfNumberPerPage, perLine + 1);
        Assert.Equal(expected.Select(c => $"voice-en-{c}"), said);
        Assert.Equal(MenuStyle.Ink, list.labels[0].color);
        Assert.Equal(MenuStyle.Gold, list.labels[1].color);
    }

    [Fact]
    public void A_second_press_or_a_page_turn_stops_the_reading()
    {
        using var m = new MenuScenes();
        m.Open(ReadScene.Name);
        var list = m.Find<ListMenu>();
        m.Click("Read Aloud/Read Aloud Button");
        m.T.Seconds(1.01);
        m.Click("Read Aloud/Read Aloud Button");
        m.T.Seconds(3);
        // Clips at 0 and 1 seconds make two; the three seconds after the second press must add
        // none.
        Assert.Equal(2, m.Backend.PlayedClips.Count);
        Assert.Equal("Read this page aloud", Caption(m));
        Assert.Equal(MenuStyle.Ink, list.labels[0].color);

        m.Click("Read Aloud/Read Aloud Button");
        m.T.Seconds(0.5);
        list.OnClickIncreasePage();
        m.T.Seconds(3);
        // The new reading got out one clip before the page was turned, so the total goes from two
        // to three and stays there.
        Assert.Equal(3, m.Backend.PlayedClips.Count);
        Assert.Equal("Read this page aloud", Caption(m));
    }

    [Theory]
    [InlineData(DeviceCallManager.ScreenType._4_3, true)]
    [InlineData(DeviceCallManager.ScreenType._16_9, false)]
    public void A_narrow_screen_has_a_round_button_that_leaves_the_title_room(DeviceCallManager.ScreenType shape, bool captioned)
    {
        using var m = new MenuScenes();
        DeviceCallManager.share.screen = shape;
        m.Open(ReadScene.Name);
        m.Frames(1);
        Assert.Equal(captioned, m.Node("Read Aloud/Read Aloud Button").ActiveSelf);
        Assert.Equal(!captioned, m.Node("Read Aloud/Read Aloud Round Button").ActiveSelf);
        if (!captioned)
        {
            // The round button must start the same reading as the captioned one: after 1.01
            // seconds, the 3 and the point.
            m.Click("Read Aloud/Read Aloud Round Button");
            m.T.Seconds(1.01);
            Assert.Equal(new[] { "voice-en-3", "voice-en-point" }, m.Backend.PlayedClips.Select(c => c.clip));
        }
    }
}
