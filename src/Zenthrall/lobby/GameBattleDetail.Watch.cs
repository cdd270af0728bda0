using System.Globalization;
using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

// An entry of the found-battles list says what its room's announcement says (seats taken, the race
// under way, spectators) and carries the Watch button while the room can be watched.
public sealed partial class GameBattleDetail
{
    /// <summary>The entry's Watch button (shown while the room can be watched) and its join mark.</summary>
    public GameObject watchButton, joinIcon;
    /// <summary>The room as its last announcement described it.</summary>
    public RoomState room = RoomState.Unknown;

    /// <summary>Where the join mark stands beside the Watch button, and alone.</summary>
    public const float JoinIconBesideWatch = NetworkScreens.RowWidth * 0.5f - 196, JoinIconAlone = NetworkScreens.RowWidth * 0.5f - 48;

    /// <summary>The room's announcement changed: the entry shows its new state.</summary>
    public void Refresh(string payload) => ShowRoom(RoomAnnouncement.Read(payload).State);

    private void ShowRoom(RoomState state)
    {
        room = state;
        if (addressLabel != null) addressLabel.text = RoomLine(ipAddress, state);
        if (watchButton != null) watchButton.SetActive(state.CanWatch);
        if (joinIcon != null)
        {
            joinIcon.SetActive(state.CanJoin);
            var p = joinIcon.LocalPosition;
            joinIcon.LocalPosition = new Vector3(state.CanWatch ? JoinIconBesideWatch : JoinIconAlone, p.Y, p.Z);
        }
    }

    /// <summary>The entry's second line: the address, then the seats or the race, then the spectators.</summary>
    public static string RoomLine(string address, RoomState s)
    {
        if (s == RoomState.Unknown) return address;
        string seats = s.Started ? Localization.Get("net_started_title")
            : s.SeatsTaken >= s.Seats ? Localization.Get("net_full_title")
            : string.Format(CultureInfo.InvariantCulture, Localization.Get("watch_players"), s.SeatsTaken, s.Seats);
        string line = $"{address} · {seats}";
        return s.Watchers > 0 ? $"{line} · {string.Format(CultureInfo.InvariantCulture, Localization.Get("watch_count"), s.Watchers)}" : line;
    }

    /// <summary>The Watch button: stops the listening and, a moment later, watches.</summary>
    public void WatchBattle()
    {
        NetworkAddressControl.share.StopNetwork();
        Invoke(nameof(DelayWatchAction), JoinDelay);
    }

    public void DelayWatchAction()
    {
        var lobby = GameNetworkControl.share;
        if (lobby == null || !lobby.CanJoinNewBattle()) return;
        control.WatchedBattleGotoGameroom();
        lobby.WatchBattle(ipAddress);
    }
}
