using System.Globalization;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The choices before a listening round: recall or follow, the first decimal, the pace and (for a
/// recall) the group. Every change is stored at once and shown again next time.
/// </summary>
public sealed class ListenSetup : Behaviour
{
    public ListenControl control;
    public Button recallButton, followButton;
    public Label hint, startValue, stepValue, paceValue, groupValue;
    public GameObject groupCard;
    public Color chosenColour, otherColour, hintColour, warningColour;

    /// <summary>The steps of the first decimal's minus and plus.</summary>
    public static readonly int[] Steps = { 1, 10, 100, 1000 };
    public int step = 1;

    /// <summary>The highest first decimal: the longest group still fits in the digit text.</summary>
    public static int LastStart => GameState.LastPlayingDigit - ListenSettings.LargestGroup;

    private int shownAt = -1;

    protected override void OnEnable()
    {
        shownAt = Time.frameCount;
        Refresh();
    }

    protected override void Update()
    {
        // the key that brought the panel back (Escape from a round) is not taken again
        if (Time.frameCount == shownAt) return;
        if (Input.GetKeyDown(KeyCode.Escape)) OnClickBack();
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) OnClickStart();
    }

    public void Refresh()
    {
        bool follow = ListenSettings.Follow;
        if (recallButton != null) MenuStyle.Tint(recallButton, follow ? otherColour : chosenColour);
        if (followButton != null) MenuStyle.Tint(followButton, follow ? chosenColour : otherColour);
        if (hint != null)
        {
            // a round cannot be heard without a sound device: the hint says so instead
            bool sound = AudioDevice.Ready;
            hint.text = Localization.Get(!sound ? "sound_unavailable" : follow ? "listen_follow_hint" : "listen_recall_hint");
            hint.color = sound ? hintColour : warningColour;
        }
        if (groupCard != null) groupCard.SetActive(!follow);
        if (startValue != null) startValue.text = Format("listen_start_at", Num(ListenSettings.Start));
        if (stepValue != null) stepValue.text = "x" + Num(step);
        if (paceValue != null) paceValue.text = Format("listen_pace", Seconds(ListenSettings.Pace));
        if (groupValue != null) groupValue.text = Format("listen_group", Num(ListenSettings.Group));
    }

    public static string Format(string key, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, Localization.Get(key), values);

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Seconds(float s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    public void OnClickRecall() { ListenSettings.Follow = false; Refresh(); }
    public void OnClickFollow() { ListenSettings.Follow = true; Refresh(); }

    public void OnClickStartHome() { ListenSettings.Start = 1; Refresh(); }
    public void OnClickStartDown() { ListenSettings.Start = Math.Max(1, ListenSettings.Start - step); Refresh(); }
    public void OnClickStartUp() { ListenSettings.Start = Math.Min(LastStart, ListenSettings.Start + step); Refresh(); }

    public void OnClickStep()
    {
        step = Steps[(Array.IndexOf(Steps, step) + 1) % Steps.Length];
        Refresh();
    }

    public void OnClickPaceDown() => StepPace(-1);
    public void OnClickPaceUp() => StepPace(1);

    private void StepPace(int by)
    {
        var paces = ListenSettings.Paces;
        float now = ListenSettings.Pace;
        int i = 0;
        for (int k = 0; k < paces.Length; k++)
            if (Math.Abs(paces[k] - now) < Math.Abs(paces[i] - now)) i = k;
        ListenSettings.Pace = paces[Math.Clamp(i + by, 0, paces.Length - 1)];
        Refresh();
    }

    public void OnClickGroupDown() { ListenSettings.Group = GroupStep(ListenSettings.Group, -1); Refresh(); }
    public void OnClickGroupUp() { ListenSettings.Group = GroupStep(ListenSettings.Group, 1); Refresh(); }

    /// <summary>Groups go by one up to 10 and by five above (5 … 10, 15, 20 … 50).</summary>
    public static int GroupStep(int group, int by)
    {
        int next = by > 0 ? (group < 10 ? group + 1 : group + 5 - group % 5) : (group <= 10 ? group - 1 : group - 5 + (group % 5 == 0 ? 0 : 5 - group % 5));
        return Math.Clamp(next, ListenSettings.SmallestGroup, ListenSettings.LargestGroup);
    }

    public void OnClickStart() => control?.Begin();

    public void OnClickBack() => control?.ExitToMenu();
}
