using System.Text;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>Where a listening round is.</summary>
public enum ListenPhase { Setup, Hearing, Recalling, Following, Results }

/// <summary>
/// The listening mode: the game says the digits from the chosen decimal at the chosen pace and the
/// player types them as heard. A recall hears its whole group first with the keys dark, then types
/// it, and ends at the first error (the score counts the digits before it). A follow types along
/// while the voice goes on: a key for a digit not yet said is ignored, and a player who falls too
/// far behind the voice ends the round. The judging is a <see cref="DigitRun"/> on the listening
/// rules; the tones and the wrong sound come from the scene's sound manager, as on the play screens.
/// </summary>
public sealed class ListenControl : GameControlCommon
{
    public PiData pi;
    public UIRoot root;
    public DigitSpeaker speaker;
    public Keypad keypad;
    public GameObject setupScreen, playScreen;
    public ListenResults results;
    public Label status, progress, typedLabel;

    /// <summary>Digits the voice may be ahead of the player in a follow before the round ends.</summary>
    public const int FollowLead = 6;
    /// <summary>Digits a follow says at most (a quarter of an hour at the fastest pace).</summary>
    public const int FollowLength = 2000;
    /// <summary>Seconds after the last word of a recall before the keys light: the word ends first.</summary>
    public const float RecallGap = 0.5f;

    public ListenPhase Phase { get; private set; } = ListenPhase.Setup;
    public DigitRun Run { get; private set; }
    /// <summary>Raised when a round begins with its new run (an "Again" makes a new run).</summary>
    public event Action<DigitRun> RunStarted;

    /// <summary>The digits of the round, as said.</summary>
    public IReadOnlyList<int> Spoken => spoken;
    /// <summary>The judged keys of the round, in order.</summary>
    public IReadOnlyList<int> Typed => typed;

    private readonly List<int> spoken = new();
    private readonly List<int> typed = new();
    private readonly StringBuilder text = new();
    private bool follow, fellBehind;
    private float pace;
    private double keysFrom;

    protected override void Awake()
    {
        // as wide as the menus on a 4:3 screen
        if (DeviceCallManager.share?.screen == DeviceCallManager.ScreenType._4_3 && root != null) root.manualWidth = 900;
    }

    protected override void Start()
    {
        if (speaker != null) speaker.Spoken += OnSpoken;
        ShowSetup();
    }

    protected override void OnDestroy()
    {
        if (speaker != null) speaker.Spoken -= OnSpoken;
    }

    // ------------------------------------------------------------------ the round

    /// <summary>Starts a round with the stored choices.</summary>
    public void Begin()
    {
        follow = ListenSettings.Follow;
        pace = ListenSettings.Pace;
        int start = Math.Min(ListenSettings.Start, ListenSetup.LastStart);
        int length = follow ? FollowLength : ListenSettings.Group;
        spoken.Clear();
        typed.Clear();
        fellBehind = false;
        for (int i = 0; i < length; i++)
        {
            int d = pi.DigitAt(start + i);
            if (d < 0) break;
            spoken.Add(d);
        }
        Run = new DigitRun(follow ? PlayRules.ListenFollow : PlayRules.Listen, pi, start, follow ? DigitRun.Unlimited : spoken.Count);
        Run.Judged += OnJudged;
        Run.LivesOut += Finish;
        Run.Completed += Finish;
        RunStarted?.Invoke(Run);

        setupScreen?.SetActive(false);
        results?.Hide();
        playScreen?.SetActive(true);
        Phase = follow ? ListenPhase.Following : ListenPhase.Hearing;
        if (follow) keypad?.EnableAllKeys();
        else keypad?.DisableAllKeys();
        SetStatus(follow ? "listen_type_along" : "listen_listening");
        ShowTyped();
        speaker.Speak(spoken, pace);
    }

    private void OnSpoken(int index, int word)
    {
        if (Phase is not (ListenPhase.Hearing or ListenPhase.Following)) return;
        if (progress != null)
            progress.text = follow
                ? ListenSetup.Format("listen_said", ListenSetup.Num(index + 1))
                : ListenSetup.Format("listen_heard", ListenSetup.Num(index + 1), ListenSetup.Num(spoken.Count));
        if (Phase == ListenPhase.Hearing && index == spoken.Count - 1) keysFrom = Time.timeAsDouble + RecallGap;
    }

