using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Platform;

namespace Zenthrall.Progress;

/// <summary>How a digit of the mistake map is marked.</summary>
public enum MarkKind { None, Hesitation, Error, Both }

/// <summary>
/// The mistake map of the digit browser: 200 decimals, a block of ten per row, each marked by what
/// the journal holds about it (a square for errors, a ring for hesitations, a cross for both, each
/// in its own colour). Choosing a digit shows its history and offers a drill from a little before
/// it; a second view lists the ten most frequent confusions.
/// </summary>
public sealed class MistakeMap : Behaviour
{
    public const int Rows = 20, Columns = 10, Span = Rows * Columns, DrillLead = 5, DrillLength = 20;

    public PiData pi;
    public GameObject grid, confusionView;
    /// <summary>What the browser shows, hidden while the map is open.</summary>
    public GameObject[] browserParts = Array.Empty<GameObject>();
    public Label[] rowLabels, digits, confusionLines;
    /// <summary>Per cell: the square, the ring and the cross.</summary>
    public GameObject[,] markers;
    public GameObject[] cells;
    public Sprite selection;
    public Label detailTitle, detailLine, detailInstead, rangeLabel, emptyNote;
    public GameObject drillButton;
    public Func<int> browserFirstPlace = () => 1;

    /// <summary>The first decimal of the map (the first of a block).</summary>
    public int First { get; private set; } = 1;
    public int Selected { get; private set; }
    public bool IsOpen => gameObject.ActiveSelf;
    public bool ShowsConfusions => confusionView != null && confusionView.ActiveSelf;

    readonly List<PlaceMarks> marks = new(Span);
    /// <summary>The mark of each cell of the current range (tests).</summary>
    public readonly MarkKind[] Kinds = new MarkKind[Span];
    List<Confusion> confusions = new();

    static string T(string key) => Localization.Get(key);
    static string F(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Localization.Get(key), args);
    static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The mark of a place with these counts.</summary>
    public static MarkKind KindOf(int errors, int hesitations) =>
        errors > 0 && hesitations > 0 ? MarkKind.Both : errors > 0 ? MarkKind.Error : hesitations > 0 ? MarkKind.Hesitation : MarkKind.None;

    public void Open()
    {
        foreach (var part in browserParts) part?.SetActive(false);
        // drawn in 720 units across, grown to a browser laid out wider
        float k = UIRoot.Current != null ? UIRoot.Current.manualWidth / 720f : 1;
        gameObject.LocalScale = new System.Numerics.Vector3(k, k, 1);
        gameObject.SetActive(true);
        FitDigits();
        ShowGrid();
        MoveTo(browserFirstPlace());
    }

    public void Close()
    {
        gameObject.SetActive(false);
        foreach (var part in browserParts) part?.SetActive(true);
    }

    /// <summary>The digits' set size, and the tallest they may be drawn in their cells, UI units.</summary>
    public const float DigitSize = 24, DigitMostDrawn = 27;
    private float digitsFitFor;

    /// <summary>At a larger text size the digits grow only as far as their cells hold them.</summary>
    private void FitDigits()
    {
        var engine = gameObject.Engine;
        if (digits == null || digitsFitFor == engine.TextScale) return;
        digitsFitFor = engine.TextScale;
        float size = DigitSize;
        while (size > 12 && engine.ScaledTextSize(size) > DigitMostDrawn) size -= 0.5f;
        foreach (var d in digits) if (d != null) d.fontSize = size;
    }

