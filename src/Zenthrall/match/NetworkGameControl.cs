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
    /// <summary>The digits of π still to come on the strip.</summary>
    public readonly DigitFeed digits = new();
    /// <summary>Digits read ahead and not yet on the strip (the feed's).</summary>
    public List<int> digitBuffer => digits.digitBuffer;
    public const int bufferSize = DigitFeed.bufferSize;
    public bool isLoss;
    public bool isGameStart;
    public bool isGameover;
    public int timeCount;
    public int lifeCount;
    public int deltaCount;
    public int currentDigit;
    public int pressedCount;
    /// <summary>0-based position in the digit text of the next block the feed reads.</summary>
    public int bufferIndex { get => digits.bufferIndex; set => digits.bufferIndex = value; }

    /// <summary>The lag that stops a game: this many digits behind the leader.</summary>
    public const int LagLimit = 50;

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
        lifeCount = 3;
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
        ShowPressedCount();
        centerShift = width + 2 * step;
        currentDigit = 1;
        int c = (int)centerShift;
        CreateNumber().ConfinInitialNumber().SetupInitialPosition(c - step);
        ShowCurrentDigit();
        for (int i = 0; i < 10; i++)
            digitsImage.Add(CreateNumber().ConfigNumber(GetDigit(), false).SetupInitialPosition(c + i * step));
        StartCoroutine(ends.TimeLoop());
        isGameStart = true;
        var s = session;
        if (s != null && s.IsServer) StartCoroutine(ends.CheckGameEnd());
        ShowExitCaption();
        figures.Begin();
        Log.Info($"Match started: player {s?.LocalPlayerIndex ?? -1} of {s?.NumberOfPlayer ?? 0}, {(s != null && s.IsServer ? "host" : "client")}");
    }

    protected override void OnDestroy() => figures.End();

    // ---------------------------------------------------------------- keys

    public override void OnPressed(int index)
    {
        if (isGameover || !isGameStart || digitsImage.Count == 0) return;
        var head = digitsImage[0];
        if (index == head.index)
        {
            SoundManager.share?.PlaySound(index);
            head.MarkCorrect();
            digitsImage.RemoveAt(0);
            var last = digitsImage.Count > 0 ? digitsImage[^1] : null;
            digitsImage.Add(CreateNumber().ConfigNumber(GetDigit(), false).SetupInitialPosition((int)centerShift + 10 * step).FollowBehind(last));
            numberList.BroadcastMessage(nameof(NumberLabel.Pass));
            pressedCount += 1;
            ShowPressedCount();
            if (pressedCount % 100 == 0)
            {
                lifeCount = 3;
                lifeDisplay.ConfigNumber(lifeCount);
            }
            currentDigit += 1;
            ShowCurrentDigit();
            session?.ReportDigitCount(pressedCount);
            return;
        }

        lifeCount -= 1;
        lifeDisplay.ConfigNumber(lifeCount);
        SoundManager.share?.PlayWrongSound();
        if (lifeCount > 0) return;
        isGameover = true;
        head.MarkWrong();
        keypad.EnableKey(-1);
        if (keypad.CurrentDigit != null) keypad.CurrentDigit.text = "";
        StartCoroutine(ends.GameStopLoop(index));
        Stop("lives used up");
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
        ShowDeltaCount();
        if (!isGameover && deltaCount <= -LagLimit)
        {
            isGameover = true;
            keypad.EnableKey(-1);
            StartCoroutine(ends.GameStopLagBehindLoop());
            Stop($"{-deltaCount} behind the leader");
        }
    }

    /// <summary>Own distance to the leader (or the leader mark) and every board's.</summary>
    public void ShowDeltaCount()
    {
        int h = session?.HighestDigitCount ?? 0;
        if (h == 0) return;
        if (pressedCount < h)
        {
            deltaCount = pressedCount - h;
            if (deltaCount != shownDelta)
            {
                DeltaLabel.color = behindColor;
                Span<char> buf = stackalloc char[CaptionChars];
                DeltaLabel.SetText(buf[..MatchTexts.WriteDelta(buf, deltaCount)]);
            }
        }
        else
        {
            deltaCount = 0;
            if (shownDelta != 0)
            {
                DeltaLabel.color = leaderColor;
                DeltaLabel.text = Localization.Get(MatchTexts.LeaderKey);
            }
        }
        shownDelta = deltaCount;
        for (int i = 0; i < smallBoards.Count; i++) smallBoards[i].ShowDelta(smallBoards[i].count - h);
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
        isGameover = true;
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
        isGameover = true;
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
