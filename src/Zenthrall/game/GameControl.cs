using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// Runs one single-player game: lays out the screen, keeps the strip of upcoming digits,
/// judges every key of the keypad, counts digits, lives and seconds, and ends the game by
/// completion, game over or time-up.
/// </summary>
public sealed class GameControl : GameControlCommon
{
    public Template NumberListPrefab;
    public PiData pi;
    public UIRoot root;
    public Keypad keypad;
    public GameObject numberList;
    public Label StartStateLabel;
    public Label BestRecordLabel;
    public Label CurrentTimeLabel;
    public Label CurrentCountLabel;
    public Label GameoverMessageLabel;
    public GameObject GameExitButton;
    public GameObject SwitchButton;
    public LifeCount lifeDisplay;
    /// <summary>Red key and shaking head cell after a wrong digit (optional, scene-set).</summary>
    public WrongKeyFeedback wrongFeedback;
    /// <summary>The card with the results, shown with the exit button (optional, scene-set).</summary>
    public ResultsCard results;
    /// <summary>The question asked before Escape throws a running game away (optional, scene-set).</summary>
    public LeaveConfirm leaveConfirm;
    public DeviceCallManager device;
    public float width;
    public float height;
    public const float bottomSpace = ScreenLayout.BottomSpace;
    public int step = 80;
    public float centerShift;
    public bool isTrainingMode;
    public List<NumberLabel> digitsImage = new(11);

    /// <summary>The mode's rules (from the training flag of the settings).</summary>
    public PlayRules Rules { get; private set; } = PlayRules.Challenge;
    /// <summary>The run of this screen: the digits due, counts, lives, judging. Made on the first frame.</summary>
    public DigitRun Run { get; private set; }
    /// <summary>Raised when the screen's run begins (a retry opens a new screen with a new run).</summary>
    public event Action<DigitRun> RunStarted;

    /// <summary>The reader of the digits ahead (the run's).</summary>
    public DigitFeed digits => Run?.Feed;
    /// <summary>Digits read ahead and not yet on the strip (the feed's).</summary>
    public List<int> digitBuffer => Run?.Feed.digitBuffer;
    public const int bufferSize = DigitFeed.bufferSize;
    /// <summary>Play has ended (completion, last life, time-up): no key is judged any more.</summary>
    public bool isGameover => Run?.IsOver ?? false;
    public int timeCount;
    /// <summary>Lives left (the run's).</summary>
    public int lifeCount => Run?.Lives ?? Rules.Lives;
    /// <summary>The decimal place due now (the run's).</summary>
    public int currentDigit => Run?.NextPlace ?? 0;
    /// <summary>Correct digits so far (the run's).</summary>
    public int pressedCount => Run?.CorrectCount ?? 0;
    /// <summary>0-based position in the digit text of the next block the feed reads.</summary>
    public int bufferIndex => Run?.Feed.bufferIndex ?? 0;
    /// <summary>Keys are ignored: the penalty after a wrong digit runs (the run's).</summary>
    public bool isDisableAllkeys => Run?.InPenalty ?? false;
    /// <summary>Wrong digits judged in this game (keys ignored in the penalty do not count).</summary>
    public int mistakeCount => Run?.Mistakes ?? 0;
    /// <summary>Whether the end sequence stored a better record than the one there was.</summary>
    public bool isNewRecord;
    /// <summary>Raised when the end sequence stored a better record (the ghost keeps the run's key times).</summary>
    public event Action RecordStored;

    private DigitLabelPool labels;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds OneAndHalfSeconds = new(1.5f);

    // ---------------------------------------------------------------- texts

