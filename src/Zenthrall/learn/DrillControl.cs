using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// The weak-spot drill: the twenty places with the most errors and hesitations (recent ones weigh
/// more), each typed alone between the five digits before it and the five after it. A place typed
/// well (right at the first key, without hesitating) twice in a row leaves the list; the places
/// take turns until the list is empty or every place has had its eight tries. A card sums it up.
/// </summary>
public sealed class DrillControl : PracticeControl
{
    public const int Cue = 5, WellNeeded = 2, MaxTries = 8;

    /// <summary>One place of the drill and how it went.</summary>
    public sealed class Spot
    {
        public int Place, Well, Tries;
        public bool Cleared;
    }

    /// <summary>The places of this drill, weakest first.</summary>
    public readonly List<Spot> Spots = new();
    readonly Queue<Spot> turns = new();
    bool wrongThisTry;

    /// <summary>The place being typed (null when none).</summary>
    public Spot Current { get; private set; }

    protected override void Begin()
    {
        if (Learning != null)
            foreach (var p in Learning.Schedule.DrillPlaces(Now))
                if (pi.DigitAt(p.Place) >= 0) Spots.Add(new Spot { Place = p.Place });
        foreach (var s in Spots) turns.Enqueue(s);
        if (turns.Count == 0) { Finish(); return; }
        Next();
    }

    void Next()
    {
        Current = turns.Dequeue();
        Current.Tries++;
        wrongThisTry = false;
        StartRun(PracticeRules.Drill, Current.Place, 1);
    }

    protected override void OnRightKey(KeyJudgement key, int ms)
    {
        int median = Learning?.Journal.PlayerMedianMs ?? 0;
        bool hesitated = median > 0 && ms > 2 * median;
        if (wrongThisTry || hesitated) Current.Well = 0;
        else Current.Well++;
    }

    protected override void OnWrongKey(KeyJudgement key)
    {
        wrongThisTry = true;
        feedback.text = LearnTexts.Format("review_wrong", key.Place, key.Expected);
        feedback.color = MenuStyle.Danger;
    }

    protected override void OnRunCompleted()
    {
        if (Current.Well >= WellNeeded) Current.Cleared = true;
        else if (Current.Tries < MaxTries) turns.Enqueue(Current);
        if (turns.Count == 0) { Current = null; Finish(); return; }
        Next();
    }

    protected override void ShowState()
    {
        if (Current == null) return;
        title.text = LearnTexts.Format("drill_place", Current.Place);
        progress.text = LearnTexts.Left(turns.Count + 1, Spots.Count);
        instruction.text = LearnTexts.Get("drill_step");
        if (!Revealing)
        {
            feedback.color = MenuStyle.Muted;
            feedback.text = LearnTexts.Format("drill_well", Current.Well);
        }
        ShowCells(Current.Place, 1, Current.Place, 1, Cue, Cue, _ => false);
    }

    void Finish()
    {
        int cleared = Spots.Count(s => s.Cleared);
        OpenCard(LearnTexts.Get("drill_done_title"), Spots.Count == 0 ? LearnTexts.Get("drill_none") : null,
            Spots.Count == 0 ? null : LearnTexts.Get("learn_drill"),
            (LearnTexts.Get("drill_done_places"), Spots.Count.ToString(CultureInfo.InvariantCulture)),
            (LearnTexts.Get("drill_done_cleared"), cleared.ToString(CultureInfo.InvariantCulture)),
            (LearnTexts.Get("drill_done_mistakes"), Mistakes.ToString(CultureInfo.InvariantCulture)));
    }
}
