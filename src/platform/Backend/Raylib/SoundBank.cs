using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// Loaded sounds with a few aliases each, so that a clip started again while it still sounds
/// overlaps itself instead of restarting. Without an audio device everything is silent (logged once).
/// </summary>
internal sealed class SoundBank : IDisposable
{
    private sealed class Voices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    private readonly string soundDirectory;
    private readonly int voicesPerClip;
    private readonly Dictionary<string, Voices> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    public bool Ready { get; private set; }

    /// <param name="warn">Where the bank's one line about a missing device goes (the engine log
    /// unless given: a bank started on a worker before the log is set up hands it over).</param>
    public SoundBank(string assetDirectory, bool enabled, int voicesPerClip = 4, Action<string> warn = null)
    {
        warn ??= Log.Warn;
        soundDirectory = Path.Combine(assetDirectory ?? "", "sounds");
        this.voicesPerClip = Math.Max(1, voicesPerClip);
        if (!enabled) return;
        try
        {
            // The sound system's own complaints (no card, no mixer) would fill the terminal of a
            // machine without sound; the engine log says it once instead.
            AlsaQuiet.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(RaylibBackend.LogLevel);
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            warn($"Audio could not start ({ex.Message})");
            Ready = false;
        }
        if (!Ready) warn("No audio device: the game runs without sound");
    }

    public AudioClip Load(string name)
    {
        if (!Ready) return new AudioClip(name);
        if (clips.TryGetValue(name, out var v)) return new AudioClip(name, v);
        var path = Path.Combine(soundDirectory, name + ".wav");
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || !File.Exists(path))
        {
            if (reported.Add(name)) Log.Warn($"Sound '{name}' not found in {soundDirectory}");
            return new AudioClip(name);
        }
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            if (reported.Add(name)) Log.Warn($"Sound '{name}' could not be decoded");
            return new AudioClip(name);
        }
        v = new Voices { Source = sound };
        v.Aliases.Add(sound);
        for (int i = 1; i < voicesPerClip; i++) v.Aliases.Add(Raylib.LoadSoundAlias(sound));
        clips[name] = v;
        return new AudioClip(name, v);
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!Ready || clip == null) return;
        if (clip.Handle is not Voices v)
        {
            // a clip made elsewhere (or before the device was ready): look it up by name
            var loaded = Load(clip.Name);
            if (loaded.Handle is not Voices lv) return;
            clip.Handle = v = lv;
        }
        // a free voice, else the one that started longest ago
        Sound pick = default;
        bool found = false;
        for (int i = 0; i < v.Aliases.Count; i++)
        {
            int k = (v.Next + i) % v.Aliases.Count;
            if (!Raylib.IsSoundPlaying(v.Aliases[k])) { pick = v.Aliases[k]; v.Next = (k + 1) % v.Aliases.Count; found = true; break; }
        }
        if (!found)
        {
            pick = v.Aliases[v.Next];
            v.Next = (v.Next + 1) % v.Aliases.Count;
        }
        Raylib.SetSoundVolume(pick, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(pick);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in clips.Values)
        {
            for (int i = 1; i < v.Aliases.Count; i++) Raylib.UnloadSoundAlias(v.Aliases[i]);
            Raylib.UnloadSound(v.Source);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}

/// <summary>Silences the ALSA library's error printing on Linux (it writes straight to stderr).</summary>
internal static unsafe class AlsaQuiet
{
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    private static bool done;

    public static void Install()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
