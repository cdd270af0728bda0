using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// The match screen's controller: the single-player keypad, digit strip and lives turned into a
/// race. It judges this device's keys, reports each correct digit and a stop, shows its own count
/// and distance to the leader and one board per opponent, stops the game at three wrong keys or
/// 50 digits behind, and applies the host's verdicts. Layout, judgement and the end sequences
/// live in <see cref="MatchLayout"/>, <see cref="MatchJudge"/> and <see cref="MatchEndSequences"/>.
/// </summary>
public sealed class NetworkGameControl : GameControlCommon
{
    // ---------------------------------------------------------------- wired by the scene
    public Template NumberListPrefab;
    public Template smallBroadPrefab;
    public PiData pi;
    public UIRoot root;
    public Keypad keypad;
    public GameObject numberList;
    public Label DeltaLabel;
    public Label CurrentTimeLabel;
    public Label CurrentCountLabel;
    public Label GameMessageLabel;
    public GameObject GameExitButton;
    public GameObject SwitchButton;
    public LifeCount lifeDisplay;
    public GameObject SmallBoardArea;
    public Label exitMenuLabel;
    public Label winStateLabel;
    public NetPlayerManager netManager;
    /// <summary>Caption of the big exit button shown at the end (the same text as the exit action's).</summary>
    public Label exitButtonLabel;
    /// <summary>Colours of the own verdict and of the own distance (behind, leading).</summary>
    public Color winColor = new Color(0, 1, 0), lossColor = Color.Red, behindColor = Color.Red, leaderColor = new Color(0, 1, 0);

    // ---------------------------------------------------------------- set by code
    public DeviceCallManager device;
    public float width;
    public float height;
    public const float bottomSpace = ScreenLayout.BottomSpace;
    public int step = 80;
    public float centerShift;
    public List<SmallBoard> smallBoards = new(4);
    public List<NumberLabel> digitsImage = new(11);

    /// <summary>The race's rules.</summary>
    public PlayRules Rules { get; } = PlayRules.Match;
    /// <summary>This device's run: the digits due, counts, lives, judging. Made at the start.</summary>
    public DigitRun Run { get; private set; }
    /// <summary>Raised when the run begins (the host's start).</summary>
    public event Action<DigitRun> RunStarted;

    /// <summary>The reader of the digits ahead (the run's).</summary>
    public DigitFeed digits => Run?.Feed;
    /// <summary>Digits read ahead and not yet on the strip (the feed's).</summary>
    public List<int> digitBuffer => Run?.Feed.digitBuffer;
    public const int bufferSize = DigitFeed.bufferSize;
    public bool isLoss;
    public bool isGameStart;
    /// <summary>This device's game has ended: lives used up, fallen behind, or won.</summary>
    public bool isGameover => ended || (Run?.IsOver ?? false);
    public int timeCount;
    /// <summary>Lives left (the run's).</summary>
    public int lifeCount => Run?.Lives ?? Rules.Lives;
    /// <summary>Own distance to the leader: 0 when leading, negative behind (the lag rule's).</summary>
    public int deltaCount;
    /// <summary>The decimal place due now (the run's).</summary>
    public int currentDigit => Run?.NextPlace ?? 0;
    /// <summary>Correct digits so far (the run's).</summary>
    public int pressedCount => Run?.CorrectCount ?? 0;
    /// <summary>0-based position in the digit text of the next block the feed reads.</summary>
    public int bufferIndex => Run?.Feed.bufferIndex ?? 0;

    /// <summary>The lag that stops a game: this many digits behind the leader.</summary>
    public const int LagLimit = MatchJudge.LagLimit;

    private bool ended;

    private IMatchSession sessionOverride;
    /// <summary>The running competition: the coordinator, or what a test put in its place.</summary>
    public IMatchSession session
    {
        get => sessionOverride ?? netManager;
        set => sessionOverride = value;
    }

