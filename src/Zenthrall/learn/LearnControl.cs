using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// Learn mode: new blocks of ten decimals, one after the other, each shown, faded, hidden and then
/// chained to the blocks before it, as <see cref="LearnSession"/> plans. A wrong key shows the right
/// digit for a moment and the step starts over. A block learned enters the schedule.
/// </summary>
public sealed class LearnControl : PracticeControl
{
    const int Cue = 5;

    public LearnSession Session { get; private set; }

    /// <summary>Every step begun, in order (the tests' record of the sitting).</summary>
    public readonly List<(int block, LearnStage stage, int recall)> StepsBegun = new();
    /// <summary>The blocks learned and the state each entered the schedule with.</summary>
    public event Action<int> BlockLearned;

    static readonly string[] StageKeys = { "learn_stage_shown", "learn_stage_faded", "learn_stage_hidden", "learn_stage_chained" };

    protected override void Begin()
    {
        var (block, count) = LearnMenu.Sitting(Engine.Current.Store);
        int chainFrom = block > 1 && Learning?.Schedule.IsScheduled(block - 1) == true ? block - 1 : block;
        Session = new LearnSession(block, count, chainFrom);
        BeginStep();
    }

    void BeginStep()
    {
        StepsBegun.Add((Session.Block, Session.Stage, Session.Recall));
        stages?.Show(Session.Stage);
        StartRun(PracticeRules.Learn, Session.StepFirstPlace, Session.StepLength);
    }

    protected override bool DigitInView(int place) => Session.IsShown(place);

    protected override void OnRunCompleted()
    {
        int learned = Session.Pass();
        if (learned > 0)
        {
            // enters the schedule: its first review is graded Good
            Learning?.Schedule.Grade(learned, Grade.Good, Now);
            BlockLearned?.Invoke(learned);
        }
        if (Session.IsDone) Finish();
        else BeginStep();
    }

    protected override void OnWrongKey(KeyJudgement key)
    {
        Session.Fail();
        Run.Stop();
        feedback.text = LearnTexts.Format("learn_wrong", key.Place, key.Expected) + " · " + LearnTexts.Get("learn_wrong_repeat");
        feedback.color = MenuStyle.Danger;
    }

    protected override void OnRevealEnded()
    {
        if (!Session.IsDone) BeginStep();
    }

    protected override void ShowState()
    {
        if (Session == null) return;
        title.text = LearnTexts.Block(Session.Block);
        progress.text = LearnTexts.Format("learn_progress", Session.BlockNumber, Session.Count);
        instruction.text = Session.Stage == LearnStage.Chained
            ? LearnTexts.Format("learn_step_chained", Session.ChainStart, Session.Block, Session.Recall)
            : LearnTexts.Get(Session.Stage switch
            {
                LearnStage.Shown => "learn_step_shown",
                LearnStage.Faded => "learn_step_faded",
                _ => "learn_step_hidden",
            });
        if (!Revealing)
        {
            feedback.color = MenuStyle.Muted;
            var (stage, block) = Session.Next();
            feedback.text = stage == null ? LearnTexts.Get("learn_next_end")
                : block != Session.Block ? LearnTexts.Format("learn_next_block", block)
                : stage == Session.Stage ? LearnTexts.Get("learn_next_again")
                : LearnTexts.Format("learn_next", LearnTexts.Get(StageKeys[(int)stage.Value]));
        }

        // the ten digits of the block that holds the place due, after the five before them
        int first = Session.StepFirstPlace, length = Session.StepLength;
        int due = Run != null && !Run.IsOver ? Run.NextPlace : revealPlace > 0 ? revealPlace : first;
        int window = BlockGrading.FirstPlace(BlockGrading.BlockOf(Math.Clamp(due, first, first + length - 1)));
        ShowCells(first, length, window, BlockGrading.BlockSize, Cue, 0, Session.IsShown);
    }

    /// <summary>Whether the digit at <paramref name="place"/> is in view now (the scripted learner reads it).</summary>
    public bool IsInView(int place)
    {
        if (place == revealPlace) return true;
        if (Run != null && place < Run.NextPlace && place >= Session.StepFirstPlace) return true;
        return Session.IsShown(place);
    }

    void Finish()
    {
        var learned = Session.Learned;
        int first = learned[0], last = learned[^1];
        string review = "";
        long soonest = long.MaxValue;
        foreach (var b in learned)
            if (Learning != null && Learning.Journal.Blocks.TryGetValue(b, out var state)) soonest = Math.Min(soonest, state.DueMs);
        if (soonest != long.MaxValue) review = LearnTexts.When(Learning.Schedule, soonest, Now);
        // the next sitting picks up after this one
        Engine.Current.Store.SetInt(LearnMenu.StartBlockKey, Math.Min(LearnMenu.LastBlock, last + 1));
        Engine.Current.Store.Flush();
        stages?.gameObject.SetActive(false);
        string which = first == last ? LearnTexts.Block(first)
            : LearnTexts.Format("learn_blocks", first, last, BlockGrading.FirstPlace(first), BlockGrading.FirstPlace(last) + BlockGrading.BlockSize - 1);
        OpenCard(LearnTexts.Get("learn_done_title"), which,
            LearnTexts.Get("learn_more"),
            (LearnTexts.Get("learn_done_learned"), learned.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (LearnTexts.Get("learn_done_repeats"), Session.Repeats.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (LearnTexts.Get("review_done_next"), review));
    }
}
