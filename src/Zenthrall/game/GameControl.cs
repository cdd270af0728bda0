using System.Collections;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// Runs one single-player game, challenge or training: the play screen of <see cref="PlayControl"/>
/// with the chosen start, length and thinking time, the leave question, the training's key hint and
/// wrong-key caption, the challenge's penalty, and the end by completion, game over or time-up
/// (<see cref="GameEndSequences"/>, with the records).
/// </summary>
public sealed class GameControl : PlayControl
{
    public Label StartStateLabel;
    public Label BestRecordLabel;
    public Label GameoverMessageLabel;
    /// <summary>Red key and shaking head cell after a wrong digit (optional, scene-set).</summary>
    public WrongKeyFeedback wrongFeedback;
    /// <summary>The card with the results, shown with the exit button (optional, scene-set).</summary>
    public ResultsCard results;
    /// <summary>The question asked before Escape throws a running game away (optional, scene-set).</summary>
    public LeaveConfirm leaveConfirm;
    public bool isTrainingMode;
    /// <summary>Keys are ignored: the penalty after a wrong digit runs (the run's).</summary>
    public bool isDisableAllkeys => Run?.InPenalty ?? false;
    /// <summary>Wrong digits judged in this game (keys ignored in the penalty do not count).</summary>
    public int mistakeCount => Run?.Mistakes ?? 0;
    /// <summary>Whether the end sequence stored a better record than the one there was.</summary>
    public bool isNewRecord;
    /// <summary>Raised when the end sequence stored a better record (the ghost keeps the run's key times).</summary>
    public event Action RecordStored;
    internal void OnRecordStored() => RecordStored?.Invoke();

    /// <summary>Seconds the keys are blocked after a wrong digit.</summary>
    public const float PenaltyTime = 1f;
    /// <summary>Shortest time the training's wrong-key caption stays readable (seconds), however
    /// quickly the key is let go.</summary>
    public const float WrongCaptionTime = 0.6f;
    private double wrongCaptionSince = double.NegativeInfinity;

    private GameEndSequences ends;

    /// <summary>The clock text for a number of seconds ("1m 05s"; the play screens' shared text).</summary>
    public static string FormatClock(int seconds) => PlayTexts.FormatClock(seconds);

    // ---------------------------------------------------------------- creation and first frame

    protected override PlayRules ChooseRules()
    {
        isTrainingMode = GameState.isTrainingMode;
        return PlayRules.SinglePlayer(isTrainingMode);
    }

    protected override void Awake()
    {
        base.Awake();
        if (device.useFullscreenAd) device.LoadFullScreenAd(0);
        else device.ShowBannerAd();
        ends = new GameEndSequences(this);
    }

    protected override void Start()
    {
        if (!device.useFullscreenAd) device.LoadFullScreenAd(1);
        LayOut();
        BeginRun(GameState.StartDigit, GameState.gameDigits);
        if (!Rules.ShowsClock) CurrentTimeLabel.text = GameTexts.TrainingMode;
        if (Rules.UsesThinkingLimit && GameState.ThinkingTime != GameState.Unlimited)
        {
            keypad.thinkingTime = keypad.thinkingTimeLeft = GameState.ThinkingTime;
            keypad.StartCoroutine(keypad.Loop());
        }
        if (Rules.ShowsClock) StartCoroutine(TimeLoop());
        ShowCurrentKey();
        StartStateLabel.text = GameState.StartState();
        if (Rules.RecordsBest) BestRecordLabel.text = GameState.BestRecord();
        AnnounceRun();
    }

    protected override void PlaceParts()
    {
        width = root.manualWidth / 2;
        height = root.activeHeight / 2;
        PlaceColumns();
        ScreenLayout.PlaceTopRow(width, height, step, numberList, GameoverMessageLabel, CurrentCountLabel, lifeDisplay, SwitchButton);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // A running game asks first, so that one stray key does not throw a long run away; a
        // second Escape leaves. An ended game leaves at once.
        if (isGameover || leaveConfirm == null || leaveConfirm.IsOpen) ExitGame();
        else leaveConfirm.Open();
    }

    // ---------------------------------------------------------------- what the run reports

    protected override void OnCorrectDigit()
    {
        keypad.thinkingTimeLeft = keypad.thinkingTime;
        ShowCurrentKey();
    }

    protected override void OnCompleted()
    {
        EndPlay();
        StartCoroutine(GameCompletedLoop());
    }

    protected override void OnWrongDigit(int index)
    {
        var head = digitsImage[0];
        var wrongKey = index >= 0 && index < keypad.keys.Count ? keypad.keys[index] : null;
        if (Rules.Lives == 0)
        {
            // nothing lost: the wrong key is shown, with a caption for a moment
            wrongFeedback?.Show(wrongKey, head, WrongCaptionTime);
            if (keypad.CurrentDigit != null) keypad.CurrentDigit.text = GameTexts.WrongDigit;
            wrongCaptionSince = Time.timeAsDouble;
            if (IsInvoking(nameof(ShowCurrentDigit))) CancelInvoke(nameof(ShowCurrentDigit));
            return;
        }
        wrongFeedback?.Show(wrongKey, head, PenaltyTime);
        if (!Run.InPenalty) return;
        keypad.DisableAllKeys(Rules.PenaltySeconds);
        Invoke(nameof(EnableAllKeys), Rules.PenaltySeconds);
    }

    protected override void OnLivesOut(int index)
    {
        EndPlay();
        keypad.StopTimer();
        StartCoroutine(GameoverLoop(index));
    }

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
        EndGame();
        EndPlay();
        // A time-up during the penalty of a wrong digit: its end must not light the keys again.
        CancelInvoke(nameof(EnableAllKeys));
        keypad.EnableKey(-1);
        ClearCaption();
        StartCoroutine(TimeupLoop());
    }

    /// <summary>Play has ended (completion, last life, time-up): a question about leaving is moot.</summary>
    private void EndPlay() => leaveConfirm?.Close();

    /// <summary>Ends the penalty after a wrong digit.</summary>
    public void EnableAllKeys()
    {
        if (isGameover) return; // an ended game keeps its keys dimmed
        Run?.EndPenalty();
        keypad.EnableAllKeys();
    }

    /// <summary>Training lights the key of the digit due.</summary>
    public void ShowCurrentKey()
    {
        if (!Rules.HintsRightKey || digitsImage.Count == 0) return;
        keypad.EnableKey(digitsImage[0].index);
    }

    // ---------------------------------------------------------------- leaving and again

    /// <summary>Leaves the game for the main menu (or quits when the game runs on its own).</summary>
    public void ExitGame()
    {
        device?.RemoveBannerAd();
        var engine = Engine.Current;
        if (engine.HasScene(Scenes.Main)) engine.LoadScene(Scenes.Main);
        else Application.Quit();
    }

    /// <summary>Starts the same game again: same start, length, thinking time and mode.</summary>
    public void RetryGame()
    {
        device?.RemoveBannerAd();
        Engine.Current.LoadScene(Scenes.Game);
    }

    /// <summary>A preset for trying the screen directly: start at 1, no limits.</summary>
    public void DirectTest()
    {
        GameState.StartDigit = 1;
        GameState.ThinkingTime = GameState.Unlimited;
        GameState.gameDigits = GameState.Unlimited;
    }

    // ---------------------------------------------------------------- end sequences

    public IEnumerator GameCompletedLoop() => ends.CompletedLoop();
    public IEnumerator GameoverLoop(int index) => ends.GameoverLoop(index);
    public IEnumerator TimeupLoop() => ends.TimeupLoop();
}
