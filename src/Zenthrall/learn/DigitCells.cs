using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>How one digit cell looks.</summary>
public enum CellLook
{
    /// <summary>A digit around the ones to type, there to cue them: dim, no box.</summary>
    Cue,
    /// <summary>A digit to type, in view.</summary>
    Shown,
    /// <summary>A digit to type from memory: an empty box.</summary>
    Hidden,
    /// <summary>A digit typed in this step.</summary>
    Typed,
    /// <summary>The digit due now (in view or not).</summary>
    Current,
    /// <summary>The right digit, shown for a moment after a wrong key.</summary>
    Wrong,
}

/// <summary>
/// The row of digit cells above the keypad of the learning screens: the cue before, the digits
/// to type, and the cue after, centred, each a box with its digit (or none). Texts are kept one
/// per digit, so a key costs no allocation.
/// </summary>
public sealed class DigitCells : Behaviour
{
    public const int MaxCells = 16;
    /// <summary>The largest cell step, and the width of a box and its height against the step.</summary>
    public const float MaxStep = 64, BoxShare = 0.9f, HeightShare = 1.25f, Gap = 16;
    /// <summary>Cell width and height of the builders (the layout scales them to the row).</summary>
    public const float CellWidth = 40, CellHeight = 58;

    /// <summary>The width the row may take (the controller sets it from the screen).</summary>
    public float availableWidth = 680;
    /// <summary>The digit of the cell that shows "3." (before decimal 1).</summary>
    public const int IntegerPart = -2;

    public Sprite[] boxes;
    public Label[] digits;

    public Color cueColor, inkColor, typedInk, boxColor, typedBox, currentBox, wrongBox;

    static readonly string[] DigitText = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The step between cells of the last layout.</summary>
    public float Step { get; private set; } = 44;

    /// <summary>Cells in use.</summary>
    public int Count { get; private set; }
    int before, target;

    /// <summary>Shows <paramref name="cueBefore"/> + <paramref name="toType"/> + <paramref name="cueAfter"/>
    /// cells, centred, with a gap between the cues and the digits to type.</summary>
    public void Layout(int cueBefore, int toType, int cueAfter)
    {
        Count = Math.Min(MaxCells, cueBefore + toType + cueAfter);
        before = cueBefore;
        target = toType;
        float gaps = (cueBefore > 0 ? Gap : 0) + (cueAfter > 0 ? Gap : 0);
        Step = Count == 0 ? MaxStep : Math.Min(MaxStep, (availableWidth - gaps) / Count);
        float width = Count * Step + gaps;
        float x = -width / 2 + Step / 2;
        for (int i = 0; i < MaxCells; i++)
        {
            var go = boxes[i].gameObject;
            go.SetActive(i < Count);
            if (i >= Count) continue;
            if (i == cueBefore && cueBefore > 0) x += Gap;
            if (i == cueBefore + toType && cueAfter > 0) x += Gap;
            go.LocalPosition = new Vector3(x, 0, 0);
            boxes[i].width = Step * BoxShare;
            boxes[i].height = Step * HeightShare;
            digits[i].fontSize = Step * 0.95f;
            x += Step;
        }
    }

    /// <summary>Cell <paramref name="i"/> shows <paramref name="digit"/> (−1: none) as <paramref name="look"/>.</summary>
    public void Set(int i, int digit, CellLook look)
    {
        if ((uint)i >= (uint)Count) return;
        var box = boxes[i];
        var label = digits[i];
        box.color = look switch
        {
            CellLook.Cue => boxColor.WithAlpha(0),
            CellLook.Typed => typedBox,
            CellLook.Current => currentBox,
            CellLook.Wrong => wrongBox,
            _ => boxColor,
        };
        label.color = look switch
        {
            CellLook.Cue => cueColor,
            CellLook.Typed => typedInk,
            _ => inkColor,
        };
        bool visible = digit is >= 0 and <= 9 && look != CellLook.Hidden;
        label.text = digit == IntegerPart ? "3." : visible ? DigitText[digit] : "";
    }

    /// <summary>The text cell <paramref name="i"/> shows ("" for none), for tests.</summary>
    public string TextOf(int i) => (uint)i < (uint)Count ? digits[i].text : "";

    /// <summary>The first cell of the digits to type.</summary>
    public int TargetStart => before;
    public int TargetCount => target;
}
