using System.Collections;
using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// What every play screen has, whatever its mode: the keypad, the digit strip, the lives, the
/// count, the clock and the run of the play core they show. A screen names its rules, begins its
/// run and adds what is its own (records and end sequences; reports to the host) in the handlers
/// of the run's events.
/// </summary>
public abstract class PlayControl : GameControlCommon
{
    // ---------------------------------------------------------------- wired by the scene
    public Template NumberListPrefab;
    public PiData pi;
    public UIRoot root;
    public Keypad keypad;
    public GameObject numberList;
    /// <summary>The strip with its texts, lives and count: moved as one beside the keypad on a
    /// landscape screen (optional, scene-set).</summary>
    public GameObject stripColumn;
    /// <summary>The band behind the strip: across the window, or across the strip's column only
    /// where the keypad stands beside it (optional, scene-set).</summary>
    public Sprite stripBand;
    public Label CurrentTimeLabel;
    public Label CurrentCountLabel;
    public GameObject GameExitButton;
    public GameObject SwitchButton;
    public LifeCount lifeDisplay;

    // ---------------------------------------------------------------- set by code
    public DeviceCallManager device;
    public float width;
    public float height;
    public const float bottomSpace = ScreenLayout.BottomSpace;
    public int step = 80;
    public float centerShift;
    public List<NumberLabel> digitsImage = new(11);
    public int timeCount;

    /// <summary>The screen's rules (a match screen adds its seat's head start before its run begins).</summary>
    public PlayRules Rules { get; protected set; }
    /// <summary>The screen's run: the digits due, counts, lives, judging. Null until it begins.</summary>
    public DigitRun Run { get; private set; }
    /// <summary>Raised when the screen's run begins (a retry opens a new screen with a new run).</summary>
    public event Action<DigitRun> RunStarted;

    /// <summary>The reader of the digits ahead (the run's).</summary>
    public DigitFeed digits => Run?.Feed;
    /// <summary>Digits read ahead and not yet on the strip (the feed's).</summary>
    public List<int> digitBuffer => Run?.Feed.digitBuffer;
    public const int bufferSize = DigitFeed.bufferSize;
    /// <summary>0-based position in the digit text of the next block the feed reads.</summary>
    public int bufferIndex => Run?.Feed.bufferIndex ?? 0;
    /// <summary>Play has ended here: no key is judged any more.</summary>
    public bool isGameover => ended || (Run?.IsOver ?? false);
    /// <summary>Lives left (the run's).</summary>
    public int lifeCount => Run?.Lives ?? Rules.Lives;
    /// <summary>The decimal place due now (the run's).</summary>
    public int currentDigit => Run?.NextPlace ?? 0;
    /// <summary>Correct digits so far (the run's).</summary>
    public int pressedCount => Run?.CorrectCount ?? 0;

    private DigitLabelPool labels;
    private bool ended;
    private int laidOutHeight, laidOutWidth;

    /// <summary>The rules of this screen, read once when it is made.</summary>
    protected abstract PlayRules ChooseRules();

    /// <summary>Places the parts from half the UI width and height.</summary>
    protected abstract void PlaceParts();

    protected override void Awake()
    {
        device = DeviceCallManager.share;
        ScreenLayout.ApplyScreenClass(device.screen, root, ref step);
        Rules = ChooseRules();
        lifeDisplay?.ConfigNumber(lifeCount);
        labels = new DigitLabelPool(() => NumberListPrefab, () => numberList);
    }

    protected void LayOut()
    {
        laidOutHeight = root.activeHeight;
        laidOutWidth = root.activeWidth;
        PlaceParts();
    }

    /// <summary>Puts the strip's column and the keypad one above the other, or side by side on a
    /// landscape screen, with the strip's band across the window or under the strip's column.</summary>
    protected void PlaceColumns()
    {
        if (stripColumn != null) ScreenLayout.PlaceColumns(root, stripColumn, keypad.gameObject, height);
        else ScreenLayout.PlaceKeypad(keypad.gameObject, height);
        if (stripBand != null) stripBand.width = ScreenLayout.SideBySide(root) ? ScreenLayout.BandWidthBeside(root) : 4000;
    }

    protected override void LateUpdate()
    {
        // A desktop window may change its shape during play: keep the parts at their edges, and
        // the keypad beside the strip or under it. The column's width in UI units is fixed, so the
        // strip's inner positions stay valid.
        if (root.activeHeight != laidOutHeight || root.activeWidth != laidOutWidth) LayOut();
    }

    // ---------------------------------------------------------------- the run and the strip

    /// <summary>Begins a run from <paramref name="firstPlace"/> for <paramref name="length"/> digits
    /// (of <paramref name="source"/>, π's by default) and lays out its strip: a dimmed "3." left of
    /// the centre when it starts at place 1, the digit due at the centre, the nine after it to the
    /// right, all hidden. The places a head start gives stand between the "3." and the centre, shown
    /// and dimmed as typed ones, as many as the strip has room for.</summary>
    protected void BeginRun(int firstPlace, int length, IDigitSource source = null)
    {
        Run = new DigitRun(Rules, source ?? pi, firstPlace, length);
        Run.Correct += OnRunCorrect;
        Run.Wrong += OnRunWrong;
        Run.LivesRefilled += ShowLives;
        Run.LivesOut += OnRunLivesOut;
        Run.Completed += OnRunCompleted;
        ShowPressedCount();
        centerShift = width + 2 * step;
        int c = (int)centerShift;
        int given = Run.NextPlace - Run.FirstPlace, room = (c - 1) / Math.Max(1, step);
        for (int k = Math.Min(given, room); k >= 1; k--)
            CreateNumber().ConfigNumber(Run.DigitAt(Run.NextPlace - k), true).MarkCorrect().SetupInitialPosition(c - k * step);
        if (Run.FirstPlace == 1 && given < room) CreateNumber().ConfinInitialNumber().SetupInitialPosition(c - (given + 1) * step);
        ShowCurrentDigit();
        for (int i = 0; i < DigitRun.Ahead; i++)
            digitsImage.Add(CreateNumber().ConfigNumber(Run.Upcoming(i), false).BlankIf(PastTheEnd(i)).SetupInitialPosition(c + i * step));
    }

