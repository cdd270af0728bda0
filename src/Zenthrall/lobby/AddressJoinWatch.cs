using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// Remembers an address joined by address once the join has succeeded: when this device holds a
/// seat in the room there. A refused or failed join is not remembered; the wait ends after
/// <see cref="WaitSeconds"/> at the latest. Lives beside the network screens, which may be hidden.
/// </summary>
public sealed class AddressJoinWatch : Behaviour
{
    /// <summary>Game seconds a join may take to give a seat (the connection's own time-out is shorter).</summary>
    public const double WaitSeconds = 20;

    private JoinAddress expected;
    private double until = double.NegativeInfinity;

    /// <summary>True while a join is watched.</summary>
    public bool isWatching => Time.timeAsDouble < until;

    public void Expect(JoinAddress address)
    {
        expected = address;
        until = Time.timeAsDouble + WaitSeconds;
    }

    protected override void Update()
    {
        if (!isWatching || !HasOwnSeat()) return;
        until = double.NegativeInfinity;
        RecentAddresses.Remember(gameObject.Engine.Store, expected);
        Log.Info($"Join by address: seated at {expected}, remembered");
    }

    private bool HasOwnSeat()
    {
        var lobby = GameNetworkControl.share;
        // a seat in a room joined otherwise since (from the list) is not this address's
        if (lobby == null || !lobby.clientActive || lobby.networkAddress != expected.ToString()) return false;
        var roots = gameObject.Engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var seat = roots[i].GetComponent<GameRoomData>();
            if (seat != null && seat.isLocalPlayer && seat.slot >= 0) return true;
        }
        return false;
    }
}
