using System.Globalization;
using Zenthrall.Match;

namespace Zenthrall.Lobby;

/// <summary>What a room's announcement says of it: seats taken of the seats, spectators of the
/// spectator places, and whether its race is under way.</summary>
public readonly record struct RoomState(int SeatsTaken, int Seats, int Watchers, int MaxWatchers, bool Started)
{
    /// <summary>A player can still take a seat.</summary>
    public bool CanJoin => !Started && SeatsTaken < Seats;
    /// <summary>A device can still watch the room and its match.</summary>
    public bool CanWatch => Watchers < MaxWatchers;
    /// <summary>An announcement that says nothing of the room (an older copy's): a room to join.</summary>
    public static readonly RoomState Unknown = new(0, 1, 0, 0, false);
}

/// <summary>
/// The payload of a room's announcement: the host's name, then a separator no cleaned name holds,
/// then the room's state ("2/3 0/3" and " r" once the race is under way). A payload without the
/// state is read as a name with <see cref="RoomState.Unknown"/>.
/// </summary>
public static class RoomAnnouncement
{
    /// <summary>Between the name and the state: a control character, which names never keep.</summary>
    public const char Separator = '\u001F';

    public static string Write(string name, RoomState s) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{PlayerName.Clean(name)}{Separator}{s.SeatsTaken}/{s.Seats} {s.Watchers}/{s.MaxWatchers}{(s.Started ? " r" : "")}");

    /// <summary>The name and the state of <paramref name="payload"/>; a state that cannot be read is
    /// <see cref="RoomState.Unknown"/>, numbers out of range are clamped to what a room can be.</summary>
    public static (string Name, RoomState State) Read(string payload)
    {
        payload ??= "";
        int cut = payload.IndexOf(Separator);
        if (cut < 0) return (payload, RoomState.Unknown);
        var name = payload[..cut];
        var parts = payload[(cut + 1)..].Split(' ');
        if (parts.Length is < 2 or > 3 || !Pair(parts[0], out int taken, out int seats) || !Pair(parts[1], out int watchers, out int most)
            || (parts.Length == 3 && parts[2] != "r"))
            return (name, RoomState.Unknown);
        seats = Math.Clamp(seats, 1, NetPlayerData.MaxPlayers);
        most = Math.Clamp(most, 0, 16);
        return (name, new RoomState(Math.Clamp(taken, 0, seats), seats, Math.Clamp(watchers, 0, most), most, parts.Length == 3));
    }

    private static bool Pair(string text, out int a, out int b)
    {
        a = b = 0;
        int slash = text.IndexOf('/');
        return slash > 0
            && int.TryParse(text.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out a)
            && int.TryParse(text.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out b);
    }
}
