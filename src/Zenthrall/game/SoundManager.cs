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
    public bool isSoundOn;
    public AudioSource sound;

    protected override void Awake() => gameObject.Engine.Singletons.Set(this);

    protected override void Start()
    {
        isSoundOn = GameState.IsSoundOn;
        sound = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        gameObject.Engine.Singletons.Remove(this);
    }

    public void PlaySound(int number)
    {
        if (number < 0 || number > 10 || !isSoundOn || sound == null) return;
        if (chip == null || number >= chip.Length) return;
        sound.volume = 0.3f;
        sound.PlayOneShot(chip[number]);
    }

    public void PlayWrongSound()
    {
        if (!isSoundOn || sound == null) return;
        sound.volume = 1.0f;
        sound.PlayOneShot(wrongSound);
    }
}
