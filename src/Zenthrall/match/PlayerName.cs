using System.Globalization;
using System.Text;

namespace Zenthrall.Match;

/// <summary>
/// The name a player shows in a competition (in the room and in the match). On a desktop the device's name is the computer's host
/// name (a PC's hardware model tells players nothing, and identical machines share it); the
/// command line can give another. Names are cleaned the same way wherever they come from.
/// </summary>
public static class PlayerName
{
    /// <summary>Longest name kept, in text elements (what a reader counts as characters).</summary>
    public const int MaxLength = 24;

    /// <summary>Longest cleaned name in UTF-8 bytes; every reader of a name on the wire takes this
    /// many (a cleaned name always fits, so every device shows every player).</summary>
    public const int MaxBytes = 96;

    /// <summary>Combining marks kept on one character (enough for any language's accents).</summary>
    public const int MaxMarks = 3;

    /// <summary>The name of a machine that reports none.</summary>
    public const string Fallback = "Player";

    /// <summary>The name to play under: <paramref name="chosen"/> when it has any printable
    /// character, else the host name, else <see cref="Fallback"/>.</summary>
    public static string Resolve(string chosen, Func<string> hostName = null)
    {
        var name = Clean(chosen);
        if (name.Length > 0) return name;
        string host;
        try { host = (hostName ?? (() => Environment.MachineName))(); }
        catch (InvalidOperationException) { host = null; }
        name = Clean(host);
        return name.Length > 0 ? name : Fallback;
    }

    /// <summary>Removes control and format characters (line breaks, escapes, direction marks),
    /// folds runs of white space into one space, keeps at most <see cref="MaxMarks"/> combining
    /// marks on a character, trims, and cuts the name to <see cref="MaxLength"/> text elements and
    /// <see cref="MaxBytes"/> UTF-8 bytes without splitting a character.</summary>
    public static string Clean(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, 256));
        bool space = false;
        int marks = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            bool mark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            if (mark && (sb.Length == 0 || ++marks > MaxMarks)) continue; // a run of marks is shortened
            if (!mark) marks = 0;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
            // Enough to cut from, even for names of combining marks.
            if (sb.Length > MaxLength * 8) break;
        }
        var s = sb.ToString();
        var e = StringInfo.GetTextElementEnumerator(s);
        int n = 0, bytes = 0;
        while (e.MoveNext())
        {
            bytes += Encoding.UTF8.GetByteCount(e.GetTextElement());
            if (++n > MaxLength || bytes > MaxBytes) return s[..e.ElementIndex].TrimEnd();
        }
        return s;
    }
}
