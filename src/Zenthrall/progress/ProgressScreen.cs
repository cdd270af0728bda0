/*
 * Turns the practice history into four pages of charts and lets the player switch between them,
 * save a picture or export the journal. ProgressScene.Build creates the tabs, the pages and the
 * status line and wires the buttons to the methods here; only then can Start run. Start builds
 * Data first, since the four Fill methods read it, and they turn it into nodes once, so later
 * changes to Data would not show. Show then only switches finished pages on and off. The two save
 * actions report their outcome in the shared status line.
 */
using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;
using static Zenthrall.Progress.ProgressScene;

namespace Zenthrall.Progress;

/// <summary>
/// The progress screen: reads the journal's digest, the schedule and the records once when it
/// starts, fills its four pages with charts made of rectangles, and then does nothing per frame
/// but watch for Escape and the page keys. Saves the window as a PNG and the journal as CSV.
/// </summary>
public sealed class ProgressScreen : Behaviour
{
    /// <summary>
    /// Filled by ProgressScene.Build. tabs[i] belongs to pages[i], and Show walks both with one
    /// index, so the arrays need the same length and order.
    /// </summary>
    public Button[] tabs;
    public GameObject[] pages;
    public Label status;

    /// <summary>The figures shown (tests).</summary>
    public ProgressData Data { get; private set; }
    /// <summary>
    /// Set by Show alone, so that the number, the visible page and the highlighted tab stay in
    /// step.
    /// </summary>
    public int Page { get; private set; }

    /// <summary>
    /// Chart area in window units with x = 0 in the middle: it runs from -320 to 320, so -Left is
    /// the right edge.
    /// </summary>
    const float Left = -320, Width = 640;
    static readonly Color Empty = Color.Hex(0x1B2540);
    /// <summary>
    /// The two ends of the recall scale. Cool also colours the known-run bars and the learned bars,
    /// so a change here reaches three charts.
    /// </summary>
    static readonly Color Warm = Color.Hex(0xE8743B), Cool = Color.Hex(0x3A8FD6);

    static string T(string key) => Localization.Get(key);
    /// <summary>
    /// A text may have no placeholder beyond the arguments passed, or string.Format throws. Numbers
    /// already turned to text by N keep their form whatever the current culture.
    /// </summary>
    static string F(string key, params object[] args) => string.Format(CultureInfo.CurrentCulture, Localization.Get(key), args);
    /// <summary>
    /// Groups digits the same way in every language: 12345 gives "12,345".
    /// </summary>
    static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
    /// <summary>A count with its noun: the key's text, or its "_one" text for exactly one.</summary>
    internal static string Count(string key, long n) => F(n == 1 ? key + "_one" : key, N(n));

    protected override void Start()
    {
        // Without a learning object, or with parts of it missing, each lookup below falls back to
        // an empty collection or a recall of 0, and the pages show their empty notes.
        var learning = Learning.share;
        // One moment in milliseconds serves both the recall of every block and the day counts, so
        // the figures agree with each other.
        long now = learning?.Now ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The digest is otherwise brought up to date on other threads, so it catches up here
        // before Games is read.
        learning?.Digest?.CatchUp();
        var games = learning?.Digest?.Games() ?? new List<GameDigest>();
        var blocks = learning?.Journal?.Blocks ?? new Dictionary<int, BlockRecord>();
        var schedule = learning?.Schedule;
        Data = ProgressData.Build(games, blocks, b => schedule?.Recall(b, now) ?? 0,
            ProgressData.StoredRecords(Engine.Current.Store), now, TimeZoneInfo.Local);
        FillPractice(pages[0]);
        FillPace(pages[1]);
        FillMemory(pages[2]);
        FillRecords(pages[3]);
        EvenTabCaptions();
        Show(0);
    }

    /// <summary>The tabs' captions are drawn at one size: each has the room of its whole tab, in
    /// which the longest fits at every text size, so none shrinks below the others.</summary>
    void EvenTabCaptions()
    {
        foreach (var tab in tabs)
        {
            var caption = tab.gameObject.FindChild("Caption")?.GetComponent<Label>();
            if (caption != null) caption.maxWidth = ProgressScene.TabCaptionRoom;
        }
    }

