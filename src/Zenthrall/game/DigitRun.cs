namespace Zenthrall.Game;

/// <summary>How a run ended.</summary>
public enum RunEnd
{
    /// <summary>Still running.</summary>
    None,
    /// <summary>The chosen length was typed, or the last digit of the data.</summary>
    Completed,
    /// <summary>The last life went on a wrong key.</summary>
    LivesOut,
    /// <summary>Ended from outside: time-up, fallen behind, a verdict.</summary>
    Stopped,
}

/// <summary>
/// The play core of every mode: the digits due next, the count of correct digits, the lives and
/// their refill, the judging of a key with its penalty, completion and the end of the digits. A
/// plain class without engine objects, driven by a screen that passes each key and the time; the
/// screen subscribes to the events and shows.
/// </summary>
/// <remarks>
/// Events are raised after the state is updated, in this order: <see cref="Judged"/>, then
/// <see cref="Correct"/> or <see cref="Wrong"/>, then <see cref="LivesRefilled"/>, then
/// <see cref="LivesOut"/> or <see cref="Completed"/>. <see cref="Last"/> is the key being reported.
/// </remarks>
public sealed class DigitRun
{
    /// <summary>The length of an endless run (the same marker as the settings').</summary>
    public const int Unlimited = GameState.Unlimited;

    /// <summary>Digits known ahead (the strip shows the one due and nine more).</summary>
    public const int Ahead = 10;

    private readonly IDigitSource source;
    private readonly int[] upcoming = new int[Ahead];
    private int head;

    /// <param name="rules">The mode.</param>
    /// <param name="digits">Where the digits come from.</param>
    /// <param name="firstPlace">The first decimal place of the run (1 or more); with a head start
    /// (<see cref="PlayRules.HeadStart"/>) that many places from it are given, counted as correct,
    /// and the first key is judged against the place after them.</param>
    /// <param name="length">Correct digits that complete the run, or <see cref="Unlimited"/>
    /// (only where <see cref="PlayRules.EndsAtLength"/>).</param>
    public DigitRun(PlayRules rules, IDigitSource digits, int firstPlace, int length)
    {
        Rules = rules ?? throw new ArgumentNullException(nameof(rules));
        source = digits ?? throw new ArgumentNullException(nameof(digits));
        FirstPlace = Math.Max(1, firstPlace);
        Length = length;
        CorrectCount = Math.Max(0, rules.HeadStart);
        NextPlace = FirstPlace + CorrectCount;
        Lives = rules.Lives;
        Feed.bufferIndex = NextPlace - 1;
        for (int i = 0; i < Ahead; i++) upcoming[i] = Feed.GetDigit(source);
    }

    public PlayRules Rules { get; }
    /// <summary>The decimal place the run started at (the first given one, with a head start).</summary>
    public int FirstPlace { get; }
    /// <summary>Correct digits that complete the run, or <see cref="Unlimited"/>.</summary>
    public int Length { get; }
    /// <summary>The decimal place due now.</summary>
    public int NextPlace { get; private set; }
    /// <summary>Correct digits so far, the head start's given ones included.</summary>
    public int CorrectCount { get; private set; }
    /// <summary>Lives left (after a refill also in a mode without lives, where they cost nothing).</summary>
    public int Lives { get; private set; }
    /// <summary>Wrong keys judged (keys ignored during a penalty do not count).</summary>
    public int Mistakes { get; private set; }
    /// <summary>How the run ended, or <see cref="RunEnd.None"/>.</summary>
    public RunEnd End { get; private set; }
    /// <summary>No key is judged any more.</summary>
    public bool IsOver => End != RunEnd.None;
    /// <summary>Keys are ignored after a wrong key until <see cref="PenaltyEndsAt"/> or <see cref="EndPenalty"/>.</summary>
    public bool InPenalty { get; private set; }
    /// <summary>The time (the caller's clock, seconds) the running penalty ends.</summary>
    public float PenaltyEndsAt { get; private set; }
    /// <summary>The last judged key.</summary>
    public KeyJudgement Last { get; private set; }

