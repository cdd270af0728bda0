using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>What the results card shows of one listening round.</summary>
public struct ListenResult
{
    public bool Follow;
    public int Start, Group;
    /// <summary>A recall: the digits before the first error; a follow: the digits typed right.</summary>
    public int Score;
    /// <summary>The 0-based index of a recall's first error, or −1.</summary>
    public int FirstError;
    /// <summary>At the first error: the digit said and the key typed.</summary>
    public int Expected, Pressed;
    public int Mistakes;
    public float Pace;
    public bool FellBehind;
    /// <summary>A recall's digits said and typed, in groups of five.</summary>
    public string Heard, TypedText;

    public bool Perfect => !Follow && FirstError < 0 && Score == Group;
}

/// <summary>
/// The card at the end of a listening round, with the buttons under it: "Again" (Enter) plays the
/// same round once more, or after a recall without error "Next group" goes on to the digits that
/// follow it; "Settings" goes back to the choices. A recall shows its score out of the
/// group, the first error and the digits said over the digits typed; a follow its count and mistakes.
/// </summary>
public sealed class ListenResults : Behaviour
{
    public ListenControl control;
    public Label title;
    public GameObject scoreRow, errorRow, mistakesRow, paceRow, heardRow, typedRow;
    public Label scoreValue, errorValue, mistakesValue, paceValue, heardValue, typedValue;
    public Color perfectColour, endedColour;
    public GameObject buttons;
    /// <summary>The caption of the first button: "Again", or "Next group" after a perfect recall.</summary>
    public LocalizedText againCaption;

    public ListenResult result;

    public void Show(ListenResult r)
    {
        result = r;
        string n(int v) => ListenSetup.Num(v);
        title.text = r.Perfect ? ListenSetup.Format("listen_result_perfect", n(r.Group))
            : r.FellBehind ? Localization.Get("listen_fell_behind")
            : Localization.Get("listen_result_over");
        title.color = r.Perfect ? perfectColour : endedColour;
        scoreValue.text = r.Follow ? n(r.Score) : n(r.Score) + " / " + n(r.Group);
        errorRow.SetActive(!r.Follow && r.FirstError >= 0);
        if (r.FirstError >= 0)
            errorValue.text = ListenSetup.Format("listen_error_value", n(r.Start + r.FirstError), n(r.Expected), n(r.Pressed));
        mistakesRow.SetActive(r.Follow);
        mistakesValue.text = n(r.Mistakes);
        paceValue.text = ListenSetup.Format("listen_seconds", ListenSetup.Seconds(r.Pace));
        heardRow.SetActive(!r.Follow);
        typedRow.SetActive(!r.Follow);
        heardValue.text = r.Heard;
        typedValue.text = r.TypedText.Length > 0 ? r.TypedText : "—";
        if (againCaption != null)
        {
            againCaption.key = r.Perfect ? "listen_next" : "listen_again";
            againCaption.Refresh();
        }
        gameObject.SetActive(true);
        buttons?.SetActive(true);
        shownAt = Time.frameCount;
    }

    private int shownAt = -1;

    public void Hide()
    {
        gameObject.SetActive(false);
        buttons?.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.frameCount == shownAt) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) OnClickAgain();
    }

    public void OnClickAgain()
    {
        // a group recalled without error: on to the digits after it
        if (result.Perfect) ListenSettings.Start = Math.Min(ListenSetup.LastStart, result.Start + result.Group);
        control?.Begin();
    }

    public void OnClickSettings() => control?.ShowSetup();
}