    private static readonly CompositeFormat[] ClockText = Formats("{0}m {1:00}s", "{0}分 {1:00}秒", "{0}分 {1:00}秒");
    private static readonly CompositeFormat[] MemorizedCompletedText = Formats("You have memorized {0} digits of π", "你已記著了 {0} 個圓周小數位", "你已记着了 {0} 个圆周小数位");
    private static readonly CompositeFormat[] MemorizedGameoverText = Formats("You have memorized {0} digits of π", "你記著了 {0} 個圓周小數位", "你记着了 {0} 个圆周小数位");
    /// <summary>English has a singular; the Chinese texts read the same for one digit.</summary>
    private static readonly CompositeFormat MemorizedOneText = CompositeFormat.Parse("You have memorized {0} digit of π");
    private static readonly CompositeFormat[] SpentText = Formats("You spent {0}m {1:00}s", "你用了 {0}分 {1:00}秒", "你用了 {0}分 {1:00}秒");
    private static readonly CompositeFormat[] ShouldBeText = Formats("Digit {0} should be {1}", "小數位 {0} 應該是 {1}", "小数位 {0} 应该是 {1}");
    private static readonly CompositeFormat[] PressedText = Formats("But you pressed {0}", "但你記錯了為 {0}", "但你记错了为 {0}");

    private static CompositeFormat[] Formats(string english, string traditional, string simplified) =>
        new[] { CompositeFormat.Parse(english), CompositeFormat.Parse(traditional), CompositeFormat.Parse(simplified) };

    private static CompositeFormat Pick(CompositeFormat[] f) => f[GameState.language is 1 or 2 ? GameState.language : 0];

    private static string Format<T>(CompositeFormat[] f, T a) => string.Format(CultureInfo.InvariantCulture, Pick(f), a);
    private static string Format<T, U>(CompositeFormat[] f, T a, U b) => string.Format(CultureInfo.InvariantCulture, Pick(f), a, b);

    /// <summary>The memorised text for <paramref name="digits"/> digits, singular for one in English.</summary>
    private static string Memorized(CompositeFormat[] f, int digits) =>
        digits == 1 && GameState.language is not (1 or 2)
            ? string.Format(CultureInfo.InvariantCulture, MemorizedOneText, digits)
            : Format(f, digits);

    private static string CompletedText => GameState.Pick("Game Completed", "完成遊戲", "完成游戏");
    private static string GameoverText => GameState.Pick("Game Over", "遊戲結束", "游戏结束");
    private static string TimeupText => GameState.Pick("Time Up", "超時了", "超时了");

    /// <summary>The clock text for a number of seconds ("1m 05s").</summary>
    public static string FormatClock(int seconds) => Format(ClockText, seconds / 60, seconds % 60);

    /// <summary>Writes the clock text for <paramref name="seconds"/> into <paramref name="destination"/>
    /// without allocating; the characters written, or 0 when it does not fit.</summary>
    public static int WriteClock(Span<char> destination, int seconds) =>
        destination.TryWrite(CultureInfo.InvariantCulture, Pick(ClockText), out int n, seconds / 60, seconds % 60) ? n : 0;

    /// <summary>The caption before the count of correct digits ("Count 12").</summary>
    public static string CountCaption => GameState.Pick("Count ", "點數 ", "点数 ");

    /// <summary>Writes the count caption ("Count 12") without allocating; the characters written, or 0.</summary>
    public static int WriteCount(Span<char> destination, int count) =>
        destination.TryWrite(CultureInfo.InvariantCulture, $"{CountCaption}{count}", out int n) ? n : 0;

    /// <summary>Writes the keypad's caption of the next decimal place ("Digit 7") without allocating;
    /// the characters written, or 0.</summary>
    public static int WriteDigitCaption(Span<char> destination, int place)
    {
        var inv = CultureInfo.InvariantCulture;
        int n;
        bool fits = GameState.language switch
        {
            1 => destination.TryWrite(inv, $"第{place}個小數位", out n),
            2 => destination.TryWrite(inv, $"第{place}个小数位", out n),
            _ => destination.TryWrite(inv, $"Digit {place}", out n),
        };
        return fits ? n : 0;
    }

    // ---------------------------------------------------------------- creation and first frame

    protected override void Awake()
    {
        device = DeviceCallManager.share;
        ScreenLayout.ApplyScreenClass(device.screen, root, ref step);
        isTrainingMode = GameState.isTrainingMode;
        Rules = PlayRules.SinglePlayer(isTrainingMode);
        lifeDisplay?.ConfigNumber(lifeCount);
        if (device.useFullscreenAd) device.LoadFullScreenAd(0);
        else device.ShowBannerAd();
        labels = new DigitLabelPool(() => NumberListPrefab, () => numberList);
    }

