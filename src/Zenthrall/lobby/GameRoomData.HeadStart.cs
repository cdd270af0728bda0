using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

// The head start of the player's seat: carried to every device, shown beside the seat, and the
// host's command that changes a seat's head start. The host's own seat carries the head starts of
// every seat as well, so that every device sees those of the free seats too.
public sealed partial class GameRoomData
{
    private int _headStart;
    // every seat's head start (carried by the host's own seat only: elsewhere no seats), and the
    // ones being read before they are taken
    private readonly int[] roomHeadStarts = new int[GameRoomMenu.MaxSlots], readHeadStarts = new int[GameRoomMenu.MaxSlots];
    private int roomSeats, readSeats;

    /// <summary>Synchronised (bit 4): the head start the host gave this player's seat, digits (0 to
    /// 100 in steps of 10). Written on the host only, from its seat table.</summary>
    public int headStart
    {
        get => _headStart;
        set
        {
            SetSyncVar(ref _headStart, value, 4u);
            ShowHeadStart();
        }
    }

    // refused head start commands: logged the first time and then now and then
    private readonly LogLimiter refusedHeadStarts = new("refused head start commands");

    public override void OnStartServer()
    {
        base.OnStartServer();
        // the seat's head start, as the host set it before the player came
        var lobby = GameNetworkControl.share;
        if (lobby == null) return;
        _headStart = lobby.SeatHeadStart(slot);
        if (connectionToClient != null && connectionToClient.isLocal) lobby.CarryRoomHeadStarts(this);
    }

    /// <summary>Host, on its own seat: carries the head starts of the room's first <paramref name="seats"/>
    /// seats to every device (dirty bit 8 when one changed).</summary>
    public void CarryRoomHeadStarts(IReadOnlyList<int> table, int seats)
    {
        seats = Math.Clamp(seats, 0, Math.Min(roomHeadStarts.Length, table.Count));
        bool changed = seats != roomSeats;
        for (int i = 0; i < seats; i++)
        {
            changed |= roomHeadStarts[i] != table[i];
            roomHeadStarts[i] = table[i];
        }
        roomSeats = seats;
        if (changed) SetDirtyBit(8u);
    }

    /// <summary>The head start of seat <paramref name="seat"/> as the host's seat carries it; 0 when not carried.</summary>
    public int RoomHeadStart(int seat) => seat >= 0 && seat < roomSeats ? roomHeadStarts[seat] : 0;

    // on the wire: the number of seats carried (0 on every seat but the host's), then each seat's head start
    private void WriteRoomHeadStarts(NetWriter w)
    {
        w.WritePackedInt32(roomSeats);
        for (int i = 0; i < roomSeats; i++) w.WritePackedInt32(roomHeadStarts[i]);
    }

    private bool ReadRoomHeadStarts(NetReader r)
    {
        int seats = r.ReadPackedInt32();
        if (r.Failed) return false;
        if (seats < 0 || seats > readHeadStarts.Length) { r.Reject($"head starts of {seats} seats"); return false; }
        for (int i = 0; i < seats; i++)
        {
            int v = r.ReadPackedInt32();
            if (r.Failed) return false;
            if (!HeadStarts.IsValid(v)) { r.Reject($"head start {v} out of range"); return false; }
            readHeadStarts[i] = v;
        }
        readSeats = seats;
        return true;
    }

    private void TakeRoomHeadStarts()
    {
        Array.Copy(readHeadStarts, roomHeadStarts, readSeats);
        roomSeats = readSeats;
    }

    /// <summary>On a device other than the host: shows every seat's head start the host's seat carries.</summary>
    private void ShowRoomHeadStarts()
    {
        if (OnHost || roomSeats == 0) return;
        var menu = NetworkUIModule.share?.gameRoomMenu;
        if (menu == null) return;
        for (int i = 0; i < roomSeats; i++) menu.ShowHeadStart(i, roomHeadStarts[i]);
    }

    /// <summary>The owner's stub: asks the host to give seat <paramref name="seat"/> a head start of
    /// <paramref name="digits"/>. Only the host's own player's command is taken.</summary>
    public void CallCmdSetHeadStart(int seat, int digits)
    {
        if (!SendCommand(Hashes.CmdSetHeadStart, seat, digits))
            Log.Warn("Command function CmdSetHeadStart called for a player of another device.");
    }

    /// <summary>On the host: a seat's new head start. The host alone gives head starts: the command
    /// of any other device is refused (a forged one changes nothing), as is a value that is not one
    /// of the steps, a seat the room does not have, or a room that is already starting.</summary>
    private void CmdSetHeadStart(int seat, int digits)
    {
        if (!isServer) return;
        var from = connectionToClient;
        if (from == null || !from.isLocal)
        {
            refusedHeadStarts.Warn($"Head start command refused: {from?.address ?? "a device"} is not the host (seat {seat}, {digits} digits)");
            return;
        }
        var lobby = GameNetworkControl.share;
        if (lobby == null) return;
        if (!lobby.SetSeatHeadStart(seat, digits))
            refusedHeadStarts.Warn($"Head start command refused: seat {seat}, {digits} digits");
    }

    /// <summary>The change hook on a client.</summary>
    private void ChangeHeadStart(int digits)
    {
        _headStart = digits;
        ShowHeadStart();
    }

    /// <summary>Shows the head start beside this player's seat (on the host the seat table shows it,
    /// whoever sits there).</summary>
    private void ShowHeadStart()
    {
        if (OnHost || slot < 0) return;
        NetworkUIModule.share?.gameRoomMenu?.ShowHeadStart(slot, _headStart);
    }

    private bool OnHost => isServer || GameNetworkControl.share?.isHost == true;
}
