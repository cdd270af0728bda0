/*
 * Passes once over a source text from left to right and yields the text of each literal as the
 * caller asks for the next. Scan looks at the character at i, and each branch must move i past
 * what it read, or the loop would not end. Raw and verbatim strings are read in place; character
 * literals and ordinary strings go to ReadQuoted, which decodes escapes.
 */
using System.Globalization;
using System.Text;

namespace Zenthrall.Tests;

/// <summary>The text of every string and character literal of a C# source (comments skipped;
/// escapes decoded; the holes of interpolated strings are kept as text).</summary>
public static class CSharpLiterals
{
    public static IEnumerable<string> Scan(string s)
    {
        int i = 0, n = s.Length;
        while (i < n)
        {
            char c = s[i];
            if (c == '/' && i + 1 < n && s[i + 1] == '/')
            {
                int j = s.IndexOf('\n', i);
                i = j < 0 ? n : j;
                continue;
            }
            if (c == '/' && i + 1 < n && s[i + 1] == '*')
            {
                int j = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = j < 0 ? n : j + 2;
                continue;
            }
            if (c == '\'')
            {
                // Character literals must be read whole: the quote inside '"' would otherwise open
                // a string.
                i = ReadQuoted(s, i + 1, '\'', out var t);
                yield return t;
                continue;
            }
            if (c == '$' || c == '@' || c == '"')
            {
                int k = i;
                bool verbatim = false;
                while (k < n && (s[k] == '$' || s[k] == '@')) { verbatim |= s[k] == '@'; k++; }
                if (k < n && s[k] == '"')
                {
                    int q = k;
                    while (q < n && s[q] == '"') q++;
                    int quotes = q - k;
                    // A raw string ends at a run of quotes as long as its opening one, so shorter
                    // runs inside stay text. A run of two is an empty literal and falls through to
                    // the readers below.
                    if (quotes >= 3)
                    {
                        var fence = new string('"', quotes);
                        int end = s.IndexOf(fence, q, StringComparison.Ordinal);
                        if (end < 0) end = n;
                        yield return s[q..end];
                        i = Math.Min(n, end + quotes);
                        continue;
                    }
                    if (verbatim)
                    {
                        var sb = new StringBuilder();
                        int j = k + 1;
                        while (j < n)
                        {
                            if (s[j] == '"')
                            {
                                // A doubled quote stands for one, so a""b gives a"b; backslashes
                                // are kept as they are.
                                if (j + 1 < n && s[j + 1] == '"') { sb.Append('"'); j += 2; continue; }
                                j++;
                                break;
                            }
                            sb.Append(s[j++]);
                        }
                        yield return sb.ToString();
                        i = j;
                        continue;
                    }
                    i = ReadQuoted(s, k + 1, '"', out var text);
                    yield return text;
                    continue;
                }
            }
            if (char.IsLetterOrDigit(c) || c == '_')
            {
                while (i < n && (char.IsLetterOrDigit(s[i]) || s[i] == '_')) i++;
                continue;
            }
            i++;
        }
    }

    /// <summary>
    /// Takes the index just behind the opening quote and returns the one behind the closing quote.
    /// A line break also ends the literal, so a stray apostrophe, as in a #region title, costs no
    /// more than its line.
    /// </summary>
    private static int ReadQuoted(string s, int j, char quote, out string text)
    {
        var sb = new StringBuilder();
        int n = s.Length;
        while (j < n)
        {
            char c = s[j];
            if (c == '\\' && j + 1 < n)
            {
                char e = s[j + 1];
                if (e == 'u' && j + 6 <= n) { sb.Append((char)int.Parse(s.AsSpan(j + 2, 4), NumberStyles.HexNumber)); j += 6; continue; }
                // Eight hex digits can name a character beyond 16 bits, which needs two chars, so
                // a string is appended.
                if (e == 'U' && j + 10 <= n) { sb.Append(char.ConvertFromUtf32(int.Parse(s.AsSpan(j + 2, 8), NumberStyles.HexNumber))); j += 10; continue; }
                if (e == 'x')
                {
                    // Takes one to four hex digits: \x41G gives A, and the G is read next as plain
                    // text.
                    int k = j + 2;
                    while (k < n && k < j + 6 && Uri.IsHexDigit(s[k])) k++;
                    if (k > j + 2) sb.Append((char)int.Parse(s.AsSpan(j + 2, k - j - 2), NumberStyles.HexNumber));
                    j = k;
                    continue;
                }
                // An escaped quote or backslash gives itself, and skipping both characters keeps
                // it from closing the literal.
                sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => e });
                j += 2;
                continue;
            }
            if (c == quote || c == '\n') { text = sb.ToString(); return j + 1; }
            sb.Append(c);
            j++;
        }
        text = sb.ToString();
        return n;
    }
}
