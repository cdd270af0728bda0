using Zenthrall.Learn;
using Zenthrall.Platform;

namespace Zenthrall.Bench;

/// <summary>
/// A year of play typed into a journal: games of 20 to 2,000 keys, 3 % of them wrong, a game every
/// few hours, half of them from decimal 1 and half from a block anywhere in the million (so that
/// the schedule and the summaries hold many blocks and places); each grades the blocks it typed whole.
/// </summary>
static class YearOfPlay
{
    public const long Day = 86_400_000;

    /// <summary>Types <paramref name="keys"/> keys ending at <paramref name="now"/> and returns the
    /// number of games. <paramref name="batch"/> runs after every <paramref name="batchKeys"/> keys
    /// (the journal's flush, and whatever else the game does then); <paramref name="mode"/> names
    /// each game's mode.</summary>
    public static int Type(JournalStore journal, LearnSchedule schedule, string pi, int keys, long now, Random random,
                           Func<Random, string> mode, int batchKeys, Action batch)
    {
        int written = 0, games = 0;
        long clock = now - 365 * Day;
        while (written < keys)
        {
            int length = Math.Min(keys - written, random.Next(20, 2000));
            long time = clock;
            int place = random.Next(2) == 0 ? 1 : random.Next(0, 99_000) * 10 + 1;
            var run = new KeyJournal(journal, schedule, mode(random), place, 0, () => time);
            double seconds = 0;
            for (int k = 0; k < length; k++)
            {
                int expected = pi[place - 1] - '0';
                bool right = random.NextDouble() > 0.03;
                int ms = 250 + random.Next(600);
                seconds += ms / 1000.0;
                time += ms;
                run.Record(place, expected, right ? expected : (expected + 1) % 10, right, seconds);
                if (right) place++;
                written++;
                if (written % batchKeys == 0) batch();
            }
            games++;
            clock += 365 * Day / Math.Max(1, keys / 1000);
        }
        return games;
    }
}
