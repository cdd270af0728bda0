using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// Writes every judged key of one run into the journal, with the time since the key before (or
/// since the run began, for its first key), and grades each whole block of ten decimals the run
/// typed from its first decimal to its last, in the modes typed from memory. One per run; it holds
/// fixed buffers, so a key costs no allocation.
/// </summary>
public sealed class KeyJournal
{
    /// <summary>The modes whose games grade the blocks they type whole: digits typed from memory.
    /// Training lights the right key and learn mode grades its blocks itself, when they are learned.</summary>
    public static bool Grades(string mode) => mode is "challenge" or "match" or "review";

    readonly JournalStore journal;
    readonly LearnSchedule schedule;
    readonly string mode;
    readonly long game;
    readonly Func<long> utcNowMs;
    readonly int[] blockTimes = new int[BlockGrading.BlockSize];
    readonly int[] sorted = new int[BlockGrading.BlockSize];
    double lastKey;
    int block, rightInBlock;
    bool wrongInBlock, blockWhole;

    /// <summary>The journal's game id of this run.</summary>
    public long Game => game;

    /// <summary>Whether the digit of a place was in view when it was typed (a lit key, a step that
    /// shows it); null: none was.</summary>
    public Func<int, bool> Seen;

    /// <summary>For <see cref="Seen"/>: every digit in view (the training's lit key).</summary>
    public static readonly Func<int, bool> AllSeen = _ => true;

    /// <summary>Grade of the last block this run graded, if any (tests, the review card).</summary>
    public event Action<int, Grade> BlockGraded;

    /// <param name="startSeconds">The clock reading (seconds) when the first digit became current.</param>
    /// <param name="firstPlace">The decimal place the run starts at.</param>
    public KeyJournal(JournalStore journal, LearnSchedule schedule, string mode, int firstPlace, double startSeconds, Func<long> utcNowMs = null)
    {
        this.journal = journal;
        this.schedule = schedule;
        this.mode = mode;
        this.utcNowMs = utcNowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        game = journal?.NewGame() ?? 0;
        lastKey = startSeconds;
        block = BlockGrading.BlockOf(firstPlace);
        blockWhole = BlockGrading.FirstPlace(block) == firstPlace;
    }

    /// <summary>Records one judged key at clock reading <paramref name="nowSeconds"/>.</summary>
    public void Record(int place, int expected, int pressed, bool correct, double nowSeconds)
    {
        int ms = (int)Math.Clamp(Math.Round((nowSeconds - lastKey) * 1000), 0, int.MaxValue);
        lastKey = nowSeconds;
        long now = utcNowMs();
        journal?.Add(new JournalRow(now, mode, game, place, expected, pressed, correct, ms), Seen?.Invoke(place) ?? false);

        int b = BlockGrading.BlockOf(place);
        if (b != block)
        {
            // a run that jumped (it should not) starts its blocks afresh
            block = b;
            blockWhole = BlockGrading.FirstPlace(b) == place;
            rightInBlock = 0;
            wrongInBlock = false;
        }
        if (!correct) { wrongInBlock = true; return; }
        if (rightInBlock < blockTimes.Length) blockTimes[rightInBlock] = ms;
        rightInBlock++;
        if (place != BlockGrading.FirstPlace(b) + BlockGrading.BlockSize - 1) return;

        if (blockWhole && rightInBlock == BlockGrading.BlockSize && schedule != null && Grades(mode))
        {
            int player = journal?.PlayerMedianMs ?? 0;
            int median = Median();
            var grade = BlockGrading.GradeOf(wrongInBlock, median, player > 0 ? player : median);
            schedule.Grade(b, grade, now);
            BlockGraded?.Invoke(b, grade);
        }
        block = b + 1;
        blockWhole = true;
        rightInBlock = 0;
        wrongInBlock = false;
    }

    int Median()
    {
        Array.Copy(blockTimes, sorted, sorted.Length);
        Array.Sort(sorted);
        return (sorted[4] + sorted[5]) / 2;
    }
}
