using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// What the learn, review and drill screens share: the layout (the keypad at the bottom as in a
/// game, the texts and the digit cells above it), one play-core run at a time fed by the keypad and
/// followed by the journal, the right digit shown for a moment after a wrong key, the end card, and
/// Escape back to the main menu. Each screen says what its runs are and what follows them.
/// </summary>
public abstract class PracticeControl : GameControlCommon
{
    /// <summary>How long the right digit stays in view after a wrong key, seconds.</summary>
    public const float RevealSeconds = 1.2f;

    public UIRoot root;
    public PiData pi;
    public Keypad keypad;
    public DigitCells cells;
    public Label title, progress, instruction, feedback;
    public StageStrip stages;
    public SessionCard card;
    public GameObject top;
    /// <summary>The way back, kept in the top-left corner.</summary>
    public GameObject backButton;

    /// <summary>The run under way (null between runs and at the end).</summary>
    public DigitRun Run { get; private set; }
    /// <summary>Raised when a run begins (the journal and the tests follow it).</summary>
    public event Action<DigitRun> RunStarted;
    /// <summary>The right digit is in view after a wrong key: keys are ignored until it goes.</summary>
    public bool Revealing { get; private set; }
    /// <summary>Wrong keys in this session.</summary>
    public int Mistakes { get; protected set; }
    /// <summary>The session is over and its card is shown.</summary>
    public bool IsOver => card != null && card.IsOpen;

    protected Learning Learning { get; private set; }
    protected long Now => Learning?.Now ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    protected float revealEnds;
    protected int revealPlace = -1;
    int step = 80;
    int laidOutHeight;
    double keyShownAt;

    protected override void Awake()
    {
        ScreenLayout.ApplyScreenClass(DeviceCallManager.share.screen, root, ref step);
        Learning = Learning.share;
    }

    protected override void Start()
    {
        LayOut();
        Begin();
    }

    /// <summary>The session's first run (or its card, when there is nothing to do).</summary>
    protected abstract void Begin();

    /// <summary>The run passed: every digit typed.</summary>
    protected abstract void OnRunCompleted();

    /// <summary>A wrong key (the right digit is in view now).</summary>
    protected virtual void OnWrongKey(KeyJudgement key) { }

    /// <summary>The right digit went out of view again.</summary>
    protected virtual void OnRevealEnded() { }

    /// <summary>A right key.</summary>
    protected virtual void OnRightKey(KeyJudgement key, int ms) { }

    /// <summary>Whether the digit of <paramref name="place"/> is in view before it is typed (the journal
    /// counts no recall for it then).</summary>
    protected virtual bool DigitInView(int place) => false;

    /// <summary>Writes the cells, captions and texts for the run's state.</summary>
    protected abstract void ShowState();

    /// <summary>Starts a run of <paramref name="length"/> digits from <paramref name="firstPlace"/>.</summary>
    protected void StartRun(PlayRules rules, int firstPlace, int length)
    {
        Run = new DigitRun(rules, pi, firstPlace, length);
        Run.Judged += OnJudged;
        Run.Completed += OnCompleted;
        keyShownAt = Time.timeAsDouble;
        keypad?.EnableAllKeys();
        var keys = RunJournal.Attach(Run);
        if (keys != null) keys.Seen = DigitInView;
        RunStarted?.Invoke(Run);
        ShowState();
        ShowDigitCaption();
    }

    void OnJudged(KeyJudgement j)
    {
        int ms = (int)Math.Round((Time.timeAsDouble - keyShownAt) * 1000);
        keyShownAt = Time.timeAsDouble;
        if (j.Correct)
        {
            SoundManager.share?.PlaySound(j.Pressed);
            OnRightKey(j, ms);
            if (!Run.IsOver)
            {
                ShowState();
                ShowDigitCaption();
            }
            return;
        }
        // every wrong key counts here (the session's mistakes, a review's grade)
        SoundManager.share?.PlayWrongSound();
        Mistakes++;
        Revealing = true;
        revealPlace = j.Place;
        revealEnds = Time.time + RevealSeconds;
        OnWrongKey(j);
        ShowState();
    }

