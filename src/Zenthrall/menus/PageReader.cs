using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// "Read this page aloud" of the digit browser: says the digits of the page shown, from its first
/// decimal ("three point one four…" on the first page), at the listening mode's pace, and lights
/// the line being read. A second press, a page turn or leaving the browser stops it.
/// </summary>
public sealed class PageReader : Behaviour
{
    public ListMenu list;
    public DigitSpeaker speaker;
    /// <summary>The button's caption: "Read this page aloud" or "Stop reading".</summary>
    public LocalizedText caption;
    public Color readingColour, lineColour;
    /// <summary>The captioned button, and the round one that stands in for it where the title
    /// leaves no room beside it (screens narrower than <see cref="WideScreen"/> units).</summary>
    public GameObject wideButton, roundButton;
    public UIRoot root;
    public const int WideScreen = 1000;

    public const string ReadKey = "read_aloud", StopKey = "read_aloud_stop";

    private readonly List<int> words = new();
    private int page = -1, lit = -1, lead;

    protected override void Start()
    {
        if (speaker != null) speaker.Spoken += OnSpoken;
        if (speaker != null) speaker.Finished += StopReading;
    }

    protected override void LateUpdate()
    {
        if (root == null || wideButton == null || roundButton == null) return;
        bool wide = root.manualWidth >= WideScreen && CaptionFits();
        if (wideButton.ActiveSelf != wide) wideButton.SetActive(wide);
        if (roundButton.ActiveSelf == wide) roundButton.SetActive(!wide);
    }

    /// <summary>Whether the wide button's caption, shrunk to its room, stays at the window's
    /// smallest text or above (estimated from its characters: half an em a letter, an em an ideograph).</summary>
    private bool CaptionFits()
    {
        var label = caption != null ? caption.gameObject.GetComponent<Label>() : null;
        var engine = gameObject.Engine;
        if (label == null || label.maxWidth <= 0 || engine.MinTextPixels <= 0) return true;
        float k = root.pixelScale;
        float em = Math.Max(engine.ScaledTextSize(label.fontSize), k > 0 ? engine.MinTextPixels / k : 0);
        float width = 0;
        foreach (char ch in label.Chars) width += (ch >= 0x2E80 ? 1f : 0.52f) * em;
        float drawn = em * Math.Min(1f, label.maxWidth / Math.Max(1f, width)) * k;
        return drawn >= engine.MinTextPixels - 0.5f;
    }

    protected override void Update()
    {
        // a page turn (button or key) stops the reading of the page that was shown
        if (IsReading && list != null && list.pageNumber != page) StopReading();
    }

    public bool IsReading => speaker != null && speaker.IsSpeaking;

    public void OnClickReadAloud()
    {
        if (IsReading) { StopReading(); return; }
        if (list == null || list.pi == null || speaker == null) return;
        words.Clear();
        page = list.pageNumber;
        int first = page * list.amountOfNumberPerPage;
        lead = 0;
        if (first == 0)
        {
            words.Add(3);
            words.Add(SpokenDigits.Point);
            lead = 2;
        }
        var pi = list.pi;
        int count = Math.Min(pi.BufferLength, list.amountOfNumberPerPage);
        for (int i = 0; i < count; i++)
        {
            int d = pi.buffer[i] - '0';
            if ((uint)d > 9) break;
            words.Add(d);
        }
        if (words.Count == lead) return;
        SetCaption(StopKey);
        speaker.Speak(words, ListenSettings.Pace);
    }

    private void OnSpoken(int index, int word)
    {
        int line = index < lead ? 0 : (index - lead) / Math.Max(1, list.groupPerLine * list.groupLength);
        Light(line);
    }

    private void Light(int line)
    {
        if (line == lit || list == null) return;
        if (lit >= 0 && lit < list.labels.Length) list.labels[lit].color = lineColour;
        lit = line;
        if (lit >= 0 && lit < list.labels.Length) list.labels[lit].color = readingColour;
    }

    public void StopReading()
    {
        speaker?.Stop();
        Light(-1);
        SetCaption(ReadKey);
    }

    private void SetCaption(string key)
    {
        if (caption == null) return;
        caption.key = key;
        var label = caption.GetComponent<Label>();
        if (label != null) label.text = Localization.Get(key);
    }

    protected override void OnDestroy()
    {
        if (speaker == null) return;
        speaker.Spoken -= OnSpoken;
        speaker.Finished -= StopReading;
    }
}
