using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Progress;

/// <summary>
/// The ghost of a challenge: records the key times of every run, stores them as the new ghost when
/// the run's record is stored, and, when the race is chosen and a best is stored for the run's
/// start and length, shows where that best run was at this moment: a marker over the strip at the
/// ghost's digit and the gap in digits ("+3": three ahead of it, "−2": two behind).
/// </summary>
public sealed class GhostRace : Behaviour
{
    public GameControl control;
    public GameObject marker;
    public Label gapLabel;
    /// <summary>The strip's half width in UI units (the marker stays inside it).</summary>
    public float halfWidth = 340;

    /// <summary>Set from the command line (<c>--ghost</c>): race even when the setup screen's toggle is off.</summary>
    public static bool Requested;

    DigitRun run;
    double start;
    int[] recording = new int[1024];
    int recorded;
    readonly char[] gapText = new char[12];

    /// <summary>The ghost raced now, or null.</summary>
    public GhostRun Ghost { get; private set; }
    /// <summary>The player's right digits minus the ghost's, at the last frame.</summary>
    public int Gap { get; private set; }
    public int GhostCount { get; private set; }


    protected override void OnDestroy()
    {
        if (control != null) { control.RunStarted -= OnRunStarted; control.RecordStored -= OnRecordStored; }
        if (run != null) run.Judged -= OnJudged;
    }

    void OnRunStarted(DigitRun newRun)
    {
        if (run != null) run.Judged -= OnJudged;
        run = newRun;
        start = Time.timeAsDouble;
        recorded = 0;
        if (!run.Rules.RecordsBest) { Ghost = null; marker?.SetActive(false); return; }
        run.Judged += OnJudged;
        var store = Engine.Current.Store;
        Ghost = Requested || GhostRun.Chosen(store) ? GhostRun.Load(store, run.FirstPlace, GameState.gameDigits) : null;
        marker?.SetActive(Ghost != null);
        Gap = GhostCount = 0;
    }

    void OnJudged(KeyJudgement k)
    {
        if (!k.Correct || recorded >= GhostRun.MaxKeys) return;
        if (recorded == recording.Length) Array.Resize(ref recording, Math.Min(GhostRun.MaxKeys, recording.Length * 2));
        recording[recorded++] = (int)Math.Round((Time.timeAsDouble - start) * 1000);
    }

    /// <summary>The run just ended with a better record: its key times are the new ghost.</summary>
    void OnRecordStored()
    {
        if (run == null || recorded == 0) return;
        new GhostRun(recording, recorded).Save(Engine.Current.Store, run.FirstPlace, GameState.gameDigits);
    }

    protected override void Update()
    {
        if (Ghost == null || run == null || marker == null) return;
        if (!run.IsOver)
        {
            GhostCount = Ghost.CountAt((Time.timeAsDouble - start) * 1000);
            Gap = run.CorrectCount - GhostCount;
        }
        float step = control.step;
        float x = Math.Clamp(-Gap * step, -halfWidth, halfWidth);
        marker.LocalPosition = new Vector3(x, marker.LocalPosition.Y, 0);
        int n = 0;
        if (Gap > 0) gapText[n++] = '+';
        else if (Gap < 0) gapText[n++] = '−';
        Math.Abs(Gap).TryFormat(gapText.AsSpan(n), out int w, provider: System.Globalization.CultureInfo.InvariantCulture);
        gapLabel.SetText(gapText.AsSpan(0, n + w));
    }

    /// <summary>Adds the ghost to the game screen: a ring above the strip's digits, its gap over it.</summary>
    public static GhostRace Attach(GameObject rootGo, GameControl control, float stripFromTop)
    {
        var holder = new GameObject("Ghost", rootGo);
        var anchor = holder.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Top;
        anchor.unitOffset = new Vector2(0, stripFromTop + 66);
        var marker = new GameObject("Ghost Marker", holder);
        var ring = MenuStyle.Image(marker, "Ring", "Circle", 0, -8, 26, 26, Color.Hex(0xC9B8FF));
        MenuStyle.Image(ring.gameObject, "Hole", "Circle", 0, 0, 13, 13, Color.Hex(0x0E131D));
        var label = MenuStyle.Text(marker, "Gap", 0, 20, 28, Color.Hex(0xC9B8FF), bold: true);
        var race = holder.AddComponent<GhostRace>();
        race.control = control;
        race.marker = marker;
        race.gapLabel = label;
        marker.SetActive(false);
        control.RunStarted += race.OnRunStarted;
        control.RecordStored += race.OnRecordStored;
        return race;
    }
}
