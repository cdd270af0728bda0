/*
 * Picks what to run from the first argument: each known switch runs one hand-written report and
 * returns, and anything else goes to BenchmarkDotNet with the arguments untouched. A switch in any
 * other position is not recognised here.
 */
using BenchmarkDotNet.Running;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--journal-figures")
        {
            // A count that is not a number throws here; the default applies only when it is left
            // out.
            Zenthrall.Bench.JournalFigures.Report(args.Length > 1 ? int.Parse(args[1]) : 1_000_000);
            return;
        }
        if (args.Length > 0 && args[0] == "--progress-figures")
        {
            // TryParse lets the count be omitted before --window: "--progress-figures --window"
            // gives 1,000,000 keys in a window. A count is read only directly after the switch.
            Zenthrall.Bench.ProgressFigures.Report(args.Length > 1 && int.TryParse(args[1], out int k) ? k : 1_000_000, args.Contains("--window"));
            return;
        }
        if (args.Length > 0 && args[0] == "--capture-peak")
        {
            Zenthrall.Bench.TransparentCaptureBench.ReportPeak();
            return;
        }
        if (args.Length > 0 && args[0] == "--match-window")
        {
            Zenthrall.Bench.MatchFigures.Window();
            return;
        }
        if (args.Length > 0 && args[0] == "--match-figures")
        {
            // Receives the whole array, so args[0] is still the switch itself.
            Zenthrall.Bench.MatchFigures.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--lan-discovery")
        {
            Zenthrall.Bench.LanDiscoveryFigure.Report(args.Length > 1 ? int.Parse(args[1]) : 20);
            return;
        }
        if (args.Length > 0 && args[0] == "--net-figures")
        {
            Zenthrall.Bench.NetFigures.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
            return;
        }
        if (args.Length > 0 && args[0] == "--flood-figures")
        {
            Zenthrall.Bench.FloodFigures.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "--typing-allocations")
        {
            Zenthrall.Bench.TypingAllocations.Report(inWindow: args.Contains("--window"), journaled: args.Contains("--journal"));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
