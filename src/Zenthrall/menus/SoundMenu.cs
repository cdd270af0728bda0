using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// The sound settings screen: what a correct key sounds like (tones, clicks or silence), the effects
/// volume and the voice volume, all stored at once; a notice when the computer has no sound device.
/// A change of volume plays a sample at the new level, so the player hears what they chose.
/// </summary>
public sealed class SoundMenu : Behaviour
{
    public MenuControl control;
    /// <summary>The three key sound buttons, in the order of <see cref="KeySound"/>.</summary>
    public Button[] keySoundButtons = Array.Empty<Button>();
    public Label effectsValue, voiceValue;
    /// <summary>Shown only when no sound device could be opened.</summary>
    public GameObject unavailableNotice;
    public AudioSource sample;
    public Color chosenColour, otherColour;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnClickReturn();
    }

    public void Refresh()
    {
        if (unavailableNotice != null) unavailableNotice.SetActive(!AudioDevice.Ready);
        var chosen = AudioSettings.KeySound;
        for (int i = 0; i < keySoundButtons.Length; i++)
            if (keySoundButtons[i] != null)
                MenuStyle.Tint(keySoundButtons[i], (int)chosen == i ? chosenColour : otherColour);
        if (effectsValue != null) effectsValue.text = Percent(AudioSettings.EffectsVolume);
        if (voiceValue != null) voiceValue.text = Percent(AudioSettings.VoiceVolume);
    }

    private static string Percent(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void OnClickTones() => Choose(KeySound.Tones);
    public void OnClickClicks() => Choose(KeySound.Clicks);
    public void OnClickSilence() => Choose(KeySound.Silence);

    private void Choose(KeySound sound)
    {
        AudioSettings.KeySound = sound;
        Refresh();
        if (sound == KeySound.Tones) PlayEffect(AudioClip.Load(DigitTones.ClipName(4)), SoundManager.KeyVolume);
        else if (sound == KeySound.Clicks) PlayEffect(AudioClip.Load(DigitTones.ClickClip), SoundManager.ClickVolume);
    }

    public void OnClickEffectsDown() => ChangeEffects(-AudioSettings.VolumeStep);
    public void OnClickEffectsUp() => ChangeEffects(AudioSettings.VolumeStep);
    public void OnClickVoiceDown() => ChangeVoice(-AudioSettings.VolumeStep);
    public void OnClickVoiceUp() => ChangeVoice(AudioSettings.VolumeStep);

    private void ChangeEffects(int by)
    {
        AudioSettings.EffectsVolume += by;
        Refresh();
        var (clip, level) = AudioSettings.KeySound == KeySound.Clicks
            ? (DigitTones.ClickClip, SoundManager.ClickVolume)
            : (DigitTones.ClipName(4), SoundManager.KeyVolume);
        PlayEffect(AudioClip.Load(clip), level);
    }

    private void ChangeVoice(int by)
    {
        AudioSettings.VoiceVolume += by;
        Refresh();
        Play(AudioClip.Load(SpokenDigits.ClipName(SpokenDigits.VoiceOf(GameState.language), 5)), AudioSettings.VoiceVolume / 100f);
    }

    private void PlayEffect(AudioClip clip, float level) => Play(clip, level * AudioSettings.EffectsVolume / 100f);

    private void Play(AudioClip clip, float volume)
    {
        if (sample == null || volume <= 0) return;
        sample.volume = volume;
        sample.PlayOneShot(clip);
    }

    public void OnClickReturn() => control?.ReturnFromSoundMenu();
}
