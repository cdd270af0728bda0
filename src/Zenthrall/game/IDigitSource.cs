namespace Zenthrall.Game;

/// <summary>The decimals of π a run is played on.</summary>
public interface IDigitSource
{
    /// <summary>The digit at the 1-based decimal place <paramref name="place"/> (place 1 is the "1"
    /// after "3."), or −1 outside the data.</summary>
    int DigitAt(int place);
}

/// <summary>Digits from a text in which decimal place p is character p − 1 (tests, drills).</summary>
public sealed class DigitText : IDigitSource
{
    private readonly string text;

    public DigitText(string text) { this.text = text ?? ""; }

    public int DigitAt(int place)
    {
        if (place < 1 || place > text.Length) return -1;
        int d = text[place - 1] - '0';
        return (uint)d < 10 ? d : -1;
    }
}
