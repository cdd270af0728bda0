using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Match;

/// <summary>
/// The series a room plays: one match, best of 3 or best of 5, and the wins of each seat so far.
/// Made and written by the host when the room opens, on every device as a copy that outlives the
/// scene changes between the room and the matches. The host counts each match's winners (a tie
/// for first gives each of them the win) and the series ends when one seat alone has the wins it
/// needs; the next "Play again" then starts a new series. A seat whose player leaves starts again
/// from no wins.
/// </summary>
public sealed class MatchSeries : NetworkBehaviour
{
    public const string ClassName = "MatchSeries";
    /// <summary>The lengths a host may choose.</summary>
    public static readonly int[] Lengths = { 1, 3, 5 };
    public const int MaxSeats = NetPlayerData.MaxPlayers;
    /// <summary>Most matches a series counts (a run of ties could go on; the count stops here).</summary>
    public const int MaxPlayed = 999;

    /// <summary>Dirty bits, in wire order.</summary>
    public static class Bits
    {
        public const uint Length = 1, Played = 2, Wins = 4, Winner = 8;
        public const uint All = 15;
    }

    private int _length = 1;
    private int _played;
    private readonly int[] _wins = new int[MaxSeats];
    private int _winner = -1;

    /// <summary>The series of the current engine's room, or null.</summary>
    public static MatchSeries share => Engine.Current?.Singletons.Get<MatchSeries>();

    /// <summary>Raised on every device after the series changed (a match counted, a seat cleared, a new series).</summary>
    public event Action<MatchSeries> Changed;

    /// <summary>Matches in the series: 1, 3 or 5.</summary>
    public int Length => _length;
    /// <summary>Matches decided in this series so far.</summary>
    public int Played => _played;
    /// <summary>The seat that won the series; −1 while it goes on.</summary>
    public int Winner => _winner;
    /// <summary>A series of more than one match: its tally is shown.</summary>
    public bool IsSeries => _length > 1;
    /// <summary>Wins a seat needs to take the series.</summary>
    public int WinsNeeded => WinsNeededFor(_length);
    /// <summary>The series is decided (a single match, once it has been played).</summary>
    public bool IsOver => _winner >= 0 || (_length == 1 && _played > 0);

    /// <summary>Wins of <paramref name="seat"/> in this series.</summary>
    public int WinsOf(int seat) => seat >= 0 && seat < MaxSeats ? _wins[seat] : 0;

    public static int WinsNeededFor(int length) => length / 2 + 1;

    /// <summary>The one length of <see cref="Lengths"/> nearest <paramref name="length"/> (a stored or typed choice).</summary>
    public static int ValidLength(int length) => length >= 5 ? 5 : length >= 3 ? 3 : 1;

    /// <summary>The seat that has won a series of <paramref name="length"/> with these wins: it has
    /// the wins needed and more than every other seat; −1 while nobody has.</summary>
    public static int Decide(IReadOnlyList<int> wins, int length)
    {
        int best = -1, bestWins = -1;
        bool shared = false;
        for (int i = 0; i < wins.Count; i++)
        {
            if (wins[i] > bestWins) { best = i; bestWins = wins[i]; shared = false; }
            else if (wins[i] == bestWins) shared = true;
        }
        return bestWins >= WinsNeededFor(length) && !shared ? best : -1;
    }

    /// <summary>The most wins of any seat but <paramref name="seat"/> (the other side of "2–1").</summary>
    public int BestOtherWins(int seat)
    {
        int best = 0;
        for (int i = 0; i < MaxSeats; i++) if (i != seat) best = Math.Max(best, _wins[i]);
        return best;
    }

    public static void Register(NetRegistry r) => r.Register<MatchSeries>(ClassName, channel: 0);

    protected override void Awake()
    {
        // it follows the room into every match and back
        gameObject.MarkSurvivesSceneLoad();
        Engine.Current.Singletons.Set(this);
    }

