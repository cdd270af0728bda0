using System.Globalization;
using System.Text;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// A text of the table with places to fill ("{0}m {1:00}s"), parsed once per language: the
/// captions that change with every digit are written with it without allocating. Safe to share
/// between engines on several threads (the parsed pair is swapped whole).
/// </summary>
public sealed class TextFormat
{
    private sealed record Parsed(string Source, CompositeFormat Format);

    private readonly string key;
    private Parsed parsed;

    public TextFormat(string key) { this.key = key; }

    /// <summary>The table key.</summary>
    public string Key => key;

    /// <summary>The parsed text of the current language.</summary>
    public CompositeFormat Current
    {
        get
        {
            string text = Localization.Get(key);
            var p = parsed;
            if (p == null || !ReferenceEquals(p.Source, text))
            {
                p = new Parsed(text, CompositeFormat.Parse(text));
                parsed = p;
            }
            return p.Format;
        }
    }

    public string Format<T>(T a) => string.Format(CultureInfo.InvariantCulture, Current, a);
    public string Format<T, U>(T a, U b) => string.Format(CultureInfo.InvariantCulture, Current, a, b);

    /// <summary>Writes the text with <paramref name="a"/> into <paramref name="into"/>; the characters
    /// written, or 0 when they do not fit.</summary>
    public int Write<T>(Span<char> into, T a) => into.TryWrite(CultureInfo.InvariantCulture, Current, out int n, a) ? n : 0;
    public int Write<T, U>(Span<char> into, T a, U b) => into.TryWrite(CultureInfo.InvariantCulture, Current, out int n, a, b) ? n : 0;
}