    protected override void LateUpdate() => FitDigits();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { if (ShowsConfusions) ShowGrid(); else Close(); return; }
        if (Input.GetKeyDown(KeyCode.C)) { OnClickConfusions(); return; }
        if (ShowsConfusions) return;
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.PageDown)) OnClickNext();
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.PageUp)) OnClickPrevious();
    }

    public void OnClickNext() => MoveTo(First + Span);
    public void OnClickPrevious() => MoveTo(First - Span);

    int LastPlace => pi != null && pi.data != null ? Math.Max(1, pi.MaxNumberOfDigit) : 1_000_000;

    /// <summary>Shows the 200 decimals from the block of <paramref name="place"/>.</summary>
    public void MoveTo(int place)
    {
        place = Math.Clamp(place, 1, LastPlace);
        First = BlockGrading.FirstPlace(BlockGrading.BlockOf(place));
        var digest = Learning.share?.Digest;
        marks.Clear();
        digest?.Marks(First, First + Span - 1, marks);
        Array.Clear(Kinds);
        foreach (var m in marks) Kinds[m.Place - First] = KindOf(m.Errors, m.Hesitations);
        for (int r = 0; r < Rows; r++)
        {
            int rowFirst = First + r * Columns;
            rowLabels[r].text = rowFirst <= LastPlace ? N(rowFirst) : "";
            for (int c = 0; c < Columns; c++)
            {
                int i = r * Columns + c, d = pi?.DigitAt(rowFirst + c) ?? -1;
                digits[i].text = d >= 0 ? ((char)('0' + d)).ToString() : "";
                for (int k = 0; k < 3; k++) markers[i, k].SetActive((int)Kinds[i] == k + 1);
            }
        }
        rangeLabel.text = F("map_range", N(First), N(Math.Min(LastPlace, First + Span - 1)));
        emptyNote.gameObject.SetActive(digest == null || (marks.Count == 0 && digest.TopConfusions(1).Count == 0));
        Select(Selected >= First && Selected < First + Span ? Selected : 0);
    }

    public void OnClickCell(int index) => Select(First + index);

    /// <summary>Shows the history of <paramref name="place"/> (0: none chosen).</summary>
    public void Select(int place)
    {
        Selected = place;
        selection.gameObject.SetActive(place > 0);
        drillButton.SetActive(place > 0);
        if (place == 0)
        {
            detailTitle.text = T("map_choose");
            detailLine.text = detailInstead.text = "";
            return;
        }
        int i = place - First;
        selection.gameObject.LocalPosition = cells[i].LocalPosition;
        var learning = Learning.share;
        var summary = learning?.Journal?.Place(place, learning.Now);
        int digit = pi?.DigitAt(place) ?? -1;
        detailTitle.text = F("map_place", N(place), digit);
        if (summary is not { } s || s.Typed == 0)
        {
            detailLine.text = T("map_never");
            detailInstead.text = "";
            return;
        }
        int hesitations = 0;
        foreach (var m in marks) if (m.Place == place) hesitations = m.Hesitations;
        // a place typed only wrong has no time of a right key
        detailLine.text = F("map_history", N(s.Typed), N(s.Errors), N(hesitations), s.MedianMs > 0 ? N(s.MedianMs) : "–");
        var instead = learning.Digest?.TopConfusions(10, place) ?? new List<Confusion>();
        detailInstead.text = instead.Count == 0 ? T("map_instead_none")
            : F("map_instead", string.Join(T("map_list_gap"), instead.Select(c => F("map_instead_one", c.Pressed, c.Count))));
    }

    /// <summary>A challenge of 20 decimals from a little before the chosen one.</summary>
    public void OnClickDrill()
    {
        if (Selected <= 0) return;
        GameState.StartDigit = Math.Max(1, Selected - DrillLead);
        GameState.gameDigits = DrillLength;
        GameState.ThinkingTime = GameState.Unlimited;
        GameState.isTrainingMode = false;
        Engine.Current.LoadScene(Scenes.Game);
    }

    public void ShowGrid()
    {
        grid.SetActive(true);
        confusionView.SetActive(false);
    }

    public void OnClickConfusions()
    {
        if (ShowsConfusions) { ShowGrid(); return; }
        grid.SetActive(false);
        confusionView.SetActive(true);
        confusions = Learning.share?.Digest?.TopConfusions(confusionLines.Length) ?? new List<Confusion>();
        for (int i = 0; i < confusionLines.Length; i++)
            confusionLines[i].text = i < confusions.Count ? ConfusionText(confusions[i]) : "";
        if (confusions.Count == 0) confusionLines[0].text = T("map_no_confusions");
    }

    /// <summary>"7 typed for 1 at decimal 1,234, 4 times".</summary>
    public static string ConfusionText(Confusion c) =>
        c.Count == 1 ? F("map_confusion_once", c.Pressed, c.Expected, N(c.Place)) : F("map_confusion", c.Pressed, c.Expected, N(c.Place), c.Count);

    public void OnClickConfusion(int index)
    {
        if (index >= confusions.Count) return;
        int place = confusions[index].Place;
        ShowGrid();
        MoveTo(place);
        Select(place);
    }
}
