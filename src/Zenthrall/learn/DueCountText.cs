using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>Writes how many blocks are due for review ("3 blocks to review") whenever its screen
/// shows; nothing while none is due.</summary>
public sealed class DueCountText : Behaviour
{
    public Label label;

    /// <summary>The count shown last.</summary>
    public int Count { get; private set; }

    protected override void OnEnable()
    {
        var learning = Learning.share;
        if (learning != null) learning.Schedule.SetRetention(LearnSchedule.RetentionPercent(Engine.Current.Store) / 100.0);
        Count = learning?.DueCount() ?? 0;
        if (label != null) label.text = Count == 0 ? "" : LearnTexts.Due(Count);
    }
}
