using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>Plays the sound of each correct digit and the wrong-digit sound of a game screen.</summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The sound manager of the current engine's scene, or null.</summary>
    public static SoundManager share => Engine.Current?.Singletons.Get<SoundManager>();

    /// <summary>One clip per digit, indexed by the digit (set by the scene).</summary>
    public AudioClip[] chip = Array.Empty<AudioClip>();
    public AudioClip wrongSound;
    /// <summary>The one click of every digit when the player prefers clicks to tones (scene-set).</summary>
    public AudioClip click;
    public bool isSoundOn;
    public AudioSource sound;
    /// <summary>The key sound and the effects volume (0–1), read with the flag on the first frame.</summary>
    public KeySound keySound;
    public float effectsVolume = 1f;

    /// <summary>The volume of a digit's tone or click and of the wrong sound at full effects volume.</summary>
    public const float KeyVolume = 0.3f, ClickVolume = 0.5f, WrongVolume = 1.0f;

    protected override void Awake() => gameObject.Engine.Singletons.Set(this);

    protected override void Start()
    {
        isSoundOn = GameState.IsSoundOn;
        keySound = AudioSettings.KeySound;
        effectsVolume = AudioSettings.EffectsVolume / 100f;
        sound = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        gameObject.Engine.Singletons.Remove(this);
    }

    /// <summary>The sound of a correct key: its tone, the click or nothing, as the player chose.
    /// It starts in the frame that judged the key.</summary>
    public void PlaySound(int number)
    {
        if (number < 0 || number > 10 || !isSoundOn || sound == null || effectsVolume <= 0) return;
        switch (keySound)
        {
            case KeySound.Silence:
                return;
            case KeySound.Clicks:
                if (click == null) return;
                sound.volume = ClickVolume * effectsVolume;
                sound.PlayOneShot(click);
                return;
            default:
                if (chip == null || number >= chip.Length) return;
                sound.volume = KeyVolume * effectsVolume;
                sound.PlayOneShot(chip[number]);
                return;
        }
    }

    public void PlayWrongSound()
    {
        if (!isSoundOn || sound == null || effectsVolume <= 0) return;
        sound.volume = WrongVolume * effectsVolume;
        sound.PlayOneShot(wrongSound);
    }
}
