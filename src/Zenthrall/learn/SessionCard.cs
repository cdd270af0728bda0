using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>The card at the end of a learn sitting, a review or a drill: a title, up to three rows
/// of a caption and its value, a note, and two buttons (go on, main menu).</summary>
public sealed class SessionCard : Behaviour
{
    public Label title, note;
    public Label[] captions, values;
    public GameObject[] rows;
    public Label primaryCaption;
    public Button primary, secondary;

    public bool IsOpen => gameObject.ActiveSelf;

    /// <summary>Opens the card; rows beyond <paramref name="lines"/> are hidden.</summary>
    public void Open(string heading, string noteText, string primaryText, params (string caption, string value)[] lines)
    {
        title.text = heading;
        note.text = noteText ?? "";
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].SetActive(i < lines.Length);
            if (i >= lines.Length) continue;
            captions[i].text = lines[i].caption;
            values[i].text = lines[i].value;
        }
        primary.gameObject.SetActive(primaryText != null);
        if (primaryText != null) primaryCaption.text = primaryText;
        gameObject.SetActive(true);
    }
}
