using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The match screen's controller: the play screen of <see cref="PlayControl"/> under
/// <see cref="PlayRules.Match"/>, turned into a race. It reports each correct digit and a stop,
/// shows its own distance to the leader and one board per opponent (each showing the player's
/// roster entry), stops the game at three wrong keys or 50 digits behind, and applies the host's
/// verdicts. Layout, judgement and the end sequences live in <see cref="MatchLayout"/>,
/// <see cref="MatchJudge"/> and <see cref="MatchEndSequences"/>.
/// </summary>
public sealed class NetworkGameControl : PlayControl
{
    // ---------------------------------------------------------------- wired by the scene
    public Template smallBroadPrefab;
    public Label DeltaLabel;
    public Label GameMessageLabel;
    public GameObject SmallBoardArea;
    public Label exitMenuLabel;
    public Label winStateLabel;
    public NetPlayerManager netManager;
    /// <summary>The host's Play again at the end (it answers Escape by leaving, as the way out does).</summary>
    public PlayAgainButton playAgain;
    /// <summary>Caption of the big exit button shown at the end (the same text as the exit action's).</summary>
    public Label exitButtonLabel;
    /// <summary>The question Escape asks before leaving a race that is under way, and its note.</summary>
    public LeaveConfirm leaveConfirm;
    public Label leaveNote;
    /// <summary>Colours of the own verdict and of the own distance (behind, leading).</summary>
    public Color winColor = new Color(0, 1, 0), lossColor = Color.Red, behindColor = Color.Red, leaderColor = new Color(0, 1, 0);

    // ---------------------------------------------------------------- set by code
    public List<SmallBoard> smallBoards = new(4);
    public bool isLoss;
    public bool isGameStart;
    /// <summary>Own distance to the leader: 0 when leading, negative behind (the lag rule's).</summary>
    public int deltaCount;

    /// <summary>The lag that stops a game: this many digits behind the leader.</summary>
    public const int LagLimit = MatchJudge.LagLimit;

    private IMatchSession sessionOverride;
    /// <summary>The running competition: the coordinator, or what a test put in its place.</summary>
    public IMatchSession session
    {
        get => sessionOverride ?? netManager;
        set => sessionOverride = value;
    }

    public MatchEndSequences ends;
    /// <summary>The watching part of the screen (a spectator's, a stopped player's boards).</summary>
    public MatchWatch watch;

    private readonly MatchFrameFigures figures = new();
    private int shownDelta = 1;

    // ---------------------------------------------------------------- creation and first frame

    protected override PlayRules ChooseRules() => PlayRules.Match;

    protected override void Awake()
    {
        base.Awake();
        ends = new MatchEndSequences(this);
    }

    protected override void Start()
    {
        LayOut();
        ShowExitCaption();
    }

    protected override void PlaceParts() => MatchLayout.Apply(this);

    private void ShowExitCaption()
    {
        if (session == null) return;
        var caption = Localization.Get(session.IsServer ? MatchTexts.CloseCompetitionKey : MatchTexts.DisconnectKey);
        if (exitMenuLabel != null) exitMenuLabel.text = caption;
        if (exitButtonLabel != null) exitButtonLabel.text = caption;
        if (leaveNote != null) leaveNote.text = MatchTexts.LeaveNote(session.IsServer);
    }

    // ---------------------------------------------------------------- the start

    /// <summary>Builds the strip and starts the match (the host's start call, on every device); with
    /// a head start the count starts there and the first key is judged against the next decimal.</summary>
    public void StartGame()
    {
        if (isGameStart) return;
        if (watch != null && watch.IsSpectator) { watch.RaceStarted(); return; }
        int given = OwnEntry?.HeadStart ?? 0;
        Rules = given > 0 ? PlayRules.Match with { HeadStart = given } : PlayRules.Match;
        BeginRun(1, DigitRun.Unlimited);
        StartCoroutine(TimeLoop());
        isGameStart = true;
        var s = session;
        if (s != null && s.IsServer) StartCoroutine(ends.CheckGameEnd());
        ShowExitCaption();
        figures.Begin();
        Log.Info($"Match started: player {s?.LocalPlayerIndex ?? -1} of {s?.NumberOfPlayer ?? 0}, {(s != null && s.IsServer ? "host" : "client")}"
            + (given > 0 ? $", head start {given}" : ""));
        AnnounceRun();
    }

    protected override void OnDestroy() => figures.End();

    // ---------------------------------------------------------------- keys

    public override void OnPressed(int index)
    {
        if (!isGameStart) return;
        base.OnPressed(index);
    }