    /// <summary>The keypad as large as the room under the typed digits allows (full size from a
    /// 1200-unit high screen on, never under 0.7).</summary>
    protected override void LateUpdate()
    {
        if (keypad == null || root == null) return;
        float s = Math.Clamp((root.activeHeight - 470) / 760f, 0.7f, 1f);
        if (Math.Abs(keypad.gameObject.LocalScale.X - s) > 0.001f) keypad.gameObject.LocalScale = new System.Numerics.Vector3(s, s, 1);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (Phase == ListenPhase.Setup) return;   // the setup panel's own
            ShowSetup();
            return;
        }
        if (Phase == ListenPhase.Hearing && !speaker.IsSpeaking && Time.timeAsDouble + 1e-6 >= keysFrom)
        {
            Phase = ListenPhase.Recalling;
            keypad?.EnableAllKeys();
            SetStatus(null);
            if (status != null) status.text = ListenSetup.Format("listen_type_now", ListenSetup.Num(spoken.Count));
            if (progress != null) progress.text = "";
        }
        else if (Phase == ListenPhase.Following && Run != null && !Run.IsOver)
        {
            // the voice has said the last word and waited a pace for the player: or is too far ahead
            int behind = speaker.SpokenCount - Run.CorrectCount;
            if (behind > FollowLead || (!speaker.IsSpeaking && Time.timeAsDouble >= speaker.DueTime(spoken.Count) + pace))
            {
                fellBehind = behind > FollowLead;
                Run.Stop();
                Finish();
            }
        }
    }

    public override void OnPressed(int index)
    {
        if (Run == null || Run.IsOver) return;
        if (Phase == ListenPhase.Following)
        {
            // a digit is typed as it is heard, never ahead of the voice
            if (Run.CorrectCount >= speaker.SpokenCount) return;
        }
        else if (Phase != ListenPhase.Recalling) return;
        Run.Press(index, Time.time);
    }

    private void OnJudged(KeyJudgement j)
    {
        typed.Add(j.Pressed);
        // the key's tone (or click) in the frame that judged it; the wrong sound where a key costs
        // a life, as on the other play screens; a follow's wrong key shows on the key alone
        if (j.Correct) SoundManager.share?.PlaySound(j.Pressed);
        else if (Run.Rules.Lives > 0) SoundManager.share?.PlayWrongSound();
        else if (keypad != null && j.Pressed < keypad.keys.Count) keypad.keys[j.Pressed].FlashWrong(0.3f);
        ShowTyped();
    }

    private void Finish()
    {
        if (Phase == ListenPhase.Results) return;
        Phase = ListenPhase.Results;
        speaker.Stop();
        keypad?.DisableAllKeys();
        playScreen?.SetActive(false);
        results?.Show(Result());
    }

    /// <summary>What the card shows of the round that just ended.</summary>
    public ListenResult Result()
    {
        var (score, firstError) = RecallScore.Of(spoken, typed);
        return new ListenResult
        {
            Follow = follow,
            Start = Run?.FirstPlace ?? 1,
            Group = spoken.Count,
            Score = follow ? Run?.CorrectCount ?? 0 : score,
            FirstError = follow ? -1 : firstError,
            Expected = firstError >= 0 ? spoken[firstError] : -1,
            Pressed = firstError >= 0 ? typed[firstError] : -1,
            Mistakes = Run?.Mistakes ?? 0,
            Pace = pace,
            FellBehind = fellBehind,
            Heard = follow ? "" : Grouped(spoken, spoken.Count),
            TypedText = follow ? "" : Grouped(typed, typed.Count),
        };
    }

    // ------------------------------------------------------------------ screens

    public void ShowSetup()
    {
        speaker?.Stop();
        if (Run != null && !Run.IsOver) Run.Stop();
        Phase = ListenPhase.Setup;
        playScreen?.SetActive(false);
        results?.Hide();
        setupScreen?.SetActive(true);
    }

    public void ExitToMenu() => Engine.Current.LoadScene(Scenes.Main);

    private void SetStatus(string key)
    {
        if (status != null && key != null) status.text = Localization.Get(key);
        if (progress != null) progress.text = "";
    }

    private void ShowTyped()
    {
        if (typedLabel == null) return;
        // a recall shows every key typed; a follow the last digits it got right
        typedLabel.text = follow
            ? Grouped(spoken, Run?.CorrectCount ?? 0, Math.Max(0, (Run?.CorrectCount ?? 0) - 30) / 5 * 5)
            : Grouped(typed, typed.Count);
    }

    /// <summary>Digits in groups of five: "14159 26535 8".</summary>
    public static string Grouped(IReadOnlyList<int> digits, int count, int from = 0)
    {
        var sb = new StringBuilder(count + count / 5);
        for (int i = from; i < count; i++)
        {
            if (i > from && (i - from) % 5 == 0) sb.Append(' ');
            sb.Append((char)('0' + digits[i]));
        }
        return sb.ToString();
    }
}
