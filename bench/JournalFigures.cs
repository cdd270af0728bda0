using System.Diagnostics;
using Zenthrall.Learn;
using Zenthrall.Platform;

namespace Zenthrall.Bench;

/// <summary>
/// The journal with a million keys: the time to write them through the batch writer, the size of
/// the store, the time to open it (the block schedule is read into memory), and the due list and
/// drill list, each the median of 21 computations.
/// <code>dotnet run -c Release --project bench -- --journal-figures [keys]</code>
/// </summary>
static class JournalFigures
{
    public static void Report(int keys = 1_000_000)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zenthrall-journal-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try { Run(dir, keys); }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    static void Run(string dir, int keys)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var random = new Random(1);
        var pi = File.ReadAllText(Path.Combine(GameBenchSetup.Assets, "pi.txt")).Trim();

        var write = Stopwatch.StartNew();
        var journal = JournalStore.Open(dir, Console.Error.WriteLine, writerThread: false);
        var schedule = new LearnSchedule(journal);
        int games = YearOfPlay.Type(journal, schedule, pi, keys, now, random, _ => "challenge",
                                    batchKeys: 20, batch: journal.Flush); // a batch about every second of typing
        journal.Dispose();
        write.Stop();

        long size = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
        var open = Stopwatch.StartNew();
        journal = JournalStore.Open(dir, Console.Error.WriteLine, writerThread: false);
        open.Stop();
        schedule = new LearnSchedule(journal);

        double due = Median(() => schedule.DueBlocks(now).Count, out int dueCount);
        double drill = Median(() => schedule.DrillPlaces(now).Count, out int drillCount);
        Console.WriteLine($"journal: {journal.RowCount:N0} rows from {games:N0} games written in {write.Elapsed.TotalSeconds:F1} s " +
                          $"({keys / write.Elapsed.TotalSeconds:N0} keys/s in batches of 20); store {size / 1e6:F1} MB " +
                          $"({size / (double)keys:F1} B per key); opened in {open.Elapsed.TotalMilliseconds:F0} ms with {journal.Blocks.Count:N0} scheduled blocks");
        Console.WriteLine($"due list: {due:F2} ms ({dueCount} blocks due); drill list: {drill:F2} ms ({drillCount} places)");
        journal.Dispose();
    }

    static double Median(Func<int> work, out int result)
    {
        result = work(); // warm
        var times = new double[21];
        for (int i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            result = work();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }
}
