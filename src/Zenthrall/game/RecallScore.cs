namespace Zenthrall.Game;

/// <summary>
/// The score of a recall in the listening mode, as in the spoken-numbers events of memory
/// competitions: the digits typed in order that match the spoken ones, counted from the first and
/// stopping at the first error (what comes after an error does not count, even where it is right).
/// </summary>
public static class RecallScore
{
    /// <summary>The score, and the 0-based index of the first error (-1 when there is none).
    /// Keys typed past the spoken group are ignored; fewer keys simply score what was typed.</summary>
    public static (int score, int firstError) Of(IReadOnlyList<int> spoken, IReadOnlyList<int> typed)
    {
        int n = Math.Min(spoken.Count, typed.Count);
        for (int i = 0; i < n; i++)
            if (spoken[i] != typed[i]) return (i, i);
        return (n, -1);
    }
}
