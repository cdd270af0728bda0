namespace Zenthrall.Platform;

/// <summary>Shows the localisation table's text for <see cref="key"/> in the label of its
/// object, and follows language changes while shown.</summary>
public sealed class LocalizedText : Behaviour
{
    public string key;
    private Label label;

    protected internal override void Awake() => label = GetComponent<Label>();

    // the texts of the engine this object belongs to, whichever engine is current when it changes
    private TextContext texts;

    protected internal override void OnEnable()
    {
        texts ??= gameObject.Engine.Texts;
        texts.LanguageChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDisable() { if (texts != null) texts.LanguageChanged -= Refresh; }
    protected internal override void OnDestroy() { if (texts != null) texts.LanguageChanged -= Refresh; }

    public void Refresh()
    {
        if (label != null && key != null) label.text = texts != null ? texts.Get(key) : Localization.Get(key);
    }
}
