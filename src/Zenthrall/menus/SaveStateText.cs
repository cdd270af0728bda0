using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// A text that depends on whether settings and records can be saved: <see cref="savedKey"/> while
/// they can (no text and the label hidden when it is null), <see cref="unsavedKey"/> while they
/// cannot. "{0}" in the text is the data folder. Checked each time it is shown, and on a language
/// change.
/// </summary>
public sealed class SaveStateText : Behaviour
{
    public Label label;
    public string savedKey;
    public string unsavedKey;

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Refresh;
    protected override void OnDestroy() => Localization.LanguageChanged -= Refresh;

    public void Refresh()
    {
        if (label == null) return;
        string key = Store.CanSave ? savedKey : unsavedKey;
        label.gameObject.SetActive(key != null);
        if (key != null) label.text = string.Format(Localization.Get(key), Application.dataPath);
    }
}
