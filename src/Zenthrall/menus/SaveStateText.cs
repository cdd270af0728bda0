using Zenthrall.Platform;

namespace Zenthrall.Menus;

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

    // the texts of the engine this object belongs to, whichever engine is current when it changes
    private TextContext texts;

    protected override void OnEnable()
    {
        texts ??= gameObject.Engine.Texts;
        texts.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() { if (texts != null) texts.LanguageChanged -= Refresh; }
    protected override void OnDestroy() { if (texts != null) texts.LanguageChanged -= Refresh; }

    public void Refresh()
    {
        if (label == null) return;
        string key = Store.CanSave ? savedKey : unsavedKey;
        label.gameObject.SetActive(key != null);
        if (key != null) label.text = string.Format(texts != null ? texts.Get(key) : Localization.Get(key), Application.dataPath);
    }
}