    protected override void Start()
    {
        if (!device.useFullscreenAd) device.LoadFullScreenAd(1);
        LayOut();

        BeginRun();
        ShowPressedCount();
        centerShift = width + 2 * step;
        int c = (int)centerShift;
        if (Run.FirstPlace == 1) CreateNumber().ConfinInitialNumber().SetupInitialPosition(c - step);
        ShowCurrentDigit();
        for (int i = 0; i < DigitRun.Ahead; i++)
            digitsImage.Add(CreateNumber().ConfigNumber(Run.Upcoming(i), false).SetupInitialPosition(c + i * step));

        if (!Rules.ShowsClock) CurrentTimeLabel.text = GameState.Pick("Training Mode", "訓練模式", "训练模式");
        if (Rules.UsesThinkingLimit && GameState.ThinkingTime != GameState.Unlimited)
        {
            keypad.thinkingTime = keypad.thinkingTimeLeft = GameState.ThinkingTime;
            keypad.StartCoroutine(keypad.Loop());
        }
        if (Rules.ShowsClock) StartCoroutine(TimeLoop());
        ShowCurrentKey();
        StartStateLabel.text = GameState.StartState();
        if (Rules.RecordsBest) BestRecordLabel.text = GameState.BestRecord();
        RunStarted?.Invoke(Run);
    }

    /// <summary>A new run of the chosen start and length under the screen's rules, its events
    /// wired to the screen.</summary>
    private void BeginRun()
    {
        Run = new DigitRun(Rules, pi, GameState.StartDigit, GameState.gameDigits);
        Run.Correct += OnCorrect;
        Run.LivesRefilled += ShowLives;
        Run.Completed += OnCompleted;
        Run.Wrong += OnWrong;
        Run.LivesOut += OnLivesOut;
    }

    private int laidOutHeight;

    /// <summary>Places the parts from half the UI width and height.</summary>
    private void LayOut()
    {
        laidOutHeight = root.activeHeight;
        width = root.manualWidth / 2;
        height = laidOutHeight / 2;

        ScreenLayout.PlaceKeypad(keypad.gameObject, height);
        ScreenLayout.PlaceTopRow(width, height, step, numberList, GameoverMessageLabel, CurrentCountLabel, lifeDisplay, SwitchButton);
    }

    protected override void LateUpdate()
    {
        // A desktop window may change its height during a game: keep the parts at their edges.
        // The width in UI units is fixed, so the strip's inner positions stay valid.
        if (root.activeHeight != laidOutHeight) LayOut();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // A running game asks first, so that one stray key does not throw a long run away; a
        // second Escape leaves. An ended game leaves at once.
        if (isGameover || leaveConfirm == null || leaveConfirm.IsOpen) ExitGame();
        else leaveConfirm.Open();
    }

    // ---------------------------------------------------------------- the digit strip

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

    // ---------------------------------------------------------------- captions

    // The captions that change with every digit (and the clock) are written into their labels'
    // own buffers: a game typed at any speed makes no garbage.

    public void ShowPressedCount()
    {
        Span<char> buf = stackalloc char[48];
        CurrentCountLabel.SetText(buf[..WriteCount(buf, pressedCount)]);
    }

    public void ShowCurrentDigit()
    {
        if (keypad.CurrentDigit == null) return;
        Span<char> buf = stackalloc char[48];
        keypad.CurrentDigit.SetText(buf[..WriteDigitCaption(buf, currentDigit)]);
    }

    private void ShowClock()
    {
        Span<char> buf = stackalloc char[48];
        CurrentTimeLabel.SetText(buf[..WriteClock(buf, timeCount)]);
    }

    public void ShowCurrentKey()
    {
        if (!Rules.HintsRightKey || digitsImage.Count == 0) return;
        keypad.EnableKey(digitsImage[0].index);
    }

    private void ClearCaption()
    {
        if (keypad.CurrentDigit != null) keypad.CurrentDigit.text = "";
    }

    // ---------------------------------------------------------------- judging

