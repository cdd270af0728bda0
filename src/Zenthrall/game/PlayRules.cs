namespace Zenthrall.Game;

/// <summary>
/// One mode's rules, immutable: what a wrong key costs, when the lives come back, what ends a run,
/// and what the screen shows and keeps. Challenge, Training and Match are three values; a new mode
/// is a new value (made with <c>with</c> from the nearest one) plus its screen.
/// </summary>
public sealed record PlayRules
{
    /// <summary>The mode's name as stored and logged: "challenge", "training", "match", ….</summary>
    public string Mode { get; init; } = "";

    /// <summary>Lives at the start; 0 = no lives: a wrong key costs nothing and never ends the run.</summary>
    public int Lives { get; init; }

    /// <summary>The lives given back at every hundredth correct digit (also where there are no lives:
    /// the training's hearts come with every hundredth digit and cost nothing).</summary>
    public int RefillLives { get; init; } = 3;

    /// <summary>Seconds after a wrong key (with lives left) in which keys are ignored; 0 = none.</summary>
    public float PenaltySeconds { get; init; }

    /// <summary>The lives come back at every hundredth correct digit.</summary>
    public bool RefillLivesEvery100 { get; init; } = true;

    /// <summary>The screen counts the seconds of play.</summary>
    public bool ShowsClock { get; init; }

    /// <summary>The chosen thinking time per digit applies (the keypad's countdown).</summary>
    public bool UsesThinkingLimit { get; init; }

    /// <summary>The screen lights the key of the digit due, and a wrong key shows a caption only.</summary>
    public bool HintsRightKey { get; init; }

    /// <summary>A finished run is offered as the best record of its start and length.</summary>
    public bool RecordsBest { get; init; }

    /// <summary>A run of a chosen length is complete at that length (otherwise it goes on until the
    /// digits run out).</summary>
    public bool EndsAtLength { get; init; }

    /// <summary>Typing the last digit of the data completes the run. Where it does not, no key
    /// matches past the end and the run stays there.</summary>
    public bool CompletesAtEndOfDigits { get; init; }

    /// <summary>Digits given at the start (a race's head start): the count starts at this many and
    /// the first key is judged against the place after them. 0 in every mode of its own; a match
    /// screen makes its rules with the head start the host gave its seat.</summary>
    public int HeadStart { get; init; }

    /// <summary>The timed single-player game: three lives, one second of penalty, records.</summary>
    public static PlayRules Challenge { get; } = new()
    {
        Mode = "challenge",
        Lives = 3,
        PenaltySeconds = 1f,
        ShowsClock = true,
        UsesThinkingLimit = true,
        RecordsBest = true,
        EndsAtLength = true,
        CompletesAtEndOfDigits = true,
    };

    /// <summary>Practice: no lives, no penalty, no clock, the right key lit, nothing recorded.</summary>
    public static PlayRules Training { get; } = new()
    {
        Mode = "training",
        Lives = 0,
        HintsRightKey = true,
        CompletesAtEndOfDigits = true,
    };

    /// <summary>The LAN race: three lives, a wrong key costs a life but blocks nothing, a clock, no
    /// thinking limit and no length; the host's verdicts end it.</summary>
    public static PlayRules Match { get; } = new()
    {
        Mode = "match",
        Lives = 3,
        ShowsClock = true,
    };

    /// <summary>Listen and type, recall: the group heard is typed back, and the first wrong key ends
    /// the round (its score is the digits before it); no penalty, no refill, no clock, no record.</summary>
    public static PlayRules Listen { get; } = new()
    {
        Mode = "listen",
        Lives = 1,
        RefillLivesEvery100 = false,
        EndsAtLength = true,
        CompletesAtEndOfDigits = true,
    };

    /// <summary>Listen and type, follow: typed along with the voice; a wrong key is counted and
    /// the digit stays due.</summary>
    public static PlayRules ListenFollow { get; } = Listen with { Lives = 0 };

    /// <summary>The single-player rules of a mode flag.</summary>
    public static PlayRules SinglePlayer(bool training) => training ? Training : Challenge;
}
