/*
 * Lays out the sound settings as a stack of cards on a hidden screen and wires them to one
 * SoundMenu. The buttons call SoundMenu, which stores the choice and writes the result back into
 * the labels, button colours and notice handed to it here. VolumeCard makes both volume rows and
 * returns only the value label, the one part that changes later.
 */
using Zenthrall.Host;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Menus;

/// <summary>Builds the sound settings screen of the main scene (opened from the options).</summary>
public static class SoundMenuScreen
{
    /// <summary>
    /// Returns the screen hidden; the caller has to show it, and SoundMenu then fills in the
    /// current values in its OnEnable.
    /// </summary>
    public static GameObject Build(GameObject rootGo, MenuControl menu)
    {
        var screen = ScreenNode("Sound Menu", rootGo, shown: false);
        screen.AddComponent<AudioSource>();
        var sound = screen.AddComponent<SoundMenu>();
        sound.control = menu;
        // SoundMenu sets this source's volume before each sample, so the screen has one of its
        // own; without it the samples are skipped.
        sound.sample = screen.GetComponent<AudioSource>();
        sound.chosenColour = Accent;
        sound.otherColour = SurfaceRaised;

        Image(screen, "Title Icon", "Sliders", 0, 450, 64, 64, Gold);
        Text(screen, "Title", 0, 385, HeadingSize + 6, Ink, "sound_title", bold: true, maxWidth: 640);

        // Icon and text share this node so that SoundMenu can show or hide them together.
        var notice = Node("Unavailable", screen, 0, 310);
        Image(notice, "Icon", Sprites.SoundOff, -290, 0, 40, 40, Gold);
        // wraps to a second line rather than shrinking below the smallest text
        Text(notice, "Text", 20, 0, SmallSize, Gold, "sound_unavailable", maxWidth: 560).shrinkToFit = false;
        sound.unavailableNotice = notice;

        var keyCard = Node("Key Sound", screen, 0, 160);
        Panel(keyCard, "Background", 0, 0, 640, 200, Surface);
        Text(keyCard, "Caption", 0, 52, BodySize, Ink, "sound_key_sound", bold: true, maxWidth: 600);
        // SoundMenu.Refresh compares the index here with the numeric value of KeySound, so
        // reordering the buttons would highlight the wrong one. At 188 wide and 200 apart they
        // leave gaps of 12.
        sound.keySoundButtons = new[]
        {
            TextButton(keyCard, "Tones", -200, -38, 188, 88, SurfaceRaised, "sound_tones", null, sound.OnClickTones, BodySize - 4),
            TextButton(keyCard, "Clicks", 0, -38, 188, 88, SurfaceRaised, "sound_clicks", null, sound.OnClickClicks, BodySize - 4),
            TextButton(keyCard, "Silence", 200, -38, 188, 88, SurfaceRaised, "sound_silence", null, sound.OnClickSilence, BodySize - 4),
        };

        sound.effectsValue = VolumeCard(screen, "Effects Volume", -70, "sound_effects_volume", sound.OnClickEffectsDown, sound.OnClickEffectsUp);
        sound.voiceValue = VolumeCard(screen, "Voice Volume", -260, "sound_voice_volume", sound.OnClickVoiceDown, sound.OnClickVoiceUp);

        // Escape does the same while the screen is open, through SoundMenu.Update.
        TextButton(screen, "Back Button", 0, -420, 300, 100, SurfaceRaised, "menu_back", Sprites.Back, sound.OnClickReturn);
        return screen;
    }

    /// <summary>A card with a caption on the left and minus, the value and plus on the right.</summary>
    private static Label VolumeCard(GameObject screen, string name, float y, string key, Action down, Action up)
    {
        var card = Node(name, screen, 0, y);
        Panel(card, "Background", 0, 0, 640, 150, Surface);
        // Starts at -296 and may grow to -6, which leaves 30 before the minus button's edge at 66
        // - 42 = 24.
        Text(card, "Caption", -296, 0, BodySize, Ink, key, TextAlign.Left, bold: true, maxWidth: 290);
        IconButton(card, "Down", 66, 0, 84, SurfaceRaised, Sprites.Minus, down);
        // Made without a key because SoundMenu.Refresh writes the percentage.
        var value = Text(card, "Value", 166, 0, BodySize, Ink, bold: true, maxWidth: 110);
        IconButton(card, "Up", 266, 0, 84, SurfaceRaised, Sprites.Plus, up);
        return value;
    }
}