    void OnCompleted()
    {
        var finished = Run;
        OnRunCompleted();
        if (Run == finished) Run = null;
    }

    /// <summary>Ends the session with its card.</summary>
    protected void OpenCard(string heading, string note, string primary, params (string, string)[] rows)
    {
        Run = null;
        keypad?.DisableAllKeys();
        if (feedback != null) feedback.text = "";
        card.Open(heading, note, primary, rows);
    }

    public override void OnPressed(int index)
    {
        if (Run == null || Revealing || IsOver) return;
        Run.Press(index, Time.time);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { ExitToMenu(); return; }
        if (Revealing && Time.time >= revealEnds)
        {
            Revealing = false;
            revealPlace = -1;
            OnRevealEnded();
            if (Run != null && !IsOver) { ShowState(); ShowDigitCaption(); }
        }
    }

    protected override void LateUpdate()
    {
        if (root == null || root.activeHeight == laidOutHeight) return;
        LayOut();
        if (Run != null && !IsOver) ShowState();
    }

    public void ExitToMenu() => Engine.Current.LoadScene(Scenes.Main);

    /// <summary>The card's first button: a new session of the same kind.</summary>
    public virtual void OnClickPrimary() => Engine.Current.LoadScene(Engine.Current.ActiveSceneName);

    void LayOut()
    {
        if (root == null) return;
        laidOutHeight = root.activeHeight;
        float w = root.manualWidth / 2f, h = laidOutHeight / 2f;
        if (keypad != null) ScreenLayout.PlaceKeypad(keypad.gameObject, h);
        ScreenLayout.Place(top, 0, h);
        // the wide 4:3 layout (1080 units) draws the texts and cells larger, in the room above the keypad
        float scale = Math.Clamp(root.manualWidth / 800f, 1f, 1.25f);
        if (top != null) top.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        float half = w / scale;
        if (title != null) title.maxWidth = 2 * (half - 110);
        if (cells != null) cells.availableWidth = Math.Min(2 * half - 40, 900);
        if (backButton != null) backButton.LocalPosition = new System.Numerics.Vector3(56 - half, backButton.LocalPosition.Y, 0);
    }

    void ShowDigitCaption()
    {
        if (keypad?.CurrentDigit == null || Run == null) return;
        Span<char> buf = stackalloc char[48];
        keypad.CurrentDigit.SetText(buf[..PlayTexts.WriteDigitCaption(buf, Run.NextPlace)]);
    }

    /// <summary>The digit at a decimal place (−1 outside the data).</summary>
    protected int DigitAt(int place) => pi.DigitAt(place);

    /// <summary>Writes the cells for a run from <paramref name="first"/> of <paramref name="length"/>
    /// digits, with <paramref name="cue"/> digits of cue before it (and <paramref name="after"/> after),
    /// the digits of the window that holds the place due. <paramref name="shown"/> says which digits to
    /// type are in view before they are typed.</summary>
    protected void ShowCells(int first, int length, int windowFirst, int windowLength, int cue, int after, Func<int, bool> shown)
    {
        // before decimal 1 the cue is the "3." in front of the decimals
        int cueStart = Math.Max(1, windowFirst - cue);
        bool integer = windowFirst - cue < 1 && cue > 0;
        int cueCount = windowFirst - cueStart + (integer ? 1 : 0);
        if (integer) cueStart--;
        cells.Layout(cueCount, windowLength, after);
        int next = Run?.NextPlace ?? first + length;
        for (int i = 0; i < cells.Count; i++)
        {
            int place = cueStart + i;
            if (place == 0) { cells.Set(i, DigitCells.IntegerPart, CellLook.Cue); continue; }
            int d = DigitAt(place);
            CellLook look;
            if (place < first || place >= first + length) look = CellLook.Cue;
            else if (place == revealPlace) look = CellLook.Wrong;
            else if (place < next) look = CellLook.Typed;
            else if (place == next) look = CellLook.Current;
            else look = shown(place) ? CellLook.Shown : CellLook.Hidden;
            bool visible = look is CellLook.Cue or CellLook.Typed or CellLook.Wrong || shown(place);
            cells.Set(i, visible ? d : -1, look);
        }
    }
}