    protected override void Update()
    {
        // Leaving waits for the end of the frame, and the return keeps a page key pressed in the
        // same frame from switching pages as well.
        if (Input.GetKeyDown(KeyCode.Escape)) { Engine.Current.AtEndOfFrame(OnClickBack); return; }
        // Both directions wrap around. Adding the length before subtracting keeps the remainder
        // from going negative: with four pages, left from page 0 gives (0 + 4 - 1) % 4 = 3.
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.PageDown)) Show((Page + 1) % pages.Length);
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.PageUp)) Show((Page + pages.Length - 1) % pages.Length);
    }

    public void Show(int page)
    {
        Page = page;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == page);
            Tint(tabs[i], i == page ? Accent : SurfaceRaised);
            tabs[i].gameObject.GetComponent<Sprite>().color = i == page ? Accent : SurfaceRaised;
        }
    }

    public void OnClickBack() => Engine.Current.LoadScene(Scenes.Main);

    public void OnClickSavePicture()
    {
        string name = $"Progress-{DateTime.Now:yyyyMMdd-HHmmss}.png";
        // Resolved beforehand because the end-of-frame callback judges success by whether a file
        // exists at this path.
        string path = ScreenShot.ResolvePath(name);
        // the notice goes out of the picture and comes back with where it went
        status.text = "";
        ScreenShot.CaptureScreenshot(name);
        Engine.Current.AtEndOfFrame(() => status.text = File.Exists(path) ? F("prog_saved", path) : F("prog_failed", name));
    }

    public void OnClickExport()
    {
        var journal = Learning.share?.Journal;
        string path = Path.Combine(Application.dataPath ?? ".", $"journal-{DateTime.Now:yyyyMMdd-HHmmss}.csv");
        try
        {
            // Thrown only to reach the catch below, so that a missing or closed journal is
            // reported and logged like a failed write.
            if (journal == null || !journal.IsOpen) throw new IOException(T("prog_no_journal"));
            long rows = journal.ExportCsv(path);
            status.text = F("prog_exported", N(rows), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            status.text = F("prog_failed", ex.Message);
            Log.Warn($"Progress: the export failed ({ex.Message})");
        }
    }

    // ---- pages ----

    void EmptyNote(GameObject page, float y, string key) =>
        Label(page, y, T(key), SmallSize - 2, Muted, x: 0, align: TextAlign.Center).shrinkToFit = false;

    void FillPractice(GameObject page)
    {
        var d = Data;
        Label(page, 300, F("prog_streak", d.StreakCount, ProgressData.StreakDays), BodySize, Gold, x: 0, bold: true, align: TextAlign.Center);
        Label(page, 260, d.TotalKeys == 0 ? T("prog_empty_games") : F("prog_totals", Count("prog_days", d.DaysPractised), Count("prog_games", d.TotalGames), Count("prog_keys", d.TotalKeys)),
            SmallSize - 2, Muted, x: 0, align: TextAlign.Center);

        // the calendar: weeks left to right, Monday at the top
        Heading(page, 212, T("prog_calendar"));
        // Each square takes 22 units, 4 of them gap. Row r has its lower edge at 188 - (r + 1) *
        // 22, so Monday sits at 166 and Sunday at 34.
        const float cell = 22, top = 188;
        for (int w = 0; w < ProgressData.CalendarWeeks; w++)
            for (int r = 0; r < 7; r++)
            {
                int n = d.Calendar[w, r];
                // A negative count marks a day that gets no square at all; a zero is still drawn,
                // in the Empty colour.
                if (n < 0) continue;
                Rect(page, Left + 2 + w * cell, top - (r + 1) * cell, cell - 4, cell - 4, HeatColour(n, d.CalendarMax));
            }
        float ly = top - 7 * cell - 22;
        Label(page, ly, T("prog_less"), SmallSize - 6, Muted, x: 96, align: TextAlign.Right);
        // The legend runs 0, 25, 50, 75 and 100 of 100 through HeatColour itself, so it follows
        // any change to that scale.
        for (int i = 0; i < 5; i++) Rect(page, 106 + i * cell, ly - 10, cell - 4, cell - 4, HeatColour(i == 0 ? 0 : i * 25, 100));
        Label(page, ly, T("prog_more"), SmallSize - 6, Muted, x: 110 + 5 * cell);
        Label(page, ly, T("prog_weeks"), SmallSize - 6, Muted);

        // the known run, day by day over the last 90 days
        var best = d.KnownRun.Count == 0 ? 0 : d.KnownRun.Max(k => k.Run);
        Heading(page, -30, d.BestKnownRun > 0 ? F("prog_known", N(d.BestKnownRun)) : T("prog_known_title"));
        // Leaves the method, so anything added below is missing while there is no known run.
        if (d.KnownRun.Count == 0) { EmptyNote(page, -180, "prog_empty_known"); return; }
        var values = new double[ProgressData.HistoryDays];
        foreach (var (day, run) in d.KnownRun)
        {
            // Today lands in the last slot. With 90 days, today is 89, 89 days ago is 0, and 90
            // days ago is -1 and is dropped. Days without an entry stay 0 and get no bar.
            int i = ProgressData.HistoryDays - 1 - (d.Today.DayNumber - day.DayNumber);
            if (i >= 0 && i < values.Length) values[i] = run; // a day after today: a clock set back
        }
        Bars(page, values, -316, 236, best, Cool);
        DayAxis(page, -316);
    }

    void FillPace(GameObject page)
    {
        PaceChart(page, 300, "prog_challenge", Data.ChallengePace, Accent);
        PaceChart(page, -34, "prog_training", Data.TrainingPace, Training);
    }

    void PaceChart(GameObject page, float top, string title, List<GamePace> pace, Color colour)
    {
        Heading(page, top, T(title));
        if (pace.Count == 0) { EmptyNote(page, top - 120, "prog_empty_pace"); return; }
        // The list has to run from oldest to newest: index 0 is drawn at the left, and this last
        // entry supplies the line of figures.
        var last = pace[^1];
        Label(page, top - 40, F("prog_pace_last", last.DigitsPerMinute.ToString("0", CultureInfo.InvariantCulture), (last.Accuracy * 100).ToString("0", CultureInfo.InvariantCulture)),
            SmallSize - 4, Muted);
        const float height = 170;
        float bottom = top - 64 - height;
        double max = Math.Max(1, pace.Max(p => p.DigitsPerMinute));
        var values = pace.Select(p => p.DigitsPerMinute).ToArray();
        // Reserving PaceGames slots keeps bars equally wide when few games exist. The returned
        // step places the rings below over their bars, and the maximum is left to the legend.
        float step = Bars(page, values, bottom, height, max, colour, slots: ProgressData.PaceGames, showMax: false);
        // accuracy on its own scale (0–100 % over the chart's height): a ring per game
        for (int i = 0; i < pace.Count; i++)
            Marker(page, 2, Left + (i + 0.5f) * step, bottom + (float)pace[i].Accuracy * height, 10, Gold);
        // wraps to a second line (on a small window, or with large text) rather than shrinking
        Label(page, bottom - 38, F("prog_pace_legend", N((long)max)), SmallSize - 8, Muted).shrinkToFit = false;
    }

    void FillMemory(GameObject page)
    {
        var d = Data;
        Heading(page, 300, T("prog_blocks"));
        if (d.RecallStrip.Count == 0) { EmptyNote(page, 120, "prog_empty_blocks"); return; }
        Label(page, 264, F("prog_blocks_now", N(d.RecallStrip.Count), N(d.DueByDay[0])), SmallSize - 4, Muted);
        // learned over the last 90 days, then due over the next 30, on one scale
        var values = new double[ProgressData.HistoryDays + ProgressData.ForecastDays];
        for (int i = 0; i < ProgressData.HistoryDays; i++) values[i] = d.LearnedByDay[i];
        for (int i = 0; i < ProgressData.ForecastDays; i++) values[ProgressData.HistoryDays + i] = d.DueByDay[i];
        double max = Math.Max(1, values.Max());
        const float height = 160, bottom = 70;
        // With 90 past and 30 coming days a step is 640 / 120, about 5.3 units. A day with no
        // blocks still shows as a hairline, because Rect draws at least 0.5 high.
        float step = Width / values.Length;
        for (int i = 0; i < values.Length; i++)
        {
            float h = (float)(values[i] / max * height);
            bool due = i >= ProgressData.HistoryDays;
            Rect(page, Left + i * step + 0.5f, bottom, step - (due ? 2.5f : 1), h, due ? Gold : Cool);
        }
        // Two units wide and shifted by one, so it is centred on the border between the last
        // learned day and the first due day.
        Rect(page, Left + ProgressData.HistoryDays * step - 1, bottom - 6, 2, height + 12, Ink); // today
        Label(page, bottom - 24, T("prog_blocks_legend"), SmallSize - 8, Muted);

        // today's recall over the decimals, block by block (bins of equal width)
        Heading(page, -14, T("prog_recall"));
        // Relies on the strip being sorted by block; otherwise the bin index below could fall
        // outside the arrays.
        int first = d.RecallStrip[0].Block, lastBlock = d.RecallStrip[^1].Block;
        int span = Math.Max(1, lastBlock - first + 1);
        int bins = Math.Min(160, span);
        var sum = new double[bins]; var count = new int[bins];
        foreach (var (block, recall) in d.RecallStrip)
        {
            // Multiplies as long so that large block numbers cannot overflow. With a span of 400
            // and 160 bins, offset 2 gives bin 0, offset 3 gives 1 and offset 399 gives 159. Up to
            // a span of 160 each block has its own bin.
            int b = (int)((long)(block - first) * bins / span);
            sum[b] += recall; count[b]++;
        }
        const float stripTop = -50, stripHeight = 100;
        float w = Width / bins;
        Rect(page, Left, stripTop - stripHeight, Width, stripHeight, Empty);
        for (int b = 0; b < bins; b++)
        {
            // A bin without blocks keeps the bare background, which sets it apart from a recall of
            // 0, drawn 8 units high by the 0.08 floor below.
            if (count[b] == 0) continue;
            double r = sum[b] / count[b];
            // a low recall is a short, warm bar; a high one a tall, cool bar
            Rect(page, Left + b * w, stripTop - stripHeight, Math.Max(1, w - 0.5f), (float)(Math.Max(0.08, r) * stripHeight), Color.Lerp(Warm, Cool, (float)r));
        }
        Label(page, stripTop - stripHeight - 24, F("prog_decimal", N(BlockGrading.FirstPlace(first))), SmallSize - 8, Muted);
        Label(page, stripTop - stripHeight - 24, F("prog_decimal", N(BlockGrading.FirstPlace(lastBlock) + BlockGrading.BlockSize - 1)), SmallSize - 8, Muted, x: -Left, align: TextAlign.Right);
        // two lines at the larger text sizes: its top kept under the decimals of the axis
        Label(page, stripTop - stripHeight - 80, T("prog_recall_legend"), SmallSize - 8, Muted).shrinkToFit = false;
    }

    void FillRecords(GameObject page)
    {
        Heading(page, 300, T("prog_records"));
        var records = Data.Records;
        if (records.Count == 0) { EmptyNote(page, 120, "prog_empty_records"); return; }
        float y = 254;
        Label(page, y, T("prog_rec_start"), SmallSize - 2, Muted);
        Label(page, y, T("prog_rec_length"), SmallSize - 2, Muted, x: -60);
        Label(page, y, T("prog_rec_best"), SmallSize - 2, Muted, x: 320, align: TextAlign.Right);
        const int rows = 10;
        for (int i = 0; i < Math.Min(rows, records.Count); i++)
        {
            var r = records[i];
            y -= 52;
            if (i % 2 == 0) Rect(page, Left - 10, y - 24, Width + 20, 48, Surface);
            Label(page, y, N(r.Start), SmallSize, Ink);
            // An endless record's value is a number of digits; any other is a time split by 60, so
            // 125 shows as 2 and "05".
            bool endless = r.Length == GameState.Unlimited;
            Label(page, y, endless ? T("prog_endless") : N(r.Length), SmallSize, Ink, x: -60);
            Label(page, y, endless ? F("prog_rec_digits", N(r.Value)) : F("prog_rec_time", r.Value / 60, (r.Value % 60).ToString("00", CultureInfo.InvariantCulture)),
                SmallSize, Gold, x: 320, align: TextAlign.Right);
        }
        if (records.Count > rows) Label(page, y - 52, F("prog_rec_more", records.Count - rows), SmallSize - 6, Muted);
    }

    // ---- chart pieces ----

    /// <summary>Bars of <paramref name="values"/> from the left edge, <paramref name="slots"/> to the width;
    /// returns the step between bars.</summary>
    float Bars(GameObject page, IReadOnlyList<double> values, float bottom, float height, double max, Color colour, int slots = 0, bool showMax = true)
    {
        // Extra slots leave room at the right, while more values than slots narrow the bars.
        // Values and slots must not both be zero, or the step becomes infinite; both callers pass
        // at least one value.
        int n = Math.Max(values.Count, slots);
        float step = Width / n;
        // Avoids dividing by zero when all values are 0, and keeps fractions below 1 from filling
        // the chart.
        max = Math.Max(1, max);
        Rect(page, Left, bottom - 2, Width, 2, Line);
        for (int i = 0; i < values.Count; i++)
            if (values[i] > 0) Rect(page, Left + i * step + 0.5f, bottom, Math.Max(1, step - 1.5f), (float)(values[i] / max * height), colour);
        if (showMax) Label(page, bottom + height + 14, N((long)Math.Round(max)), SmallSize - 8, Muted);
        return step;
    }

    void DayAxis(GameObject page, float bottom)
    {
        Label(page, bottom - 24, F("prog_days_ago", ProgressData.HistoryDays), SmallSize - 8, Muted);
        Label(page, bottom - 24, T("prog_today"), SmallSize - 8, Muted, x: -Left, align: TextAlign.Right);
    }

    static Color HeatColour(int n, int max)
    {
        if (n <= 0) return Empty;
        // The square root lifts small counts: of a maximum of 100, 1 gives 0.325, 25 gives 0.625
        // and 100 gives 1. Starting at 0.25 keeps a day with little practice distinct from an
        // empty one.
        float t = max <= 0 ? 1 : 0.25f + 0.75f * MathF.Sqrt(n / (float)max);
        return Color.Lerp(Color.Hex(0x1F4D6E), Color.Hex(0x7FD3FF), t);
    }
}
