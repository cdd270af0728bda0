using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// Serves the decimals of π from the digit text. A caller loads a small block and reads single
/// digits of it; the text itself is never copied whole.
/// </summary>
public sealed class PiData : Behaviour, IDigitSource
{
    /// <summary>The digit text (set by the scene).</summary>
    public TextAsset data;
    /// <summary>The block copied by the last <see cref="LoadBuffer"/>.</summary>
    public char[] buffer = Array.Empty<char>();
    private int bufferLength;

    public int MaxNumberOfDigit => data.Length - 1;

    /// <summary>Copies text positions start … start+length−1 (cut at <see cref="MaxNumberOfDigit"/>).</summary>
    public void LoadBuffer(int start, int length)
    {
        int max = MaxNumberOfDigit;
        if (start < 0) start = 0;
        if (start + length > max) length = max - start;
        if (length <= 0)
        {
            // a block at or past the end of the text is empty
            bufferLength = 0;
            return;
        }
        if (buffer.Length < length) buffer = new char[length];
        data.CopyTo(start, buffer, length);
        bufferLength = length;
    }

    public int BufferLength => bufferLength;

    /// <summary>The digit at decimal place <paramref name="place"/> (text position place − 1), or −1
    /// outside the served text (the same cut as <see cref="LoadBuffer"/>).</summary>
    public int DigitAt(int place)
    {
        int at = place - 1;
        if (data == null || at < 0 || at >= MaxNumberOfDigit) return -1;
        return data[at] - '0';
    }

    public int GetBufferDigitNumber(int number) =>
        number >= 0 && number < bufferLength ? buffer[number] - '0' : -1;

    private static readonly string[] digitStrings = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public string GetBufferDigit(int number)
    {
        if (number < 0 || number >= bufferLength) return "?";
        int d = buffer[number] - '0';
        return (uint)d < 10 ? digitStrings[d] : buffer[number].ToString();
    }
}
