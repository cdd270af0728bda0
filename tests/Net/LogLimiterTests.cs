/*
 * Floods a LogLimiter with lines on a simulated clock and checks that what was written, summed up
 * and still held back adds up to the number of calls.
 */
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

public class LogLimiterTests
{
    [Fact]
    public void A_million_lines_of_one_kind_write_a_few_lines_and_say_how_many_more_there_were()
    {
        using var log = Log.StartCapture();
        double now = 0;
        var limit = new LogLimiter("test floods", () => now);
        for (int i = 0; i < 1_000_000; i++)
        {
            now = i * 0.0001; // 100 seconds in all
            // Asking first avoids building text that would be dropped; Count still records the
            // line.
            if (limit.WouldWrite) limit.Warn($"flood line {i}"); else limit.Count();
        }
        var lines = Log.CapturedLines.Where(l => l.Contains("flood line") || l.Contains("more test floods")).ToList();
        Assert.InRange(lines.Count, 1, 100);
        // four windows of 30 s: each writes its burst, each later window sums up the one before
        Assert.Equal(4 * LogLimiter.Burst, lines.Count(l => l.Contains("flood line")));
        Assert.Equal(3, lines.Count(l => l.StartsWith("… ") && l.Contains("more test floods in the last 30 seconds")));
        long summed = lines.Where(l => l.StartsWith("… ")).Sum(l => long.Parse(l.Split(' ')[1]));
        // The fourth window, from 90 to 100 s, has no later window to sum it up, so its share is
        // still in Suppressed.
        Assert.Equal(1_000_000 - 4 * LogLimiter.Burst, summed + limit.Suppressed);
    }
}
