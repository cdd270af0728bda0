namespace Zenthrall.Learn;

/// <summary>The steps a new block goes through in learn mode.</summary>
public enum LearnStage
{
    /// <summary>Its ten digits in view above the strip, typed with them in view.</summary>
    Shown,
    /// <summary>Every other digit hidden.</summary>
    Faded,
    /// <summary>Typed from memory.</summary>
    Hidden,
    /// <summary>The blocks learned in this sitting, then this one, all from memory; twice.</summary>
    Chained,
}

/// <summary>
/// The plan of one learn sitting: which block is learned now, at which step, what is typed and what
/// is shown. A passed step moves on; a failed step is repeated. A block is learned after its second
/// chained recall (typed blind after the blocks before it); the sitting ends after its last block.
/// Plain state, no engine objects: the learn screen drives it.
/// </summary>
public sealed class LearnSession
{
    public const int ChainedRecalls = 2;
    const int Size = BlockGrading.BlockSize;

    readonly List<int> learned = new();

    /// <param name="firstBlock">The first new block.</param>
    /// <param name="count">New blocks in the sitting (1–10).</param>
    /// <param name="chainFrom">The block the first new block's chain starts at: the one before it
    /// when the player knows it already, else the block itself.</param>
    public LearnSession(int firstBlock, int count, int chainFrom = 0)
    {
        FirstBlock = Math.Max(1, firstBlock);
        Count = Math.Clamp(count, 1, LearnMenu.MaxBlocks);
        ChainFrom = chainFrom is > 0 && chainFrom <= FirstBlock ? chainFrom : FirstBlock;
        Block = FirstBlock;
    }

    public int FirstBlock { get; }
    public int Count { get; }
    public int ChainFrom { get; }

    /// <summary>The block being learned.</summary>
    public int Block { get; private set; }
    /// <summary>Its position in the sitting, 1-based.</summary>
    public int BlockNumber => Block - FirstBlock + 1;
    public LearnStage Stage { get; private set; }
    /// <summary>The chained recall under way (1 or 2; 0 before the chained step).</summary>
    public int Recall { get; private set; }
    /// <summary>Steps repeated after a wrong key.</summary>
    public int Repeats { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>The blocks learned so far, in order.</summary>
    public IReadOnlyList<int> Learned => learned;

    /// <summary>The first block of the chain of the current block.</summary>
    public int ChainStart => Block == FirstBlock ? ChainFrom : FirstBlock;

    /// <summary>The first decimal place the current step types.</summary>
    public int StepFirstPlace => BlockGrading.FirstPlace(Stage == LearnStage.Chained ? ChainStart : Block);

    /// <summary>The number of digits the current step types.</summary>
    public int StepLength => Stage == LearnStage.Chained ? (Block - ChainStart + 1) * Size : Size;

    /// <summary>Whether the digit at <paramref name="place"/> is in view before it is typed in this step.</summary>
    public bool IsShown(int place)
    {
        int first = StepFirstPlace;
        if (place < first || place >= first + StepLength) return true; // the cue around the step
        return Stage switch
        {
            LearnStage.Shown => true,
            LearnStage.Faded => (place - first) % 2 == 0,
            _ => false,
        };
    }

    /// <summary>The step was typed through without a wrong key: on to the next step, block or the
    /// end. Returns the block learned by it, or 0.</summary>
    public int Pass()
    {
        if (IsDone) return 0;
        switch (Stage)
        {
            case LearnStage.Shown: Stage = LearnStage.Faded; return 0;
            case LearnStage.Faded: Stage = LearnStage.Hidden; return 0;
            case LearnStage.Hidden: Stage = LearnStage.Chained; Recall = 1; return 0;
        }
        if (Recall < ChainedRecalls) { Recall++; return 0; }
        int done = Block;
        learned.Add(done);
        if (learned.Count >= Count) IsDone = true;
        else
        {
            Block++;
            Stage = LearnStage.Shown;
            Recall = 0;
        }
        return done;
    }

    /// <summary>A wrong key: the step starts over.</summary>
    public void Fail()
    {
        if (!IsDone) Repeats++;
    }

    /// <summary>What comes after the current step: the next step of this block, the next block, or
    /// the end of the sitting (null stage and 0 block).</summary>
    public (LearnStage? stage, int block) Next()
    {
        if (IsDone) return (null, 0);
        if (Stage != LearnStage.Chained) return (Stage + 1, Block);
        if (Recall < ChainedRecalls) return (LearnStage.Chained, Block);
        return learned.Count + 1 >= Count ? (null, 0) : (LearnStage.Shown, Block + 1);
    }
}
