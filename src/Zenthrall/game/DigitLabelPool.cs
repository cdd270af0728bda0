using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>Makes the labels of a digit strip and takes back those that slid out, so that a long
/// game or match makes no garbage.</summary>
public sealed class DigitLabelPool
{
    private readonly Stack<NumberLabel> spare = new();
    private readonly Action<NumberLabel> recycle;
    private readonly Func<Template> template;
    private readonly Func<GameObject> parent;

    /// <param name="template">The label template (read when a new label is made).</param>
    /// <param name="parent">The strip the labels live under.</param>
    public DigitLabelPool(Func<Template> template, Func<GameObject> parent)
    {
        this.template = template;
        this.parent = parent;
        recycle = Recycle;
    }

    /// <summary>A label at scale 1 with the strip's <paramref name="step"/>, used before or new.</summary>
    public NumberLabel Take(int step)
    {
        NumberLabel label;
        if (spare.Count > 0)
        {
            label = spare.Pop();
            label.ResetForReuse();
            label.gameObject.LocalScale = Vector3.One;
            label.gameObject.SetActive(true);
        }
        else
        {
            var go = GameObject.Instantiate(template(), parent(), Vector3.Zero, Vector3.One);
            label = go.GetComponent<NumberLabel>();
            label.recycle = recycle;
        }
        label.step = step;
        return label;
    }

    private void Recycle(NumberLabel label)
    {
        label.gameObject.SetActive(false);
        spare.Push(label);
    }
}