    /// <summary>Whether the slot <paramref name="i"/> places after the one due lies past the last
    /// digit of a run of fixed length: it stays empty.</summary>
    private bool PastTheEnd(int i) =>
        Run.Rules.EndsAtLength && Run.Length != GameState.Unlimited && Run.NextPlace + i >= Run.FirstPlace + Run.Length;

    /// <summary>Tells the run's watchers that it has begun (once the screen has set it going).</summary>
    protected void AnnounceRun() => RunStarted?.Invoke(Run);

    /// <summary>Ends play here from outside the run (time-up, fallen behind, a win).</summary>
    protected void EndGame()
    {
        ended = true;
        Run?.Stop();
    }

    public override void OnPressed(int index)
    {
        if (Run == null || ended || digitsImage.Count == 0) return;
        Run.Press(index, Time.time);
    }

    private void OnRunCorrect()
    {
        SoundManager.share?.PlaySound(Run.Last.Pressed);
        digitsImage[0].MarkCorrect();
        digitsImage.RemoveAt(0);
        var last = digitsImage.Count > 0 ? digitsImage[^1] : null;
        digitsImage.Add(CreateNumber().ConfigNumber(Run.Upcoming(DigitRun.Ahead - 1), false).BlankIf(PastTheEnd(DigitRun.Ahead - 1))
            .SetupInitialPosition((int)centerShift + 10 * step).FollowBehind(last));
        numberList.BroadcastMessage(nameof(NumberLabel.Pass));
        ShowPressedCount();
        ShowCurrentDigit();
        OnCorrectDigit();
    }

    private void OnRunWrong()
    {
        if (Rules.Lives > 0)
        {
            ShowLives();
            SoundManager.share?.PlayWrongSound();
        }
        OnWrongDigit(Run.Last.Pressed);
    }

    private void OnRunLivesOut()
    {
        digitsImage[0].MarkWrong();
        keypad.EnableKey(-1);
        ClearCaption();
        OnLivesOut(Run.Last.Pressed);
    }

    private void OnRunCompleted() => OnCompleted();

    /// <summary>After a correct digit: the strip and the captions have moved on.</summary>
    protected virtual void OnCorrectDigit() { }
    /// <summary>After a wrong key <paramref name="index"/>: the lives (where there are any) are shown.</summary>
    protected virtual void OnWrongDigit(int index) { }
    /// <summary>The last life went on key <paramref name="index"/>: the head shows "/", the keys are dark.</summary>
    protected virtual void OnLivesOut(int index) { }
    /// <summary>The run is complete.</summary>
    protected virtual void OnCompleted() { }

    /// <summary>The next digit of π read ahead by the run's feed, or −1 past the end of the data
    /// (the strip takes its digits from the run).</summary>
    public int GetDigit() => digits.GetDigit(pi);

    /// <summary>A strip label with the strip's step, taken from the spare ones or made.</summary>
    public NumberLabel CreateNumber() => labels.Take(step);

    /// <summary>Digit labels on screen (the strip without the spare ones).</summary>
    public int LiveLabelCount
    {
        get
        {
            int n = 0;
            var ch = numberList.Children;
            for (int i = 0; i < ch.Count; i++) if (ch[i].ActiveSelf && !ch[i].IsDestroyed) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- captions and clock

    // The captions that change with every digit (and the clock) are written into their labels'
    // own buffers: play at any speed makes no garbage.
    protected const int CaptionChars = 96;

    public virtual void ShowPressedCount()
    {
        Span<char> buf = stackalloc char[CaptionChars];
        CurrentCountLabel.SetText(buf[..PlayTexts.WriteCount(buf, pressedCount)]);
    }

    public void ShowCurrentDigit()
    {
        if (keypad.CurrentDigit == null) return;
        Span<char> buf = stackalloc char[CaptionChars];
        keypad.CurrentDigit.SetText(buf[..PlayTexts.WriteDigitCaption(buf, currentDigit)]);
    }

    /// <summary>The clock shows <see cref="timeCount"/>.</summary>
    public void ShowClock()
    {
        Span<char> buf = stackalloc char[CaptionChars];
        CurrentTimeLabel.SetText(buf[..PlayTexts.WriteClock(buf, timeCount)]);
    }

    protected void ShowLives() => lifeDisplay.ConfigNumber(lifeCount);

    /// <summary>Empties the keypad's caption.</summary>
    public void ClearCaption()
    {
        if (keypad.CurrentDigit != null) keypad.CurrentDigit.text = "";
    }

    /// <summary>The clock: counts up once a second until play ends here.</summary>
    public IEnumerator TimeLoop()
    {
        yield return Waits.OneSecond;
        while (!isGameover)
        {
            timeCount += 1;
            ShowClock();
            yield return Waits.OneSecond;
        }
    }
}
