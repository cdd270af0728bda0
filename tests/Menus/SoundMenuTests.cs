/*
 * Drives the sound settings menu through simulated clicks and checks its labels, button colours,
 * stored values and played clips. Each test opens the menu through OpenSoundMenu, which walks
 * there from the main scene by way of the options, and disposes the scenes when done. Persistence
 * is tested by opening the menu twice over one MemoryStore.
 */
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class SoundMenuTests
{
    /// <summary>
    /// Follows the player's own path, so the Option Menu is the screen that Back and Escape return
    /// to. The caller owns the returned MenuScenes and must dispose it.
    /// </summary>
    private static MenuScenes OpenSoundMenu(IKeyValueStore store = null, bool audio = true)
    {
        var m = new MenuScenes(store: store, setUp: b => b.AudioReady = audio).Open(MainScene.Name);
        m.Click("Option Button");
        m.Click("Option Menu/Sound Settings");
        m.Frames(1);
        return m;
    }

    [Fact]
    public void A_fresh_install_has_tones_at_full_volume_and_the_choices_are_stored_and_shown_again()
    {
        var store = new MemoryStore();
        using (var m = OpenSoundMenu(store))
        {
            Assert.True(m.Node("Sound Menu").ActiveSelf);
            Assert.False(m.Node("Option Menu").ActiveSelf);
            Assert.Equal("100%", m.Node("Sound Menu/Effects Volume/Value").GetComponent<Label>().text);
            Assert.Equal("100%", m.Node("Sound Menu/Voice Volume/Value").GetComponent<Label>().text);
            Assert.Equal(MenuStyle.Accent, m.Node("Sound Menu/Key Sound/Tones").GetComponent<Button>().defaultColor);

            m.Click("Sound Menu/Key Sound/Clicks");
            for (int i = 0; i < 3; i++) m.Click("Sound Menu/Effects Volume/Down");
            // One press moves a volume by 10, so ten presses bring 100 to 0 and the last two must
            // leave it there.
            for (int i = 0; i < 12; i++) m.Click("Sound Menu/Voice Volume/Down");
            m.Frames(1);
            Assert.Equal("70%", m.Node("Sound Menu/Effects Volume/Value").GetComponent<Label>().text);
            Assert.Equal("0%", m.Node("Sound Menu/Voice Volume/Value").GetComponent<Label>().text);
            Assert.Equal(MenuStyle.Accent, m.Node("Sound Menu/Key Sound/Clicks").GetComponent<Button>().defaultColor);
            Assert.Equal(MenuStyle.SurfaceRaised, m.Node("Sound Menu/Key Sound/Tones").GetComponent<Button>().defaultColor);
            // KeySound 1 is the Clicks choice made above; the volumes are stored as whole
            // percentages, not as fractions.
            Assert.Equal((1, 70, 0), (store.GetInt("KeySound"), store.GetInt("EffectsVolume"), store.GetInt("VoiceVolume")));
            Assert.True(store.Flushes > 0);
            // the last effects step sounded the click at the new level; silence makes no sample
            Assert.Contains(("click", SoundManager.ClickVolume * 0.7f), m.Backend.PlayedClips);
        }
        // The first menu is disposed by now, and the second must show the choices kept in the same
        // store.
        using (var m = OpenSoundMenu(store))
        {
            Assert.Equal("70%", m.Node("Sound Menu/Effects Volume/Value").GetComponent<Label>().text);
            Assert.Equal(MenuStyle.Accent, m.Node("Sound Menu/Key Sound/Clicks").GetComponent<Button>().defaultColor);
            m.Click("Sound Menu/Back Button");
            Assert.True(m.Node("Option Menu").ActiveSelf);
            Assert.False(m.Node("Sound Menu").ActiveSelf);
        }
    }

    [Fact]
    public void Volumes_stay_between_0_and_100_percent()
    {
        using var m = OpenSoundMenu();
        // Starts at 100, so the three presses must change nothing. Of the fifteen downward presses
        // the first ten reach 0 and five more try to pass it.
        for (int i = 0; i < 3; i++) m.Click("Sound Menu/Effects Volume/Up");
        Assert.Equal(100, AudioSettings.EffectsVolume);
        for (int i = 0; i < 15; i++) m.Click("Sound Menu/Effects Volume/Down");
        Assert.Equal(0, AudioSettings.EffectsVolume);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_a_sound_device_the_screen_says_sound_is_unavailable(bool audio, bool noticeShown)
    {
        using var m = OpenSoundMenu(audio: audio);
        Assert.Equal(noticeShown, m.Node("Sound Menu/Unavailable").ActiveSelf);
    }

    [Fact]
    public void Escape_goes_back_to_the_options()
    {
        using var m = OpenSoundMenu();
        m.Escape();
        Assert.True(m.Node("Option Menu").ActiveSelf);
        Assert.False(m.Node("Sound Menu").ActiveSelf);
    }
}
