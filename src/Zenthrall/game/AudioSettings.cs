using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>What a correct key sounds like: its digit's tone, one click for every digit, or nothing.</summary>
public enum KeySound { Tones = 0, Clicks = 1, Silence = 2 }

/// <summary>
/// The player's stored sound settings besides the on/off flag of <see cref="GameState.IsSoundOn"/>:
/// the sound of a correct key, the volume of the effects (key sounds and the wrong-key sound) and
/// the volume of the spoken digits. A fresh install has tones at full volume.
/// </summary>
public static class AudioSettings
{
    public const string KeySoundKey = "KeySound", EffectsVolumeKey = "EffectsVolume", VoiceVolumeKey = "VoiceVolume";

    /// <summary>The steps of the volume controls, in percent.</summary>
    public const int VolumeStep = 10;

    public static KeySound KeySound
    {
        get => Store.GetInt(KeySoundKey) switch { 1 => KeySound.Clicks, 2 => KeySound.Silence, _ => KeySound.Tones };
        set { Store.SetInt(KeySoundKey, (int)value); Store.Flush(); }
    }

    /// <summary>The effects volume, 0–100 percent (absent reads as 100).</summary>
    public static int EffectsVolume
    {
        get => Percent(EffectsVolumeKey);
        set => SetPercent(EffectsVolumeKey, value);
    }

    /// <summary>The voice volume, 0–100 percent (absent reads as 100).</summary>
    public static int VoiceVolume
    {
        get => Percent(VoiceVolumeKey);
        set => SetPercent(VoiceVolumeKey, value);
    }

    /// <summary>The next key sound in the order tones → clicks → silence → tones.</summary>
    public static KeySound Next(KeySound sound) => (KeySound)(((int)sound + 1) % 3);

    private static int Percent(string key) => Store.HasKey(key) ? Math.Clamp(Store.GetInt(key), 0, 100) : 100;

    private static void SetPercent(string key, int value)
    {
        Store.SetInt(key, Math.Clamp(value, 0, 100));
        Store.Flush();
    }
}