    public MatchEndSequences ends;

    private DigitLabelPool labels;
    private readonly MatchFrameFigures figures = new();
    private int laidOutHeight;
    private int shownDelta = 1;

    // ---------------------------------------------------------------- creation and first frame

    protected override void Awake()
    {
        device = DeviceCallManager.share;
        ScreenLayout.ApplyScreenClass(device.screen, root, ref step);
        lifeDisplay?.ConfigNumber(lifeCount);
        ends = new MatchEndSequences(this);
        labels = new DigitLabelPool(() => NumberListPrefab, () => numberList);
    }

    protected override void Start()
    {
        LayOut();
        ShowExitCaption();
    }

    private void LayOut()
    {
        laidOutHeight = root.activeHeight;
        MatchLayout.Apply(this);
    }

    protected override void LateUpdate()
    {
        // a desktop window may change its height during a match: keep the parts at their edges
        if (root.activeHeight != laidOutHeight) LayOut();
    }

    private void ShowExitCaption()
    {
        if (session == null) return;
        var caption = Localization.Get(session.IsServer ? MatchTexts.CloseCompetitionKey : MatchTexts.DisconnectKey);
        if (exitMenuLabel != null) exitMenuLabel.text = caption;
        if (exitButtonLabel != null) exitButtonLabel.text = caption;
    }

    // ---------------------------------------------------------------- the start

    /// <summary>Builds the strip and starts the match (the host's start call, on every device).</summary>
    public void StartGame()
    {
        if (isGameStart) return;
        Run = new DigitRun(Rules, pi, 1, DigitRun.Unlimited);
        Run.Correct += OnCorrect;
        Run.Wrong += OnWrong;
        Run.LivesRefilled += ShowLives;
        Run.LivesOut += OnLivesOut;
        ShowPressedCount();
        centerShift = width + 2 * step;
        int c = (int)centerShift;
        CreateNumber().ConfinInitialNumber().SetupInitialPosition(c - step);
        ShowCurrentDigit();
        for (int i = 0; i < DigitRun.Ahead; i++)
            digitsImage.Add(CreateNumber().ConfigNumber(Run.Upcoming(i), false).SetupInitialPosition(c + i * step));
        StartCoroutine(ends.TimeLoop());
        isGameStart = true;
        var s = session;
        if (s != null && s.IsServer) StartCoroutine(ends.CheckGameEnd());
        ShowExitCaption();
        figures.Begin();
        Log.Info($"Match started: player {s?.LocalPlayerIndex ?? -1} of {s?.NumberOfPlayer ?? 0}, {(s != null && s.IsServer ? "host" : "client")}");
        RunStarted?.Invoke(Run);
    }

    protected override void OnDestroy() => figures.End();

    // ---------------------------------------------------------------- keys

    public override void OnPressed(int index)
    {
        if (ended || !isGameStart || digitsImage.Count == 0) return;
        Run.Press(index, Time.time);
    }

    /// <summary>A correct digit: the strip moves on, the captions follow, the count goes to the host.</summary>
    private void OnCorrect()
    {
        SoundManager.share?.PlaySound(Run.Last.Pressed);
        digitsImage[0].MarkCorrect();
        digitsImage.RemoveAt(0);
        var last = digitsImage.Count > 0 ? digitsImage[^1] : null;
        digitsImage.Add(CreateNumber().ConfigNumber(Run.Upcoming(DigitRun.Ahead - 1), false).SetupInitialPosition((int)centerShift + 10 * step).FollowBehind(last));
        numberList.BroadcastMessage(nameof(NumberLabel.Pass));
        ShowPressedCount();
        ShowCurrentDigit();
        session?.ReportDigitCount(pressedCount);
    }

    private void ShowLives() => lifeDisplay.ConfigNumber(lifeCount);

    private void OnWrong()
    {
        ShowLives();
        SoundManager.share?.PlayWrongSound();
    }