    public override void OnPressed(int index)
    {
        if (Run == null || digitsImage.Count == 0) return;
        Run.Press(index, Time.time);
    }

    /// <summary>A correct digit: the head is shown and slides away, a new label enters at the right,
    /// the countdown starts again and the captions move on.</summary>
    private void OnCorrect()
    {
        int index = Run.Last.Pressed;
        SoundManager.share?.PlaySound(index);
        var head = digitsImage[0];
        head.MarkCorrect();
        digitsImage.RemoveAt(0);
        var last = digitsImage.Count > 0 ? digitsImage[^1] : null;
        digitsImage.Add(CreateNumber().ConfigNumber(Run.Upcoming(DigitRun.Ahead - 1), false).SetupInitialPosition((int)centerShift + 10 * step).FollowBehind(last));
        numberList.BroadcastMessage(nameof(NumberLabel.Pass));
        keypad.thinkingTimeLeft = keypad.thinkingTime;
        ShowCurrentKey();
        ShowPressedCount();
        ShowCurrentDigit();
    }

    private void ShowLives() => lifeDisplay.ConfigNumber(lifeCount);

    /// <summary>The length, or every digit there is, has been typed.</summary>
    private void OnCompleted()
    {
        EndPlay();
        StartCoroutine(GameCompletedLoop());
    }

    private void OnWrong()
    {
        int index = Run.Last.Pressed;
        var head = digitsImage[0];
        var wrongKey = index >= 0 && index < keypad.keys.Count ? keypad.keys[index] : null;
        if (Rules.Lives == 0)
        {
            // nothing lost: the wrong key is shown, with a caption for a moment
            wrongFeedback?.Show(wrongKey, head, WrongCaptionTime);
            if (keypad.CurrentDigit != null) keypad.CurrentDigit.text = GameState.Pick("Wrong Digit", "按錯了", "按错了");
            wrongCaptionSince = Time.timeAsDouble;
            if (IsInvoking(nameof(ShowCurrentDigit))) CancelInvoke(nameof(ShowCurrentDigit));
            return;
        }
        ShowLives();
        SoundManager.share?.PlayWrongSound();
        wrongFeedback?.Show(wrongKey, head, PenaltyTime);
        if (!Run.InPenalty) return;
        keypad.DisableAllKeys();
        Invoke(nameof(EnableAllKeys), Rules.PenaltySeconds);
    }

    /// <summary>The last life went on the key just judged.</summary>
    private void OnLivesOut()
    {
        EndPlay();
        keypad.StopTimer();
        digitsImage[0].MarkWrong();
        keypad.EnableKey(-1);
        ClearCaption();
        StartCoroutine(GameoverLoop(Run.Last.Pressed));
    }

    /// <summary>Shortest time the training's wrong-key caption stays readable (seconds), however
    /// quickly the key is let go.</summary>
    public const float WrongCaptionTime = 0.6f;
    private double wrongCaptionSince = double.NegativeInfinity;

    public override void OnReleased(int index)
    {
        if (Rules.Lives != 0) return;
        double left = wrongCaptionSince + WrongCaptionTime - Time.timeAsDouble;
        if (left <= 0) { ShowCurrentDigit(); return; }
        // (cancelling allocates: only when there is something to cancel)
        if (IsInvoking(nameof(ShowCurrentDigit))) CancelInvoke(nameof(ShowCurrentDigit));
        Invoke(nameof(ShowCurrentDigit), (float)left);
    }

    public override void Timeup()
    {
        if (isGameover) return;
        Run?.Stop();
        EndPlay();
        // A time-up during the penalty of a wrong digit: its end must not light the keys again.
        CancelInvoke(nameof(EnableAllKeys));
        keypad.EnableKey(-1);
        ClearCaption();
        StartCoroutine(TimeupLoop());
    }

    /// <summary>Seconds the keys are blocked after a wrong digit.</summary>
    public const float PenaltyTime = 1f;

    /// <summary>Play has ended (completion, last life, time-up): no key is judged any more, and a
    /// question about leaving is moot.</summary>
    private void EndPlay() => leaveConfirm?.Close();

