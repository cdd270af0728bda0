using System.Collections;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// Shows the coordinator's messages on the match screen ("ready", "start", "time-out"): the
/// localised text of the key, for the message's display time. A new message replaces the one
/// shown.
/// </summary>
public sealed class MatchMessage : Behaviour
{
    /// <summary>The object shown while a message is up (the label and its backing).</summary>
    public GameObject panel;
    public Label label;

    private Sequence hiding;
    private double hideAt;

    protected override void Awake() => panel?.SetActive(false);

    /// <summary>Shows the text of <paramref name="text"/> (a localisation key) for
    /// <paramref name="displayTime"/> seconds.</summary>
    public void Show(string text, float displayTime)
    {
        label.text = Localization.Get(text ?? "");
        panel.SetActive(true);
        hideAt = Time.timeAsDouble + Math.Max(0, displayTime);
        if (hiding == null || hiding.IsDone) hiding = StartCoroutine(HideLoop());
    }

    /// <summary>Hides the message once its time is over (a later message moves that time).</summary>
    private IEnumerator HideLoop()
    {
        while (Time.timeAsDouble + 1e-6 < hideAt) yield return null;
        panel.SetActive(false);
    }
}
