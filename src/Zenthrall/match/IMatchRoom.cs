using Zenthrall.Platform.Net;

namespace Zenthrall.Match;

/// <summary>
/// What the match needs of the competition room it was started from: whether this device is still
/// in the competition, how many seats the room had, and leaving it. The room (the lobby's manager)
/// is the one implementation; the match knows nothing else of the lobby.
/// </summary>
public interface IMatchRoom
{
    /// <summary>This device's networking is running.</summary>
    bool IsNetworkActive { get; }

    /// <summary>The number of seats the room was opened with.</summary>
    int SeatCount { get; }

    /// <summary>Ends this device's part in the competition (the host closes it).</summary>
    void Leave();

    /// <summary>Host: the seats of the start whose devices are still connected. A player who left, or
    /// was closed for cheating, before the start is not waited for.</summary>
    int SeatsPresent => SeatCount;

    /// <summary>Host: the others all left before the start; closes the competition, and the next
    /// screen says why.</summary>
    void CallOff() => Leave();

    /// <summary>Host: the pace a player's count may rise at, digits a second, and the burst above it.</summary>
    float CountRate => CountPace.DefaultRate;
    int CountBurst => CountPace.DefaultBurst;

    /// <summary>This device watches the match: it has no player of its own.</summary>
    bool IsWatching => false;
    /// <summary>Host, once the match is decided: every device goes back to the room, each to its seat.</summary>
    void PlayAgain() { }

    /// <summary>The room of the current engine, or null when there is none.</summary>
    static IMatchRoom Current => NetworkLobbyManager.singleton as IMatchRoom;
}