    /// <summary>The reader of the digits ahead (its position is that of the last digit read).</summary>
    public DigitFeed Feed { get; } = new();

    /// <summary>The digit of the run's source at decimal place <paramref name="place"/> (the strip
    /// shows the given ones of a head start with it); −1 outside the data.</summary>
    public int DigitAt(int place) => source.DigitAt(place);

    /// <summary>The digit due now (−1 past the end of the data).</summary>
    public int Expected => upcoming[head];

    /// <summary>The digit <paramref name="i"/> places after the one due (0 ≤ i &lt; <see cref="Ahead"/>).</summary>
    public int Upcoming(int i) => upcoming[(head + i) % Ahead];

    /// <summary>Every judged key, in order.</summary>
    public event Action<KeyJudgement> Judged;
    /// <summary>A correct key (<see cref="Last"/>): the count, the place and the digits ahead have moved on.</summary>
    public event Action Correct;
    /// <summary>A wrong key (<see cref="Last"/>), with a life taken where the mode has lives.</summary>
    public event Action Wrong;
    /// <summary>The lives came back at a hundredth digit.</summary>
    public event Action LivesRefilled;
    /// <summary>The last life went: the run is over.</summary>
    public event Action LivesOut;
    /// <summary>The length or the last digit of the data was reached: the run is over.</summary>
    public event Action Completed;

    /// <summary>Judges the key of <paramref name="digit"/> pressed at <paramref name="now"/> seconds
    /// (the clock the penalty is measured on). Null when the key is ignored: the run is over, a
    /// penalty is running, or the digit is not 0–9.</summary>
    public KeyJudgement? Press(int digit, float now)
    {
        if (IsOver || (uint)digit > 9) return null;
        if (InPenalty)
        {
            if (now < PenaltyEndsAt) return null;
            InPenalty = false;
        }
        int expected = Expected;
        var j = new KeyJudgement(NextPlace, expected, digit, digit == expected);
        Last = j;
        if (j.Correct) Advance();
        else TakeMistake(now);
        Judged?.Invoke(j);
        if (j.Correct)
        {
            Correct?.Invoke();
            if (refilled) LivesRefilled?.Invoke();
            if (End == RunEnd.Completed) Completed?.Invoke();
        }
        else
        {
            Wrong?.Invoke();
            if (End == RunEnd.LivesOut) LivesOut?.Invoke();
        }
        return j;
    }

    private bool refilled;

    private void Advance()
    {
        upcoming[head] = Feed.GetDigit(source);
        head = (head + 1) % Ahead;
        CorrectCount++;
        NextPlace++;
        refilled = Rules.RefillLivesEvery100 && CorrectCount % 100 == 0;
        if (refilled) Lives = Rules.RefillLives;
        bool endOfDigits = Rules.CompletesAtEndOfDigits && Expected < 0;
        bool reachedLength = Rules.EndsAtLength && Length != Unlimited && CorrectCount >= Length;
        if (endOfDigits || reachedLength) End = RunEnd.Completed;
    }

    private void TakeMistake(float now)
    {
        Mistakes++;
        if (Rules.Lives <= 0) return;
        Lives--;
        if (Lives <= 0)
        {
            End = RunEnd.LivesOut;
            return;
        }
        if (Rules.PenaltySeconds <= 0) return;
        InPenalty = true;
        PenaltyEndsAt = now + Rules.PenaltySeconds;
    }

    /// <summary>Ends a running penalty now (the screen lit its keys again).</summary>
    public void EndPenalty() => InPenalty = false;

    /// <summary>Ends the run from outside (time-up, fallen behind, a verdict); nothing once it is over.</summary>
    public void Stop()
    {
        if (IsOver) return;
        End = RunEnd.Stopped;
    }
}