    /// <summary>The last life went on the key just judged: this device's game stops.</summary>
    private void OnLivesOut()
    {
        digitsImage[0].MarkWrong();
        keypad.EnableKey(-1);
        if (keypad.CurrentDigit != null) keypad.CurrentDigit.text = "";
        StartCoroutine(ends.GameStopLoop(Run.Last.Pressed));
        Stop("lives used up");
    }

    /// <summary>Ends this device's game from outside the run (fallen behind, a win).</summary>
    private void EndGame()
    {
        ended = true;
        Run?.Stop();
    }

    public override void OnReleased(int index) { }

    // The match has no thinking-time limit and never starts the keypad's countdown.
    public override void Timeup() { }

    private void Stop(string why)
    {
        Log.Info($"Player {session?.LocalPlayerIndex ?? -1} stopped at {pressedCount} digits: {why}");
        session?.ReportStop();
    }

    // ---------------------------------------------------------------- every frame: leader, lag

    protected override void Update()
    {
        if (!isGameStart) return;
        int h = session?.HighestDigitCount ?? 0;
        deltaCount = MatchJudge.Delta(pressedCount, h);
        ShowDeltaCount();
        if (!isGameover && MatchJudge.HasFallenBehind(pressedCount, h))
        {
            EndGame();
            keypad.EnableKey(-1);
            StartCoroutine(ends.GameStopLagBehindLoop());
            Stop($"{-deltaCount} behind the leader");
        }
    }

    /// <summary>Shows the own distance to the leader (<see cref="deltaCount"/>, or the leader mark)
    /// and every board's; nothing before the first count of the match.</summary>
    public void ShowDeltaCount()
    {
        int h = session?.HighestDigitCount ?? 0;
        if (h == 0) return;
        if (deltaCount != shownDelta)
        {
            if (deltaCount < 0)
            {
                DeltaLabel.color = behindColor;
                Span<char> buf = stackalloc char[CaptionChars];
                DeltaLabel.SetText(buf[..MatchTexts.WriteDelta(buf, deltaCount)]);
            }
            else
            {
                DeltaLabel.color = leaderColor;
                DeltaLabel.text = Localization.Get(MatchTexts.LeaderKey);
            }
        }
        shownDelta = deltaCount;
        for (int i = 0; i < smallBoards.Count; i++) smallBoards[i].ShowDelta(MatchJudge.Delta(smallBoards[i].count, h));
    }

    // ---------------------------------------------------------------- boards and verdicts

    /// <summary>Creates the board of an opponent who has found the coordinator.</summary>
    public void AddSmallBoard(NetPlayerData netPlayer)
    {
        var board = AddSmallBoard(netPlayer.playerName, netPlayer.playerIndex);
        board.player = netPlayer;
        netPlayer.smallBoard = board;
    }

    /// <summary>A board for the player <paramref name="index"/> named <paramref name="name"/>, at
    /// the right end of the row; the row stays centred.</summary>
    public SmallBoard AddSmallBoard(string name, int index)
    {
        int k = smallBoards.Count;
        var go = GameObject.Instantiate(smallBroadPrefab, SmallBoardArea, new Vector3(MatchLayout.BoardSpacing * k, 0, 0), Vector3.One);
        var p = SmallBoardArea.LocalPosition;
        SmallBoardArea.LocalPosition = new Vector3(-MatchLayout.BoardSpacing / 2 * k, p.Y, p.Z);
        var board = go.GetComponent<SmallBoard>();
        board.nameLabel.text = SmallBoard.ShortName(name);
        board.playerIndex = index;
        smallBoards.Add(board);
        MatchLayout.FitBoardRow(this);
        return board;
    }

    private SmallBoard BoardOf(int index)
    {
        for (int i = 0; i < smallBoards.Count; i++) if (smallBoards[i].playerIndex == index) return smallBoards[i];
        return null;
    }

