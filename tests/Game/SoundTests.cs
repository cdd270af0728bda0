/*
 * Plays short games through GameFixture and reads back the clips the backend recorded, each as a
 * name and a volume. Settings reach a game through its MemoryStore, so a test either fills the
 * store before building the fixture or passes one store to two fixtures in turn. Other tests call
 * SoundManager.share directly, which they do only once a fixture exists.
 */
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

public class SoundTests
{
    [Fact]
    public void Fresh_install_plays_sounds_and_shows_sound_on()
    {
        using var g = new GameFixture();
        var button = g.Find<SoundButton>();
        Assert.Equal("SoundOn", button.image.spriteName);
        Assert.True(button.image.gameObject.ActiveSelf);
        g.TypeWrong();
        g.T.Frames(30);
        g.TypeCorrect();
        Assert.Equal(new[] { ("wrong", 1f), ("digit1", 0.3f) }, g.Backend.PlayedClips);
    }

    [Fact]
    public void Switching_sound_off_is_stored_and_silences_the_next_game()
    {
        // The store outlives both fixtures, so the second game starts from the flag the first one
        // wrote.
        var store = new MemoryStore();
        using (var g = new GameFixture(store: store))
        {
            var button = g.Find<SoundButton>();
            button.GetComponent<Button>().SimulateClick();
            Assert.Equal("SoundOff", button.image.spriteName);
            // The stored number is the reverse of its name: 1 is off and 0 is on. A store without
            // the key also gives sound on, as the fresh install test shows.
            Assert.Equal(1, store.GetInt("SoundOn"));
            Assert.True(store.Flushes > 0);
            // this game read the flag at its start and keeps playing
            g.TypeCorrect();
            Assert.Single(g.Backend.PlayedClips);
        }
        using (var g = new GameFixture(store: store))
        {
            Assert.Equal("SoundOff", g.Find<SoundButton>().image.spriteName);
            g.TypeCorrect();
            g.TypeWrong();
            Assert.Empty(g.Backend.PlayedClips);
            g.Find<SoundButton>().OnClickButton();
            Assert.Equal("SoundOn", g.Find<SoundButton>().image.spriteName);
            Assert.Equal(0, store.GetInt("SoundOn"));
        }
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(11, false)]
    public void Only_digits_with_a_clip_play(int number, bool plays)
    {
        using var g = new GameFixture();
        SoundManager.share.PlaySound(number);
        // Only 0 to 9 have a clip. A number on either side, such as -1 or 10, must play nothing
        // and must not throw.
        Assert.Equal(plays ? new[] { ($"digit{number}", 0.3f) } : Array.Empty<(string, float)>(), g.Backend.PlayedClips);
    }

    [Fact]
    public void The_scene_supplies_ten_digit_clips_and_the_wrong_sound()
    {
        using var g = new GameFixture();
        var s = SoundManager.share;
        Assert.Equal(Enumerable.Range(0, 10).Select(d => $"digit{d}"), s.chip.Select(c => c.Name));
        Assert.Equal("wrong", s.wrongSound.Name);
        Assert.Same(s.GetComponent<AudioSource>(), s.sound);
        s.PlayWrongSound();
        s.PlaySound(2);
        // Read after both calls, so this is the volume the digit left on the source: 0.3, even
        // straight after the wrong sound.
        Assert.Equal(0.3f, s.sound.volume);
    }

    /// <summary>
    /// The expected volume is a base level times the effects percentage: 0.3 for a tone, 0.5 for a
    /// click, 1.0 for the wrong sound. A click at 40 gives 0.5 × 0.4 = 0.2. Silence mutes the key
    /// alone, while effects at 0 mute the wrong sound too.
    /// </summary>
    [Theory]
    [InlineData(KeySound.Tones, 100, "digit1", 0.3f, 1.0f)]
    [InlineData(KeySound.Tones, 50, "digit1", 0.15f, 0.5f)]
    [InlineData(KeySound.Clicks, 100, "click", 0.5f, 1.0f)]
    [InlineData(KeySound.Clicks, 40, "click", 0.2f, 0.4f)]
    [InlineData(KeySound.Silence, 100, null, 0f, 1.0f)]
    [InlineData(KeySound.Tones, 0, null, 0f, 0f)]
    public void A_correct_key_sounds_its_tone_a_click_or_nothing_at_the_stored_effects_volume(
        KeySound keySound, int effects, string keyClip, float keyVolume, float wrongVolume)
    {
        var store = new MemoryStore();
        store.SetInt(AudioSettings.KeySoundKey, (int)keySound);
        store.SetInt(AudioSettings.EffectsVolumeKey, effects);
        using var g = new GameFixture(store: store);
        g.TypeCorrect();
        g.TypeWrong();
        var expected = new List<(string, float)>();
        // A muted sound is expected to be absent from the list, not present at volume 0.
        if (keyClip != null) expected.Add((keyClip, keyVolume));
        if (wrongVolume > 0) expected.Add(("wrong", wrongVolume));
        Assert.Equal(expected.Count, g.Backend.PlayedClips.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Item1, g.Backend.PlayedClips[i].clip);
            Assert.Equal(expected[i].Item2, g.Backend.PlayedClips[i].volume, 3);
        }
    }

    [Fact]
    public void A_key_sound_starts_in_the_frame_that_judged_the_key()
    {
        using var g = new GameFixture();
        // With a single frame after the tap, a sound put off to the next frame would leave the
        // list empty and fail.
        g.Tap(g.Head);
        g.T.Frames(1);
        Assert.Equal(("digit1", 0.3f), Assert.Single(g.Backend.PlayedClips));
    }
}
