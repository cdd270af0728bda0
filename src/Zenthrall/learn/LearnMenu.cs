using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// The Learn screen of the main menu: continue where learning stopped or pick a block, choose how
/// many new blocks this sitting takes (1–10), review the blocks due, drill the weak spots, and set
/// the recall the schedule aims for. Its choices are kept in the settings for the learn scene and
/// the next visit.
/// </summary>
public sealed class LearnMenu : Behaviour
{
    public const string StartBlockKey = "LearnStartBlock";
    public const string BlockCountKey = "LearnBlockCount";
    public const int MaxBlocks = 10;
    /// <summary>The last block of the digits the game carries.</summary>
    public static int LastBlock => BlockGrading.BlockOf(GameState.LastPlayingDigit);

    public GameObject mainMenu;
    public Label continueCaption, blockLabel, countLabel, reviewNote, drillNote, retentionLabel, blockStepLabel;

    static readonly int[] BlockSteps = { 1, 10, 100, 1000 };
    static readonly string[] BlockStepTexts = { "×1", "×10", "×100", "×1000" };
    int blockStep;

    /// <summary>Blocks a − or + moves the picked block by.</summary>
    public int BlockStep => BlockSteps[blockStep];

    public int PickedBlock { get; private set; } = 1;
    public int BlockCount { get; private set; } = 3;
    public int Retention { get; private set; } = 90;
    public int DueCount { get; private set; }
    public int WeakCount { get; private set; }
    public int ContinueBlock { get; private set; } = 1;

    static IKeyValueStore Store => Engine.Current.Store;

    /// <summary>The first block of the next sitting and the number of new blocks, from the settings.</summary>
    public static (int block, int count) Sitting(IKeyValueStore store)
    {
        int block = Math.Clamp(store.GetInt(StartBlockKey), 1, LastBlock);
        int count = store.GetInt(BlockCountKey);
        return (block, count == 0 ? 3 : Math.Clamp(count, 1, MaxBlocks));
    }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        // The main screen comes back at the end of the frame: shown now, its own Escape handler
        // would read the same key as a wish to quit.
        if (Input.GetKeyDown(KeyCode.Escape)) Engine.Current.AtEndOfFrame(OnClickBack);
    }

    /// <summary>Reads the schedule and the settings and writes every caption.</summary>
    public void Refresh()
    {
        var learning = Learning.share;
        ContinueBlock = learning != null ? BlockGrading.BlockOf(learning.Schedule.ContinuePlace()) : 1;
        (int stored, BlockCount) = Sitting(Store);
        PickedBlock = Store.HasKey(StartBlockKey) ? stored : ContinueBlock;
        Retention = LearnSchedule.RetentionPercent(Store);
        learning?.Schedule.SetRetention(Retention / 100.0);
        DueCount = learning?.DueCount() ?? 0;
        WeakCount = learning?.Schedule.DrillPlaces(learning.Now).Count ?? 0;
        Show();
    }

    void Show()
    {
        if (continueCaption != null) continueCaption.text = LearnTexts.Format("learn_continue", BlockGrading.FirstPlace(ContinueBlock));
        if (blockLabel != null) blockLabel.text = LearnTexts.Block(PickedBlock);
        if (blockStepLabel != null) blockStepLabel.text = BlockStepTexts[blockStep];
        if (countLabel != null) countLabel.text = LearnTexts.NewBlocks(BlockCount);
        if (reviewNote != null) reviewNote.text = LearnTexts.Due(DueCount);
        if (drillNote != null) drillNote.text = WeakCount switch
        {
            0 => LearnTexts.Get("learn_drill_none"),
            1 => LearnTexts.Get("learn_drill_count_one"),
            _ => LearnTexts.Format("learn_drill_count", WeakCount),
        };
        if (retentionLabel != null) retentionLabel.text = LearnTexts.Format("learn_retention", Retention);
    }

    public void OnClickBlockMinus() { PickedBlock = Math.Max(1, PickedBlock - BlockStep); Show(); }
    public void OnClickBlockPlus() { PickedBlock = Math.Min(LastBlock, PickedBlock + BlockStep); Show(); }
    public void OnClickBlockStep() { blockStep = (blockStep + 1) % BlockSteps.Length; Show(); }
    public void OnClickCountMinus() { BlockCount = Math.Max(1, BlockCount - 1); SaveCount(); }
    public void OnClickCountPlus() { BlockCount = Math.Min(MaxBlocks, BlockCount + 1); SaveCount(); }

    void SaveCount()
    {
        Store.SetInt(BlockCountKey, BlockCount);
        Store.Flush();
        Show();
    }

    public void OnClickRetentionMinus() => SetRetention(Retention - 1);
    public void OnClickRetentionPlus() => SetRetention(Retention + 1);

    void SetRetention(int percent)
    {
        Retention = Math.Clamp(percent, 80, 97);
        Store.SetInt(LearnSchedule.RetentionKey, Retention);
        Store.Flush();
        var learning = Learning.share;
        learning?.Schedule.SetRetention(Retention / 100.0);
        DueCount = learning?.DueCount() ?? 0;
        Show();
    }

    public void OnClickContinue() => StartSitting(ContinueBlock);
    public void OnClickLearnPicked() => StartSitting(PickedBlock);

    void StartSitting(int block)
    {
        Store.SetInt(StartBlockKey, block);
        Store.SetInt(BlockCountKey, BlockCount);
        Store.Flush();
        Engine.Current.LoadScene(Scenes.Learn);
    }

    public void OnClickReview() => Engine.Current.LoadScene(Scenes.Review);
    public void OnClickDrill() => Engine.Current.LoadScene(Scenes.Drill);

    public void Open()
    {
        if (mainMenu != null) mainMenu.SetActive(false);
        gameObject.SetActive(true);
    }

    public void OnClickBack()
    {
        gameObject.SetActive(false);
        if (mainMenu != null) mainMenu.SetActive(true);
    }
}