    protected override void OnDestroy()
    {
        if (Engine.Current?.Singletons.Get<MatchSeries>() == this) Engine.Current.Singletons.Remove(this);
    }

    // ---------------------------------------------------------------- the host's writes

    /// <summary>Host, before the object is spawned: the length of the room's series.</summary>
    public void SetLength(int length)
    {
        length = ValidLength(length);
        if (_length == length) return;
        _length = length;
        SetDirtyBit(Bits.Length);
        Changed?.Invoke(this);
    }

    /// <summary>Host: the match has been decided with these winners (seats); counted once per match.</summary>
    public void RecordMatch(IEnumerable<int> winnerSeats)
    {
        if (IsOver) return;
        foreach (var seat in winnerSeats)
            if (seat >= 0 && seat < MaxSeats && _wins[seat] < 99) _wins[seat]++;
        if (_played < MaxPlayed) _played++;
        _winner = Decide(_wins, _length);
        SetDirtyBit(Bits.Played | Bits.Wins | Bits.Winner);
        Log.Info($"Series after match {_played}: {string.Join("-", _wins)}{(_winner >= 0 ? $", seat {_winner} wins the series" : "")}");
        Changed?.Invoke(this);
    }

    /// <summary>Host: the player of <paramref name="seat"/> left; the next one starts from no wins.</summary>
    public void ClearSeat(int seat)
    {
        if (seat < 0 || seat >= MaxSeats || _wins[seat] == 0) return;
        _wins[seat] = 0;
        SetDirtyBit(Bits.Wins);
        Changed?.Invoke(this);
    }

    /// <summary>Host, at "Play again": a decided series gives way to a new one of the same length.</summary>
    public void NewSeriesIfOver()
    {
        if (!IsOver) return;
        Array.Clear(_wins);
        _played = 0;
        _winner = -1;
        SetDirtyBit(Bits.Played | Bits.Wins | Bits.Winner);
        Log.Info($"A new series of {_length}");
        Changed?.Invoke(this);
    }

    // ---------------------------------------------------------------- state on the wire

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        uint mask = initialState ? Bits.All : DirtyBits & Bits.All;
        if (!initialState) w.WritePackedUInt32(mask);
        if ((mask & Bits.Length) != 0) w.WritePackedInt32(_length);
        if ((mask & Bits.Played) != 0) w.WritePackedInt32(_played);
        if ((mask & Bits.Wins) != 0) for (int i = 0; i < MaxSeats; i++) w.WritePackedInt32(_wins[i]);
        if ((mask & Bits.Winner) != 0) w.WritePackedInt32(_winner);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        uint mask = initialState ? Bits.All : r.ReadPackedUInt32();
        if (mask > Bits.All) r.Reject("unknown series bits");
        int length = (mask & Bits.Length) != 0 ? r.ReadPackedInt32() : _length;
        int played = (mask & Bits.Played) != 0 ? r.ReadPackedInt32() : _played;
        Span<int> wins = stackalloc int[MaxSeats];
        for (int i = 0; i < MaxSeats; i++) wins[i] = (mask & Bits.Wins) != 0 ? r.ReadPackedInt32() : _wins[i];
        int winner = (mask & Bits.Winner) != 0 ? r.ReadPackedInt32() : _winner;
        if (r.Failed) return;
        if (Array.IndexOf(Lengths, length) < 0) { r.Reject($"series of {length}"); return; }
        if (played < 0 || played > MaxPlayed) { r.Reject($"{played} matches played"); return; }
        foreach (var n in wins) if (n < 0 || n > 99) { r.Reject($"{n} wins"); return; }
        if (winner < -1 || winner >= MaxSeats) { r.Reject($"series winner {winner}"); return; }
        _length = length;
        _played = played;
        wins.CopyTo(_wins);
        _winner = winner;
        Changed?.Invoke(this);
    }
}