    /// <summary>Ends the penalty after a wrong digit.</summary>
    public void EnableAllKeys()
    {
        if (isGameover) return; // an ended game keeps its keys dimmed
        Run?.EndPenalty();
        keypad.EnableAllKeys();
    }

    /// <summary>Leaves the game for the main menu (or quits when the game runs on its own).</summary>
    public void ExitGame()
    {
        device?.RemoveBannerAd();
        var engine = Engine.Current;
        if (engine.HasScene("MainScene")) engine.LoadScene("MainScene");
        else Application.Quit();
    }

    /// <summary>Starts the same game again: same start, length, thinking time and mode.</summary>
    public void RetryGame()
    {
        device?.RemoveBannerAd();
        Engine.Current.LoadScene(GameScene.Name);
    }

    /// <summary>A preset for trying the screen directly: start at 1, no limits.</summary>
    public void DirectTest()
    {
        GameState.StartDigit = 1;
        GameState.ThinkingTime = GameState.Unlimited;
        GameState.gameDigits = GameState.Unlimited;
    }

    // ---------------------------------------------------------------- clock and end sequences

    public IEnumerator TimeLoop()
    {
        yield return OneSecond;
        while (!isGameover)
        {
            timeCount += 1;
            ShowClock();
            yield return OneSecond;
        }
    }

    public IEnumerator GameCompletedLoop()
    {
        ClearCaption();
        yield return OneSecond;
        // the digits typed: the length, or all there are when the digits ran out first
        GameoverMessageLabel.text = Memorized(MemorizedCompletedText, pressedCount);
        yield return OneAndHalfSeconds;
        if (Rules.RecordsBest)
        {
            // time for a fixed length; an endless game that ran out of digits keeps its count
            OfferRecord(GameState.gameDigits == GameState.Unlimited ? pressedCount : timeCount);
            GameoverMessageLabel.text = Format(SpentText, timeCount / 60, timeCount % 60);
            yield return OneAndHalfSeconds;
        }
        GameoverMessageLabel.text = CompletedText;
        yield return OneSecond;
        foreach (var wait in CloseGame(GameEnd.Completed)) yield return wait;
    }

    public IEnumerator GameoverLoop(int index)
    {
        int headDigit = digitsImage.Count > 0 ? digitsImage[0].index : -1;
        GameoverMessageLabel.text = Format(ShouldBeText, currentDigit, NumberLabel.DigitText(headDigit));
        yield return OneAndHalfSeconds;
        GameoverMessageLabel.text = Format(PressedText, index);
        yield return OneSecond;
        if (GameState.gameDigits == GameState.Unlimited)
        {
            OfferRecord(pressedCount);
            GameoverMessageLabel.text = Memorized(MemorizedGameoverText, pressedCount);
            yield return OneSecond;
        }
        GameoverMessageLabel.text = GameoverText;
        yield return OneSecond;
        foreach (var wait in CloseGame(GameEnd.GameOver)) yield return wait;
        for (int i = 0; i < digitsImage.Count; i++) digitsImage[i].ShowNumber();
    }

    public IEnumerator TimeupLoop()
    {
        GameoverMessageLabel.text = TimeupText;
        yield return OneAndHalfSeconds;
        GameoverMessageLabel.text = GameoverText;
        yield return OneSecond;
        foreach (var wait in CloseGame(GameEnd.TimeUp)) yield return wait;
    }

    /// <summary>Offers a result as the best record and notes whether it became the new one.</summary>
    private void OfferRecord(int number)
    {
        var key = GameState.filename();
        int before = GameState.LoadValue(key);
        GameState.SaveRecord(number);
        int after = GameState.LoadValue(key);
        isNewRecord = after != before && after == number;
        if (isNewRecord) RecordStored?.Invoke();
    }

    /// <summary>The last steps of every end sequence: hide the keypad, clear the message, show the
    /// exit button with the results card, half a second apart.</summary>
    private IEnumerable<object> CloseGame(GameEnd end)
    {
        keypad.gameObject.SetActive(false);
        yield return HalfSecond;
        GameoverMessageLabel.text = "";
        yield return HalfSecond;
        GameExitButton.SetActive(true);
        results?.Show(ResultsCard.Of(this, end));
    }
}