    /// <summary>A verdict that names no board is this device's own only when it names this
    /// device's player (or, before that player is known, any index of the room); anything else
    /// did not come from an honest host and is dropped.</summary>
    private bool IsOwn(int index, string verdict)
    {
        var s = session;
        int own = s?.LocalPlayerIndex ?? -1;
        bool mine = own >= 0 ? index == own : index >= 0 && index < Math.Max(s?.NumberOfPlayer ?? 0, smallBoards.Count + 1);
        if (!mine) Log.Warn($"Verdict dropped: {verdict} for player {index}, who is not in this match");
        return mine;
    }

    public void ShowWinState(int winPlayerIndex)
    {
        var board = BoardOf(winPlayerIndex);
        if (board != null)
        {
            Log.Info($"Verdict applied: player {winPlayerIndex} wins (board)");
            board.ShowWin();
            return;
        }
        if (!IsOwn(winPlayerIndex, "win")) return;
        if (winPlayerIndex == wonIndex) return;
        wonIndex = winPlayerIndex;
        Log.Info($"Verdict applied: player {winPlayerIndex} wins (this device)");
        EndGame();
        StartCoroutine(ends.GameWinLoop());
    }

    private int wonIndex = -1;

    public void ShowLossState(int lossPlayerIndex)
    {
        var board = BoardOf(lossPlayerIndex);
        if (board != null)
        {
            Log.Info($"Verdict applied: player {lossPlayerIndex} loses (board)");
            board.ShowLoss();
            return;
        }
        if (!IsOwn(lossPlayerIndex, "loss")) return;
        Log.Info($"Verdict applied: player {lossPlayerIndex} loses (this device)");
        isLoss = true;
        winStateLabel.text = MatchTexts.YouLose;
        winStateLabel.color = lossColor;
        GameMessageLabel.text = MatchTexts.MatchOver;
        // A verdict that comes after the stop sequence has ended closes the game itself, so that
        // the way out still appears; a running one closes it at its end.
        if (!ends.StopSequenceRunning && isGameover) ends.CloseLostGame();
    }

    /// <summary>Ends this device's game as a win.</summary>
    public void ShowGameWin()
    {
        EndGame();
        StartCoroutine(ends.GameWinLoop());
    }

    /// <summary>Leaves the match: networking ends, then the main menu.</summary>
    public void ExitGame()
    {
        session?.Disconnect();
        var engine = Engine.Current;
        if (engine.HasScene(Scenes.Main)) engine.LoadScene(Scenes.Main);
        else Application.Quit();
    }

    // ---------------------------------------------------------------- the digit strip

    /// <summary>The next digit of π, or −1 past the end of the data.</summary>
    public int GetDigit() => digits.GetDigit(pi);

    /// <summary>A strip label with the strip's step, taken from the spare ones or made.</summary>
    public NumberLabel CreateNumber() => labels.Take(step);

    // ---------------------------------------------------------------- captions

    // The captions that change with every digit (and the clock) are written into their labels'
    // own buffers: a match typed at any speed makes no garbage.
    private const int CaptionChars = 96;

    public void ShowPressedCount()
    {
        Span<char> buf = stackalloc char[CaptionChars];
        CurrentCountLabel.SetText(buf[..GameControl.WriteCount(buf, pressedCount)]);
    }

    public void ShowCurrentDigit()
    {
        if (keypad.CurrentDigit == null) return;
        Span<char> buf = stackalloc char[CaptionChars];
        keypad.CurrentDigit.SetText(buf[..GameControl.WriteDigitCaption(buf, currentDigit)]);
    }

    /// <summary>The match clock shows <see cref="timeCount"/>.</summary>
    public void ShowClock()
    {
        Span<char> buf = stackalloc char[CaptionChars];
        CurrentTimeLabel.SetText(buf[..GameControl.WriteClock(buf, timeCount)]);
    }
}
