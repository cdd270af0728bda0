namespace Zenthrall.Platform;

/// <summary>A loaded sound, by asset name.</summary>
public sealed class AudioClip
{
    public readonly string Name;
    internal object Handle;
    public AudioClip(string name, object handle = null) { Name = name; Handle = handle; }
    public override string ToString() => $"AudioClip({Name})";

    /// <summary>Loads sounds/NAME.wav from the assets.</summary>
    public static AudioClip Load(string name) => Engine.Current.Backend.LoadClip(name);
}

/// <summary>Plays clips once, overlapping any that still sound.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;

    public void PlayOneShot(AudioClip clip)
    {
        if (clip == null) return;
        Engine.Current.Backend.PlayClip(clip, volume);
    }
}

/// <summary>The sound device of the current engine.</summary>
public static class AudioDevice
{
    /// <summary>True when a sound device is open; without one every clip plays silently.</summary>
    public static bool Ready => Engine.Current?.Backend.AudioReady ?? false;
}
