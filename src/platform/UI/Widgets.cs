using System.Numerics;

namespace Zenthrall.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>Something the backend draws at its object's position.</summary>
public abstract class Widget : Component
{
    public Color color = Color.White;
}

/// <summary>A line (or wrapped lines) of text. The position is the anchor point given by
/// <see cref="alignment"/> horizontally and the vertical centre of the text block.</summary>
public sealed class Label : Widget
{
    private string textString = "";
    private char[] textChars;  // the text when it was set from characters, until it is read as a string
    private int textLength;

    public string text
    {
        get => textString ??= new string(textChars, 0, textLength);
        set
        {
            value ??= "";
            if (textString != null ? textString == value : Chars.SequenceEqual(value)) return;
            textString = value;
            TextVersion++;
        }
    }

    /// <summary>The text, without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => textString != null ? textString.AsSpan() : textChars.AsSpan(0, textLength);

    /// <summary>Counts the changes of the text: drawing lays a label out again only when it moved on.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Sets the text from characters into a buffer of the label's own, so that a text that
    /// changes every frame (a count, a clock) makes no garbage. <see cref="text"/> makes the string
    /// when it is read.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (textChars == null || textChars.Length < value.Length) textChars = new char[Math.Max(32, value.Length * 2)];
        value.CopyTo(textChars);
        textLength = value.Length;
        textString = null;
        TextVersion++;
    }
    /// <summary>Glyph height in UI units.</summary>
    public float fontSize = 40f;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;
    /// <summary>When above 0: text wider than this wraps (or shrinks, see <see cref="shrinkToFit"/>).</summary>
    public float maxWidth;
    /// <summary>Shrink the glyphs so that the longest line fits <see cref="maxWidth"/> instead of wrapping.</summary>
    public bool shrinkToFit;
    public float lineSpacing = 1.2f;
}

/// <summary>An image by sprite name, drawn centred at the object's position with a size in UI
/// units. Without a sprite name it draws a plain rectangle.</summary>
public sealed class Sprite : Widget
{
    public string spriteName;
    public float width = 100f, height = 100f;
    /// <summary>Corner size in UI units for nine-slice stretching (0: plain stretch).</summary>
    public float border;
    /// <summary>Corner size in the texture, pixels (used with <see cref="border"/>).</summary>
    public int sourceBorder;

    public Vector2 size
    {
        get => new(width, height);
        set { width = value.X; height = value.Y; }
    }
}
