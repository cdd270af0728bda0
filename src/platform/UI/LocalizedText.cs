namespace Zenthrall.Platform;

/// <summary>Shows the localisation table's text for <see cref="key"/> in the label of its
/// object, and follows language changes while shown.</summary>
public sealed class LocalizedText : Behaviour
{
    public string key;
    private Label label;

    protected internal override void Awake() => label = GetComponent<Label>();

    protected internal override void OnEnable()
    {
        Localization.LanguageChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDisable() => Localization.LanguageChanged -= Refresh;
    protected internal override void OnDestroy() => Localization.LanguageChanged -= Refresh;

    public void Refresh()
    {
        if (label != null && key != null) label.text = Localization.Get(key);
    }
}
