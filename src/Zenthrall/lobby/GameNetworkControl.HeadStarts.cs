using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

// The head starts of the room's seats: kept on the host, set by its player in the room, carried to
// every device by the seat's player and handed to the match player with the seat.
public sealed partial class GameNetworkControl
{
    // host: the head start of each seat, digits; kept while the room is open, over every match of it
    private readonly int[] seatHeadStarts = new int[NetPlayerData.MaxPlayers];

    /// <summary>Host: the head start of seat <paramref name="seat"/>, digits; 0 for a seat the room does not have.</summary>
    public int SeatHeadStart(int seat) => seat >= 0 && seat < seatHeadStarts.Length ? seatHeadStarts[seat] : 0;

    /// <summary>The host's player asks for a seat's head start (the room's −/+ beside the seat): sent
    /// as its own player's command, which is the only one the host takes. False when this device is
    /// not the host or its player has no seat yet.</summary>
    public bool AskHeadStart(int seat, int digits)
    {
        if (!isHost || !serverActive) return false;
        foreach (var p in lobbySlots)
            if (p is GameRoomData own && !own.IsDestroyed && own.isLocalPlayer)
            {
                own.CallCmdSetHeadStart(seat, digits);
                return true;
            }
        return false;
    }

    /// <summary>Host, from its own player's command: seat <paramref name="seat"/> gets a head start of
    /// <paramref name="digits"/>; the seat's player (if any) carries it to every device. False, with
    /// nothing changed, for a seat the room does not have, a value that is not a step of 0 to 100, or
    /// a room that is already full and starting.</summary>
    public bool SetSeatHeadStart(int seat, int digits)
    {
        if (!isHost || seat < 0 || seat >= Math.Min(playerNumberCount, seatHeadStarts.Length) || !HeadStarts.IsValid(digits)) return false;
        if (roomLocked || isChangingScene) return false;
        if (seatHeadStarts[seat] == digits) return true;
        seatHeadStarts[seat] = digits;
        if (seat < lobbySlots.Length && lobbySlots[seat] is GameRoomData player && !player.IsDestroyed) player.headStart = digits;
        foreach (var p in lobbySlots)
            if (p is GameRoomData own && !own.IsDestroyed && own.isLocalPlayer) CarryRoomHeadStarts(own);
        NetworkUIModule.share?.gameRoomMenu?.ShowHeadStart(seat, digits);
        Log.Info($"Seat {seat}: head start {digits}");
        return true;
    }

    /// <summary>Host: its own seat <paramref name="own"/> carries every seat's head start to every device.</summary>
    public void CarryRoomHeadStarts(GameRoomData own) => own.CarryRoomHeadStarts(seatHeadStarts, Math.Min(playerNumberCount, seatHeadStarts.Length));

    /// <summary>Host: a new room starts without head starts.</summary>
    private void ForgetHeadStarts() => Array.Clear(seatHeadStarts);
}
