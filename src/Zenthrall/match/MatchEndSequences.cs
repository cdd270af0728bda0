using System.Collections;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The timed sequences of the match screen: the host's end-of-match judgement, and
/// the three endings of one device's game (lives used up, fallen behind, won). They run as
/// sequences of the screen's controller and end with it.
/// </summary>
public sealed class MatchEndSequences
{
    private readonly NetworkGameControl c;

    // the judgement's working lists, made once
    private readonly List<BoardState> boards = new(4);
    private readonly List<Verdict> verdicts = new(5);

    /// <summary>A stop sequence has started and not reached its end.</summary>
    public bool StopSequenceRunning { get; private set; }
    /// <summary>The stop sequence that ran was the lives-out one (its end reveals the digits).</summary>
    public bool StoppedByLives { get; private set; }

    public MatchEndSequences(NetworkGameControl control) { c = control; }

    /// <summary>The match clock: counts up once a second until this device's game ends.</summary>
    public IEnumerator TimeLoop() => c.TimeLoop();

    /// <summary>The host's judgement, every tenth of a second until it has sent one set of verdicts.</summary>
    public IEnumerator CheckGameEnd()
    {
        var session = c.session;
        int numberOfPlayer = session.NumberOfPlayer;
        while (true)
        {
            yield return Waits.Tenth;
            boards.Clear();
            var players = session.Roster.Entries;
            for (int i = 0; i < players.Count; i++)
            {
                var p = players[i];
                if (!p.IsLocal) boards.Add(new BoardState(p.PlayerIndex, p.Count, p.IsStopped));
            }
            verdicts.Clear();
            if (!MatchJudge.Judge(numberOfPlayer, session.LocalPlayerIndex, c.pressedCount, c.isGameover,
                    boards, session.HighestDigitCount, verdicts))
                continue;
            // the series counts the match first: the tally under the standings shows it
            MatchSeries.share?.RecordMatch(verdicts.Where(v => v.Win).Select(v => v.PlayerIndex));
            session.SendStandings();
            for (int i = 0; i < verdicts.Count; i++)
            {
                var v = verdicts[i];
                Log.Info($"Verdict sent: player {v.PlayerIndex} {(v.Win ? "wins" : "loses")}");
                session.SendVerdict(v.PlayerIndex, v.Win);
            }
            yield break;
        }
    }

    /// <summary>The lives are used up; <paramref name="index"/> is the key that was pressed wrongly.</summary>
    public IEnumerator GameStopLoop(int index)
    {
        StopSequenceRunning = true;
        StoppedByLives = true;
        yield return Waits.HalfSecond;
        c.keypad.gameObject.SetActive(false);
        int correct = c.Run.Expected;
        c.GameMessageLabel.text = MatchTexts.ShouldBeText(c.currentDigit, NumberLabel.DigitText(correct));
        yield return Waits.TwoSeconds;
        c.GameMessageLabel.text = MatchTexts.PressedText(index);
        yield return Waits.TwoSeconds;
        c.GameMessageLabel.text = MatchTexts.NoMoreInput;
        yield return Waits.OneSecond;
        StopSequenceRunning = false;
        if (c.isLoss) CloseLostGame();
    }

    /// <summary>The player fell 50 or more digits behind the leader.</summary>
    public IEnumerator GameStopLagBehindLoop()
    {
        StopSequenceRunning = true;
        yield return Waits.HalfSecond;
        c.keypad.gameObject.SetActive(false);
        c.GameMessageLabel.text = MatchTexts.FellBehind;
        yield return Waits.TwoSeconds;
        c.GameMessageLabel.text = MatchTexts.NoMoreInput;
        yield return Waits.OneAndHalfSeconds;
        StopSequenceRunning = false;
        if (c.isLoss) CloseLostGame();
    }

    /// <summary>This device's player has won.</summary>
    public IEnumerator GameWinLoop()
    {
        if (c.keypad.CurrentDigit != null) c.keypad.CurrentDigit.text = "";
        yield return Waits.OneSecond;
        c.GameMessageLabel.text = MatchTexts.RememberedMore;
        c.keypad.gameObject.SetActive(false);
        yield return Waits.OneAndHalfSeconds;
        // what the player typed: the digits of a head start were given, not remembered
        c.GameMessageLabel.text = MatchTexts.MemorizedText(c.pressedCount - c.Rules.HeadStart);
        yield return Waits.TwoSeconds;
        c.GameMessageLabel.text = MatchTexts.MatchOver;
        c.winStateLabel.text = MatchTexts.YouWin;
        c.winStateLabel.color = c.winColor;
        yield return Waits.OneSecond;
        c.GameExitButton.SetActive(true);
    }

    /// <summary>The last step of a stopped game that has lost: the closing text and the way out;
    /// after the lives ran out the upcoming digits are shown too.</summary>
    public void CloseLostGame()
    {
        c.GameMessageLabel.text = MatchTexts.MatchOver;
        c.GameExitButton.SetActive(true);
        if (!StoppedByLives) return;
        for (int i = 0; i < c.digitsImage.Count; i++) c.digitsImage[i].ShowNumber();
    }
}
