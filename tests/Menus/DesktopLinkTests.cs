/*
 * Taps the menu buttons that open a web page and checks what the player sees when no browser
 * answers: a toast with the address, which is also put on the clipboard. The backend records each
 * address and can be told to fail, so no real browser is started.
 */
using Zenthrall.Device;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class DesktopLinkTests
{
    [Theory]
    [InlineData("Review Button")]
    [InlineData("Option Button", "More Games")]
    [InlineData("Option Button", "Privacy Policy")]
    [InlineData("Promote Button", "Download Button")]
    public void A_page_that_cannot_be_opened_is_told_by_a_toast(params string[] path)
    {
        foreach (bool fails in new[] { false, true })
        {
            // Each round gets its own scene, so the recorded addresses and the toast come from
            // this tap alone.
            using var m = new MenuScenes(setUp: b => b.FailUrlOpen = fails).Open(MainScene.Name);
            foreach (var name in path) m.Tap(name);
            Assert.Single(m.Backend.OpenedUrls);
            var toast = m.Find<ShareToast>();
            if (!fails) Assert.Null(toast);
            else
            {
                string url = m.Backend.OpenedUrls[0];
                Assert.Equal($"No browser opened the page. Its address is copied to the clipboard: {url}", toast.Text);
                Assert.Equal(url, m.Backend.Clipboard);
            }
        }
    }

    [Theory]
    [InlineData(1, "無法開啟網頁，網址已複製到剪貼簿：")]
    [InlineData(2, "无法打开网页，网址已复制到剪贴板：")]
    public void The_notice_speaks_the_players_language(int language, string text)
    {
        using var m = new MenuScenes(setUp: b => b.FailUrlOpen = true).Open(MainScene.Name);
        // Saved after the scene has opened, so the notice must take the language current at the
        // tap.
        DeviceCallManager.share.SaveGameLanguage(language);
        m.Tap("Review Button");
        Assert.Equal(text + m.Backend.OpenedUrls[0], m.Find<ShareToast>().Text);
    }
}
