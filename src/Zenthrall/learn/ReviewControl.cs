using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// A scheduled review: the blocks whose predicted recall is below the desired retention, in digit
/// order, each typed blind after the last five digits of the block before it. A wrong key shows the
/// right digit for a moment and the block goes on (the journal grades it Again). It ends when no
/// block is due or after twenty minutes, with a card of the blocks reviewed, the mistakes and the
/// next review dates.
/// </summary>
public sealed class ReviewControl : PracticeControl
{
    public const int Cue = 5;
    public const double MaxMinutes = 20;

    readonly List<int> queue = new();
    readonly HashSet<int> reviewed = new();
    double startedAt;
    int total;

    /// <summary>The block under review (0 when none).</summary>
    public int Block { get; private set; }
    /// <summary>The blocks reviewed, in order.</summary>
    public readonly List<int> Reviewed = new();
    /// <summary>Reviews end after this many seconds (tests shorten it).</summary>
    public double LimitSeconds = MaxMinutes * 60;
    public bool TimedOut { get; private set; }

    protected override void Begin()
    {
        startedAt = Time.timeAsDouble;
        Refill();
        total = queue.Count;
        if (queue.Count == 0) { Finish(); return; }
        Next();
    }

    /// <summary>The blocks due now that this review has not typed yet.</summary>
    void Refill()
    {
        queue.Clear();
        if (Learning == null) return;
        foreach (var b in Learning.Schedule.DueBlocks(Now))
            if (!reviewed.Contains(b)) queue.Add(b);
    }

    void Next()
    {
        Block = queue[0];
        queue.RemoveAt(0);
        StartRun(PracticeRules.Review, BlockGrading.FirstPlace(Block), BlockGrading.BlockSize);
    }

    protected override void OnRunCompleted()
    {
        reviewed.Add(Block);
        Reviewed.Add(Block);
        if (Time.timeAsDouble - startedAt >= LimitSeconds) { TimedOut = true; Finish(); return; }
        if (queue.Count == 0)
        {
            Refill();
            total = Reviewed.Count + queue.Count;
        }
        if (queue.Count == 0) Finish();
        else Next();
    }

    protected override void OnWrongKey(KeyJudgement key)
    {
        feedback.text = LearnTexts.Format("review_wrong", key.Place, key.Expected);
        feedback.color = MenuStyle.Danger;
    }

    protected override void ShowState()
    {
        if (Block == 0) return;
        title.text = LearnTexts.Block(Block);
        progress.text = LearnTexts.Format("review_progress", Reviewed.Count + 1, Math.Max(total, Reviewed.Count + 1));
        instruction.text = LearnTexts.Get("review_step");
        if (!Revealing) feedback.text = "";
        int first = BlockGrading.FirstPlace(Block);
        ShowCells(first, BlockGrading.BlockSize, first, BlockGrading.BlockSize, Cue, 0, _ => false);
    }

    void Finish()
    {
        string note = TimedOut ? LearnTexts.Get("review_time_up") : Reviewed.Count == 0 ? LearnTexts.Get("review_none") : null;
        if (note == null) note = NextReviewList();
        else if (TimedOut) note += "\n" + NextReviewList();
        OpenCard(LearnTexts.Get("review_done_title"), note, Reviewed.Count == 0 ? null : LearnTexts.Get("learn_review"),
            (LearnTexts.Get("review_done_reviewed"), Reviewed.Count.ToString(CultureInfo.InvariantCulture)),
            (LearnTexts.Get("review_done_mistakes"), Mistakes.ToString(CultureInfo.InvariantCulture)),
            (LearnTexts.Get("review_done_next"), SoonestReview()));
    }

    /// <summary>When the first of the reviewed blocks (with none reviewed, of all blocks) comes due.</summary>
    string SoonestReview()
    {
        if (Learning == null) return "";
        var blocks = Learning.Journal.Blocks;
        IEnumerable<int> which = Reviewed.Count > 0 ? Reviewed : blocks.Keys;
        long soonest = long.MaxValue;
        foreach (var b in which)
            if (blocks.TryGetValue(b, out var s)) soonest = Math.Min(soonest, s.DueMs);
        return soonest == long.MaxValue ? "" : LearnTexts.When(Learning.Schedule, soonest, Now);
    }

    /// <summary>The next review of each block reviewed, a few of them: "Block 3: tomorrow".</summary>
    string NextReviewList()
    {
        if (Learning == null) return "";
        var lines = new List<string>();
        foreach (var b in Reviewed.Take(4))
            if (Learning.Journal.Blocks.TryGetValue(b, out var s))
                lines.Add(LearnTexts.Format("review_next_of", b, LearnTexts.When(Learning.Schedule, s.DueMs, Now)));
        if (Reviewed.Count > 4) lines.Add("…");
        return string.Join("\n", lines);
    }
}