    protected override void OnCorrectDigit()
    {
        session?.ReportDigitCount(pressedCount);
        if (boardTimes) BoardTimes.Typed(session?.LocalPlayerIndex ?? -1, pressedCount);
    }

    /// <summary>The latency figure's log of typed digits is on.</summary>
    public bool boardTimes;

    protected override void OnLivesOut(int index)
    {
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
        AnswerEscape();
        if (!isGameStart) return;
        int h = session?.HighestDigitCount ?? 0;
        deltaCount = MatchJudge.Delta(pressedCount, h);
        ShowDeltaCount();
        if (!isGameover && MatchJudge.HasFallenBehind(pressedCount, h, Roster.LagAllowance(session?.LocalPlayerIndex ?? -1)))
        {
            EndGame();
            keypad.EnableKey(-1);
            StartCoroutine(ends.GameStopLagBehindLoop());
            Stop($"{-deltaCount} behind the leader");
        }
    }

    /// <summary>Escape before the match is decided asks first (the race goes on meanwhile); a
    /// second Escape, or Leave, leaves. Once the way out of the decided match is shown, it answers
    /// Escape itself, and a question still open is moot.</summary>
    private void AnswerEscape()
    {
        // the host's Play again stands in the way out's place once the match is decided
        if ((GameExitButton != null && GameExitButton.ActiveSelf) || (playAgain != null && playAgain.IsShown))
        {
            if (leaveConfirm != null && leaveConfirm.IsOpen) leaveConfirm.Close();
            return;
        }
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (leaveConfirm == null || leaveConfirm.IsOpen) ExitGame();
        else
        {
            leaveConfirm.Open();
            Log.Info("Asking before leaving the match (it goes on meanwhile)");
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

    /// <summary>This device's own entry in the roster; none before its player is known.</summary>
    private RosterEntry OwnEntry => session is { } s ? Roster.Find(s.LocalPlayerIndex) : null;

    /// <summary>The own count, with the head start beside it when the host gave one ("Count 25 (+20)").</summary>
    public override void ShowPressedCount()
    {
        int given = Rules.HeadStart;
        if (given <= 0) { base.ShowPressedCount(); return; }
        Span<char> buf = stackalloc char[CaptionChars];
        int n = PlayTexts.WriteCount(buf, pressedCount);
        n += MatchTexts.WriteHeadStartNote(buf[n..], given);
        CurrentCountLabel.SetText(buf[..n]);
    }

    /// <summary>The players of the match (the session's roster).</summary>
    public MatchRoster Roster => session?.Roster ?? spareRoster;
    private readonly MatchRoster spareRoster = new();

    /// <summary>Creates the board of an opponent who has found the coordinator.</summary>
    public void AddSmallBoard(NetPlayerData netPlayer)
    {
        var board = AddSmallBoard(netPlayer.entry ?? Roster.Join(netPlayer.playerIndex, netPlayer.playerName));
        board.player = netPlayer;
        netPlayer.smallBoard = board;
    }

    /// <summary>A board for the player <paramref name="index"/> named <paramref name="name"/> (its
    /// roster entry, made when there is none yet).</summary>
    public SmallBoard AddSmallBoard(string name, int index) => AddSmallBoard(Roster.Join(index, name));

    /// <summary>A board that shows <paramref name="entry"/>, at the right end of the row; the row
    /// stays centred.</summary>
    public SmallBoard AddSmallBoard(RosterEntry entry)
    {
        int k = smallBoards.Count;
        var go = GameObject.Instantiate(smallBroadPrefab, SmallBoardArea, new Vector3(MatchLayout.BoardSpacing * k, 0, 0), Vector3.One);
        var p = SmallBoardArea.LocalPosition;
        SmallBoardArea.LocalPosition = new Vector3(-MatchLayout.BoardSpacing / 2 * k, p.Y, p.Z);
        var board = go.GetComponent<SmallBoard>();
        board.Show(entry);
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
            board.entry.SetVerdict(true);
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
            board.entry.SetVerdict(false);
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

    /// <summary>The standings table of the screen.</summary>
    public StandingsTable standings;

    /// <summary>The host's standings have all arrived: the table shows them.</summary>
    public void ShowStandings(IReadOnlyList<StandingRow> rows)
    {
        Log.Info($"Standings shown: {string.Join(", ", rows.Select(r => $"{r.Rank}. player {r.PlayerIndex} {r.Count}"))}");
        standings?.Show(rows, session?.LocalPlayerIndex ?? -1);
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
}
