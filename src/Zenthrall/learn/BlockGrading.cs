namespace Zenthrall.Learn;

/// <summary>
/// How a game that typed a whole block of ten decimals grades it. The rows are read top to bottom;
/// the first that holds gives the grade. (The README repeats this table.)
///
/// | block typed                                        | grade |
/// |----------------------------------------------------|-------|
/// | with a wrong key                                   | Again |
/// | median key time over twice the player's median     | Hard  |
/// | median key time under half the player's median     | Easy  |
/// | otherwise                                          | Good  |
/// </summary>
public static class BlockGrading
{
    /// <summary>Decimals per block: decimals 1–10 are block 1, 11–20 block 2, and so on.</summary>
    public const int BlockSize = 10;

    public static int BlockOf(int place) => (place - 1) / BlockSize + 1;
    public static int FirstPlace(int block) => (block - 1) * BlockSize + 1;

    /// <summary>One row of the table.</summary>
    public readonly record struct Row(string When, Func<bool, double, double, bool> Holds, Zenthrall.Learn.Grade Grade);

    public static IReadOnlyList<Row> Table => Rows;

    static readonly Row[] Rows =
    {
        new("with a wrong key", (wrong, _, _) => wrong, Zenthrall.Learn.Grade.Again),
        new("median key time over twice the player's median", (_, block, player) => block > 2 * player, Zenthrall.Learn.Grade.Hard),
        new("median key time under half the player's median", (_, block, player) => block < 0.5 * player, Zenthrall.Learn.Grade.Easy),
        new("otherwise", (_, _, _) => true, Zenthrall.Learn.Grade.Good),
    };

    /// <summary>The grade of a block typed with <paramref name="anyWrong"/> a wrong key, a median key
    /// time of <paramref name="blockMedianMs"/>, by a player whose median is <paramref name="playerMedianMs"/>.</summary>
    public static Grade GradeOf(bool anyWrong, double blockMedianMs, double playerMedianMs)
    {
        foreach (var row in Rows) // the array itself: a key costs no allocation
            if (row.Holds(anyWrong, blockMedianMs, playerMedianMs)) return row.Grade;
        return Zenthrall.Learn.Grade.Good;
    }
}
