using System.Collections;
using System.Diagnostics;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// For the latency figure between real processes: with ZENTHRALL_BOARD_TIMES=1 in the environment the
/// match logs, on the monotonic clock every process of the machine shares, when this device judged
/// each of its correct digits ("Board time: typed P N at T ns") and the end of the drawing of each
/// frame that first shows an opponent's new count ("Board time: shown P N at T ns"). Off, it is not made.
/// </summary>
public sealed class BoardTimes : Behaviour
{
    public const string Variable = "ZENTHRALL_BOARD_TIMES";
    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) == "1";

    public NetworkGameControl control;
    private readonly Dictionary<int, int> shown = new();

    public static long NowNs => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));

    /// <summary>This device judged its player's <paramref name="count"/>th correct digit.</summary>
    public static void Typed(int player, int count) => Log.Info($"Board time: typed {player} {count} at {NowNs} ns");

    protected override void Start() => StartCoroutine(Watch());

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!Engine.Current.DrewThisFrame || control == null) continue;
            var boards = control.smallBoards;
            for (int i = 0; i < boards.Count; i++)
            {
                var b = boards[i];
                if (shown.TryGetValue(b.playerIndex, out int last) && last == b.count) continue;
                shown[b.playerIndex] = b.count;
                if (b.count > 0) Log.Info($"Board time: shown {b.playerIndex} {b.count} at {NowNs} ns");
            }
        }
    }
}
