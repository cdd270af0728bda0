using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>The four steps of learn mode as a row of pills, the current one lit, the done ones
/// ticked off in the accent colour.</summary>
public sealed class StageStrip : Behaviour
{
    public Sprite[] pills;
    public Label[] captions;
    public Color doneColor, currentColor, comingColor, inkColor, mutedColor;

    public LearnStage Shown { get; private set; }

    public void Show(LearnStage stage)
    {
        Shown = stage;
        for (int i = 0; i < pills.Length; i++)
        {
            pills[i].color = i < (int)stage ? doneColor : i == (int)stage ? currentColor : comingColor;
            captions[i].color = i <= (int)stage ? inkColor : mutedColor;
        }
    }
}
