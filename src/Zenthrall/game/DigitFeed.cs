namespace Zenthrall;

/// <summary>
/// Hands out the decimals of π one at a time for a digit strip, read ahead from <see cref="PiData"/>
/// in blocks of <see cref="bufferSize"/>. Past the end of the digit text it hands out −1.
/// </summary>
public sealed class DigitFeed
{
    /// <summary>Digits read per block.</summary>
    public const int bufferSize = 10;
    /// <summary>Digits read from the text but not yet handed out, oldest first.</summary>
    public readonly List<int> digitBuffer = new(bufferSize);
    /// <summary>0-based position in the digit text of the next block to read.</summary>
    public int bufferIndex;

    /// <summary>The next digit of π from <paramref name="pi"/>, or −1 past the end of the data.</summary>
    public int GetDigit(PiData pi)
    {
        if (digitBuffer.Count == 0)
        {
            pi.LoadBuffer(bufferIndex, bufferSize);
            bufferIndex += bufferSize;
            for (int k = 0; k < bufferSize; k++) digitBuffer.Add(pi.GetBufferDigitNumber(k));
        }
        int d = digitBuffer[0];
        digitBuffer.RemoveAt(0);
        return d;
    }
}
