namespace Zenthrall.Game;

/// <summary>
/// Hands out the decimals of π one at a time for a digit strip, read ahead from an
/// <see cref="IDigitSource"/> in blocks of <see cref="bufferSize"/>. Past the end of the data it
/// hands out −1.
/// </summary>
public sealed class DigitFeed
{
    /// <summary>Digits read per block.</summary>
    public const int bufferSize = 10;
    /// <summary>Digits read from the text but not yet handed out, oldest first.</summary>
    public readonly List<int> digitBuffer = new(bufferSize);
    /// <summary>0-based position in the digit text of the next block to read.</summary>
    public int bufferIndex;

    /// <summary>The next digit of π from <paramref name="source"/>, or −1 past the end of the data.</summary>
    public int GetDigit(IDigitSource source)
    {
        if (digitBuffer.Count == 0)
        {
            // position p of the text is decimal place p + 1
            for (int k = 0; k < bufferSize; k++) digitBuffer.Add(source.DigitAt(bufferIndex + k + 1));
            bufferIndex += bufferSize;
        }
        int d = digitBuffer[0];
        digitBuffer.RemoveAt(0);
        return d;
    }
}
