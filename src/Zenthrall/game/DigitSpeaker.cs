using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// Says a list of digits aloud at a steady pace in the voice of the interface language. Word i is
/// due at the start time plus i paces and is said in the first frame at or after that time, so
/// the words never drift however long the list. No word is ever skipped (a listener must hear every
/// digit), and none is rushed: after a frame that came later than half a pace (the window was
/// dragged, the machine stalled) the missed word is said at once and the pace starts again from it.
/// </summary>
public sealed class DigitSpeaker : Behaviour
{
    /// <summary>The slowest and fastest pace, seconds between two words, and the usual one.</summary>
    public const float SlowestPace = 2f, FastestPace = 0.5f, DefaultPace = 1f;

    public AudioSource source;
    /// <summary>The voice code (<see cref="SpokenDigits.Voices"/>); null: the interface language's.</summary>
    public string voice;
    /// <summary>0–1; negative: the stored voice volume, read when speaking starts.</summary>
    public float volume = -1f;

    /// <summary>Raised when a word is said: its index in the list and the word (0–9 or the point).</summary>
    public event Action<int, int> Spoken;
    /// <summary>Raised once after the last word of a list was said.</summary>
    public event Action Finished;

    private IReadOnlyList<int> words = Array.Empty<int>();
    private AudioClip[] clips = Array.Empty<AudioClip>();
    private double startTime;
    private float pace = DefaultPace;
    private int next;
    private float level = 1f;

    public bool IsSpeaking => next < words.Count;
    /// <summary>Words said of the current list.</summary>
    public int SpokenCount => next;
    public float Pace => pace;

    protected override void Awake()
    {
        source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    /// <summary>Starts saying <paramref name="list"/> (digits 0–9 and <see cref="SpokenDigits.Point"/>):
    /// the first word now, then one every <paramref name="secondsApart"/> (0.5–2 s).</summary>
    public void Speak(IReadOnlyList<int> list, float secondsApart)
    {
        words = list ?? Array.Empty<int>();
        pace = Math.Clamp(secondsApart, FastestPace, SlowestPace);
        LoadVoice();
        level = volume >= 0 ? Math.Clamp(volume, 0f, 1f) : AudioSettings.VoiceVolume / 100f;
        startTime = Time.timeAsDouble;
        next = 0;
        SayDue();
    }

    // The clips are read when the scene starts, so that the first word does not wait for the disk.
    protected override void Start() => LoadVoice();

    private void LoadVoice()
    {
        string v = voice ?? SpokenDigits.VoiceOf(GameState.language);
        if (clips.Length == SpokenDigits.Point + 1 && clips[0].Name == SpokenDigits.ClipName(v, 0)) return;
        clips = new AudioClip[SpokenDigits.Point + 1];
        for (int w = 0; w <= SpokenDigits.Point; w++) clips[w] = AudioClip.Load(SpokenDigits.WordClip(v, w));
    }

    /// <summary>Stops at once; the words not yet said are dropped (no <see cref="Finished"/>).</summary>
    public void Stop()
    {
        words = Array.Empty<int>();
        next = 0;
    }

    /// <summary>When word <paramref name="index"/> of the current list is due, in game seconds.</summary>
    public double DueTime(int index) => startTime + index * (double)pace;

    protected override void Update() => SayDue();

    private void SayDue()
    {
        if (!IsSpeaking) return;
        double now = Time.timeAsDouble + 1e-6;
        if (now < DueTime(next)) return;
        double late = now - DueTime(next);
        if (late > pace * 0.5) startTime += late;
        int due = next++;
        int word = words[due];
        if (word >= 0 && word <= SpokenDigits.Point && level > 0 && source != null)
        {
            source.volume = level;
            source.PlayOneShot(clips[word]);
        }
        Spoken?.Invoke(due, word);
        if (!IsSpeaking) Finished?.Invoke();
    }
}
